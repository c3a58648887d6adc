using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.Modules;

/// <summary>Identity of a managed assembly image, read without loading it.</summary>
internal readonly record struct ModuleImage(string Name, Guid Mvid)
{
    /// <summary>Null when the bytes are not a managed assembly with a valid identity (a module without manifest counts as none).</summary>
    public static ModuleImage? Read(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
                return null;
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
                return null;
            // The whole identity, culture included: an assembly loaded with a bad one throws from every GetName.
            var definition = metadata.GetAssemblyDefinition();
            AssemblyName identity = definition.GetAssemblyName();
            // The runtime reads the culture even from a nil handle, where a damaged heap holds a text that
            // GetAssemblyName skips; check it as the runtime will.
            var culture = metadata.GetString(definition.Culture);
            if (culture.Length > 0)
                CultureInfo.GetCultureInfo(culture);
            var mvid = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
            return identity.Name is { Length: > 0 } name ? new ModuleImage(name, mvid) : null;
        }
        // Damaged bytes fail in more ways than a bad image: overflows, unknown cultures, bad handles.
        catch (Exception ex) when (ex is BadImageFormatException or OverflowException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }
}
