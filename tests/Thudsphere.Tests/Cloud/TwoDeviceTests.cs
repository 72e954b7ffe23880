/*
 * Runs the real game in turn on two device folders that share one services folder. Play makes a
 * change and asks for a save, then Boot starts a device online and reports its balance, its
 * dragons right and the record. Runs never overlap, so the order of calls decides which device
 * meets a stale record.
 */
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Cloud;

/// <summary>Two devices of one player on one services database, each with its own profile: every change of both arrives once.</summary>
public sealed class TwoDeviceTests : IDisposable
{
    private readonly DataDir _a = new(), _b = new(), _services = new();

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        _services.Dispose();
    }

    private GameRun Device(DataDir device, bool offline = false) => new(device.Path, offline, servicesDir: _services.Path);

    private void Play(DataDir device, bool offline, Action<CloudProfile> change)
    {
        using var run = Device(device, offline);
        run.UntilMain();
        run.UntilIdle();
        run.Act(() =>
        {
            change(run.Profile);
            run.Profile.SaveMarked();
        });
        run.UntilIdle();
    }

    private (int Diamonds, int Dragons, int? Record) Boot(DataDir device)
    {
        using var run = Device(device);
        run.UntilMain();
        run.UntilIdle();
        return (TheVariables.diamonds, TheVariables.DragonsRights, run.CloudInt("d"));
    }

    [Fact]
    public void Changes_made_apart_on_two_stale_devices_add_up_on_both()
    {
        Play(_a, offline: false, p => p.AddDiamonds(30));
        // An empty online session brings the record's 30 into the second device's profile before
        // it goes offline.
        Play(_b, offline: false, _ => { });
        // both go offline with the record's 30: one picks up three, the other two and unlocks the dragons
        Play(_a, offline: true, p => p.AddDiamonds(3));
        Play(_b, offline: true, p =>
        {
            p.AddDiamonds(2);
            p.Unlock(1, 25);
        });

        // The first device adds its 3 to 30. The second then applies +2 and -25 to 33, giving 10,
        // and the first learns of that and of the unlock at its next boot.
        Assert.Equal((33, 0, 33), Boot(_a));
        Assert.Equal((10, 1, 10), Boot(_b));
        Assert.Equal((10, 1, 10), Boot(_a));
        Assert.Equal((10, 1, 10), Boot(_b));
    }

    [Fact]
    public void Both_devices_saving_online_in_turn_keep_each_other_s_diamonds()
    {
        Play(_a, offline: false, p => p.AddDiamonds(5));
        for (int round = 0; round < 3; round++)
        {
            Play(_b, offline: false, p => p.AddDiamonds(2));
            Play(_a, offline: false, p => p.AddDiamonds(1));
        }
        // 5 to start, then three rounds of 2 + 1, make 14.
        Assert.Equal((14, 0, 14), Boot(_b));
        Assert.Equal((14, 0, 14), Boot(_a));
    }
}
