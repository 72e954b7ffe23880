using System.Runtime.InteropServices;

namespace Thudsphere.Engine;

/// <summary>
/// The file steps of one profile replacement. The store calls them in order (write a new file, move it over the
/// old one, flush the folder); tests put a failing or crashing one in their place.
/// </summary>
public interface IProfileFiles
{
    /// <summary>Creates a file that must not exist yet, writes the bytes and flushes them to the disk.</summary>
    void WriteNew(string path, byte[] bytes);

    /// <summary>Moves the file over the destination in one step.</summary>
    void Replace(string source, string destination);

    /// <summary>Makes the folder's entries (the rename) durable.</summary>
    void FlushFolder(string folder);

    void Delete(string path);
}

/// <summary>The real disk.</summary>
public sealed class DiskProfileFiles : IProfileFiles
{
    public static readonly DiskProfileFiles Instance = new();

    public void WriteNew(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = Native.open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    public void Delete(string path) => File.Delete(path);

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
