/*
 * Drives sign-in and sign-out through the main menu's own buttons and checks which player is
 * current, which balance shows and what that player's cloud record holds. The first three tests
 * boot full game runs on one device folder and one services folder, so a later boot is a restart
 * of the same device against the same accounts. The last test uses a scripted CloudWorld, where
 * the services can be made unreachable. Balances and flags are read from the static TheVariables,
 * which holds the current player's values, so each check belongs right after the step that changed
 * them. FlakyCloudSave wraps the real cloud save to make it fail on demand.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Services;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services;

namespace Thudsphere.Tests.Cloud;

/// <summary>
/// Signing out from the main menu on the real services: the account keeps its diamonds, the device's anonymous player
/// keeps its own, and a save that has not got through holds the sign-out back.
/// </summary>
public sealed class SignOutTests : IDisposable
{
    private const string Password = "Correct-Horse-42";
    private readonly DataDir _dir = new();
    /// <summary>
    /// Kept apart from the device folder because accounts and cloud records must outlive a change
    /// of player on the device.
    /// </summary>
    private readonly DataDir _services = new();

    public void Dispose()
    {
        _dir.Dispose();
        _services.Dispose();
    }

    /// <summary>
    /// Returns only once the main menu is up and the first cloud calls are done, so tests start
    /// from a loaded balance. Dispose the previous run before booting again: a second game on a
    /// data folder still in use is refused.
    /// </summary>
    private GameRun Boot()
    {
        var run = new GameRun(_dir.Path, servicesDir: _services.Path);
        run.UntilMain();
        run.UntilIdle();
        return run;
    }

    private static void Click(GameRun run, string name) => run.Host.ClickCentre(run.World.Find(name)!);

    /// <summary>
    /// Only for sign-ins that succeed, as it waits for userlogged. Pass create as true the first
    /// time, to register the account, and false afterwards. A sign-in expected to be refused has to
    /// submit the dialog itself, as the player-change test does.
    /// </summary>
    private static void SignIn(GameRun run, bool create)
    {
        Click(run, "LoginBtn");
        var accounts = run.World.GetService<PlatformServices>()!.PlayerAccounts;
        // The dialog does not exist in the same moment as the click, so submitting without this
        // wait could meet a null.
        run.Until(() => accounts.Dialog is not null, "the dialog");
        run.Act(() => accounts.Dialog!.Submit("rosa", Password, create));
        run.Until(() => TheVariables.userlogged, "signed in");
        Settle(run);
    }

    private enum Way { Mouse, Keys, Pad }

    /// <summary>
    /// Finishes when the sign-out attempt is over, whether it went through or was refused, so
    /// callers must assert the player or the menu afterwards.
    /// </summary>
    private static void SignOut(GameRun run, Way way = Way.Mouse)
    {
        switch (way)
        {
            case Way.Mouse:
                Click(run, "LogoutBtn");
                break;
            case Way.Keys:
                // Tabs until the button has focus, with at most 12 presses so that an unreachable
                // button cannot loop forever. Enter would then land on something else and the
                // caller's checks would fail.
                for (int i = 0; i < 12 && run.World.UI.Focused?.GameObject.Name != "LogoutBtn"; i++) run.Host.Tap(Key.Tab);
                run.Host.Tap(Key.Enter);
                break;
            case Way.Pad:
                Settings.GamepadFlowTests.PadPress(run, nameof(MainController.SignOut));
                break;
        }
        run.Until(() => !run.Profile.IsSigningOut, "the sign-out");
        Settle(run);
    }

    // the loads a sign-in or sign-out starts run on after it: each frame lets the one before finish its calls
    private static void Settle(GameRun run)
    {
        run.Host.RunFrames(5);
        run.UntilIdle();
    }

    /// <summary>
    /// Adds to the current player's balance and asks for a save. Going idle does not prove the save
    /// succeeded: with the cloud down this still returns, and TheVariables.SaveMoney stays true.
    /// </summary>
    private static void Earn(GameRun run, int diamonds)
    {
        run.Act(() =>
        {
            run.Profile.AddDiamonds(diamonds);
            run.Profile.SaveMarked();
        });
        run.UntilIdle();
    }

    /// <summary>What the main menu shows: the sign-in button, the sign-out button, the account line.</summary>
    private static (bool Login, bool Logout, string? Account) Menu(GameRun run)
    {
        // The account line may be missing, and then the third value is null, as SignedOutMenu
        // expects.
        var account = run.World.Find("AccountTxt");
        return (run.World.Find("LoginBtn") is not null, run.World.Find("LogoutBtn") is not null,
            account?.RequireComponent<UIText>().Text);
    }

    private static readonly (bool, bool, string?) SignedInMenu = (false, true, "Signed in as rosa");
    private static readonly (bool, bool, string?) SignedOutMenu = (true, false, null);

    [Fact]
    public void Each_player_keeps_exactly_its_own_diamonds_and_unlocks_across_sign_outs_and_sign_ins()
    {
        // Declared outside the first run because the restarted game below is compared with the
        // same two player ids.
        string first, device;
        using (var run = Boot())
        {
            first = run.Player!;
            Earn(run, 5);
            SignIn(run, create: true);
            // the first sign-in links the device's player itself: its diamonds are the account's
            Assert.Equal((first, 5), (run.Player, TheVariables.diamonds));
            Assert.Equal(SignedInMenu, Menu(run));
            Earn(run, 9);
            // The unlock costs 4, so the account holds 5 + 9 - 4 = 10 with right 0 set to 1.
            run.Act(() => run.Profile.Unlock(0, 4));
            run.Act(run.Profile.SaveMarked);
            run.UntilIdle();
            Assert.Equal((10, 1), (run.CloudInt("d"), CloudRecord.Rights(0)));

            SignOut(run);
            device = run.Player!;
            Assert.NotEqual(first, device);
            Assert.Equal((0, 0, false), (TheVariables.diamonds, CloudRecord.Rights(0), TheVariables.userlogged));
            Assert.Equal(SignedOutMenu, Menu(run));
            // An empty token shows that the platform account's session ended too, not only the
            // game's own flag.
            Assert.Equal("", run.World.GetService<PlatformServices>()!.PlayerAccounts.AccessToken);
            Earn(run, 3);
            Assert.Equal(3, run.CloudInt("d"));

            SignIn(run, create: false);
            Assert.Equal((first, 10, 1), (run.Player, TheVariables.diamonds, CloudRecord.Rights(0)));
            Assert.Equal(10, run.CloudInt("d"));
            Earn(run, 2);

            // the device's own player was kept aside: signing out again goes back to it and its three diamonds
            SignOut(run, Way.Pad);
            Assert.Equal((device, 3, 0), (run.Player, TheVariables.diamonds, CloudRecord.Rights(0)));
            Assert.Equal(3, run.CloudInt("d"));
            Assert.Equal(SignedOutMenu, Menu(run));
            Assert.Empty(run.Errors);
        }

        // and a restart stays with it, as the profile on disk shows it
        using var again = Boot();
        // The device's player still has its 3, while the account, signed in next, shows 10 + 2 =
        // 12 and its unlock.
        Assert.Equal((device, 3, 0, false), (again.Player, TheVariables.diamonds, CloudRecord.Rights(0), TheVariables.userlogged));
        SignIn(again, create: false);
        Assert.Equal((first, 12, 1), (again.Player, TheVariables.diamonds, CloudRecord.Rights(0)));
    }

    [Fact]
    public void A_save_that_has_not_got_through_holds_the_sign_out_back_until_it_lands_in_the_account()
    {
        using var run = Boot();
        SignIn(run, create: true);
        string account = run.Player!;
        // Installed after the sign-in, so that only the saves from here on can fail.
        var flaky = FlakyCloudSave.Install(run.World);
        flaky.Down = true;
        Earn(run, 4);
        // The mark is still set, meaning the 4 diamonds exist on the device only. This is the
        // state that must block the sign-out.
        Assert.True(TheVariables.SaveMoney);

        Click(run, "LogoutBtn");
        run.Until(() => !run.Profile.IsSigningOut, "the refused sign-out");
        Assert.Equal(CloudProfile.SignOutUnsaved, ScreenNotice.Current(run.World));
        Assert.Equal((account, 4, true), (run.Player, TheVariables.diamonds, TheVariables.SaveMoney));
        Assert.Equal(SignedInMenu, Menu(run));

        flaky.Down = false;
        SignOut(run, Way.Keys);
        Assert.NotEqual(account, run.Player);
        Assert.Equal((0, false), (TheVariables.diamonds, TheVariables.SaveMoney));
        // The new player has no balance in the cloud at all. A 4 here would mean that the
        // held-back save had gone to the wrong player.
        Assert.Null(run.CloudInt("d"));

        SignIn(run, create: false);
        Assert.Equal((account, 4, 4), (run.Player, TheVariables.diamonds, run.CloudInt("d")));
    }

    [Fact]
    public void A_sign_in_that_changes_player_saves_the_device_players_diamonds_to_it_first()
    {
        using var run = Boot();
        // This account takes over the device's first player, so the sign-out below moves the
        // device to a second player. Only then does a later sign-in change player.
        SignIn(run, create: true);
        Earn(run, 6);
        SignOut(run);
        string device = run.Player!;
        var flaky = FlakyCloudSave.Install(run.World);
        flaky.Down = true;
        Earn(run, 2);

        // the account's player differs from the device's: the device's unsaved two must not go to the account
        Click(run, "LoginBtn");
        var accounts = run.World.GetService<PlatformServices>()!.PlayerAccounts;
        run.Until(() => accounts.Dialog is not null, "the dialog");
        run.Act(() => accounts.Dialog!.Submit("rosa", Password, createAccount: false));
        // The refusal is recognised by its notice, since userlogged never becomes true here.
        run.Until(() => ScreenNotice.Current(run.World) == MainController.SignInUnreachable, "the refused sign-in");
        Settle(run);
        Assert.Equal((device, 2, false), (run.Player, TheVariables.diamonds, TheVariables.userlogged));

        flaky.Down = false;
        SignIn(run, create: false);
        // The account shows its own 6, not 8: the device's 2 were saved to the device's player
        // before the switch, as the sign-out below confirms.
        Assert.Equal((6, 6), (TheVariables.diamonds, run.CloudInt("d")));
        SignOut(run);
        Assert.Equal((device, 2, 2), (run.Player, TheVariables.diamonds, run.CloudInt("d")));
    }

    [Fact]
    public void Offline_with_nothing_unsaved_it_signs_out_at_once_and_the_device_player_follows_when_the_services_answer()
    {
        // The static state may hold values from an earlier test, and this test sets only some of
        // the fields itself.
        TheVariables.SetInitialValues();
        using var w = new CloudWorld();
        w.Services.CurrentPlayer = "acct-7";
        w.Services.IdentitiesOf("acct-7").Add(new PlayerIdentity(IdentityTypes.PlayerAccount, "rosa"));
        w.Services.RememberedPlayer = "device-1";
        w.Services.RecordOf("device-1")["d"] = CloudValue.Of(9);
        TheVariables.userlogged = true;
        // No save is marked for these 40, so nothing holds the sign-out back. The last assertion
        // checks that they are not written to the account's record either.
        TheVariables.diamonds = 40;
        w.Start("Main");
        w.Frames();
        var offline = new TaskCompletionSource();
        offline.SetException(new RequestFailedException(RequestErrorCodes.NetworkUnavailable, "offline"));
        // Set after the menu has started, so the scene comes up signed in and only later attempts
        // to reach the services fail.
        w.Services.StartGate = offline;

        w.Click("LogoutBtn");
        w.Frames(3);
        Assert.Equal((null, 0, false), (w.Services.CurrentPlayer, TheVariables.diamonds, TheVariables.userlogged));
        Assert.Equal([true], w.Services.SignOuts);
        Assert.True(w.Object("LoginBtn").ActiveSelf);
        Assert.False(w.Object("LogoutBtn").ActiveSelf);
        // earned while nobody is signed in: the device's player's, once it is back
        w.Act(() => w.Profile.AddDiamonds(1));

        w.Services.StartGate = null;
        // Running one second past the first retry delay lets the game reconnect without any input.
        // The remembered player's 9 and the 1 earned meanwhile make 10.
        w.Host.RunSeconds(CloudProfile.FirstRetrySeconds + 1f);
        Assert.Equal(("device-1", 10, false), (w.Services.CurrentPlayer, TheVariables.diamonds, TheVariables.SaveMoney));
        Assert.Equal(10, w.Services.RecordOf("device-1")["d"].AsInt());
        Assert.False(w.Services.RecordOf("acct-7").ContainsKey("d"));
    }
}

/// <summary>The cloud save of the real services, failing as with no network while <see cref="Down"/> is set.</summary>
internal sealed class FlakyCloudSave(ICloudSaveService inner) : ICloudSaveService
{
    public bool Down { get; set; }

    /// <summary>
    /// Wraps whatever save service the world holds now. Only code that asks the world for the
    /// service after this call gets the wrapper.
    /// </summary>
    public static FlakyCloudSave Install(Thudsphere.Engine.World world)
    {
        var flaky = new FlakyCloudSave(world.RequireService<ICloudSaveService>());
        world.SetService<ICloudSaveService>(flaky);
        return flaky;
    }

    /// <summary>
    /// Throws before the inner service is called, so a failed save leaves the record untouched. The
    /// exception leaves the call itself, not a returned task.
    /// </summary>
    private void Check()
    {
        if (Down) throw new RequestFailedException(RequestErrorCodes.NetworkUnavailable, "Network unavailable.");
    }

    public Task<IReadOnlyDictionary<string, string>> SaveAsync(IReadOnlyDictionary<string, object> data)
    {
        Check();
        return inner.SaveAsync(data);
    }

    public Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(ISet<string> keys)
    {
        Check();
        return inner.LoadAsync(keys);
    }

    public Task<CloudSnapshot> LoadVersionedAsync(ISet<string> keys)
    {
        Check();
        return inner.LoadVersionedAsync(keys);
    }

    public Task<CloudWriteResult> SaveIfVersionAsync(IReadOnlyDictionary<string, object> data, long expectedVersion, string? idempotencyKey = null)
    {
        Check();
        return inner.SaveIfVersionAsync(data, expectedVersion, idempotencyKey);
    }
}
