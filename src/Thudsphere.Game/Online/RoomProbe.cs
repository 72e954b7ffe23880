using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Thudsphere.Engine;

namespace Thudsphere.Game.Online;

/// <summary>
/// A room code with no server: the embedded cloud knows only this process's rooms, so the code is asked for on the
/// local network (and this machine), and the host that holds it answers with its port. Polled on the game thread.
/// </summary>
public sealed class RoomProbe : Component
{
    /// <summary>How long the network is asked before the code counts as unknown here.</summary>
    public const float GiveUpSeconds = 5f;
    private const float Interval = 0.5f;

    private readonly NetDataWriter _out = new();
    private NetManager? _net;
    private MatchClient? _client;
    private string _code = "";
    private IPEndPoint? _only;
    private double _nextAsk;
    private double _giveUpAt;
    private bool _done;

    /// <summary>Asks for the code; <paramref name="only"/> asks that one address instead of the whole network (tests).</summary>
    public static RoomProbe Start(MatchClient client, string code, IPEndPoint? only) =>
        client.GameObject.AddComponent(new RoomProbe { _client = client, _code = code, _only = only });

    protected override void OnStart()
    {
        // only the hosts' unconnected answers matter here; nobody connects to a probe
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += OnNetworkReceiveUnconnected;
        listener.ConnectionRequestEvent += request => request.Reject();
        _net = new NetManager(listener) { UnconnectedMessagesEnabled = true, AutoRecycle = true };
        _net.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0);
        _giveUpAt = Time.UnscaledTime + GiveUpSeconds;
    }

    protected override void OnDestroy() => _net?.Stop();

    protected override void OnUpdate()
    {
        var net = _net!;
        net.PollEvents();
        if (_done) return;
        if (Time.UnscaledTime >= _giveUpAt)
        {
            Finish(null);
            return;
        }
        if (Time.UnscaledTime >= _nextAsk)
        {
            _nextAsk = Time.UnscaledTime + Interval;
            _out.Reset();
            _out.Put(Wire.FindRoom);
            _out.Put(Wire.Version);
            _out.Put(_code);
            if (_only is { } at) net.SendUnconnectedMessage(_out, at);
            else
            {
                net.SendBroadcast(_out, OnlineLobby.DefaultPort);
                // a broadcast need not come back to this machine: its own hosts are asked directly
                net.SendUnconnectedMessage(_out, new IPEndPoint(IPAddress.Loopback, OnlineLobby.DefaultPort));
            }
        }
        net.ManualUpdate(Time.UnscaledDeltaTime * 1000f);
    }

    private void Finish(IPEndPoint? at)
    {
        _done = true;
        _net?.Stop();
        Enabled = false;
        _client?.RoomFound(_code, at);
    }

    private void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (_done || !reader.TryGetByte(out byte kind) || kind != Wire.RoomHere || !reader.TryGetString(out string code) || code != _code
            || !reader.TryGetInt(out int port) || port is < 1 or > 65535) return;
        Finish(new IPEndPoint(remoteEndPoint.Address, port));
    }
}
