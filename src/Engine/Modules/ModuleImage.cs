using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.Modules;

/// <summary>Identity of a managed assembly image, read without loading it.</summary>
internal readonly record struct ModuleImage(string Name, Guid Mvid)
{
    /// <summary>Null when the bytes are not a managed assembly (a module without manifest counts as none).</summary>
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
            var name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            var mvid = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
            return new ModuleImage(name, mvid);
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }
}
