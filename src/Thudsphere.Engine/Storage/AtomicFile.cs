namespace Thudsphere.Engine;

/// <summary>
/// Replaces a small file so that a crash leaves the old or the new one, never half of one:
/// write "name.new", flush it to disk, rename it over the old file, flush the folder.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action? beforeRename = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + ".new";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        beforeRename?.Invoke();
        File.Move(temp, path, overwrite: true);
        FolderFlush.Flush(dir);
    }

    /// <summary>A new file that never got renamed is what a crash mid-write leaves: the old file still holds the truth.</summary>
    public static void DropUnfinished(string path)
    {
        try { if (File.Exists(path + ".new")) File.Delete(path + ".new"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Moves a damaged file aside ("name.damaged-TIME-ID"); returns where it went, or why it stayed.</summary>
    public static string SetAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..6]}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(could not move it: " + e.Message + ")"; }
    }
}
