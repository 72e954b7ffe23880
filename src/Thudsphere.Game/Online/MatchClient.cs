using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.Physics;
using Thudsphere.Engine.Services;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Online;

/// <summary>
/// A client of an online match: joins the host, shows the match the host runs, predicts its own player from its own
/// input (corrected towards the host's), shows the others about 100 ms behind, and sends its input every frame.
/// </summary>
/// <remarks>
/// This process's world is turned round when it plays the host's other side, so that "Team" is always its own side,
/// as in a match played alone. Its controller is mirrored: it decides nothing; the decision, the results and the
/// ending come from the host and go to this run's event log as the host sent them.
/// </remarks>
public sealed class MatchClient : Component, INetEventListener, ISlotOwners
{
    public const string ObjectName = "MatchClient";
    public const float InterpolationDelay = 0.1f;

    /// <summary>The exit code of a headless client whose host turned it away or went.</summary>
    public const int HostGone = 5;
    private const int History = 64;

    public OnlineOptions Options = new();

    public bool Connected => _peer is { ConnectionState: ConnectionState.Connected };
    public int HostSlot { get; private set; } = -1;
    public string? RefusedReason { get; private set; }

    /// <summary>Whether this client told the host it is ready; nobody is on joining.</summary>
    public bool Ready { get; private set; }

    /// <summary>Distances between where this client had its player and where the host had it, for the same input.</summary>
    public readonly List<float> OwnErrors = new();

    /// <summary>Names and readiness of the ten seats, as the host last sent them.</summary>
    public readonly (string Name, bool Ready)[] Seats = new (string, bool)[MatchState.Slots];

    private readonly MatchState[] _received = new MatchState[History];
    private readonly Vector3[] _predicted = new Vector3[History];
    private readonly NetDataWriter _out = new(true, 64);
    private readonly List<Collider> _colliders = new();
    private NetManager? _net;
    private NetPeer? _peer;
    private ulong _token;
    private bool _swapped;
    private uint _latest;
    private uint _inputSeq;
    private GameController? _game;
    private int _scene = -1;
    private bool _mirrored;
    private int _ownLocal = -1;
    private double _reconnectAt;
    private double _lostAt = -1;
    private IPEndPoint? _roomAt;
    private bool _playedMatch;
    private bool _ended;
    private uint _ownSince;
    private Vector2 _lastMove;

    public static MatchClient Install(World world, OnlineOptions options) =>
        world.CreateObject(ObjectName).AddComponent(new MatchClient { Options = options });

