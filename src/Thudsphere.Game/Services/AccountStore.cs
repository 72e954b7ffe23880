/*
 * Creates and checks player accounts and turns them into access tokens, on a SQLite connection the
 * caller supplies. Create and Verify both yield an account id, IssueToken exchanges an id for a
 * token, and AccountOf leads from a token back to the id. The two token methods work inside the
 * caller's transaction and leave the commit to it. Refusals are thrown as AuthenticationException
 * with a code and a message.
 */
using Microsoft.Data.Sqlite;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>Store work on player accounts and their access tokens; passwords and tokens are kept only as hashes.</summary>
internal static class AccountStore
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 20;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    /// <summary>
    /// One text for both cases, so the answer does not reveal whether the name exists.
    /// </summary>
    public const string WrongCredentials = "Wrong account name or password.";
    public const string NameTaken = "That account name is taken.";
    public static readonly string BadName = $"Account names have {MinNameLength} to {MaxNameLength} letters, digits, '.', '-' or '_'.";
    public static readonly string BadPassword = $"Passwords have {MinPasswordLength} to {MaxPasswordLength} characters.";

    // Hashed against when the name is unknown, so a wrong name costs as long as a wrong password.
    private static readonly byte[] DecoySalt = Secrets.NewSalt();

    /// <summary>
    /// Both limits are inclusive: names of 3 and 20 characters pass, 2 and 21 fail. Names are
    /// restricted to ASCII, while a password is checked for length only.
    /// </summary>
    public static void Validate(string name, ReadOnlySpan<char> password)
    {
        if (name.Length is < MinNameLength or > MaxNameLength) throw new AuthenticationException(AuthenticationErrorCodes.InvalidAccountName, BadName);
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_'))
                throw new AuthenticationException(AuthenticationErrorCodes.InvalidAccountName, BadName);
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
            throw new AuthenticationException(AuthenticationErrorCodes.InvalidPassword, BadPassword);
    }

    /// <summary>A new account; the slow hashing runs before the write lock is taken.</summary>
    public static string Create(SqliteConnection c, string name, ReadOnlySpan<char> password, int iterations, long now)
    {
        // Comes first so that unusable input costs no hashing.
        Validate(name, password);
        var salt = Secrets.NewSalt();
        var hash = Secrets.HashPassword(password, salt, iterations);
        var id = Secrets.NewId();
        // The name check and the insert share one write transaction, so two simultaneous requests
        // for the same name cannot both find it free. Throwing before Commit disposes the
        // transaction and rolls it back.
        using var tx = ServiceDatabase.BeginWrite(c);
        using (var taken = ServiceDatabase.Command(c, tx, "SELECT 1 FROM accounts WHERE name = $name;", ("$name", name)))
            if (taken.ExecuteScalar() is not null) throw new AuthenticationException(AuthenticationErrorCodes.AccountNameTaken, NameTaken);
        using (var cmd = ServiceDatabase.Command(c, tx,
                   "INSERT INTO accounts (id, name, password_hash, salt, iterations, created_at) VALUES ($id, $name, $hash, $salt, $iter, $now);",
                   ("$id", id), ("$name", name), ("$hash", hash), ("$salt", salt), ("$iter", iterations), ("$now", now)))
            cmd.ExecuteNonQuery();
        tx.Commit();
        return id;
    }

    /// <summary>The account id when the name and password match; a stored hash weaker than asked for is renewed.</summary>
    public static string Verify(SqliteConnection c, string name, ReadOnlySpan<char> password, int iterations)
    {
        string? id = null;
        // These values remain when no row is found, so the comparison below still has a salt, a
        // hash and an iteration count to work through.
        byte[] hash = new byte[Secrets.PasswordHashBytes], salt = DecoySalt;
        int stored = iterations;
        using (var cmd = ServiceDatabase.Command(c, null, "SELECT id, password_hash, salt, iterations FROM accounts WHERE name = $name;", ("$name", name)))
        using (var r = cmd.ExecuteReader())
            if (r.Read())
            {
                id = r.GetString(0);
                hash = (byte[])r[1];
                salt = (byte[])r[2];
                stored = r.GetInt32(3);
            }
        // The order matters: with the id test first, && would skip the slow hashing for unknown
        // names and the reply time would give them away. The id test then refuses an unknown name
        // whatever the comparison said.
        bool ok = Secrets.PasswordMatches(password, salt, stored, hash) && id is not null;
        if (!ok) throw new AuthenticationException(AuthenticationErrorCodes.InvalidCredentials, WrongCredentials);
        // Renewal is possible only here, where the plain password is at hand and known to be
        // right. If 100,000 iterations were stored and 200,000 are asked for, the row gets a new
        // salt, hash and count; an equal or higher count is left alone.
        if (stored < iterations)
        {
            var newSalt = Secrets.NewSalt();
            using var up = ServiceDatabase.Command(c, null, "UPDATE accounts SET password_hash = $hash, salt = $salt, iterations = $iter WHERE id = $id;",
                ("$hash", Secrets.HashPassword(password, newSalt, iterations)), ("$salt", newSalt), ("$iter", iterations), ("$id", id));
            up.ExecuteNonQuery();
        }
        return id!;
    }

    /// <summary>A new access token for the account, valid until <paramref name="expiresAt"/>; expired ones are swept.</summary>
    public static string IssueToken(SqliteConnection c, SqliteTransaction tx, string accountId, long now, long expiresAt)
    {
        // Sweeps the expired tokens of all accounts, not just this one. The <= is the exact
        // opposite of the > in AccountOf: a token expiring at 1000 is live at 999 and dead at
        // 1000.
        using (var sweep = ServiceDatabase.Command(c, tx, "DELETE FROM access_tokens WHERE expires_at <= $now;", ("$now", now)))
            sweep.ExecuteNonQuery();
        var token = Secrets.NewSecret();
        using var cmd = ServiceDatabase.Command(c, tx,
            "INSERT INTO access_tokens (token_hash, account_id, created_at, expires_at) VALUES ($hash, $account, $now, $expires);",
            ("$hash", Secrets.HashSecret(token)), ("$account", accountId), ("$now", now), ("$expires", expiresAt));
        cmd.ExecuteNonQuery();
        // The only moment the token exists in plain form, since the table holds just its hash; the
        // caller must pass it on now.
        return token;
    }

    /// <summary>The account behind a live token.</summary>
    public static string AccountOf(SqliteConnection c, SqliteTransaction tx, string token, long now)
    {
        // Hashes the token the same way as IssueToken to find its row. Expiry is tested in the
        // query, so a token not yet swept is refused as well.
        using var cmd = ServiceDatabase.Command(c, tx, "SELECT account_id FROM access_tokens WHERE token_hash = $hash AND expires_at > $now;",
            ("$hash", Secrets.HashSecret(token)), ("$now", now));
        // No row gives null, so unknown and expired tokens end in the same error.
        return cmd.ExecuteScalar() as string
               ?? throw new AuthenticationException(AuthenticationErrorCodes.InvalidToken, "The access token is not valid or has expired.");
    }
}
