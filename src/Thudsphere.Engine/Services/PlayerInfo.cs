namespace Thudsphere.Engine.Services;

/// <summary>A signed-in player and the identities linked to it.</summary>
public sealed record PlayerInfo(string Id, DateTimeOffset CreatedAt, IReadOnlyList<PlayerIdentity> Identities)
{
    public bool HasIdentity(string typeId)
    {
        for (int i = 0; i < Identities.Count; i++)
            if (Identities[i].TypeId == typeId) return true;
        return false;
    }
}

/// <summary>One identity linked to a player: its kind and the id it has there.</summary>
public sealed record PlayerIdentity(string TypeId, string UserId);

/// <summary>The kinds of identity a player can have linked.</summary>
public static class IdentityTypes
{
    public const string PlayerAccount = "player-account";
}
