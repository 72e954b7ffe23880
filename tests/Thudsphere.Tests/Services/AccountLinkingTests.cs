/*
 * Tests how player accounts attach to players, through the services that ServiceRig sets up. A run
 * keeps two sign-ins apart: run.Accounts holds the account and its access token, while run.Auth
 * holds the player, and only linking or signing in with that token joins them. Further runs from
 * the same rig stand for later starts of the game and show what was stored. Failed calls are
 * checked by error code, and in places by the player being left as it was.
 */
using Thudsphere.Engine.Services;

namespace Thudsphere.Tests.Services;

public sealed class AccountLinkingTests : IDisposable
{
    private const string Password = "Correct-Horse-42";
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own rig and can use the
    /// name "Rosa" again.
    /// </summary>
    private readonly ServiceRig _rig = new();
    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Leaves an anonymous player signed in and an account token ready, but the two not yet linked;
    /// the linking is left to each test.
    /// </summary>
    private async Task<ServiceRun> AnonymousWithAccountToken(string name = "Rosa")
    {
        var run = await _rig.StartedRun();
        await run.Auth.SignInAnonymouslyAsync();
        await run.Accounts.CreateAccountAsync(name, Password);
        return run;
    }

    [Fact]
    public async Task Linking_adds_a_player_account_identity_to_the_same_player_for_good()
    {
        var run = await AnonymousWithAccountToken();
        var id = run.Auth.PlayerId;

        await run.Auth.LinkWithPlayerAccountAsync(run.Accounts.AccessToken);

        Assert.Equal(id, run.Auth.PlayerId);
        // An anonymous player has no identities, so the account's is the only one after linking.
        var identity = Assert.Single(run.Auth.PlayerInfo!.Identities);
        Assert.Equal(IdentityTypes.PlayerAccount, identity.TypeId);
        Assert.Equal("player-account", IdentityTypes.PlayerAccount);

        // No sign-in call follows the start, so both the player and its link must come from what
        // the first run stored.
        var next = await _rig.StartedRun();
        Assert.Equal(id, next.Auth.PlayerId);
        Assert.True(next.Auth.PlayerInfo!.HasIdentity(IdentityTypes.PlayerAccount));

        // linking the same account again is harmless
        await run.Auth.LinkWithPlayerAccountAsync(run.Accounts.AccessToken);
        Assert.Single(run.Auth.PlayerInfo!.Identities);
    }

    [Fact]
    public async Task An_account_linked_elsewhere_fails_with_the_already_linked_code_and_the_fallback_signs_in_as_its_player()
    {
        var run = await AnonymousWithAccountToken();
        await run.Auth.LinkWithPlayerAccountAsync(run.Accounts.AccessToken);
        var owner = run.Auth.PlayerId;
        // Saved under the owner, so that reading 77 later proves the owner's record came back and
        // not just its id.
        await run.Cloud.SaveAsync(new Dictionary<string, object> { ["d"] = 77 });

        // a fresh anonymous player on this device signs in to the same account
        run.Auth.SignOut(clearCredentials: true);
        // The stored credentials were cleared, so this makes a new player instead of returning to
        // the owner.
        await run.Auth.SignInAnonymouslyAsync();
        var stranger = run.Auth.PlayerId;
        await run.Accounts.SignInWithCredentialsAsync("Rosa", Password);
        var e = await Assert.ThrowsAsync<AuthenticationException>(() => run.Auth.LinkWithPlayerAccountAsync(run.Accounts.AccessToken));
        Assert.Equal(AuthenticationErrorCodes.AccountAlreadyLinked, e.ErrorCode);
        // The failed link leaves the stranger signed in and without identities, so the caller can
        // still choose the fallback.
        Assert.Equal(stranger, run.Auth.PlayerId);
        Assert.Empty(run.Auth.PlayerInfo!.Identities);

        // The stranger's credentials are kept on purpose: the account token, not the stored
        // credentials, must decide which player signs in next.
        run.Auth.SignOut(clearCredentials: false);
        await run.Auth.SignInWithPlayerAccountAsync(run.Accounts.AccessToken);

        Assert.Equal(owner, run.Auth.PlayerId);
        Assert.Equal(77, (await run.Cloud.LoadAsync(new HashSet<string> { "d" }))["d"].Value.AsInt());
        // The later run comes up as the owner, so the fallback sign-in replaced the stranger's
        // stored credentials.
        var next = await _rig.StartedRun();
        Assert.Equal(owner, next.Auth.PlayerId);
    }

