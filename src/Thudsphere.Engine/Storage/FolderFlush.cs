using System.Runtime.InteropServices;

namespace Thudsphere.Engine;

/// <summary>Makes a folder's entries (a file just renamed into it) durable, on the systems that can.</summary>
internal static class FolderFlush
{
    private const int ReadOnly = 0;
    private const int InvalidArgument = 22;
    private const int NotSupportedLinux = 95;
    private const int NotSupportedMac = 45;

    /// <summary>Throws <see cref="IOException"/> when the system says the folder could not be synced.</summary>
    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = Native.open(folder, ReadOnly);
        // a folder we may not open for reading still got the rename; there is nothing to sync it with
        if (fd < 0) return;
        try
        {
            if (Native.fsync(fd) == 0) return;
            int error = Marshal.GetLastPInvokeError();
            // some file systems cannot sync a folder at all: their renames are as durable as they get
            if (error is InvalidArgument or NotSupportedLinux or NotSupportedMac) return;
            throw new IOException($"Could not flush the folder {folder} (error {error}).");
        }
        finally
        {
            // a read-only descriptor has nothing left to write back, so closing it cannot lose anything
            _ = Native.close(fd);
        }
    }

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
