/*
 * A file-backed store in a temporary folder is used to count the file writes of one unlock and one
 * grant. Writes are deferred to the world's work queue, so frames have to run before a count is
 * read, and a second store opened on the same path shows what reached the disk.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Store;

/// <summary>The store's changes reach the profile file as one write each, with all their keys together.</summary>
public sealed class StoreProfileWriteTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thud-store-writes-").FullName;
    private readonly StoreWorld _w;

    public StoreProfileWriteTests()
    {
        TheVariables.SetInitialValues();
        _w = new StoreWorld(prefs: new PreferenceStore(ProfilePath));
        _w.Prefs.WriteBehind(_w.World.Work);
        // the saves stay out, so only the changes themselves write
        _w.Services.HoldSaves = true;
    }

    private string ProfilePath => Path.Combine(_dir, "profile.json");

    public void Dispose()
    {
        // The world goes first, since its store writes into the folder that is deleted next.
        _w.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void An_unlock_and_a_grant_are_one_profile_write_each()
    {
        TheVariables.diamonds = 30;
        var options = _w.StartOptions();
        _w.Host.RunFrames(2);
        // Taken after two frames, so that writes from the start are not counted.
        int writes = _w.Prefs.FileWrites;

        options.Purchase_Dragons();
        _w.Host.RunFrames(3);
        Assert.Equal(writes + 1, _w.Prefs.FileWrites);
        // Read from the file, not from memory: 30 - 25 = 5, the right, and both pending marks, all
        // from the single write.
        var disk = new PreferenceStore(ProfilePath);
        Assert.Equal((5, 1, 1, 1), (disk.GetInt(CloudSaving.DiamondsKey), disk.GetInt(CloudSaving.DragonsRightsKey),
            disk.GetInt(CloudProfile.PendingMoneyKey), disk.GetInt(CloudProfile.PendingContentKey)));

        options.Diamonds1();
        _w.Host.RunFrames(3);
        Assert.Equal(writes + 2, _w.Prefs.FileWrites);
        Assert.Equal(6, new PreferenceStore(ProfilePath).GetInt(CloudSaving.DiamondsKey));
    }
}
