/*
 * Opens the bytes as a PE file and takes the name from the assembly definition; malformed bytes,
 * or an image that holds no assembly, give false rather than an exception.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Framework.Loading;

/// <summary>Reads a module image's assembly name from its bytes without loading it.</summary>
internal static class ModuleImage
{
    public static bool TryReadName(byte[] image, out string name)
    {
        name = string.Empty;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                return false;
            }

            var metadata = pe.GetMetadataReader();
            // A netmodule has metadata but no assembly manifest, so there is no name to read.
            if (!metadata.IsAssembly)
            {
                return false;
            }

            name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            return name.Length > 0;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }
}
