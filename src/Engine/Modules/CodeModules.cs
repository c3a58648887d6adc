using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Modules;

/// <summary>
/// Loads the game's code modules from their images at run time, all into one shared load context, and
/// keeps the registrations of supplementary metadata for the assemblies built into the player.
/// </summary>
public static class CodeModules
{
    private static readonly object s_Lock = new();
    private static readonly AssemblyLoadContext s_PlayerContext = AssemblyLoadContext.GetLoadContext(typeof(CodeModules).Assembly) ?? AssemblyLoadContext.Default;
    private static readonly ModuleLoadContext s_Context = new(s_PlayerContext);
    private static readonly Dictionary<string, Assembly> s_Modules = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> s_Metadata = new(StringComparer.OrdinalIgnoreCase);

    // The default context loads the assemblies the player ships on first use, so being loaded is not enough.
    private static readonly HashSet<string> s_ShippedNames = ((AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string) ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(p => Path.GetFileNameWithoutExtension(p))
        .ToHashSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Loads a module image and makes its component types known to templates. Null when the bytes are no
    /// loadable assembly, name an assembly of the player, or name a module of which another build is loaded;
    /// the same image again gives the module already loaded.
    /// </summary>
    public static Assembly? Load(byte[] image)
    {
        if (ModuleImage.Read(image) is not { } info)
            return Refuse("the image is not a managed assembly");
        lock (s_Lock)
        {
            s_Modules.TryGetValue(info.Name, out var assembly);
            if (assembly != null && assembly.ManifestModule.ModuleVersionId != info.Mvid)
                return Refuse($"another build of module {info.Name} is loaded already");
            if (assembly == null && IsPlayerAssembly(info.Name))
                return Refuse($"{info.Name} is an assembly of the player, not a code module");
            if (assembly == null)
            {
                try
                {
                    assembly = s_Context.LoadFromStream(new MemoryStream(image, writable: false));
                }
                // Beside bad images and load failures, a damaged strong name throws a security exception.
                catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or System.Security.SecurityException)
                {
                    return Refuse($"module {info.Name} cannot be loaded: {ex.Message}");
                }
                s_Modules[info.Name] = assembly;
            }
            TypeRegistry.AddModule(assembly);
            return assembly;
        }
    }

    /// <summary>Registers supplementary metadata for an assembly built into the player, from its image.</summary>
    public static MetadataResult RegisterMetadata(byte[] image, MetadataMode mode)
    {
        if (mode is not (MetadataMode.Consistent or MetadataMode.SuperSet))
            return MetadataResult.INVALID_HOMOLOGOUS_MODE;
        if (ModuleImage.Read(image) is not { } info)
            return MetadataResult.BAD_IMAGE;
        lock (s_Lock)
        {
            // A module loaded from its image has its metadata already: only the player's assemblies lack them.
            if (s_Modules.ContainsKey(info.Name))
                return MetadataResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY;
            if (!IsPlayerAssembly(info.Name))
                return MetadataResult.AOT_ASSEMBLY_NOT_FIND;
            return s_Metadata.Add(info.Name) ? MetadataResult.OK : MetadataResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED;
        }
    }

    // The framework always lives in the default context, the player's own assemblies in the player's.
    private static bool IsPlayerAssembly(string name)
        => s_ShippedNames.Contains(name)
            || s_PlayerContext.Assemblies.Concat(AssemblyLoadContext.Default.Assemblies)
                .Any(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));

    private static Assembly? Refuse(string reason)
    {
        EngineLog.Warning("code module not loaded: " + reason);
        return null;
    }
}
