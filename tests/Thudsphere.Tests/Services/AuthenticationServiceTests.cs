/*
 * Checks how a run signs in anonymously, remembers its player for the next run and forgets that
 * player on request. Each test takes a run from the ServiceRig and drives its Auth service; some
 * then start a second run on the same data folder, which stands for the next launch of the game.
 * The session file and the store together carry the player across, so tests read, move or
 * overwrite that file between runs. A session is resumed while a run starts, so the file must be
 * in its final state before StartedRun is called.
 */
using System.Text.Json;
using Thudsphere.Engine.Services;

namespace Thudsphere.Tests.Services;

public sealed class AuthenticationServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's data
    /// folder.
    /// </summary>
    private readonly ServiceRig _rig = new();
    public void Dispose() => _rig.Dispose();

    [Fact]
    public async Task A_new_data_folder_starts_signed_out_and_anonymous_sign_in_creates_a_player()
    {
        var run = await _rig.StartedRun();
        Assert.False(run.Auth.IsSignedIn);
        Assert.Null(run.Auth.PlayerInfo);

        await run.Auth.SignInAnonymouslyAsync();

        Assert.True(run.Auth.IsSignedIn);
        Assert.False(string.IsNullOrEmpty(run.Auth.PlayerId));
        Assert.Equal(run.Auth.PlayerId, run.Auth.PlayerInfo!.Id);
        Assert.Empty(run.Auth.PlayerInfo.Identities);
    }

    [Fact]
    public async Task The_next_run_starts_signed_in_as_the_same_player_and_anonymous_sign_in_keeps_it()
    {
        var first = await _rig.StartedRun();
        await first.Auth.SignInAnonymouslyAsync();
        var id = first.Auth.PlayerId;

        var second = await _rig.StartedRun();
        // Nothing has signed in on this run yet; the player comes from the start alone.
        Assert.True(second.Auth.IsSignedIn);
        Assert.Equal(id, second.Auth.PlayerId);
        await second.Auth.SignInAnonymouslyAsync();
        Assert.Equal(id, second.Auth.PlayerId);
    }

    [Fact]
    public async Task Signing_out_keeping_credentials_signs_the_same_player_in_again()
    {
        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();
        var id = run.Auth.PlayerId;

        run.Auth.SignOut(clearCredentials: false);
        Assert.False(run.Auth.IsSignedIn);
        // The kept file is what lets the next anonymous sign-in return to the same player instead
        // of making a new one.
        Assert.True(File.Exists(_rig.SessionPath));
        await run.Auth.SignInAnonymouslyAsync();

        Assert.Equal(id, run.Auth.PlayerId);
    }

    [Fact]
    public async Task Signing_out_clearing_credentials_forgets_the_player_on_this_and_later_runs()
    {
        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();
        var id = run.Auth.PlayerId;
        // Read before the sign-out, which deletes the file.
        var session = File.ReadAllText(_rig.SessionPath);

        run.Auth.SignOut(clearCredentials: true);
        Assert.False(File.Exists(_rig.SessionPath));
        // SignOut returns no task to await, so this waits for the work it leaves behind; otherwise
        // the next run could read the store before the session is revoked.
        await run.Core.Settled();

        // a copy of the old file kept elsewhere no longer works: the session was revoked
        File.WriteAllText(_rig.SessionPath, session);
        var next = await _rig.StartedRun();
        Assert.False(next.Auth.IsSignedIn);
        await next.Auth.SignInAnonymouslyAsync();
        Assert.NotEqual(id, next.Auth.PlayerId);
    }

    [Fact]
    public async Task Two_anonymous_sign_ins_at_once_make_one_player()
    {
        var run = await _rig.StartedRun();
        // Both calls start before either is awaited. If each made a player, the session file could
        // name one while the run shows the other, which the next run's id would reveal.
        await Task.WhenAll(run.Auth.SignInAnonymouslyAsync(), run.Auth.SignInAnonymouslyAsync());
        var id = run.Auth.PlayerId;

        var next = await _rig.StartedRun();
        Assert.Equal(id, next.Auth.PlayerId);
    }

    [Fact]
    public async Task The_session_file_and_the_store_are_readable_by_the_user_only()
    {
        // File.GetUnixFileMode is not supported on Windows, so there the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(_rig.SessionPath));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(_rig.DatabasePath));
    }

    [Fact]
    public async Task The_store_keeps_only_a_hash_of_the_session_secret()
    {
        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();

        var secret = JsonDocument.Parse(File.ReadAllText(_rig.SessionPath)).RootElement.GetProperty("Secret").GetString()!;
        // The length check gives the search below its meaning: an empty or very short secret would
        // prove nothing either way.
        Assert.True(secret.Length >= 40);
        Assert.False(ServiceRig.Contains(_rig.StoreBytes(), secret));
    }

    [Theory]
    [InlineData("secret")]
    [InlineData("player")]
    [InlineData("garbage")]
    public async Task A_tampered_session_file_is_not_resumed(string tamper)
    {
        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();
        var mine = JsonDocument.Parse(File.ReadAllText(_rig.SessionPath)).RootElement;
        // Keeping the credentials leaves this session valid in the store, so a refusal later comes
        // from the tampering and not from a revoked session.
        run.Auth.SignOut(clearCredentials: false);
        // With the file out of the way the next sign-in cannot resume the first player, so it
        // creates a second one whose id the "player" case borrows.
        File.Move(_rig.SessionPath, _rig.SessionPath + ".mine");
        await run.Auth.SignInAnonymouslyAsync();
        var other = run.Auth.PlayerId!;

        string text = tamper switch
        {
            "secret" => JsonSerializer.Serialize(new { Format = 1, PlayerId = mine.GetProperty("PlayerId").GetString(), Secret = "not-the-secret" }),
            // someone else's id with my secret must not sign in as them
            "player" => JsonSerializer.Serialize(new { Format = 1, PlayerId = other, Secret = mine.GetProperty("Secret").GetString() }),
            _ => "{ not json",
        };
        File.WriteAllText(_rig.SessionPath, text);

        var next = await _rig.StartedRun();
        Assert.False(next.Auth.IsSignedIn);
    }

    [Fact]
    public async Task Calls_before_the_start_fail_as_not_started()
    {
        // NewRun, unlike StartedRun, does not call StartAsync.
        var run = _rig.NewRun();
        var e = await Assert.ThrowsAsync<RequestFailedException>(run.Auth.SignInAnonymouslyAsync);
        Assert.Equal(RequestErrorCodes.ServicesNotStarted, e.ErrorCode);
        Assert.False(run.Auth.IsSignedIn);
    }
}