    [Fact]
    public async Task Signing_in_with_an_unlinked_account_makes_one_linked_player_and_keeps_it()
    {
        var run = await _rig.StartedRun();
        await run.Accounts.CreateAccountAsync("Rosa", Password);

        // No player is signed in and the account has none yet, so this call creates the player and
        // links it in one step.
        await run.Auth.SignInWithPlayerAccountAsync(run.Accounts.AccessToken);
        var id = run.Auth.PlayerId;
        Assert.True(run.Auth.PlayerInfo!.HasIdentity(IdentityTypes.PlayerAccount));

        // With the credentials gone, only the account can lead back to the same player.
        run.Auth.SignOut(clearCredentials: true);
        await run.Accounts.SignInWithCredentialsAsync("Rosa", Password);
        await run.Auth.SignInWithPlayerAccountAsync(run.Accounts.AccessToken);
        Assert.Equal(id, run.Auth.PlayerId);
    }

    [Fact]
    public async Task A_player_with_an_account_cannot_link_a_second_one()
    {
        var run = await AnonymousWithAccountToken();
        await run.Auth.LinkWithPlayerAccountAsync(run.Accounts.AccessToken);
        // Creating a second account makes AccessToken refer to it. That account is linked to
        // nobody, so the refusal comes from the player's existing link, hence PlayerAlreadyLinked
        // and not AccountAlreadyLinked.
        await run.Accounts.CreateAccountAsync("Other", Password);

        var e = await Assert.ThrowsAsync<AuthenticationException>(() => run.Auth.LinkWithPlayerAccountAsync(run.Accounts.AccessToken));
        Assert.Equal(AuthenticationErrorCodes.PlayerAlreadyLinked, e.ErrorCode);
    }

    [Fact]
    public async Task Linking_with_no_player_signed_in_fails()
    {
        // StartedRun signs nobody in on a fresh rig. The account and its token are in order, so
        // the missing player is the only cause of failure.
        var run = await _rig.StartedRun();
        await run.Accounts.CreateAccountAsync("Rosa", Password);

        var e = await Assert.ThrowsAsync<AuthenticationException>(() => run.Auth.LinkWithPlayerAccountAsync(run.Accounts.AccessToken));
        Assert.Equal(AuthenticationErrorCodes.NotSignedIn, e.ErrorCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("made-up-token")]
    [InlineData("expired")]
    public async Task Unknown_empty_or_expired_tokens_are_refused(string kind)
    {
        var run = await AnonymousWithAccountToken();
        var token = run.Accounts.AccessToken;
        // For "expired" the real token is kept and the clock moves 3601 seconds, past its life;
        // for the other cases the text itself is the token.
        if (kind == "expired") _rig.Clock.Now += TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1);
        else token = kind;

        var link = await Assert.ThrowsAsync<AuthenticationException>(() => run.Auth.LinkWithPlayerAccountAsync(token));
        // Signing in must refuse the same token as linking does, with the same code, although a
        // player is still signed in.
        var signIn = await Assert.ThrowsAsync<AuthenticationException>(() => run.Auth.SignInWithPlayerAccountAsync(token));

        Assert.Equal(AuthenticationErrorCodes.InvalidToken, link.ErrorCode);
        Assert.Equal(AuthenticationErrorCodes.InvalidToken, signIn.ErrorCode);
        Assert.Empty(run.Auth.PlayerInfo!.Identities);
    }
}
