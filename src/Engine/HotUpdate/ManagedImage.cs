using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine;

/// <summary>What the hot-update runtime reads from an image before it accepts it.</summary>
internal sealed record ManagedImage(AssemblyName Name, Guid Mvid)
{
    /// <summary>Reads the assembly definition; null when the bytes are not a managed assembly image.</summary>
    public static ManagedImage? TryRead(byte[]? image, out string problem)
    {
        if (image is null || image.Length == 0)
        {
            problem = "the image is empty";
            return null;
        }

        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                problem = "the image has no managed metadata";
                return null;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                problem = "the image is a module without an assembly definition";
                return null;
            }

            var name = reader.GetAssemblyDefinition().GetAssemblyName();
            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            problem = "";
            return new ManagedImage(name, mvid);
        }
        catch (BadImageFormatException e)
        {
            problem = e.Message;
            return null;
        }
        catch (InvalidOperationException e)
        {
            // The reader raises this for truncated headers it has to read lazily.
            problem = e.Message;
            return null;
        }
    }
}
