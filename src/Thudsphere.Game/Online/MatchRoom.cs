using System.Net;
using Thudsphere.Cloud;
using Thudsphere.Engine;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Online;

/// <summary>
/// Lists the hosted match on the cloud under a room code while people may still join: opened once the host listens,
/// refreshed with the free seats before the room would lapse, closed when the match starts or the host stops.
/// </summary>
public sealed class MatchRoom : Component
{
    /// <summary>Well inside the cloud's room lifetime, so one late refresh loses nothing.</summary>
    public const float RefreshSeconds = 30f;

    public string? Code { get; private set; }

    /// <summary>Why there is no code (the cloud refused or could not be reached), for the lobby to say.</summary>
    public string? Problem { get; private set; }

    public string Name = "Thudsphere match";

    private MatchHost? _host;
    private double _refreshAt = double.MaxValue;
    private bool _busy;
    private bool _closed;

    public static MatchRoom Open(MatchHost host) => host.GameObject.AddComponent(new MatchRoom { _host = host });

    protected override void OnStart() => OpenRoom();

    private void OpenRoom()
    {
        if (World.GetService<IRoomService>() is not { } rooms || _host is null) return;
        // an unspecified address: the cloud takes the one this call comes from
        var address = new IPEndPoint(IPAddress.Any, _host.LocalPort).ToString();
        int free = _host.FreeSeats;
        _busy = true;
        World.RunAsync(async () =>
        {
            try
            {
                var room = await rooms.OpenRoomAsync(address, Name, free);
                Code = room.Code;
                Problem = null;
                _refreshAt = Time.UnscaledTime + RefreshSeconds;
                Log.Info($"Room code {Code}: friends join with it.");
                var events = World.Events;
                if (events.Enabled) events.Begin("room").Str("code", Code).End();
            }
            catch (RequestFailedException e)
            {
                Problem = e.Message;
                Log.Warning($"No room code for this match: {e.Message}");
            }
            finally { _busy = false; }
        }, "open room");
    }

    protected override void OnUpdate()
    {
        if (Code is not { } code || _busy || _host is null || _closed) return;
        if (_host.Started)
        {
            Close();
            return;
        }
        if (Time.UnscaledTime < _refreshAt) return;
        _refreshAt = Time.UnscaledTime + RefreshSeconds;
        int free = _host.FreeSeats;
        _busy = true;
        var rooms = World.RequireService<IRoomService>();
        World.RunAsync(async () =>
        {
            try
            {
                await rooms.RefreshRoomAsync(code, free);
                _busy = false;
            }
            catch (CloudRefusedException e) when (e.Kind == CloudRefusedException.RoomNotFound)
            {
                // lapsed (the host was away longer than the cloud keeps a room): a new code replaces it
                Log.Warning($"The room {code} lapsed; opening another.");
                Code = null;
                OpenRoom();
            }
            catch (RequestFailedException e)
            {
                Log.Warning($"Could not refresh the room {code}: {e.Message}");
                _busy = false;
            }
        }, "refresh room");
    }

    protected override void OnDestroy() => Close();

    /// <summary>Nobody new can join once the match is under way: the code goes.</summary>
    private void Close()
    {
        if (_closed || Code is not { } code || World.GetService<IRoomService>() is not { } rooms) return;
        _closed = true;
        World.RunAsync(async () =>
        {
            try { await rooms.CloseRoomAsync(code); }
            catch (RequestFailedException e) { Log.Warning($"Could not close the room {code}: {e.Message}"); }
        }, "close room");
    }

    /// <summary>The address behind a room code, through the run's cloud.</summary>
    public static async Task<IPEndPoint> FindAsync(World world, string code)
    {
        var room = await world.RequireService<IRoomService>().FindRoomAsync(code);
        if (!IPEndPoint.TryParse(room.Address, out var at))
            throw new RequestFailedException(RequestErrorCodes.Refused, $"The room {room.Code} gives an address that cannot be read: {room.Address}.");
        return at;
    }
}
