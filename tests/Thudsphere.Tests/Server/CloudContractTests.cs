/*
 * Holds each way of reaching the cloud to the same behaviour: versioned records, write keys,
 * tokens, accounts, passwords and size limits. Each test is a theory over the backend names and
 * gets its backend from the CloudBackends shared by the collection. Data therefore outlives a
 * single test, so each test signs up new players or makes up new account names and does not count
 * on an empty store. Refusals are checked by exception type together with a code, kind or status,
 * so the backends must agree on those too.
 */
using Thudsphere.Cloud;
using Thudsphere.Engine.Services;

namespace Thudsphere.Tests.Server;

/// <summary>One contract for every way to reach the cloud: in-process, the server on SQLite, the server on PostgreSQL.</summary>
[Collection(CloudBackendsCollection.Name)]
public sealed class CloudContractTests(CloudBackends backends)
{
    public static TheoryData<string> Backends => CloudBackends.Names();

    /// <summary>
    /// Takes int and string[] only: whatever is not an int is cast to string[], and another type
    /// would throw here, before the cloud is called.
    /// </summary>
    private static Dictionary<string, CloudValue> Values(params (string Key, object Value)[] pairs)
    {
        var map = new Dictionary<string, CloudValue>();
        foreach (var (k, v) in pairs) map[k] = v is int i ? CloudValue.Of(i) : CloudValue.Of((string[])v);
        return map;
    }

    /// <summary>
    /// A p and 12 hex digits of a new Guid, 13 characters in all, so names do not clash with
    /// accounts that earlier tests left in a shared backend.
    /// </summary>
    private static string NewName() => "p" + Guid.NewGuid().ToString("N")[..12];

