using Thudsphere.Engine;

namespace Thudsphere.Tests.Core;

/// <summary>The process died at this point of a profile write: nothing after it runs.</summary>
public sealed class SimulatedCrash : Exception;

/// <summary>
/// The disk, with faults: a crash at the n-th file step (a crash inside a write leaves half a file), or a full disk
/// that refuses every new file until it is freed.
/// </summary>
public sealed class FaultyFiles : IProfileFiles
{
    public const string FullDiskMessage = "No space left on device";

    /// <summary>What the store tells the player about a full disk.</summary>
    public const string FullDiskReason = "the disk is full";

    /// <summary>File steps so far (each write, rename and folder flush is one).</summary>
    public int Steps { get; private set; }

    /// <summary>The step that crashes (1-based); null: none.</summary>
    public int? CrashAtStep { get; set; }

    public bool Crashed { get; private set; }
    public bool DiskFull { get; set; }

    public void WriteNew(string path, byte[] bytes)
    {
        if (Step())
        {
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            throw new SimulatedCrash();
        }
        if (DiskFull) throw new IOException(FullDiskMessage, 28);
        DiskProfileFiles.Instance.WriteNew(path, bytes);
    }

    public void Replace(string source, string destination)
    {
        if (Step()) throw new SimulatedCrash();
        DiskProfileFiles.Instance.Replace(source, destination);
    }

    public void FlushFolder(string folder)
    {
        if (Step()) throw new SimulatedCrash();
        DiskProfileFiles.Instance.FlushFolder(folder);
    }

    public void Delete(string path)
    {
        // a dead process cleans nothing up
        if (!Crashed) File.Delete(path);
    }

    private bool Step()
    {
        if (Crashed) throw new SimulatedCrash();
        Steps++;
        if (Steps != CrashAtStep) return false;
        Crashed = true;
        return true;
    }
}
