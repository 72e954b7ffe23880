using System.Globalization;
using System.Text;

namespace Thudsphere.Engine;

/// <summary>
/// One game process per data folder: a lock file held open with an operating-system lock for the whole run. The
/// system releases it when the process ends, however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "thudsphere.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock.</summary>
    /// <exception cref="DataFolderInUseException">Another process (or another world of this one) holds it.</exception>
    public static DataFolderLock Acquire(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        FileStream file;
        try
        {
            // FileShare.None takes an exclusive lock on the open file (flock on Unix, a share lock on Windows)
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new DataFolderInUseException(dataDir, Holder(path), e);
        }
        // who holds it, for the message the next one gets: beside the lock, which nobody else can open while held
        try { File.WriteAllText(path + OwnerSuffix, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n", Encoding.ASCII); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return new DataFolderLock(file);
    }

    private const string OwnerSuffix = ".owner";

    private static string? Holder(string path)
    {
        try
        {
            var line = File.ReadAllText(path + OwnerSuffix, Encoding.ASCII).Trim();
            return line.Length == 0 ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>The data folder is used by another game process.</summary>
public sealed class DataFolderInUseException(string dataDir, string? holder, Exception inner)
    : IOException($"The data folder {dataDir} is in use by another Thudsphere{(holder is null ? "" : " (process " + holder + ")")}; " +
                  "close that one first, or give this one another folder with --data-dir.", inner)
{
    public string DataDir { get; } = dataDir;
}