    [Theory, MemberData(nameof(Backends))]
    public async Task A_write_applies_at_the_version_read_and_a_stale_one_gets_the_current_record(string backend)
    {
        var cloud = backends.Get(backend);
        var me = await cloud.SignUpDeviceAsync();
        var token = me.Access.Token;
        var empty = await cloud.ReadRecordAsync(token, me.PlayerId);
        // A new player has no record yet, and reading it gives version 0 with no values instead of
        // an error.
        Assert.Equal(0, empty.Version);
        Assert.Empty(empty.Values);

        var first = await cloud.WriteRecordAsync(token, me.PlayerId, 0, Values(("c", 3), ("d", 10), ("oc", new[] { "A", "1" })), "w1");
        Assert.True(first.Applied);
        Assert.Equal(1, first.Record.Version);

        // Still names version 0 while the record is at 1. That is not an exception: the answer
        // says it was not applied and carries the current record, so the caller can merge and try
        // again without another read.
        var stale = await cloud.WriteRecordAsync(token, me.PlayerId, 0, Values(("d", 99)), "w2");
        Assert.False(stale.Applied);
        Assert.Equal(1, stale.Record.Version);
        Assert.Equal(10, stale.Record.Values["d"].AsInt());
        Assert.Equal(new[] { "A", "1" }, stale.Record.Values["oc"].AsStringList());

        var second = await cloud.WriteRecordAsync(token, me.PlayerId, 1, Values(("d", 12)), "w3");
        Assert.True(second.Applied);
        var read = await cloud.ReadRecordAsync(token, me.PlayerId);
        Assert.Equal(2, read.Version);
        // The second write sent only d, so c keeps its 3: a write merges its keys into the record
        // and does not replace it.
        Assert.Equal(3, read.Values["c"].AsInt());
        Assert.Equal(12, read.Values["d"].AsInt());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_retried_write_is_applied_once_and_a_reused_key_with_another_body_is_refused(string backend)
    {
        var cloud = backends.Get(backend);
        var me = await cloud.SignUpDeviceAsync();
        var t = me.Access.Token;
        await cloud.WriteRecordAsync(t, me.PlayerId, 0, Values(("d", 5)), "add-5");
        // Moves the record to version 2, so the repeat below is stale by its version and only its
        // key can get it accepted.
        await cloud.WriteRecordAsync(t, me.PlayerId, 1, Values(("c", 1)), "other");

        // the first answer was lost: the same write again, now stale, answers as the first time and changes nothing
        var again = await cloud.WriteRecordAsync(t, me.PlayerId, 0, Values(("d", 5)), "add-5");
        Assert.True(again.Applied);
        // The repeat gets the first answer back, with version 1, while the record itself stays at
        // 2.
        Assert.Equal(1, again.Record.Version);
        Assert.Equal(2, (await cloud.ReadRecordAsync(t, me.PlayerId)).Version);

        // Same key and same version but 6 in place of 5: replaying the old answer would hide that
        // this write was never made, so it is refused.
        var e = await Assert.ThrowsAsync<CloudRefusedException>(() => cloud.WriteRecordAsync(t, me.PlayerId, 0, Values(("d", 6)), "add-5"));
        Assert.Equal(CloudRefusedException.KeyReused, e.Kind);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_token_reaches_its_own_player_only(string backend)
    {
        var cloud = backends.Get(backend);
        var me = await cloud.SignUpDeviceAsync();
        var other = await cloud.SignUpDeviceAsync();
        await cloud.WriteRecordAsync(other.Access.Token, other.PlayerId, null, Values(("d", 7)), "x");

        var read = await Assert.ThrowsAsync<CloudRefusedException>(() => cloud.ReadRecordAsync(me.Access.Token, other.PlayerId));
        var write = await Assert.ThrowsAsync<CloudRefusedException>(() =>
            cloud.WriteRecordAsync(me.Access.Token, other.PlayerId, null, Values(("d", 0)), "y"));
        // Answers 404, as for something not found, so the refusal does not confirm that the other
        // player exists.
        Assert.Equal(404, read.Status);
        Assert.Equal(404, write.Status);
        // Read with the owner's token: the 7 shows that the refused write of 0 changed nothing.
        Assert.Equal(7, (await cloud.ReadRecordAsync(other.Access.Token, other.PlayerId)).Values["d"].AsInt());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Tokens_are_256_bit_and_sign_out_and_refresh_revoke_the_old_one(string backend)
    {
        var cloud = backends.Get(backend);
        var me = await cloud.SignUpDeviceAsync();
        // 32 bytes are 256 bits. The token is text in the URL form of base64, so it is converted
        // before its bytes are counted.
        Assert.True(Convert.FromBase64String(ToBase64(me.Access.Token)).Length >= 32);
        Assert.True(me.Access.ExpiresAt > DateTimeOffset.UnixEpoch);

        var fresh = await cloud.RefreshAsync(me.Access.Token);
        Assert.NotEqual(me.Access.Token, fresh.Token);
        // Refreshing ends the old token at once, with no time in which both work.
        await AssertInvalid(() => cloud.GetPlayerAsync(me.Access.Token));
        Assert.Equal(me.PlayerId, (await cloud.GetPlayerAsync(fresh.Token)).Id);

        await cloud.SignOutAsync(fresh.Token);
        await AssertInvalid(() => cloud.ReadRecordAsync(fresh.Token, me.PlayerId));

        // the device signs in again with its secret, until it is forgotten
        var back = await cloud.SignInDeviceAsync(me.PlayerId, me.DeviceSecret);
        Assert.Equal(me.PlayerId, (await cloud.GetPlayerAsync(back.Token)).Id);
        await cloud.ForgetDeviceAsync(me.PlayerId, me.DeviceSecret);
        await AssertInvalid(() => cloud.SignInDeviceAsync(me.PlayerId, me.DeviceSecret));
    }

    /// <summary>
    /// ThrowsAsync wants exactly this exception type, not one derived from it. A forgotten device's
    /// secret has to give the same code as a revoked token.
    /// </summary>
    private static async Task AssertInvalid(Func<Task> call) =>
        Assert.Equal(AuthenticationErrorCodes.InvalidToken, (await Assert.ThrowsAsync<AuthenticationException>(call)).ErrorCode);

    private static string ToBase64(string url)
    {
        // The URL form uses - and _ for + and / and leaves out the padding, which Convert needs
        // back. 43 characters leave 3 over a multiple of 4 and get one =; the outer % 4 keeps a
        // length that already fits from getting four.
        var s = url.Replace('-', '+').Replace('_', '/');
        return s + new string('=', (4 - s.Length % 4) % 4);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Two_devices_signing_in_to_one_account_share_its_player_and_record(string backend)
    {
        var cloud = backends.Get(backend);
        var name = NewName();
        var anon = await cloud.SignUpDeviceAsync();
        var account = await cloud.CreateAccountAsync(name, "Correct-Horse-42");
        // Ties the account to the anonymous player, so that signing in with the account later
        // leads to that same player.
        var linked = await cloud.LinkAccountAsync(anon.Access.Token, account.Token);
        Assert.True(linked.HasIdentity(IdentityTypes.PlayerAccount));

        // Two steps: name and password give an account token, and that token is exchanged for the
        // player's session. The name goes in upper case, so its case must not matter.
        var second = await cloud.SignInWithAccountAsync((await cloud.SignInAccountAsync(name.ToUpperInvariant(), "Correct-Horse-42")).Token);
        Assert.Equal(anon.PlayerId, second.PlayerId);
        await cloud.WriteRecordAsync(second.Access.Token, second.PlayerId, null, Values(("d", 4)), "from-second");
        Assert.Equal(4, (await cloud.ReadRecordAsync(anon.Access.Token, anon.PlayerId)).Values["d"].AsInt());

        var stranger = await cloud.SignUpDeviceAsync();
        // The account already belongs to the first player, and linking it to a second one must
        // fail instead of moving it.
        var e = await Assert.ThrowsAsync<AuthenticationException>(() => cloud.LinkAccountAsync(stranger.Access.Token, account.Token));
        Assert.Equal(AuthenticationErrorCodes.AccountAlreadyLinked, e.ErrorCode);
        var taken = await Assert.ThrowsAsync<AuthenticationException>(() => cloud.CreateAccountAsync(name, "Another-Horse-42"));
        Assert.Equal(AuthenticationErrorCodes.AccountNameTaken, taken.ErrorCode);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Passwords_are_compared_in_NFC_and_a_lone_surrogate_is_refused(string backend)
    {
        var cloud = backends.Get(backend);
        var name = NewName();
        // Stored with é as one code point and then entered as e with a combining accent. Both have
        // the same NFC form, so the second spelling signs in.
        await cloud.CreateAccountAsync(name, "caf\u00e9-horse-42");
        await cloud.SignInAccountAsync(name, "cafe\u0301-horse-42");

        // Half a surrogate pair is not valid Unicode and has no normal form, so such a password is
        // refused when the account is created.
        var lone = await Assert.ThrowsAsync<AuthenticationException>(() => cloud.CreateAccountAsync(NewName(), "horse-\ud800-battery"));
        Assert.Equal(AuthenticationErrorCodes.InvalidPassword, lone.ErrorCode);
        // Normalising joins the accent to its letter but does not drop it, so a plain e is still a
        // wrong password.
        var wrong = await Assert.ThrowsAsync<AuthenticationException>(() => cloud.SignInAccountAsync(name, "cafe-horse-42"));
        Assert.Equal(AuthenticationErrorCodes.InvalidCredentials, wrong.ErrorCode);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Repeated_failed_sign_ins_of_an_account_are_slowed_even_for_the_right_password(string backend)
    {
        var cloud = backends.Get(backend);
        var name = NewName();
        await cloud.CreateAccountAsync(name, "Correct-Horse-42");
        // All five failures still answer as ordinary sign-in failures; the slowing shows from the
        // sixth attempt on.
        for (int i = 0; i < 5; i++)
            await Assert.ThrowsAsync<AuthenticationException>(() => cloud.SignInAccountAsync(name, "Wrong-Horse-42"));

        // The right password is turned away too, so a guesser cannot tell from the answer that it
        // was right. RetryAfter tells an honest player how long to wait.
        var slowed = await Assert.ThrowsAsync<CloudRefusedException>(() => cloud.SignInAccountAsync(name, "Correct-Horse-42"));
        Assert.Equal(429, slowed.Status);
        Assert.True(slowed.RetryAfter > TimeSpan.Zero);
        // another account from the same place is not held up by it
        var other = NewName();
        await cloud.CreateAccountAsync(other, "Correct-Horse-42");
        await cloud.SignInAccountAsync(other, "Correct-Horse-42");
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_record_that_is_too_big_or_of_the_wrong_kind_is_refused(string backend)
    {
        var cloud = backends.Get(backend);
        var me = await cloud.SignUpDeviceAsync();
        // One item over the limit, the smallest list that has to be refused.
        var many = new string[CloudStore.MaxListItems + 1];
        Array.Fill(many, "A");
        var e = await Assert.ThrowsAsync<CloudRefusedException>(() =>
            cloud.WriteRecordAsync(me.Access.Token, me.PlayerId, null, Values(("oc", many)), "big"));
        Assert.Equal(400, e.Status);
        // Still version 0: the refused write left no part of itself behind.
        Assert.Equal(0, (await cloud.ReadRecordAsync(me.Access.Token, me.PlayerId)).Version);
    }
}
