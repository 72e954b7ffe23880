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

    /// <summary>Reads a file out of the package library's resource container (an index of path, offset and size, then the data).</summary>
    internal static byte[]? Extract(Stream library, string path)
    {
        using var pe = new PEReader(library, PEStreamOptions.LeaveOpen | PEStreamOptions.PrefetchEntireImage);
        var md = pe.GetMetadataReader();
        var resources = pe.PEHeaders.CorHeader?.ResourcesDirectory ?? throw new InvalidDataException("no managed resources");
        foreach (var handle in md.ManifestResources)
        {
            var resource = md.GetManifestResource(handle);
            if (!md.StringComparer.Equals(resource.Name, Container)) continue;
            var block = pe.GetSectionData(resources.RelativeVirtualAddress);
            var reader = block.GetReader((int)resource.Offset, block.Length - (int)resource.Offset);
            int length = reader.ReadInt32();
            var content = reader.ReadBytes(length);
            return FindInContainer(content, path);
        }
        return null;
    }

    private static byte[]? FindInContainer(byte[] content, string path)
    {
        using var reader = new BinaryReader(new MemoryStream(content));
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
            if (offset < 0 || size < 0 || dataStart + offset + size > content.Length) throw new InvalidDataException("font outside its container");
            return content.AsSpan((int)(dataStart + offset), size).ToArray();
        }
        return null;
    }
}
