namespace Thudsphere.Tests;

/// <summary>Clean-up of a test's data folder.</summary>
internal static class TestFiles
{
    /// <summary>
    /// Deletes the folder. A run's services may still be opening their database there on the thread pool when the
    /// test ends, so a failed delete is tried again briefly and then left for the system's temp clean-up.
    /// </summary>
    public static void DeleteDirectory(string path)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(25);
            }
        }
    }
}
