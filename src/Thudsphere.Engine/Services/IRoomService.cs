namespace Thudsphere.Engine.Services;

/// <summary>A match open for joining by its room code: where it listens, its name and its free seats.</summary>
public sealed record RoomListing(string Code, string Address, string Name, int FreeSeats, DateTimeOffset ExpiresAt);

/// <summary>Rooms on the cloud, as the signed-in player: a host lists its match under a short code, a friend looks it up.</summary>
public interface IRoomService
{
    /// <summary>Whether other machines see these rooms (a server), or only this process (a cloud of its own).</summary>
    bool SeenElsewhere { get; }

    Task<RoomListing> OpenRoomAsync(string address, string name, int freeSeats);

    Task<RoomListing> RefreshRoomAsync(string code, int freeSeats);

    Task CloseRoomAsync(string code);

    Task<RoomListing> FindRoomAsync(string code);
}
