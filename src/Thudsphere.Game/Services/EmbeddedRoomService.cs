/*
 * Offers the game's room calls on top of the shared core. Each one first makes sure, through
 * SignedIn, that the services run and a player exists, then goes out through PlayerCall with that
 * player's token.
 */
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Services;

/// <summary>Rooms through the run's cloud (in-process or a server), signed in first as any cloud call of the game is.</summary>
public sealed class EmbeddedRoomService(EmbeddedServices core, IAuthenticationService auth) : IRoomService
{
    /// <summary>
    /// Only a cloud at a URL counts; without one the rooms live in this process's own store.
    /// </summary>
    public bool SeenElsewhere => core.Settings.CloudUrl is not null;

    public async Task<RoomListing> OpenRoomAsync(string address, string name, int freeSeats)
    {
        await SignedIn();
        return await core.PlayerCall("open room", (b, token, _, ct) => b.OpenRoomAsync(token, address, name, freeSeats, ct));
    }

    public async Task<RoomListing> RefreshRoomAsync(string code, int freeSeats)
    {
        await SignedIn();
        return await core.PlayerCall("refresh room", (b, token, _, ct) => b.RefreshRoomAsync(token, code, freeSeats, ct));
    }

    public async Task CloseRoomAsync(string code)
    {
        await SignedIn();
        await core.PlayerCall("close room", async (b, token, _, ct) =>
        {
            await b.CloseRoomAsync(token, code, ct);
            // PlayerCall needs a result to return; the value is dropped.
            return 0;
        });
    }

    public async Task<RoomListing> FindRoomAsync(string code)
    {
        await SignedIn();
        return await core.PlayerCall("find room", (b, token, _, ct) => b.FindRoomAsync(token, code, ct));
    }

    private async Task SignedIn()
    {
        // Start comes first because it may restore the remembered player, and signing in before it
        // would be refused. Once started, this returns the same finished task.
        await core.StartAsync();
        if (!auth.IsSignedIn) await auth.SignInAnonymouslyAsync();
    }
}