    protected override void OnCreate()
    {
        KeepAliveAcrossLoads();
        for (int i = 0; i < History; i++) _received[i] = new MatchState();
        _token = (ulong)Random.Range(1, int.MaxValue) << 32 | (uint)Random.Range(1, int.MaxValue);
        _net = new NetManager(this) { AutoRecycle = true, EnableStatistics = true, DisconnectTimeout = 5000 };
        NetSimulation.Apply(_net, Options);
        _net.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0);
        if (Options.Join is null && Options.RoomCode is { } code) FindRoom(code);
        else Connect();
    }

    /// <summary>Asks the cloud where the room's match is, then joins it; a wrong code turns this client away.</summary>
    private void FindRoom(string code) => World.RunAsync(async () =>
    {
        // a cloud of this process's own knows no other game's rooms: the network is asked instead
        if (World.GetService<IRoomService>() is { SeenElsewhere: false })
        {
            RoomProbe.Start(this, code, Options.RoomProbe);
            return;
        }
        try
        {
            _roomAt = await MatchRoom.FindAsync(World, code);
            Log.Info($"Room {code} is at {_roomAt}.");
            Connect();
        }
        catch (RequestFailedException e)
        {
            RefusedReason = e.Message.TrimEnd('.');
            Log.Error($"Could not join the room {code}: {e.Message}");
            if (World.GetService<GameOptions>() is { Headless: true }) World.Quit(HostGone);
        }
    }, "find room");

    /// <summary>The local network's answer for a room code: the host's address, or null when nobody holds it.</summary>
    internal void RoomFound(string code, IPEndPoint? at)
    {
        if (at is null)
        {
            RefusedReason = "no match on this network has that room code";
            Log.Error($"Could not join the room {code}: {RefusedReason}.");
            if (World.GetService<GameOptions>() is { Headless: true }) World.Quit(HostGone);
            return;
        }
        _roomAt = at;
        Log.Info($"Room {code} is at {at} on this network.");
        Connect();
    }

    /// <summary>Tells the host this person is ready to play, or no longer.</summary>
    public void SetReady(bool ready)
    {
        if (Ready == ready || _peer is not { } peer || !Connected || HostSlot < 0) return;
        Ready = ready;
        _out.Reset();
        _out.Put(Wire.Ready);
        _out.Put(ready);
        peer.Send(_out, DeliveryMethod.ReliableOrdered);
    }

    protected override void OnDestroy() => _net?.Stop();

    private void Connect()
    {
        if ((_roomAt ?? Options.Join) is not { } at) return;
        _out.Reset();
        _out.Put(Wire.ConnectKey);
        _out.Put(Wire.Version);
        _out.Put(_token);
        _out.Put("Player");
        _peer = _net!.Connect(at, _out);
    }

    protected override void OnUpdate()
    {
        var net = _net!;
        net.PollEvents();
        if (World.SceneLoads != _scene) FindGame();
        if (_game is { } game && MatchSlots.Spawned(game))
        {
            if (!_mirrored) Mirror(game);
            Show(game);
            SendInput(game);
        }
        KeepConnected();
        net.ManualUpdate(Time.UnscaledDeltaTime * 1000f);
    }

    /// <summary>A lost host is called again every second for as long as it keeps the seat.</summary>
    private void KeepConnected()
    {
        if (Connected || RefusedReason is not null || _peer is null || _ended) return;
        if (_lostAt < 0) _lostAt = Time.UnscaledTime;
        if (Time.UnscaledTime - _lostAt > MatchHost.ReturnSeconds)
        {
            Log.Error("The match host is gone.");
            _peer = null;
            RefusedReason = "the host is gone";
            // a headless run has nothing left to do; a person keeps the window and goes back through the menus
            if (World.GetService<GameOptions>() is { Headless: true }) World.Quit(HostGone);
            return;
        }
        if (Time.UnscaledTime < _reconnectAt || _peer.ConnectionState == ConnectionState.Outgoing) return;
        _reconnectAt = Time.UnscaledTime + 1.0;
        Connect();
    }

    /// <summary>Asks the host for a team-mate instead of taking it: the host moves the client if the AI plays it.</summary>
    public bool LocalMayTake(int slot)
    {
        if (_peer is { } peer && Connected && _mirrored)
        {
            _out.Reset();
            _out.Put(Wire.Switch);
            _out.Put((byte)HostOf(slot));
            peer.Send(_out, DeliveryMethod.ReliableOrdered);
        }
        return false;
    }

    // a pick-up here is never this client's: its contacts are off, the host decides who took the diamond
    public bool CreditsElsewhere(PlayerController player, int value) => false;

    private int HostOf(int local) => _swapped ? (local + MatchState.SideSlots) % MatchState.Slots : local;

    private void FindGame()
    {
        _scene = World.SceneLoads;
        _game = World.FindComponent<GameController>();
        if (_game is not null) MatchSlots.TrimForOnline(World, _game);
        // back in the menus after the match: this online session is over
        else if (_playedMatch && World.CurrentScene != "Online")
        {
            World.Destroy(GameObject);
            return;
        }
        _mirrored = false;
        _ownLocal = -1;
    }

    /// <summary>Turns this world's copy of the match into a view of the host's: no rules, no contacts, no AI here.</summary>
    private void Mirror(GameController game)
    {
        _mirrored = true;
        _playedMatch = true;
        game.Mirrored = true;
        game.Owners = this;
        game.StartPopup.SetActive(false);
        Time.TimeScale = 1f;
        game.GameTheme.Play();
        for (int i = 0; i < MatchState.Slots; i++)
        {
            if (MatchSlots.Player(game, i) is not { } pc) continue;
            pc.Enabled = false;
            pc.nav.Enabled = false;
            pc.controltype = ControlType.Auto;
            if (pc.GameObject.GetComponent<MovementBehaviour>() is { } move) move.Enabled = false;
            if (pc.GameObject.GetComponent<BehaviourManager>() is { } manager) manager.Enabled = false;
            _colliders.Clear();
            pc.GameObject.GetComponentsInChildren(_colliders);
            foreach (var c in _colliders) c.Enabled = false;
        }
    }

    private void TakeOwn(GameController game, int local)
    {
        if (_ownLocal == local) return;
        if (_ownLocal >= 0 && MatchSlots.Player(game, _ownLocal) is { } old)
        {
            old.PlayerCamera.SetActive(false);
            if (old.GameObject.GetComponent<MovementBehaviour>() is { } m) m.Enabled = false;
            if (old.GameObject.GetComponent<BehaviourManager>() is { } b) b.Enabled = false;
            old.controltype = ControlType.Auto;
        }
        _ownLocal = local;
        // the predictions made for the player left behind say nothing about this one
        _ownSince = _inputSeq;
        if (MatchSlots.Player(game, local) is not { } pc) return;
        TheVariables.currentplayer = local;
        game.PlayerCamera = pc.PlayerCamera;
        pc.PlayerCamera.SetActive(true);
        if (pc.GameObject.GetComponent<MovementBehaviour>() is { } move) move.Enabled = true;
        if (pc.GameObject.GetComponent<BehaviourManager>() is { } manager) manager.Enabled = true;
        pc.GameObject.RequireComponent<Animator>().ApplyRootMotion = true;
        pc.PlayerAnim = pc.GameObject.RequireComponent<Animator>();
        pc.controltype = ControlType.Manual;
    }

    private void Show(GameController game)
    {
        var latest = _received[_latest % History];
        if (_latest == 0 || latest.Sequence != _latest) return;
        int ownHost = HostSlot;
        if (ownHost >= 0 && ownHost < MatchState.Slots && HostOf(ownHost) != _ownLocal)
        {
            TakeOwn(game, HostOf(ownHost));
            // a world turned round spawned it at the other end: it starts where the host has it
            if (MatchSlots.Player(game, _ownLocal) is { } mine) mine.Transform.Position = latest.Players[ownHost].Position;
        }
        ApplyMatch(game, latest);

        // the others: between the two snapshots around a moment a little behind the newest
        float at = latest.Clock - InterpolationDelay;
        MatchState? before = null, after = null;
        for (uint s = _latest; s > 0 && _latest - s < History; s--)
        {
            var m = _received[s % History];
            if (m.Sequence != s) break;
            if (m.Clock >= at) after = m;
            else { before = m; break; }
        }
        before ??= after ?? latest;
        after ??= before;
        float span = after.Clock - before.Clock;
        float k = span > 1e-5f ? Math.Clamp((at - before.Clock) / span, 0f, 1f) : 1f;
        for (int host = 0; host < MatchState.Slots; host++)
        {
            int local = HostOf(host);
            if (MatchSlots.Player(game, local) is not { } pc) continue;
            // out of hits, it is walked to its exit by the host's AI: shown like the others
            bool own = host == ownHost && latest.Players[host].Hits >= 1;
            MatchSlots.ShowOn(pc, latest.Players[host], own);
            if (own) Predict(pc);
            // the touch the host saw, by this world's name of the opponent (the bot backs off after one)
            int struck = latest.Players[host].Struck - 1;
            pc.youhit = struck >= 0 && MatchSlots.Player(game, HostOf(struck)) is { } touched ? touched.GameObject.Name : "";
            if (own) continue;
            ref var a = ref before.Players[host];
            ref var b = ref after.Players[host];
            pc.Transform.Position = Vector3.Lerp(a.Position, b.Position, k);
            float ya = a.YawRadians, yb = b.YawRadians;
            float yaw = ya + WrapRadians(yb - ya) * k;
            pc.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
    }

    /// <summary>The own player moves here as the host will move it: stopped by a hit, quicker or slower on a prop.</summary>
    private static void Predict(PlayerController pc)
    {
        var status = pc.Playerstatus;
        if (pc.GameObject.GetComponent<Animator>() is { } anim)
        {
            anim.ApplyRootMotion = status is not (PlayerStatus.GotHit or PlayerStatus.HitStadium);
            anim.Speed = status == PlayerStatus.ChasingSpeedOn ? pc.speedfactormanual : 1f;
        }
        if (pc.GameObject.GetComponent<MovementBehaviour>() is { } move) move.RunSpeed = status == PlayerStatus.ChasingStuckOn ? pc.stuckfactor : 1f;
    }

    private void ApplyMatch(GameController game, MatchState m)
    {
        var status = MatchState.NameOf(MatchState.MatchStatuses, m.Status);
        if (_swapped) status = status switch { MatchStatus.GameOverWin => MatchStatus.GameOverLose, MatchStatus.GameOverLose => MatchStatus.GameOverWin, _ => status };
        var winner = MatchState.NameOf(MatchState.Winners, m.Winner);
        if (_swapped) winner = winner switch { Tags.Team => Tags.Enemy, Tags.Enemy => Tags.Team, _ => winner };
        if (TheVariables.status != MatchStatus.GameOver && status != MatchStatus.GameOver) TheVariables.status = status;
        TheVariables.winningteam = winner;
        TheVariables.playersleft = _swapped ? m.EnemiesLeft : m.PlayersLeft;
        TheVariables.enemiesleft = _swapped ? m.PlayersLeft : m.EnemiesLeft;
        if (game.Diamond?.GetComponent<DiamondController>() is { } gem)
        {
            bool shown = (m.DiamondFlags & MatchState.DiamondShown) != 0;
            if (gem.DiamondParent.ActiveSelf != shown) gem.DiamondParent.SetActive(shown);
            bool takeable = (m.DiamondFlags & MatchState.DiamondTakeable) != 0;
            if (gem.DiamondChild.ActiveSelf != takeable) gem.DiamondChild.SetActive(takeable);
            gem.DiamondParent.Transform.Position = m.DiamondPosition;
        }
    }

    private void SendInput(GameController game)
    {
        if (_peer is not { } peer || !Connected || HostSlot < 0) return;
        var move = Vector2.Zero;
        if (MatchSlots.Player(game, _ownLocal) is { } pc && pc.hitsleft >= 1)
        {
            if (pc.GameObject.GetComponent<MovementBehaviour>() is { } m) move = new Vector2(m.Intent.X, m.Intent.Z);
            _predicted[(_inputSeq + 1) % History] = pc.Transform.Position;
        }
        _inputSeq++;
        _out.Reset();
        Wire.WriteInput(_out, (byte)HostSlot, _inputSeq, _latest, move, _lastMove);
        _lastMove = move;
        peer.Send(_out, DeliveryMethod.Unreliable);
    }

    /// <summary>Where the host had this client's player after a given input, against where this client had it: corrected in part.</summary>
    private void Reconcile(in PlayerState host, uint inputAck)
    {
        // only while the player is this client's, in play, and the one the predictions were made for
        if (_game is null || inputAck <= _ownSince || _inputSeq - inputAck >= History || host.Hits < 1
            || HostOf(HostSlot) != _ownLocal || MatchSlots.Player(_game, _ownLocal) is not { } pc) return;
        var error = host.Position - _predicted[inputAck % History];
        error.Y = 0;
        float distance = error.Length();
        if (TheVariables.status == MatchStatus.Playing) OwnErrors.Add(distance);
        // far off (a bump, a slot moved): straight to where the host has it; near: a share each snapshot, no visible jump
        var shift = distance > 2f ? error : error * 0.3f;
        pc.Transform.Position += shift;
        for (uint s = inputAck + 1; s <= _inputSeq; s++) _predicted[s % History] += shift;
    }

    private static float WrapRadians(float a) => MathF.IEEERemainder(a, MathF.Tau);

    // ---- LiteNetLib events (polled above, on the game thread) ------------------------------------

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (!reader.TryGetByte(out byte kind)) return;
        switch (kind)
        {
            case Wire.Welcome:
                if (reader.TryGetByte(out byte slot)) HostSlot = slot;
                // the host forgets readiness with the connection; a bot or a script has nobody to press the button
                Ready = false;
                if (World.GetService<GameOptions>() is { Autoplay: true } or { Headless: true }) SetReady(true);
                break;
            case Wire.Lobby:
                for (int i = 0; i < MatchState.Slots; i++)
                    if (reader.TryGetString(out string name) && reader.TryGetBool(out bool ready)) Seats[i] = (name, ready);
                break;
            case Wire.Start:
                ReadStart(reader);
                break;
            case Wire.Snapshot:
                ReadSnapshot(reader);
                break;
            case Wire.Diamond:
                if (reader.TryGetInt(out int id) && reader.TryGetInt(out int value)) RemoteDiamond.Credit(World, id, value);
                break;
            case Wire.Event:
                if (reader.TryGetString(out string what) && reader.TryGetString(out string a) && reader.TryGetString(out string b)
                    && reader.TryGetDouble(out double seconds)) HostEvent(what, a, b, seconds);
                break;
        }
    }

    private void ReadStart(NetPacketReader reader)
    {
        if (!reader.TryGetString(out string team) || !reader.TryGetString(out string opponent)
            || !reader.TryGetInt(out int stadium) || !reader.TryGetByte(out byte slot)) return;
        HostSlot = slot;
        bool reload = _game is null || TheVariables.status is not (MatchStatus.Playing or MatchStatus.GameOverWin or MatchStatus.GameOverLose or MatchStatus.GameOver);
        _swapped = slot >= MatchState.SideSlots;
        TheVariables.yourteam = _swapped ? opponent : team;
        TheVariables.opponentteam = _swapped ? team : opponent;
        TheVariables.stadium = stadium;
        if (!reload) return;
        _latest = 0;
        string scene = Catalogue.Current.OnlineScene(stadium);
        World.LoadScene(scene);
    }

    private void ReadSnapshot(NetPacketReader reader)
    {
        if (!Wire.TryReadSnapshotHeader(reader, out var h) || h.Sequence <= _latest) return;
        var into = _received[h.Sequence % History];
        if (h.Baseline != 0)
        {
            var baseline = _received[h.Baseline % History];
            if (baseline.Sequence != h.Baseline) return;
            into.CopyFrom(baseline);
        }
        if (!Wire.TryReadSnapshotBody(reader, into))
        {
            into.Sequence = 0;
            return;
        }
        into.Sequence = h.Sequence;
        into.Clock = h.Clock;
        _latest = h.Sequence;
        if (h.YourSlot != HostSlot) HostSlot = h.YourSlot;
        else if (HostSlot < MatchState.Slots) Reconcile(into.Players[HostSlot], h.InputAck);
    }

    private void HostEvent(string what, string a, string b, double matchSeconds)
    {
        var events = World.Events;
        if (events.Enabled)
        {
            if (what == "decided") events.Begin("decided").Str("status", a).Str("winningteam", b).End();
            else if (what == "results") events.Begin("results").End();
            else if (what == "ending") events.Begin("ending").Str("text", a).Str("sentence", b).End();
        }
        if (_game is not { } game) return;
        // the match is timed where it is decided
        game.HostMatchSeconds = matchSeconds;
        if (what == "results") game.MatchResults();
        else if (what == "ending")
        {
            _ended = true;
            game.GameEndingPopup();
            ReportTraffic();
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (disconnectInfo.AdditionalData is { AvailableBytes: > 0 } data && data.TryGetByte(out byte kind) && kind == Wire.Refused
            && data.TryGetString(out string reason))
        {
            RefusedReason = reason;
            Log.Error($"The match host turned this game away: {reason}.");
            if (World.GetService<GameOptions>() is { Headless: true }) World.Quit(HostGone);
            return;
        }
        if (!_ended) Log.Warning($"Lost the match host ({disconnectInfo.Reason}); calling it again.");
    }

    public void OnPeerConnected(NetPeer peer) => _lostAt = -1;

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log.Warning($"Network error from {endPoint}: {socketError}");

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    /// <summary>One line for the benches: traffic per second of match and how far this client's player was from the host's.</summary>
    private void ReportTraffic()
    {
        var (sent, received) = Traffic;
        double seconds = Math.Max(1e-3, Time.UnscaledTime);
        OwnErrors.Sort();
        float p95 = OwnErrors.Count > 0 ? OwnErrors[(int)(OwnErrors.Count * 0.95)] : 0f;
        float max = OwnErrors.Count > 0 ? OwnErrors[^1] : 0f;
        Log.Info(FormattableString.Invariant(
            $"Online traffic: up {sent / seconds / 1024:F2} KB/s, down {received / seconds / 1024:F2} KB/s over {seconds:F1} s; own player off the host's by p95 {p95:F3} m, max {max:F3} m ({OwnErrors.Count} snapshots)"));
    }

    /// <summary>Bytes sent and received so far.</summary>
    public (long Sent, long Received) Traffic => _net is { } n ? (n.Statistics.BytesSent, n.Statistics.BytesReceived) : (0, 0);
}
