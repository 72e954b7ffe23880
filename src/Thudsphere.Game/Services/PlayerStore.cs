/*
 * Reads and writes the players, sessions and identities tables through commands built by
 * ServiceDatabase.Command. A session is found by the hash of its secret and an identity by its
 * type and user id; both lead to a player id, which Load turns into a PlayerInfo. Nothing here
 * commits or rolls back, so a caller that creates a player, links an identity and opens a session
 * in one transaction gets all of it or none. Times are Unix milliseconds supplied by the caller.
 */
using Microsoft.Data.Sqlite;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>Store work on players, their sessions and their linked identities; callers own the connection and transaction.</summary>
internal static class PlayerStore
{
    /// <summary>
    /// Must come before CreateSession or Link for the same id: both tables reference players, and
    /// connections from ServiceDatabase.Open enforce foreign keys.
    /// </summary>
    public static string CreatePlayer(SqliteConnection c, SqliteTransaction tx, long now)
    {
        var id = Secrets.NewId();
        using var cmd = ServiceDatabase.Command(c, tx, "INSERT INTO players (id, created_at) VALUES ($id, $now);", ("$id", id), ("$now", now));
        cmd.ExecuteNonQuery();
        return id;
    }

    public static PlayerInfo? Load(SqliteConnection c, SqliteTransaction? tx, string playerId)
    {
        long createdAt;
        using (var cmd = ServiceDatabase.Command(c, tx, "SELECT created_at FROM players WHERE id = $id;", ("$id", playerId)))
        {
            // SQLite integers arrive as long and created_at is NOT NULL, so the pattern fails only
            // when the player has no row.
            if (cmd.ExecuteScalar() is not long at) return null;
            createdAt = at;
        }
        var identities = new List<PlayerIdentity>();
        // The type_id breaks ties between identities linked in the same millisecond, which keeps
        // the list's order stable.
        using (var cmd = ServiceDatabase.Command(c, tx,
                   "SELECT type_id, user_id FROM identities WHERE player_id = $id ORDER BY created_at, type_id;", ("$id", playerId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) identities.Add(new PlayerIdentity(r.GetString(0), r.GetString(1)));
        return new PlayerInfo(playerId, DateTimeOffset.FromUnixTimeMilliseconds(createdAt), identities);
    }

    /// <summary>A new session for the player; only the secret's hash is stored.</summary>
    public static CachedSession CreateSession(SqliteConnection c, SqliteTransaction tx, string playerId, long now)
    {
        var secret = Secrets.NewSecret();
        using var cmd = ServiceDatabase.Command(c, tx,
            "INSERT INTO sessions (secret_hash, player_id, created_at, last_used_at) VALUES ($hash, $player, $now, $now);",
            ("$hash", Secrets.HashSecret(secret)), ("$player", playerId), ("$now", now));
        cmd.ExecuteNonQuery();
        return new CachedSession(playerId, secret);
    }

    /// <summary>The player of a remembered session, or null when the store does not know that session for that player.</summary>
    public static PlayerInfo? Resume(SqliteConnection c, CachedSession session, long now)
    {
        var hash = Secrets.HashSecret(session.Secret);
        // Finding the hash is not enough: a secret that belongs to another player is turned down
        // too, before last_used_at is touched.
        using (var cmd = ServiceDatabase.Command(c, null, "SELECT player_id FROM sessions WHERE secret_hash = $hash;", ("$hash", hash)))
            if (cmd.ExecuteScalar() is not string owner || owner != session.PlayerId) return null;
        using (var cmd = ServiceDatabase.Command(c, null, "UPDATE sessions SET last_used_at = $now WHERE secret_hash = $hash;", ("$now", now), ("$hash", hash)))
            cmd.ExecuteNonQuery();
        return Load(c, null, session.PlayerId);
    }

    /// <summary>
    /// Matches on the secret's hash alone and ignores PlayerId; a session already gone deletes zero
    /// rows without an error.
    /// </summary>
    public static void DeleteSession(SqliteConnection c, SqliteTransaction? tx, CachedSession session)
    {
        using var cmd = ServiceDatabase.Command(c, tx, "DELETE FROM sessions WHERE secret_hash = $hash;", ("$hash", Secrets.HashSecret(session.Secret)));
        cmd.ExecuteNonQuery();
    }

    /// <summary>The player an identity is linked to, or null.</summary>
    public static string? LinkedPlayer(SqliteConnection c, SqliteTransaction tx, string typeId, string userId)
    {
        // At most one row can match, because (type_id, user_id) is the table's primary key.
        using var cmd = ServiceDatabase.Command(c, tx, "SELECT player_id FROM identities WHERE type_id = $type AND user_id = $user;",
            ("$type", typeId), ("$user", userId));
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>The player's identity of that type, or null.</summary>
    public static string? IdentityOf(SqliteConnection c, SqliteTransaction tx, string playerId, string typeId)
    {
        using var cmd = ServiceDatabase.Command(c, tx, "SELECT user_id FROM identities WHERE player_id = $player AND type_id = $type;",
            ("$player", playerId), ("$type", typeId));
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// Throws a SqliteException if the identity is already linked or the player already has one of
    /// that type; LinkedPlayer and IdentityOf can tell beforehand, in the same transaction.
    /// </summary>
    public static void Link(SqliteConnection c, SqliteTransaction tx, string playerId, string typeId, string userId, long now)
    {
        using var cmd = ServiceDatabase.Command(c, tx,
            "INSERT INTO identities (type_id, user_id, player_id, created_at) VALUES ($type, $user, $player, $now);",
            ("$type", typeId), ("$user", userId), ("$player", playerId), ("$now", now));
        cmd.ExecuteNonQuery();
    }
}
