using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Thudsphere.Desktop.Interface;

/// <summary>
/// The game's own text face: Inter (SIL Open Font License), carried inside the executable in the font package's
/// library, so every machine shows the same text whether or not it has fonts installed.
/// </summary>
internal static class EmbeddedFont
{
    private const string ResourceName = "Fonts.Inter";
    private const string Container = "!AvaloniaResources";

    /// <summary>The TrueType bytes of one face ("Inter-Bold.ttf", ...), or null when the executable lacks it.</summary>
    public static byte[]? Load(string face)
    {
        using var library = typeof(EmbeddedFont).Assembly.GetManifestResourceStream(ResourceName);
        if (library is null) return null;
        try { return Extract(library, "/Assets/" + face); }
        catch (Exception e) when (e is BadImageFormatException or InvalidDataException or EndOfStreamException) { return null; }
    }

    /// <summary>
    /// Reads a file out of the package library's resource container (an index of path, offset and size, then the
    /// data). Only the headers, the index and the file itself are read: the library is 1.9 MB, mapped from the
    /// executable, and each page read stays resident, as would a copy of the whole container on the managed heap.
    /// </summary>
    internal static byte[]? Extract(Stream library, string path)
    {
        long imageAt = library.Position;
        using var pe = new PEReader(library, PEStreamOptions.LeaveOpen);
        var md = pe.GetMetadataReader();
        var resources = pe.PEHeaders.CorHeader?.ResourcesDirectory ?? throw new InvalidDataException("no managed resources");
        if (!pe.PEHeaders.TryGetDirectoryOffset(resources, out int resourcesAt)) throw new InvalidDataException("resources outside the image");
        foreach (var handle in md.ManifestResources)
        {
            var resource = md.GetManifestResource(handle);
            if (!md.StringComparer.Equals(resource.Name, Container)) continue;
            if (resource.Offset < 0 || resource.Offset > resources.Size - 4) throw new InvalidDataException("container outside the resources");
            library.Position = imageAt + resourcesAt + resource.Offset;
            using var reader = new BinaryReader(library, System.Text.Encoding.UTF8, leaveOpen: true);
            int length = reader.ReadInt32();
            if (length < 0 || length > resources.Size - resource.Offset - 4) throw new InvalidDataException("container outside the resources");
            return FindInContainer(reader, library.Position, length, path);
        }
        return null;
    }

    private static byte[]? FindInContainer(BinaryReader reader, long containerAt, int length, string path)
    {
        int indexLength = reader.ReadInt32();
        long dataStart = 4L + indexLength;
        reader.ReadInt32(); // index format
        int count = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            var name = reader.ReadString();
            int offset = reader.ReadInt32();
            int size = reader.ReadInt32();
            if (name != path) continue;
            if (offset < 0 || size < 0 || dataStart + offset + size > length) throw new InvalidDataException("font outside its container");
            reader.BaseStream.Position = containerAt + dataStart + offset;
            var bytes = reader.ReadBytes(size);
            if (bytes.Length != size) throw new EndOfStreamException();
            return bytes;
        }
        return null;
    }
}
