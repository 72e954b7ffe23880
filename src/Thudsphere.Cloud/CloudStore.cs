/*
 * Signs devices and accounts in, lists open rooms under codes, and keeps each player's versioned
 * record, all as SQL on the database it is given. A caller first gets a device grant or an account
 * token, then passes the player token to the other calls, which turn it into a player through
 * PlayerOf or OwnPlayer. Changes run inside a WriteAsync delegate that receives the connection and
 * transaction and hands both to the private helpers. Failed sign-ins and wrong room codes share
 * the table sign_in_failures, kept apart by a prefix on the subject. Record writes are made
 * repeatable by an idempotency key and ordered by a version number.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Thudsphere.Engine.Services;

namespace Thudsphere.Cloud;

/// <summary>
/// The cloud's domain on its database: players and their devices, player accounts, tokens (only their hashes are
/// kept, each with an expiry) and each player's versioned record. Holds no state of its own, so any number of
/// instances can share one database.
/// </summary>
public sealed class CloudStore(CloudDatabase db, CloudSettings settings) : ICloudBackend
{
    /// <summary>
    /// CheckRecord applies these limits to one write. Keys already stored but not named in that
    /// write are left as they are.
    /// </summary>
    public const int MaxKeyLength = 64;
    public const int MaxKeys = 16;
    public const int MaxListItems = 64;
    public const int MaxListItemLength = 64;

    /// <summary>
    /// These numbers are stored in cloud_items.kind and also go into RequestHash. Changing one
    /// would make Decode misread existing rows, and a retry of an earlier write would look like a
    /// different one.
    /// </summary>
    private const int IntegerKind = 0;
    private const int StringListKind = 1;

    /// <summary>Where a sign-in comes from, for slowing failed sign-ins per address; in-process it is this machine.</summary>
    public string Address { get; init; } = "local";

    public CloudDatabase Database => db;

    /// <summary>
    /// Times are stored and compared in SQL as whole milliseconds since the Unix epoch, in UTC.
    /// Reading them through the settings' clock lets a test move expiry and waiting times.
    /// </summary>
    private long Now() => settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- players and devices -------------------------------------------------------------------

    public async Task<DeviceGrant> SignUpDeviceAsync(CancellationToken ct = default)
    {
        long now = Now();
        var id = Secrets.NewId();
        // The player and its first device are inserted with the same transaction, and the returned
        // grant already holds a player token, so no separate sign-in is needed after this.
        return await db.WriteAsync(async (c, tx, ct) =>
        {
            await CloudDatabase.ExecAsync(c, tx, "INSERT INTO players (id, created_at) VALUES (@id, @now);", ct, ("@id", id), ("@now", now));
            return await NewDevice(c, tx, id, now, ct);
        }, ct);
    }

    public async Task<PlayerToken> SignInDeviceAsync(string playerId, string deviceSecret, CancellationToken ct = default)
    {
        long now = Now();
        var hash = Secrets.HashSecret(deviceSecret ?? "");
        return await db.WriteAsync(async (c, tx, ct) =>
        {
            // The secret's hash alone finds the session; the player id is then only compared with
            // its owner. An unknown secret and a secret of another player therefore end in the
            // same error.
            var owner = await CloudDatabase.ScalarAsync(c, tx, "SELECT player_id FROM sessions WHERE secret_hash = @hash;", ct, ("@hash", hash)) as string;
            if (owner is null || !Secrets.SameText(owner, playerId ?? ""))
                throw new AuthenticationException(AuthenticationErrorCodes.InvalidToken, "This device is not signed in to that player any more.");
            // The secret is not used up: the session stays, and each successful call issues one
            // more player token beside those still running.
            await CloudDatabase.ExecAsync(c, tx, "UPDATE sessions SET last_used_at = @now WHERE secret_hash = @hash;", ct, ("@now", now), ("@hash", hash));
            return await IssuePlayerToken(c, tx, owner, now, ct);
        }, ct);
    }

    public async Task ForgetDeviceAsync(string playerId, string deviceSecret, CancellationToken ct = default)
    {
        var hash = Secrets.HashSecret(deviceSecret ?? "");
        await db.WriteAsync(async (c, tx, ct) =>
        {
            // Both the secret and the player must match. When no row does, nothing is deleted and
            // the call still succeeds, so forgetting a device twice is no error. Player tokens are
            // separate rows and run on until they expire or are signed out.
            await CloudDatabase.ExecAsync(c, tx, "DELETE FROM sessions WHERE secret_hash = @hash AND player_id = @player;", ct,
                ("@hash", hash), ("@player", playerId ?? ""));
            // The delegate has to return something; the value is not used.
            return 0;
        }, ct);
    }

    /// <summary>
    /// The table gets only the hash, so the returned grant is the one chance to hand out the secret
    /// itself. The caller must have the player's row in place and pass its own transaction.
    /// </summary>
    private async Task<DeviceGrant> NewDevice(DbConnection c, DbTransaction tx, string playerId, long now, CancellationToken ct)
    {
        var secret = Secrets.NewSecret();
        await CloudDatabase.ExecAsync(c, tx,
            "INSERT INTO sessions (secret_hash, player_id, created_at, last_used_at) VALUES (@hash, @player, @now, @now);", ct,
            ("@hash", Secrets.HashSecret(secret)), ("@player", playerId), ("@now", now));
        return new DeviceGrant(playerId, secret, await IssuePlayerToken(c, tx, playerId, now, ct));
    }

    private async Task<PlayerToken> IssuePlayerToken(DbConnection c, DbTransaction tx, string playerId, long now, CancellationToken ct)
    {
        var token = Secrets.NewSecret();
        // With the default of one hour, a token issued at 1,000,000 expires at 4,600,000. PlayerOf
        // asks for an expiry greater than now, so at exactly 4,600,000 the token is already
        // refused.
        long expires = now + (long)settings.PlayerTokenLifetime.TotalMilliseconds;
        await CloudDatabase.ExecAsync(c, tx,
            "INSERT INTO player_tokens (token_hash, player_id, created_at, expires_at) VALUES (@hash, @player, @now, @expires);", ct,
            ("@hash", Secrets.HashSecret(token)), ("@player", playerId), ("@now", now), ("@expires", expires));
        return new PlayerToken(token, DateTimeOffset.FromUnixTimeMilliseconds(expires));
    }

    /// <summary>The player behind a live token.</summary>
    private static async Task<string> PlayerOf(DbConnection c, DbTransaction? tx, string token, long now, CancellationToken ct) =>
        await CloudDatabase.ScalarAsync(c, tx, "SELECT player_id FROM player_tokens WHERE token_hash = @hash AND expires_at > @now;", ct,
            ("@hash", Secrets.HashSecret(token ?? "")), ("@now", now)) as string
        ?? throw new AuthenticationException(AuthenticationErrorCodes.InvalidToken, "The access token is not valid or has expired.");

    /// <summary>The token's player when it is the one named; any other player is as unknown as one that does not exist.</summary>
    private static async Task<string> OwnPlayer(DbConnection c, DbTransaction? tx, string token, string playerId, long now, CancellationToken ct)
    {
        var owner = await PlayerOf(c, tx, token, now, ct);
        // PlayerOf has already refused a dead token, so this point is reached only with a live
        // one. A live token that names someone else gets the same 404 whether or not that player
        // exists.
        if (!Secrets.SameText(owner, playerId ?? "")) throw new CloudRefusedException(CloudRefusedException.NotFound, 404, "No such player.");
        return owner;
    }

    public async Task<PlayerInfo> GetPlayerAsync(string token, CancellationToken ct = default)
    {
        await using var c = await db.ConnectAsync(ct);
        // The player comes from the token, so the caller names none. These are plain reads on one
        // connection, without a transaction.
        var player = await PlayerOf(c, null, token, Now(), ct);
        return await LoadPlayer(c, null, player, ct);
    }

    private static async Task<PlayerInfo> LoadPlayer(DbConnection c, DbTransaction? tx, string playerId, CancellationToken ct)
    {
        // No row gives null here. A token can still be live while its player's row is gone, and
        // that is reported as not signed in.
        var created = await CloudDatabase.ScalarAsync(c, tx, "SELECT created_at FROM players WHERE id = @id;", ct, ("@id", playerId))
                      ?? throw new AuthenticationException(AuthenticationErrorCodes.NotSignedIn, "The signed-in player no longer exists.");
        var identities = new List<PlayerIdentity>();
        // Sorting by type after the time keeps the order stable when two identities were linked in
        // the same millisecond.
        await using (var cmd = CloudDatabase.Command(c, tx,
                         "SELECT type_id, user_id FROM identities WHERE player_id = @id ORDER BY created_at, type_id;", ("@id", playerId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) identities.Add(new PlayerIdentity(r.GetString(0), r.GetString(1)));
        // The scalar arrives as an object whose integer type is the driver's choice; Convert
        // accepts any of them, where a direct cast to long would fail on a boxed int.
        return new PlayerInfo(playerId, DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(created, CultureInfo.InvariantCulture)), identities);
    }

    public async Task<PlayerToken> RefreshAsync(string token, CancellationToken ct = default)
    {
        long now = Now();
        return await db.WriteAsync(async (c, tx, ct) =>
        {
            var player = await PlayerOf(c, tx, token, now, ct);
            // A refresh replaces the token: the old one stops working once this transaction is
            // committed. The player has to be looked up first, because that lookup needs the row
            // deleted here.
            await CloudDatabase.ExecAsync(c, tx, "DELETE FROM player_tokens WHERE token_hash = @hash;", ct, ("@hash", Secrets.HashSecret(token)));
            // This sweeps the expired tokens of all players, not just this one. The test is the
            // exact opposite of the one in PlayerOf, so no token that would still be accepted is
            // removed.
            await CloudDatabase.ExecAsync(c, tx, "DELETE FROM player_tokens WHERE expires_at <= @now;", ct, ("@now", now));
            return await IssuePlayerToken(c, tx, player, now, ct);
        }, ct);
    }

    public async Task SignOutAsync(string token, CancellationToken ct = default)
    {
        var hash = Secrets.HashSecret(token ?? "");
        await db.WriteAsync(async (c, tx, ct) =>
        {
            // A token that is unknown or already expired deletes nothing and raises no error. The
            // device session stays, so the device can get a new token with SignInDeviceAsync.
            await CloudDatabase.ExecAsync(c, tx, "DELETE FROM player_tokens WHERE token_hash = @hash;", ct, ("@hash", hash));
            return 0;
        }, ct);
    }

    // ---- accounts ------------------------------------------------------------------------------

    // hashed against when the name is unknown, so a wrong name costs as long as a wrong password
    private static readonly byte[] DecoySalt = Secrets.NewSalt();

    public async Task<AccountToken> CreateAccountAsync(string name, string password, CancellationToken ct = default)
    {
        // Name and password are checked before the costly hashing, so a refused name costs no
        // PBKDF2 rounds. The normalised password is what gets hashed, and SignInAccountAsync must
        // normalise in the same way or no stored hash would match.
        Credentials.CheckName(name ?? "");
        var normal = Credentials.NormalisePassword(password ?? "");
        var salt = Secrets.NewSalt();
        // the slow hashing runs before any lock is taken
        var hash = Secrets.HashPassword(normal, salt, settings.PasswordIterations);
        long now = Now();
        var id = Secrets.NewId();
        try
        {
            return await db.WriteAsync(async (c, tx, ct) =>
            {
                // Both sides are lowered, so "Anna" and "anna" count as one name, while the row
                // keeps the spelling that was given.
                if (await CloudDatabase.ScalarAsync(c, tx, "SELECT 1 FROM accounts WHERE lower(name) = lower(@name);", ct, ("@name", name)) is not null)
                    throw new AuthenticationException(AuthenticationErrorCodes.AccountNameTaken, Credentials.NameTaken);
                // The rounds are stored beside the hash, because signing in must repeat the number
                // used here even after the setting has changed.
                await CloudDatabase.ExecAsync(c, tx,
                    "INSERT INTO accounts (id, name, password_hash, salt, iterations, created_at) VALUES (@id, @name, @hash, @salt, @iter, @now);", ct,
                    ("@id", id), ("@name", name), ("@hash", hash), ("@salt", salt), ("@iter", (long)settings.PasswordIterations), ("@now", now));
                return await IssueAccountToken(c, tx, id, now, ct);
            }, ct);
        }
        catch (DbException e) when (db.IsUniqueViolation(e))
        {
            // Another sign-up can insert the same name after the check above has found it free.
            // The unique index then stops the second insert, and its caller sees the same error as
            // from the check.
            throw new AuthenticationException(AuthenticationErrorCodes.AccountNameTaken, Credentials.NameTaken);
        }
    }

    public async Task<AccountToken> SignInAccountAsync(string name, string password, CancellationToken ct = default)
    {
        name ??= "";
        long now = Now();
        // Lowering the name gives all its spellings one counter. The name need not exist: failures
        // for unknown names are counted too, so the waiting does not tell which accounts are real.
        var subjects = new[] { "account:" + name.ToLowerInvariant(), "address:" + Address };
        await using var c = await db.ConnectAsync(ct);
        // Both checks come before any hashing, so a try made too early costs two small reads and
        // no PBKDF2 rounds. The address has its own, higher allowance.
        await RefuseWhileSlowed(c, subjects[0], settings.FreeSignInFailures, now, ct);
        await RefuseWhileSlowed(c, subjects[1], settings.FreeAddressFailures, now, ct);

        // These values stand when no account has the name. The null id then decides the refusal,
        // while the hashing below still runs with the decoy salt and the current number of rounds.
        string? id = null;
        byte[] hash = new byte[Secrets.PasswordHashBytes], salt = DecoySalt;
        int stored = settings.PasswordIterations;
        await using (var cmd = CloudDatabase.Command(c, null,
                         "SELECT id, password_hash, salt, iterations FROM accounts WHERE lower(name) = lower(@name);", ("@name", name)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct))
            {
                id = r.GetString(0);
                hash = (byte[])r[1];
                salt = (byte[])r[2];
                stored = (int)r.GetInt64(3);
            }
        string normal;
        // A password that breaks the rules is not reported as such here. It becomes an empty text,
        // which the length test below refuses, and it counts as a failure like any wrong password.
        try { normal = Credentials.NormalisePassword(password ?? ""); }
        catch (AuthenticationException) { normal = ""; }
        // The hash comparison must stay first. With the id test in front, && would skip the slow
        // hashing for an unknown name, and the quick answer would show that no such account
        // exists.
        bool ok = Secrets.PasswordMatches(normal, salt, stored, hash) && id is not null && normal.Length > 0;
        // The reading connection is given back before WriteAsync is called, so this call does not
        // hold two at once. The await using disposes it again on leaving, which does no harm.
        await c.DisposeAsync();
        if (!ok)
        {
            // The failures are recorded by a WriteAsync of their own that has finished before the
            // exception is thrown, so the refusal does not undo the count. Account and address are
            // both charged.
            await db.WriteAsync(async (w, tx, ct) =>
            {
                foreach (var subject in subjects) await CountFailure(w, tx, subject, now, ct);
                return 0;
            }, ct);
            throw new AuthenticationException(AuthenticationErrorCodes.InvalidCredentials, Credentials.WrongCredentials);
        }
        // a hash weaker than asked for is renewed while the password is at hand
        byte[]? newSalt = null, newHash = null;
        // A hash stored with 100,000 rounds is renewed when the setting asks for 600,000; one with
        // more rounds than asked for is kept. The new hash is computed here, outside the write
        // transaction, because it is slow.
        if (stored < settings.PasswordIterations)
        {
            newSalt = Secrets.NewSalt();
            newHash = Secrets.HashPassword(normal, newSalt, settings.PasswordIterations);
        }
        return await db.WriteAsync(async (w, tx, ct) =>
        {
            // Only the account's counter is cleared. The address keeps its count, so signing in to
            // one account does not wipe out failures made against others from the same place.
            await CloudDatabase.ExecAsync(w, tx, "DELETE FROM sign_in_failures WHERE subject = @s;", ct, ("@s", subjects[0]));
            if (newHash is not null)
                await CloudDatabase.ExecAsync(w, tx, "UPDATE accounts SET password_hash = @hash, salt = @salt, iterations = @iter WHERE id = @id;", ct,
                    ("@hash", newHash), ("@salt", newSalt), ("@iter", (long)settings.PasswordIterations), ("@id", id));
            return await IssueAccountToken(w, tx, id!, now, ct);
        }, ct);
    }

    /// <summary>After a few failures each further try waits, doubling up to a bound; a try too early is refused unchecked.</summary>
    /// <remarks>Failures that ended before <paramref name="forgetBefore"/> no longer count.</remarks>
    private async Task RefuseWhileSlowed(DbConnection c, string subject, int free, long now, CancellationToken ct,
        string what = "failed sign-ins", long forgetBefore = long.MinValue)
    {
        await using var cmd = CloudDatabase.Command(c, null, "SELECT failures, last_failed_at FROM sign_in_failures WHERE subject = @s;", ("@s", subject));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // No row means no failure has been counted for this subject, so there is nothing to wait
        // for.
        if (!await r.ReadAsync(ct)) return;
        long failures = r.GetInt64(0), last = r.GetInt64(1);
        // The first tries are free, and a count whose last failure is older than the limit is
        // ignored. Account sign-ins keep the default limit of long.MinValue, so their counts do
        // not age.
        if (failures < free || last < forgetBefore) return;
        // With 5 free failures, the fifth failure brings a wait of 1 second, the eighth 8 seconds,
        // and the fourteenth would bring 512 but is held at the default maximum of 300. Working in
        // double keeps very large counts harmless: the power grows to infinity at worst, and Min
        // still returns the maximum.
        double seconds = Math.Min(Math.Pow(2, failures - free), settings.MaxSignInDelay.TotalSeconds);
        // The wait runs from the last counted failure. A try refused here is not counted itself,
        // so asking too early does not make the wait longer.
        long until = last + (long)(seconds * 1000);
        if (now < until)
            throw new CloudRefusedException(CloudRefusedException.TooManyRequests, 429, $"Too many {what}; try again later.",
                TimeSpan.FromMilliseconds(until - now));
    }

    /// <summary>
    /// The database does the adding in one statement, so two failures at the same moment both
    /// count. A count older than the limit restarts at 1: twelve wrong codes that ended two hours
    /// ago, with a memory of one hour, become 1 and not 13. The limit must be the one given to
    /// RefuseWhileSlowed, or the two would disagree on what is forgotten.
    /// </summary>
    private static Task CountFailure(DbConnection c, DbTransaction tx, string subject, long now, CancellationToken ct, long forgetBefore = long.MinValue) =>
        CloudDatabase.ExecAsync(c, tx, """
            INSERT INTO sign_in_failures (subject, failures, last_failed_at) VALUES (@s, 1, @now)
            ON CONFLICT (subject) DO UPDATE SET
                failures = CASE WHEN sign_in_failures.last_failed_at < @forget THEN 1 ELSE sign_in_failures.failures + 1 END,
                last_failed_at = excluded.last_failed_at;
            """, ct, ("@s", subject), ("@now", now), ("@forget", forgetBefore));

    private async Task<AccountToken> IssueAccountToken(DbConnection c, DbTransaction tx, string accountId, long now, CancellationToken ct)
    {
        // Expired tokens of all accounts are removed whenever a new one is issued, which keeps the
        // table from collecting them.
        await CloudDatabase.ExecAsync(c, tx, "DELETE FROM access_tokens WHERE expires_at <= @now;", ct, ("@now", now));
        var token = Secrets.NewSecret();
        long expires = now + (long)settings.AccountTokenLifetime.TotalMilliseconds;
        await CloudDatabase.ExecAsync(c, tx,
            "INSERT INTO access_tokens (token_hash, account_id, created_at, expires_at) VALUES (@hash, @account, @now, @expires);", ct,
            ("@hash", Secrets.HashSecret(token)), ("@account", accountId), ("@now", now), ("@expires", expires));
        return new AccountToken(token, DateTimeOffset.FromUnixTimeMilliseconds(expires));
    }

    /// <summary>
    /// Account tokens and player tokens live in different tables, so neither is accepted where the
    /// other is asked for. The expiry rule is the same as in PlayerOf.
    /// </summary>
    private static async Task<string> AccountOf(DbConnection c, DbTransaction tx, string accountToken, long now, CancellationToken ct) =>
        await CloudDatabase.ScalarAsync(c, tx, "SELECT account_id FROM access_tokens WHERE token_hash = @hash AND expires_at > @now;", ct,
            ("@hash", Secrets.HashSecret(accountToken ?? "")), ("@now", now)) as string
        ?? throw new AuthenticationException(AuthenticationErrorCodes.InvalidToken, "The access token is not valid or has expired.");

    private static async Task<string?> LinkedPlayer(DbConnection c, DbTransaction tx, string account, CancellationToken ct) =>
        await CloudDatabase.ScalarAsync(c, tx, "SELECT player_id FROM identities WHERE type_id = @type AND user_id = @user;", ct,
            ("@type", IdentityTypes.PlayerAccount), ("@user", account)) as string;

    /// <summary>
    /// A plain insert without a conflict clause: a link that exists already surfaces as a unique
    /// violation. Callers look with LinkedPlayer first.
    /// </summary>
    private static Task Link(DbConnection c, DbTransaction tx, string player, string account, long now, CancellationToken ct) =>
        CloudDatabase.ExecAsync(c, tx, "INSERT INTO identities (type_id, user_id, player_id, created_at) VALUES (@type, @user, @player, @now);", ct,
            ("@type", IdentityTypes.PlayerAccount), ("@user", account), ("@player", player), ("@now", now));

    public async Task<PlayerInfo> LinkAccountAsync(string token, string accountToken, CancellationToken ct = default)
    {
        long now = Now();
        return await db.WriteAsync(async (c, tx, ct) =>
        {
            var player = await PlayerOf(c, tx, token, now, ct);
            var account = await AccountOf(c, tx, accountToken, now, ct);
            var owner = await LinkedPlayer(c, tx, account, ct);
            // Three cases follow from the owner. Another player is refused, no owner leads to a
            // new link, and the same player falls through to the end, so repeating a successful
            // link simply returns the player again.
            if (owner is not null && owner != player)
                throw new AuthenticationException(AuthenticationErrorCodes.AccountAlreadyLinked, "This player account is already linked to another player.");
            if (owner is null)
            {
                // The test above guards the account's side; this one guards the player's, so that
                // a player has at most one player account.
                var has = await CloudDatabase.ScalarAsync(c, tx, "SELECT user_id FROM identities WHERE player_id = @player AND type_id = @type;", ct,
                    ("@player", player), ("@type", IdentityTypes.PlayerAccount));
                if (has is not null)
                    throw new AuthenticationException(AuthenticationErrorCodes.PlayerAlreadyLinked, "This player already has another player account linked.");
                try { await Link(c, tx, player, account, now, ct); }
                catch (DbException e) when (db.IsUniqueViolation(e))
                {
                    // Another instance may link the account after it was read as free. The insert
                    // then fails, and the caller gets the same error as if the earlier check had
                    // seen it.
                    throw new AuthenticationException(AuthenticationErrorCodes.AccountAlreadyLinked, "This player account is already linked to another player.");
                }
            }
            return await LoadPlayer(c, tx, player, ct);
        }, ct);
    }

    public async Task<DeviceGrant> SignInWithAccountAsync(string accountToken, CancellationToken ct = default)
    {
        long now = Now();
        return await db.WriteAsync(async (c, tx, ct) =>
        {
            var account = await AccountOf(c, tx, accountToken, now, ct);
            var player = await LinkedPlayer(c, tx, account, ct);
            // An account without a player gets a new one, linked at once, so the next sign-in
            // finds the same player. Either way the call adds a device session, whose secret the
            // caller can later use with SignInDeviceAsync.
            if (player is null)
            {
                player = Secrets.NewId();
                await CloudDatabase.ExecAsync(c, tx, "INSERT INTO players (id, created_at) VALUES (@id, @now);", ct, ("@id", player), ("@now", now));
                await Link(c, tx, player, account, now, ct);
            }
            return await NewDevice(c, tx, player, now, ct);
        }, ct);
    }

    // ---- rooms ---------------------------------------------------------------------------------

    public const int MaxRoomsPerPlayer = 4;
    /// <summary>
    /// Counted as string.Length does, in UTF-16 units, so a character outside the basic plane, such
    /// as most emoji, takes two of the 24.
    /// </summary>
    public const int MaxRoomNameLength = 24;

    public async Task<RoomListing> OpenRoomAsync(string token, string address, string name, int freeSeats, CancellationToken ct = default)
    {
        // Address, name and seats are checked before the database is touched. The time is then
        // taken once, so a repeated attempt uses the same expiry.
        var at = RoomAddress(address);
        CheckRoom(name, freeSeats);
        long now = Now();
        // two servers may draw the same code at the same moment: the loser draws again
        for (int attempt = 0; ; attempt++)
        {
            // A unique violation on attempts 0, 1 and 2 leads to another round with a fresh
            // transaction and code. On attempt 3 the filter no longer matches, so the fourth
            // collision in a row reaches the caller.
            try
            {
                return await db.WriteAsync(async (c, tx, ct) =>
                {
                    var player = await PlayerOf(c, tx, token, now, ct);
                    // Expired rooms go first, whoever owns them. Otherwise they would count
                    // towards the player's limit below and keep their codes occupied.
                    await CloudDatabase.ExecAsync(c, tx, "DELETE FROM rooms WHERE expires_at <= @now;", ct, ("@now", now));
                    var open = await CloudDatabase.ScalarAsync(c, tx, "SELECT count(*) FROM rooms WHERE player_id = @player;", ct, ("@player", player));
                    // A player with three live rooms may open a fourth; with four the call is
                    // refused.
                    if (Convert.ToInt64(open, CultureInfo.InvariantCulture) >= MaxRoomsPerPlayer)
                        throw new CloudRefusedException(CloudRefusedException.TooManyRooms, 409, $"A player keeps at most {MaxRoomsPerPlayer} rooms open.");
                    string code;
                    // This draws until the code is free as far as this transaction can see. A code
                    // taken at the same moment elsewhere shows up only as a unique violation,
                    // which the outer loop handles.
                    do code = RoomCode.New();
                    while (await CloudDatabase.ScalarAsync(c, tx, "SELECT 1 FROM rooms WHERE code = @code;", ct, ("@code", code)) is not null);
                    long expires = now + (long)settings.RoomLifetime.TotalMilliseconds;
                    await CloudDatabase.ExecAsync(c, tx, """
                        INSERT INTO rooms (code, player_id, address, name, free_seats, created_at, expires_at)
                        VALUES (@code, @player, @address, @name, @free, @now, @expires);
                        """, ct, ("@code", code), ("@player", player), ("@address", at), ("@name", name), ("@free", (long)freeSeats), ("@now", now),
                        ("@expires", expires));
                    // The listing carries the address as RoomAddress worked it out, which can
                    // differ from the text the caller sent.
                    return new RoomListing(code, at, name, freeSeats, DateTimeOffset.FromUnixTimeMilliseconds(expires));
                }, ct);
            }
            catch (DbException e) when (db.IsUniqueViolation(e) && attempt < 3) { }
        }
    }

    public async Task<RoomListing> RefreshRoomAsync(string token, string code, int freeSeats, CancellationToken ct = default)
    {
        var own = OwnCode(code);
        // A refresh cannot change the name, so an empty one is passed and only the seats are
        // really checked.
        CheckRoom("", freeSeats);
        long now = Now();
        return await db.WriteAsync(async (c, tx, ct) =>
        {
            var player = await PlayerOf(c, tx, token, now, ct);
            long expires = now + (long)settings.RoomLifetime.TotalMilliseconds;
            // The conditions limit the update to the player's own room while it is still live, so
            // an expired room is not revived. The statement does not report here whether it hit a
            // row; the read that follows finds out.
            await CloudDatabase.ExecAsync(c, tx,
                "UPDATE rooms SET free_seats = @free, expires_at = @expires WHERE code = @code AND player_id = @player AND expires_at > @now;", ct,
                ("@free", (long)freeSeats), ("@expires", expires), ("@code", own), ("@player", player), ("@now", now));
            // A code that is unknown, expired or owned by someone else gives null and so the same
            // 404.
            return await LiveRoom(c, tx, own, player, now, ct) ?? throw NoRoom();
        }, ct);
    }

    public async Task CloseRoomAsync(string token, string code, CancellationToken ct = default)
    {
        var own = OwnCode(code);
        long now = Now();
        await db.WriteAsync(async (c, tx, ct) =>
        {
            var player = await PlayerOf(c, tx, token, now, ct);
            // A room of another player is left alone, and a room that is already gone is no error,
            // so closing twice works.
            await CloudDatabase.ExecAsync(c, tx, "DELETE FROM rooms WHERE code = @code AND player_id = @player;", ct, ("@code", own), ("@player", player));
            return 0;
        }, ct);
    }

    public async Task<RoomListing> FindRoomAsync(string token, string code, CancellationToken ct = default)
    {
        long now = Now();
        long forget = now - (long)settings.RoomFailureMemory.TotalMilliseconds;
        await using var c = await db.ConnectAsync(ct);
        // The token is resolved first because the player's id is part of the subject counted
        // below, and a call with a dead token is not counted as a wrong code.
        var player = await PlayerOf(c, null, token, now, ct);
        string[] subjects = ["room-player:" + player, "room-address:" + Address];
        // The waiting check comes before the lookup, so during a wait even a right code is
        // refused. Were it looked up first, guessing could go on through the wait.
        await RefuseWhileSlowed(c, subjects[0], settings.FreeRoomCodeFailures, now, ct, "wrong room codes", forget);
        await RefuseWhileSlowed(c, subjects[1], settings.FreeRoomAddressFailures, now, ct, "wrong room codes", forget);
        // a text that cannot be a code says so, and costs nothing: it could never have been guessed right
        if (!RoomCode.TryNormalise(code, out var wanted))
            throw new CloudRefusedException(CloudRefusedException.InvalidRoomCode, 400, RoomCode.Malformed);
        // No owner is given, so any player's live room matches. A hit leaves both counters as they
        // are; they lapse through the room failure memory.
        if (await LiveRoom(c, null, wanted, null, now, ct) is { } room) return room;
        // As in the account sign-in, the reading connection is returned before the write, and the
        // count is finished before the exception is thrown.
        await c.DisposeAsync();
        await db.WriteAsync(async (w, tx, ct) =>
        {
            foreach (var subject in subjects) await CountFailure(w, tx, subject, now, ct, forget);
            return 0;
        }, ct);
        throw NoRoom();
    }

    private static CloudRefusedException NoRoom() => new(CloudRefusedException.RoomNotFound, 404, "No open match has that room code.");

    /// <summary>
    /// For the calls of a room's owner. A malformed code is refused before the database is used,
    /// and no failure is counted.
    /// </summary>
    private static string OwnCode(string code) =>
        RoomCode.TryNormalise(code, out var own) ? own : throw new CloudRefusedException(CloudRefusedException.InvalidRoomCode, 400, RoomCode.Malformed);

    private static async Task<RoomListing?> LiveRoom(DbConnection c, DbTransaction? tx, string code, string? owner, long now, CancellationToken ct)
    {
        await using var cmd = CloudDatabase.Command(c, tx,
            "SELECT address, name, free_seats, expires_at, player_id FROM rooms WHERE code = @code AND expires_at > @now;", ("@code", code), ("@now", now));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // With an owner given, another player's room is treated exactly like a missing one.
        if (!await r.ReadAsync(ct) || (owner is not null && r.GetString(4) != owner)) return null;
        return new RoomListing(code, r.GetString(0), r.GetString(1), (int)r.GetInt64(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)));
    }

    private static void CheckRoom(string name, int freeSeats)
    {
        // Both ends are allowed: 0 keeps a full room listed, and 11 is refused.
        if (freeSeats is < 0 or > 10) throw new CloudRefusedException(CloudRefusedException.InvalidRoom, 400, "A room has 0 to 10 free seats.");
        if (name.Length > MaxRoomNameLength || name.Any(char.IsControl))
            throw new CloudRefusedException(CloudRefusedException.InvalidRoom, 400, $"A room's name is at most {MaxRoomNameLength} printable characters.");
    }

    /// <summary>
    /// Where the room's clients are sent: an address and port as given, or, for an unspecified address, the one the call
    /// came from. Never a broadcast or multicast address, so a code cannot aim many clients at a whole network.
    /// </summary>
    private string RoomAddress(string text)
    {
        // An address without a port still parses, with port 0, so the range test is what refuses
        // it.
        if (!System.Net.IPEndPoint.TryParse(text ?? "", out var at) || at.Port is < 1 or > 65535)
            throw new CloudRefusedException(CloudRefusedException.InvalidRoom, 400, "A room's address is ADDRESS:PORT.");
        var ip = at.Address;
        // When the caller's own address is not an IP address, as with the default "local", the
        // machine itself is meant and loopback is used.
        if (ip.Equals(System.Net.IPAddress.Any) || ip.Equals(System.Net.IPAddress.IPv6Any))
            ip = System.Net.IPAddress.TryParse(Address, out var from) ? from : System.Net.IPAddress.Loopback;
        // This must come before the tests below. An IPv4 address wrapped in IPv6 has 16 bytes and
        // is no IPv6 multicast address, so a wrapped IPv4 multicast address would pass them.
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var bytes = ip.GetAddressBytes();
        // In IPv4 a first byte of 224 to 239 is multicast and the range above it is reserved, up
        // to the broadcast address. IPv6 multicast has a test of its own.
        bool spread = ip.Equals(System.Net.IPAddress.Broadcast) || ip.IsIPv6Multicast || (bytes.Length == 4 && bytes[0] >= 224);
        if (spread) throw new CloudRefusedException(CloudRefusedException.InvalidRoom, 400, "A room's address is one machine's.");
        return new System.Net.IPEndPoint(ip, at.Port).ToString();
    }

    // ---- the record ----------------------------------------------------------------------------

    public async Task<CloudRecordView> ReadRecordAsync(string token, string playerId, CancellationToken ct = default)
    {
        await using var c = await db.ConnectAsync(ct);
        var player = await OwnPlayer(c, null, token, playerId, Now(), ct);
        return await ReadRecord(c, null, player, ct);
    }

    public async Task<RecordWriteOutcome> WriteRecordAsync(string token, string playerId, long? expectedVersion,
        IReadOnlyDictionary<string, CloudValue> values, string idempotencyKey, CancellationToken ct = default)
    {
        CheckRecord(values);
        if (string.IsNullOrEmpty(idempotencyKey) || idempotencyKey.Length > 128)
            throw new CloudRefusedException(CloudRefusedException.InvalidRecord, 400, "A write needs an idempotency key of 1 to 128 characters.");
        // The values are encoded once, before any lock, and the same rows feed both the request
        // hash and the inserts, so what is compared is what is stored.
        var rows = new List<(string Key, long Kind, string Value)>(values.Count);
        foreach (var (key, value) in values) rows.Add(Encode(key, value));
        var requestHash = RequestHash(expectedVersion, rows);
        long now = Now();
        // a retry or a stale write is answered from a read, without waiting for the one writer; versions and applied
        // keys only ever grow, so what the read finds still holds under the lock
        await using (var read = await db.ConnectAsync(ct))
        {
            var own = await OwnPlayer(read, null, token, playerId, now, ct);
            // This early look can also throw, when the key was used for a different write. Only a
            // write that still seems due goes on to the transaction.
            if ((await Settled(read, null, own, idempotencyKey, requestHash, expectedVersion, ct)).Answer is { } early) return early;
        }
        return await db.WriteAsync(async (c, tx, ct) =>
        {
            // The token is checked again, since it may have been signed out or refreshed since the
            // first look.
            var player = await OwnPlayer(c, tx, token, playerId, now, ct);
            // the record's row is the player's write lock: idempotency and version are checked under it
            await CloudDatabase.ExecAsync(c, tx, "INSERT INTO record_versions (player_id, version) VALUES (@player, 0) ON CONFLICT (player_id) DO NOTHING;", ct,
                ("@player", player));
            // Another write may have landed since the early read, so the same questions are asked
            // again, now with the version row locked. The insert above makes sure there is a row
            // to lock even for a player's first write.
            var (answer, version) = await Settled(c, tx, player, idempotencyKey, requestHash, expectedVersion, ct);
            if (answer is not null) return answer;
            // From version 7 the record goes to 8, and each item in this write gets "8" as its
            // write lock. Items not named here keep the lock of the write that last set them.
            long next = version + 1;
            var writeLock = next.ToString(CultureInfo.InvariantCulture);
            foreach (var (key, kind, value) in rows)
                await CloudDatabase.ExecAsync(c, tx, """
                INSERT INTO cloud_items (player_id, key, kind, value, write_lock, updated_at)
                VALUES (@player, @key, @kind, @value, @lock, @now)
                ON CONFLICT (player_id, key) DO UPDATE SET
                    kind = excluded.kind, value = excluded.value, write_lock = excluded.write_lock, updated_at = excluded.updated_at;
                """, ct, ("@player", player), ("@key", key), ("@kind", kind), ("@value", value), ("@lock", writeLock), ("@now", now));
            await CloudDatabase.ExecAsync(c, tx, "UPDATE record_versions SET version = @v WHERE player_id = @player;", ct, ("@v", next), ("@player", player));
            // The key is recorded in the same transaction as the items and the version, so a retry
            // cannot find the one without the other. The stored version is what Settled gives back
            // to that retry.
            await CloudDatabase.ExecAsync(c, tx,
                "INSERT INTO applied_writes (player_id, idempotency_key, version, created_at, request_hash) VALUES (@player, @key, @v, @now, @hash);", ct,
                ("@player", player), ("@key", idempotencyKey), ("@v", next), ("@now", now), ("@hash", requestHash));
            // keys older than the window are forgotten by every 32nd write of the same player
            if (next % 32 == 0)
                await CloudDatabase.ExecAsync(c, tx, "DELETE FROM applied_writes WHERE player_id = @player AND created_at < @old;", ct,
                    ("@player", player), ("@old", now - (long)settings.IdempotencyWindow.TotalMilliseconds));
            return new RecordWriteOutcome(true, await ReadRecord(c, tx, player, ct));
        }, ct);
    }

    /// <summary>
    /// What a write is answered without changing anything: the first answer again for a key already applied, or the
    /// current record for a stale version; null with the version it is at when the write is to be applied.
    /// </summary>
    private async Task<(RecordWriteOutcome? Answer, long Version)> Settled(DbConnection c, DbTransaction? tx, string player, string key,
        string requestHash, long? expectedVersion, CancellationToken ct)
    {
        // The locking clause is added only inside a transaction; the early read takes no lock and
        // waits for no writer.
        var at = await CloudDatabase.ScalarAsync(c, tx,
            "SELECT version FROM record_versions WHERE player_id = @player" + (tx is null ? "" : db.ForUpdate) + ";", ct, ("@player", player));
        // A player who has not written yet has no row and counts as version 0, so a first write
        // may expect 0 or leave the version open.
        long version = at is null ? 0 : Convert.ToInt64(at, CultureInfo.InvariantCulture);
        long? applied = null;
        await using (var seen = CloudDatabase.Command(c, tx,
                         "SELECT version, request_hash FROM applied_writes WHERE player_id = @player AND idempotency_key = @key;",
                         ("@player", player), ("@key", key)))
        await using (var r = await seen.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct))
            {
                // The key alone is not enough: its stored hash must match this request too, or a
                // new write would be answered with the result of an old one.
                if (!Secrets.SameText(r.GetString(1), requestHash))
                    throw new CloudRefusedException(CloudRefusedException.KeyReused, 422, "That idempotency key was used for a different write.");
                applied = r.GetInt64(0);
            }
        // This must come before the version test. A write that expected 7 and was applied as 8
        // would look stale when retried, though it succeeded. If the record has since reached 10,
        // the answer says version 8 with the items as they are now, while the second value is 10.
        if (applied is { } v) return (new RecordWriteOutcome(true, await ReadRecord(c, tx, player, ct) with { Version = v }), version);
        // A null expected version means the caller writes over whatever is there. Otherwise any
        // difference, higher or lower, returns the current record with false, so the caller can
        // merge and try again.
        if (expectedVersion is { } expected && expected != version) return (new RecordWriteOutcome(false, await ReadRecord(c, tx, player, ct)), version);
        return (null, version);
    }

    /// <summary>The version and the items in one statement, so they are of one moment even outside a transaction.</summary>
    private static async Task<CloudRecordView> ReadRecord(DbConnection c, DbTransaction? tx, string player, CancellationToken ct)
    {
        // The left joins give one row per item, each repeating the version. A player without a
        // version or items still gives one row with nulls, which leaves version 0 and an empty
        // set.
        long version = 0;
        var values = new Dictionary<string, CloudValue>(StringComparer.Ordinal);
        await using (var cmd = CloudDatabase.Command(c, tx, """
                         SELECT v.version, i.key, i.kind, i.value FROM players p
                         LEFT JOIN record_versions v ON v.player_id = p.id
                         LEFT JOIN cloud_items i ON i.player_id = p.id
                         WHERE p.id = @player;
                         """, ("@player", player)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
            {
                if (!r.IsDBNull(0)) version = r.GetInt64(0);
                if (!r.IsDBNull(1)) values[r.GetString(1)] = Decode(r.GetInt64(2), r.GetString(3));
            }
        return new CloudRecordView(version, values);
    }

    /// <summary>The record stays small: a few short keys, integers and short lists of short strings.</summary>
    public static void CheckRecord(IReadOnlyDictionary<string, CloudValue> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // An empty write is refused too: it would raise the version without changing anything.
        if (values.Count is 0 or > MaxKeys) throw Invalid($"A write has 1 to {MaxKeys} keys.");
        foreach (var (key, value) in values)
        {
            if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) throw Invalid($"A key has 1 to {MaxKeyLength} characters.");
            // An integer has nothing more to check; the limits below apply to lists.
            if (value.Kind != CloudValueKind.StringList) continue;
            var list = value.AsStringList();
            if (list.Count > MaxListItems) throw Invalid($"A list has at most {MaxListItems} items.");
            // A null item is refused, but an empty text is a permitted item, and so is a list
            // without items.
            foreach (var item in list)
                if (item is null || item.Length > MaxListItemLength) throw Invalid($"A list item has at most {MaxListItemLength} characters.");
        }
    }

    private static CloudRefusedException Invalid(string message) => new(CloudRefusedException.InvalidRecord, 400, message);

    /// <summary>
    /// Both kinds are stored as text: the integer -5 becomes kind 0 with "-5", and a list of a and
    /// b becomes kind 1 with ["a","b"]. The invariant culture keeps the digits and sign the same on
    /// every machine, and Decode relies on that.
    /// </summary>
    private static (string, long, string) Encode(string key, CloudValue value) => value.Kind == CloudValueKind.Integer
        ? (key, IntegerKind, value.AsInt().ToString(CultureInfo.InvariantCulture))
        : (key, StringListKind, JsonSerializer.Serialize(value.AsStringList(), CloudJson.Default.IReadOnlyListString));

    /// <summary>
    /// The reverse of Encode. A stored JSON null reads as an empty list, and a kind that is not
    /// known here is reported as a storage failure instead of being guessed.
    /// </summary>
    private static CloudValue Decode(long kind, string value) => kind switch
    {
        IntegerKind => CloudValue.Of(int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture)),
        StringListKind => CloudValue.Of(JsonSerializer.Deserialize(value, CloudJson.Default.IReadOnlyListString) ?? Array.Empty<string>()),
        _ => throw new RequestFailedException(RequestErrorCodes.StorageFailure, $"A stored cloud value has an unknown kind {kind}."),
    };

    /// <summary>What a write asked for, so a reused key with another body is told apart from a retry.</summary>
    private static string RequestHash(long? expected, List<(string Key, long Kind, string Value)> rows)
    {
        var text = new StringBuilder();
        text.Append(expected?.ToString(CultureInfo.InvariantCulture) ?? "*");
        // Sorting by key makes the hash independent of the order in which the caller's dictionary
        // lists its entries. Expecting 7 with b=2 and a=1 gives the lines "7", "a 0 1" and "b 0
        // 2", with tabs for the spaces; no expected version is written as "*", which no number can
        // equal.
        foreach (var (key, kind, value) in rows.OrderBy(r => r.Key, StringComparer.Ordinal))
            text.Append('\n').Append(key).Append('\t').Append(kind).Append('\t').Append(value);
        // The result is kept in applied_writes and compared as text. A change to the format above
        // would turn retries of writes already stored into refused key reuse.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
