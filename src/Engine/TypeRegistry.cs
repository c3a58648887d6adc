using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Finds component types by name in the player's assemblies and in code modules loaded at run time.</summary>
public static class TypeRegistry
{
    private static readonly List<Assembly> s_Modules = new();
    private static readonly ConditionalWeakTable<Assembly, Type[]> s_ComponentTypes = new();

    /// <summary>Makes a loaded code module's types available to templates.</summary>
    public static void AddModule(Assembly assembly)
    {
        lock (s_Modules)
            if (!s_Modules.Contains(assembly))
                s_Modules.Add(assembly);
    }

    /// <summary>A full type name ("HotUpdate.HotUpdateUI"), or a name without namespace that only one component type carries.</summary>
    /// <exception cref="AmbiguousMatchException">More than one component type carries the name without namespace.</exception>
    public static Type? FindComponentType(string name)
    {
        var assemblies = CandidateAssemblies();
        foreach (var assembly in assemblies)
            if (ComponentTypesOf(assembly).FirstOrDefault(t => t.FullName == name) is { } t)
                return t;
        var matches = assemblies.SelectMany(ComponentTypesOf).Where(t => t.Name == name).Distinct().ToList();
        if (matches.Count > 1)
            throw new AmbiguousMatchException($"component type name '{name}' is carried by {string.Join(", ", matches.Select(t => t.FullName))}; use the full name");
        return matches.FirstOrDefault();
    }

    private static bool IsComponent(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract;

    private static List<Assembly> CandidateAssemblies()
    {
        List<Assembly> list;
        lock (s_Modules)
            list = s_Modules.ToList();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (!list.Contains(a))
                list.Add(a);
        return list;
    }

    // A loaded assembly's types never change, so each is scanned once (a template names many components).
    private static Type[] ComponentTypesOf(Assembly assembly) => s_ComponentTypes.GetValue(assembly, ScanComponentTypes);

    private static Type[] ScanComponentTypes(Assembly assembly)
    {
        // Only the engine and what is built on it can hold components; a dynamic assembly may still gain types.
        if (assembly.IsDynamic || !IsEngineOrBuiltOnIt(assembly))
            return [];
        return TypesOf(assembly).Where(IsComponent).ToArray();
    }

    private static bool IsEngineOrBuiltOnIt(Assembly assembly)
    {
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        return assembly == engine || assembly.GetReferencedAssemblies().Any(r => r.Name == engineName);
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t != null)!;
        }
    }
}
