using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Modules;

/// <summary>
/// The one load context of every code module. The runtime binds a module's references to the modules
/// already loaded here by itself; what is left is sent to the player's own context.
/// </summary>
internal sealed class ModuleLoadContext : AssemblyLoadContext
{
    private readonly AssemblyLoadContext m_PlayerContext;

    public ModuleLoadContext(AssemblyLoadContext playerContext)
        : base("CodeModules", isCollectible: false)
    {
        m_PlayerContext = playerContext;
    }

    // The default context would load a second engine from disk when the player runs in a context of its
    // own (a test host, a plugin host): module components would then derive from a Component the player
    // does not know.
    protected override Assembly? Load(AssemblyName assemblyName)
    {
        try
        {
            return m_PlayerContext.LoadFromAssemblyName(assemblyName);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }
}
