/*
 * Checks named accounts: creating them, signing in with a password, the rules for names and
 * passwords, and what reaches the disk. The tests go through run.Accounts and judge the result by
 * AccessToken, which is empty until an account is signed in. Where the stored form matters they
 * bypass the service, searching the raw store bytes or reading the iteration count with SQL. The
 * rig hashes with few iterations to keep the tests quick, so the product's own setting is checked
 * separately.
 */
using Microsoft.Data.Sqlite;
using Thudsphere.Engine.Services;
using Thudsphere.Game.Services;

namespace Thudsphere.Tests.Services;

public sealed class PlayerAccountServiceTests : IDisposable
{
    private const string Password = "Correct-Horse-42";
    private readonly ServiceRig _rig = new();
    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Reads the hash cost of an account through a connection of its own. If no row matches,
    /// ExecuteScalar gives null and Convert turns that into 0, so a comparison with the expected
    /// count fails rather than passes.
    /// </summary>
    private int StoredIterations(string name)
    {
        using var c = new SqliteConnection($"Data Source={_rig.DatabasePath}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT iterations FROM accounts WHERE name = $n;";
        cmd.Parameters.AddWithValue("$n", name);
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_product_hashes_passwords_with_at_least_600000_rounds()
    {
        Assert.True(ServiceSettings.DefaultPasswordIterations >= 600_000);
        Assert.Equal(ServiceSettings.DefaultPasswordIterations, new ServiceSettings { DataDir = "." }.PasswordIterations);
    }

    [Fact]
    public async Task Creating_an_account_yields_a_token_and_stores_neither_the_password_nor_the_token()
    {
        var run = await _rig.StartedRun();
        Assert.Equal("", run.Accounts.AccessToken);

        await run.Accounts.CreateAccountAsync("Rosa", Password);

        Assert.True(run.Accounts.AccessToken.Length >= 40);
        var bytes = _rig.StoreBytes();
        // Finding the name shows that the search does reach the account's row, which gives the two
        // negative checks below their weight.
        Assert.True(ServiceRig.Contains(bytes, "Rosa"));
        Assert.False(ServiceRig.Contains(bytes, Password));
        Assert.False(ServiceRig.Contains(bytes, run.Accounts.AccessToken));
        Assert.Equal(ServiceRig.TestIterations, StoredIterations("Rosa"));
        // The log is searched as well, since a secret could leak there without ever touching the
        // store.
        Assert.DoesNotContain(_rig.LogLines.Entries, e => e.Message.Contains(Password) || e.Message.Contains(run.Accounts.AccessToken));
    }

    /// <summary>
    /// The cases are a wrong password, an unknown name and an empty password. All must give the
    /// same code and message, so the answer does not tell whether a name exists.
    /// </summary>
    [Theory]
    [InlineData("Rosa", "Wrong-Horse-42")]
    [InlineData("Nobody", Password)]
    [InlineData("Rosa", "")]
    public async Task A_wrong_name_or_password_is_refused_alike(string name, string password)
    {
        var run = await _rig.StartedRun();
        await run.Accounts.CreateAccountAsync("Rosa", Password);
        var before = run.Accounts.AccessToken;

        var e = await Assert.ThrowsAsync<AuthenticationException>(() => run.Accounts.SignInWithCredentialsAsync(name, password));

        Assert.Equal(AuthenticationErrorCodes.InvalidCredentials, e.ErrorCode);
        Assert.Equal("Wrong account name or password.", e.Message);
        // A failed attempt must not disturb the account already signed in on this run.
        Assert.Equal(before, run.Accounts.AccessToken);
    }

    [Fact]
    public async Task The_right_password_signs_in_on_a_later_run_with_any_case_of_the_name()
    {
        var run = await _rig.StartedRun();
        await run.Accounts.CreateAccountAsync("Rosa", Password);

        var next = await _rig.StartedRun();
        await next.Accounts.SignInWithCredentialsAsync("rOSA", Password);
        Assert.NotEqual("", next.Accounts.AccessToken);
    }

    /// <summary>
    /// "ROSA" collides with "Rosa" because names are compared without regard to case. The malformed
    /// ones are too short at 2 characters, contain a space, or are too long at 21.
    /// </summary>
    [Theory]
    [InlineData("Rosa", AuthenticationErrorCodes.AccountNameTaken)]
    [InlineData("ROSA", AuthenticationErrorCodes.AccountNameTaken)]
    [InlineData("ab", AuthenticationErrorCodes.InvalidAccountName)]
    [InlineData("has space", AuthenticationErrorCodes.InvalidAccountName)]
    [InlineData("abcdefghijklmnopqrstu", AuthenticationErrorCodes.InvalidAccountName)]
    public async Task Account_names_must_be_free_and_well_formed(string name, int code)
    {
        var run = await _rig.StartedRun();
        await run.Accounts.CreateAccountAsync("Rosa", Password);

        var e = await Assert.ThrowsAsync<AuthenticationException>(() => run.Accounts.CreateAccountAsync(name, Password));
        Assert.Equal(code, e.ErrorCode);
    }

    [Fact]
    public async Task Short_passwords_are_refused()
    {
        var run = await _rig.StartedRun();
        var e = await Assert.ThrowsAsync<AuthenticationException>(() => run.Accounts.CreateAccountAsync("Rosa", "short"));
        Assert.Equal(AuthenticationErrorCodes.InvalidPassword, e.ErrorCode);
    }

    [Fact]
    public async Task A_hash_weaker_than_the_setting_is_renewed_at_the_next_sign_in()
    {
        var run = await _rig.StartedRun(iterations: 1000);
        await run.Accounts.CreateAccountAsync("Rosa", Password);

        var stronger = await _rig.StartedRun(iterations: 2000);
        // A hash cannot be strengthened without the password, and a sign-in is when the service
        // has it; the stored count goes from 1000 to 2000 here.
        await stronger.Accounts.SignInWithCredentialsAsync("Rosa", Password);
        Assert.Equal(2000, StoredIterations("Rosa"));

        // The renewed hash must still accept the right password and refuse a wrong one.
        await stronger.Accounts.SignInWithCredentialsAsync("Rosa", Password);
        await Assert.ThrowsAsync<AuthenticationException>(() => stronger.Accounts.SignInWithCredentialsAsync("Rosa", "Wrong-Horse-42"));
    }
}
