using System.Runtime.InteropServices;

namespace Thudsphere.Engine.Hosting;

/// <summary>
/// Asks the system to run the calling thread ahead of ordinary work, for a thread that must finish a frame by a due
/// time on a busy machine (a dedicated host's stepping thread). On Linux the thread's own nice value; elsewhere
/// the runtime's thread priority.
/// </summary>
public static class FramePriority
{
    /// <summary>The nice value asked for on Linux (ordinary work runs at 0).</summary>
    public const int Nice = -10;

    private const int PrioProcess = 0;

    /// <summary>Returns null once raised, or why it could not be (the thread then runs as it was).</summary>
    public static string? RaiseCurrentThread()
    {
        if (OperatingSystem.IsLinux())
        {
            // on Linux "who = 0" under PRIO_PROCESS is the calling thread alone, not the whole process
            if (Native.setpriority(PrioProcess, 0, Nice) == 0) return null;
            return $"the system refused nice {Nice} (error {Marshal.GetLastPInvokeError()})";
        }
        try
        {
            Thread.CurrentThread.Priority = ThreadPriority.Highest;
            return null;
        }
        catch (Exception e) when (e is ThreadStateException or PlatformNotSupportedException)
        {
            return e.Message;
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int setpriority(int which, int who, int prio);
    }
}
