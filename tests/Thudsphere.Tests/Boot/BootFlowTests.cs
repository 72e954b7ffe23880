/*
 * Boots the game from its entrance on a CloudWorld whose services can be held back, made to fail
 * or filled with records, and checks when and how Main is reached. Main needs both the splash time
 * and the end of the service work, so the tests vary which comes last and which step fails. Some
 * tests use a smaller scene with just the entrance controller and the cloud loader. TheVariables
 * is static, so the constructor resets it for each test, and prefs and service data are set before
 * the world starts.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Services;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Cloud;

namespace Thudsphere.Tests.Boot;

/// <summary>The entrance: splash and services in either order, failures that must not hold the user, and the cloud loader on its own.</summary>
public sealed class BootFlowTests : IDisposable
{
    /// <summary>
    /// Seconds of unscaled world time, counted from the start of the run.
    /// </summary>
    private const double Splash = 3.0;
    private readonly CloudWorld _w = new();

    public BootFlowTests() => TheVariables.SetInitialValues();

    public void Dispose() => _w.Dispose();

    private string? Scene => _w.World.CurrentScene;

    private void AssertMainOnceAndQuiet()
    {
        // Five more seconds give a late timer or a second service completion time to load Main
        // again, which would show as a third entry.
        _w.Host.RunSeconds(5f);
        Assert.Equal(["Entrance", "Main"], _w.ScenesLoaded());
        Assert.Equal("Main", TheVariables.currentscene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Main_loads_once_when_both_the_splash_time_and_the_services_are_over(bool servicesFirst)
    {
        // With this option SetResult does not run the waiting boot code inside the test's own
        // call; it resumes while the host runs frames.
        _w.Services.StartGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _w.Start("Entrance");
        // Thirty frames are half a second, well inside the splash, so the splash ends last. The
        // other branch runs past the three seconds, so that only the gate still holds Main back.
        if (servicesFirst) _w.Frames(30);
        else
        {
            _w.Host.RunSeconds(4f);
            Assert.Equal("Entrance", Scene);
        }
        double released = _w.World.Time.UnscaledTime;
        _w.Services.StartGate.SetResult();

        _w.Host.RunUntil(() => Scene == "Main", 600, "Main");

        double at = _w.World.Time.UnscaledTime;
        // The limit counts from whichever condition came last: the splash end here, the release of
        // the gate in the other case. A few fixed steps are allowed for the continuations to run.
        if (servicesFirst) Assert.InRange(at, Splash, Splash + 3 * HeadlessHost.FixedStep);
        else Assert.InRange(at - released, 0, 4 * HeadlessHost.FixedStep);
        AssertMainOnceAndQuiet();
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_scene_entered_before_the_splash_ends_is_not_left_for_the_main_menu()
    {
        _w.Start("Entrance");
        _w.Frames(30);
        // Leaves the entrance after half a second. The six seconds that follow pass the splash
        // end, so an entrance timer still able to load Main would add it to the list.
        _w.World.LoadScene("Options");
        _w.Host.RunSeconds(6f);

        Assert.Equal(["Entrance", "Options"], _w.ScenesLoaded());
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_normal_boot_sets_up_the_profile_merges_the_record_and_the_menu_starts_with_it()
    {
        // Local prefs and cloud record disagree on purpose, and both must be in place before
        // Start, as the boot reads them.
        _w.World.Prefs.SetFloat(CloudSaving.VersionKey, 1.0f);
        _w.World.Prefs.SetInt(CloudSaving.DiamondsKey, 4);
        _w.World.Prefs.SetInt(CloudSaving.RabbitsRightsKey, 1);
        _w.Services.RememberedPlayer = "p1";
        _w.Services.IdentitiesOf("p1").Add(new PlayerIdentity(IdentityTypes.PlayerAccount, "rosa"));
        _w.Services.RecordOf("p1")["c"] = CloudValue.Of(2);
        _w.Services.RecordOf("p1")["d"] = CloudValue.Of(30);
        _w.Services.RecordOf("p1")["oc"] = CloudValue.Of(["A"]);

        _w.Start("Entrance");
        _w.Host.RunUntil(() => Scene == "Main", 600, "Main");
        _w.Frames();

        Assert.False(_w.Object("LoginBtn").ActiveSelf);
        var profile = Assert.Single(_w.Events("profile"));
        // The record's 30 diamonds win over the local 4 and are not added up to 34. Owned content
        // is joined instead: "A" comes from the record, "5" is kept although the record lacks it.
        Assert.Equal(30, profile.GetProperty("diamonds").GetInt32());
        Assert.Equal(2, profile.GetProperty("coins").GetInt32());
        Assert.Equal(["5", "A"], profile.GetProperty("owned").EnumerateArray().Select(e => e.GetString()));
        Assert.True(profile.GetProperty("userlogged").GetBoolean());
        AssertMainOnceAndQuiet();
        Assert.Empty(_w.Errors);
    }

    public static TheoryData<string> FailurePoints() => new() { "start", "sign-in", "read" };

    [Theory]
    [MemberData(nameof(FailurePoints))]
    public void A_failed_boot_goes_on_to_Main_after_the_splash_with_the_failure_in_the_log(string point)
    {
        var down = new RequestFailedException(RequestErrorCodes.NetworkUnavailable, "Network unavailable.");
        if (point == "start")
        {
            _w.Services.StartGate = new TaskCompletionSource();
            // The gate has already failed when the boot awaits it, so the exception is thrown at
            // that await.
            _w.Services.StartGate.SetException(down);
        }
        if (point == "sign-in") _w.Services.SignInFailure = down;
        if (point == "read") _w.Services.LoadFailure = down;
        _w.World.Prefs.SetFloat(CloudSaving.VersionKey, 1.0f);
        // No cloud value arrives in any of the three cases, so these 9 diamonds must come through
        // the failed boot unchanged.
        _w.World.Prefs.SetInt(CloudSaving.DiamondsKey, 9);

        _w.Start("Entrance");
        _w.Host.RunUntil(() => Scene == "Main", 600, "Main");

        Assert.True(_w.World.Time.UnscaledTime >= Splash);
        Assert.Equal(9, TheVariables.diamonds);
        Assert.Contains(_w.Errors, e => e.Message.StartsWith("Unhandled exception in InitializeServicesAndLoadData: ", StringComparison.Ordinal)
                                        && e.Message.Contains("Network unavailable."));
        AssertMainOnceAndQuiet();
    }

    /// <summary>An entrance with the cloud loader alone, which reaches "Main" on its own.</summary>
    private void StartLoaderOnly()
    {
        _w.World.Scenes.Register("LoaderOnly", static world =>
        {
            world.CreateObject("EntranceController").AddComponent<EntranceController>();
            world.CreateObject("CloudData").AddComponent<CloudData>();
        });
        _w.Start("LoaderOnly");
        // Sixty frames are one second, less than the splash, so the loader must reach Main without
        // waiting for the splash time.
        _w.Host.RunUntil(() => Scene == "Main", 60, "Main");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_cloud_loader_signs_in_no_remembered_player_again_and_userlogged_follows_its_identities(int identities, bool logged)
    {
        _w.Services.RememberedPlayer = "p1";
        for (int i = 0; i < identities; i++) _w.Services.IdentitiesOf("p1").Add(new PlayerIdentity(IdentityTypes.PlayerAccount, "rosa"));
        // Starts as the opposite of the expected value, so the test passes only if the loader
        // really writes the flag.
        TheVariables.userlogged = !logged;

        StartLoaderOnly();

        Assert.Equal(0, _w.Services.AnonymousSignIns);
        // The anonymous sign-in logs a line with this first character, so its absence confirms
        // that the remembered player was used.
        Assert.DoesNotContain(_w.LogSink.Entries, e => e.Message.StartsWith("👤", StringComparison.Ordinal));
        Assert.Equal(logged, TheVariables.userlogged);
        Assert.Equal(2, _w.Services.Loads);
    }

    [Fact]
    public void The_cloud_loader_signs_in_anonymously_when_nobody_is_and_says_who()
    {
        // With no remembered and no current player set, the loader has nobody to go on with and
        // must create an anonymous one.
        StartLoaderOnly();

        Assert.Equal(1, _w.Services.AnonymousSignIns);
        Assert.True(_w.Logged(LogLevel.Information, "👤 Signed in anonymously: anon-1"));
        Assert.False(TheVariables.userlogged);
        var signIn = Assert.Single(_w.Events("signin"));
        Assert.Equal("anonymous", signIn.GetProperty("kind").GetString());
        Assert.Equal("anon-1", signIn.GetProperty("player").GetString());
    }
}
