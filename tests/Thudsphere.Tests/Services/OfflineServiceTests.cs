/*
 * Checks that an offline run fails every listed service call as a missing network would, without
 * harming what an online run left behind. Each test makes its offline run with NewRun, since
 * StartedRun awaits a start that would throw here. Online and offline runs share the rig's data
 * folder, so a remembered player is really there to be found. The interactive sign-in is the
 * exception: it opens its dialog and reports the problem there.
 */
using Thudsphere.Engine.Services;

namespace Thudsphere.Tests.Services;

public sealed class OfflineServiceTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each name must have an arm in Call; one without it throws ArgumentOutOfRangeException, which
    /// fails the test because RequestFailedException is expected.
    /// </summary>
    public static TheoryData<string> Calls() => new()
    {
        "start", "anonymous", "link", "account sign-in", "save", "load", "credentials", "create account",
    };

    private static Task Call(ServiceRun run, string call) => call switch
    {
        "start" => run.Core.StartAsync(),
        "anonymous" => run.Auth.SignInAnonymouslyAsync(),
        "link" => run.Auth.LinkWithPlayerAccountAsync("token"),
        "account sign-in" => run.Auth.SignInWithPlayerAccountAsync("token"),
        "save" => run.Cloud.SaveAsync(new Dictionary<string, object> { ["d"] = 1 }),
        "load" => run.Cloud.LoadAsync(new HashSet<string> { "d" }),
        "credentials" => run.Accounts.SignInWithCredentialsAsync("Rosa", "Correct-Horse-42"),
        "create account" => run.Accounts.CreateAccountAsync("Rosa", "Correct-Horse-42"),
        _ => throw new ArgumentOutOfRangeException(nameof(call)),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task Offline_every_call_fails_as_with_no_network(string call)
    {
        // a player remembered from an online run must not make any offline call work
        var online = await _rig.StartedRun();
        await online.Auth.SignInAnonymouslyAsync();
        var offline = _rig.NewRun(offline: true);
        // The other calls are made after a failed start and must still report the network, not
        // services that have not started. For "start" the call under test is itself the first
        // start.
        if (call != "start") await Assert.ThrowsAsync<RequestFailedException>(offline.Core.StartAsync);

        var e = await Assert.ThrowsAsync<RequestFailedException>(() => Call(offline, call));

        Assert.Equal(RequestErrorCodes.NetworkUnavailable, e.ErrorCode);
        Assert.Contains("Network unavailable", e.Message);
        Assert.False(offline.Auth.IsSignedIn);
        Assert.Null(offline.Accounts.Dialog);
    }

    [Fact]
    public async Task Offline_the_interactive_sign_in_still_opens_its_dialog_which_says_the_service_cannot_be_reached()
    {
        var offline = _rig.NewRun(offline: true);
        await Assert.ThrowsAsync<RequestFailedException>(offline.Core.StartAsync);

        var signIn = offline.Accounts.StartSignInAsync();

        // The task stays open as long as the dialog does, so awaiting it before Cancel would hang
        // the test.
        Assert.False(signIn.IsCompleted);
        Assert.Equal(Game.Scripts.SignInDialog.Unreachable, offline.Accounts.Dialog!.ErrorText.Text);
        offline.Accounts.Dialog.Cancel();
        await signIn;
    }

    [Fact]
    public async Task An_offline_run_keeps_the_remembered_player_for_the_next_online_run()
    {
        var online = await _rig.StartedRun();
        await online.Auth.SignInAnonymouslyAsync();
        var id = online.Auth.PlayerId;

        var offline = _rig.NewRun(offline: true);
        await Assert.ThrowsAsync<RequestFailedException>(offline.Core.StartAsync);
        // An offline sign-out that keeps the credentials must leave the session file usable, or
        // the next online run would not find the player.
        offline.Auth.SignOut(clearCredentials: false);

        var again = await _rig.StartedRun();
        Assert.Equal(id, again.Auth.PlayerId);
    }
}
