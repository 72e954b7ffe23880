using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Online;

/// <summary>
/// The authoritative side of an online match: seats the clients that join, runs the match with the rules unchanged,
/// steers each client's player from its inputs and sends everyone snapshots 30 times a second.
/// </summary>
/// <remarks>
/// The network is polled here, on the game thread, once per frame (LiteNetLib in manual mode: no thread of its own).
/// Anything a client sends that does not fit (too long, cut short, for a slot it does not own, too many) is dropped
/// and counted in <see cref="Dropped"/>.
/// </remarks>
public sealed class MatchHost : Component, INetEventListener, ISlotOwners
{
    public const string ObjectName = "MatchHost";
    public const float SnapshotInterval = 1f / 30f;
    public const float ReturnSeconds = 30f;
    private const int History = 32;

    public OnlineOptions Options = new();

    /// <summary>A person plays on the host (a listen host) in slot 0; a dedicated host seats clients only.</summary>
    public bool LocalPerson;

    public NetCounters Dropped { get; } = new();

    /// <summary>Seats nobody holds (a listen host's own seat is held).</summary>
    public int FreeSeats
    {
        get
        {
            int free = 0;
            for (int i = 0; i < _seats.Length; i++) if (_seats[i].Token == 0 && !(i == 0 && LocalPerson)) free++;
            return free;
        }
    }

    /// <summary>The lobby's start: at least one client seated, and every seated client ready.</summary>
    public bool EveryoneReady
    {
        get
        {
            int seated = 0;
            foreach (var c in _clients.Values)
            {
                if (c.Slot < 0) continue;
                if (!c.Ready) return false;
                seated++;
            }
            return seated > 0;
        }
    }

    public int LocalPort => _net?.LocalPort ?? 0;
    public bool Started { get; private set; }

    private readonly Seat[] _seats = new Seat[MatchState.Slots];
    private readonly Dictionary<int, Client> _clients = new();
    private readonly MatchState[] _history = new MatchState[History];
    private readonly NetDataWriter _out = new(true, 1024);
    private readonly List<int> _gone = new();
    // the diamond taken by a client's player, by the client's token: sent again when that client comes back
    private readonly Dictionary<ulong, (int Id, int Value)> _credits = new();
    private readonly System.Numerics.Vector2[] _recent = new System.Numerics.Vector2[Wire.InputMoves];
    private readonly byte[] _recentUnits = new byte[Wire.InputMoves];
    private NetManager? _net;
    private GameController? _game;
    private int _scene = -1;
    private uint _sequence;
    private float _sinceSnapshot;
    private string _lastStatus = "";
    private bool _endingSent;
    private double _finishAt = -1;

    private sealed class Client
    {
        public required NetPeer Peer;
        public required ulong Token;
        public required string Name;
        public int Slot = -1;
        public bool Ready;
        // input time is spent as the host's frames last, in order, so that the client can line up its own time with the host's
        public readonly ClientMoves Inputs = new();
        public uint Shown;
        public int ShownPart;
        // the own player's flags the client last heard of outside the snapshots
        public byte MoveFlags = PlayerState.Steered;
        public uint Acked;
        public double WindowStart;
        public int WindowCount;
    }

    private struct Seat
    {
        public ulong Token;
        public string? Name;
        public int PeerId;
        public double LeftAt;
    }

    public static MatchHost Install(World world, OnlineOptions options, bool localPerson)
    {
        var host = world.CreateObject(ObjectName).AddComponent(new MatchHost { Options = options, LocalPerson = localPerson });
        return host;
    }

    protected override void OnCreate()
    {
        KeepAliveAcrossLoads();
        for (int i = 0; i < History; i++) _history[i] = new MatchState();
        for (int i = 0; i < _seats.Length; i++) _seats[i].PeerId = -1;
        _net = new NetManager(this)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            EnableStatistics = true,
            DisconnectTimeout = 5000,
        };
        NetSimulation.Apply(_net, Options);
        var at = Options.Host ?? new IPEndPoint(IPAddress.Loopback, 0);
        if (!_net.StartInManualMode(at.Address, IPAddress.IPv6Any, at.Port))
            throw new InvalidOperationException($"Could not listen on {at}.");
        Log.Info($"Hosting a match on port {_net.LocalPort}.");
        if (Options.OpenRoom) MatchRoom.Open(this);
    }

    protected override void OnDestroy() => _net?.Stop();

    protected override void OnUpdate()
    {
        var net = _net!;
        net.PollEvents();
        if (World.SceneLoads != _scene) FindGame();
        if (!Started && ShouldStart()) StartMatch();
        if (_game is { } game)
        {
            StartPopupGone(game);
            FollowOwners(game);
            _sinceSnapshot += Time.UnscaledDeltaTime;
            if (_sinceSnapshot >= SnapshotInterval)
            {
                _sinceSnapshot -= SnapshotInterval;
                if (_sinceSnapshot > SnapshotInterval) _sinceSnapshot = 0;
                SendSnapshots(game);
            }
            ForwardOutcome(game);
        }
        FreeOldSeats();
        if (_finishAt >= 0 && Time.UnscaledTime >= _finishAt && World.GetService<RunSummary>() is { } summary)
            summary.Finished = true;
        net.ManualUpdate(Time.UnscaledDeltaTime * 1000f);
    }

    private void FindGame()
    {
        _scene = World.SceneLoads;
        _game = World.FindComponent<GameController>();
        if (_game is not null) MatchSlots.TrimForOnline(World, _game);
        // back in the menus after the match: this online session is over
        else if (Started && World.CurrentScene != "Online")
        {
            World.Destroy(GameObject);
            return;
        }
        if (_game is not null) _game.Owners = this;
        _lastStatus = "";
        _endingSent = false;
    }

    // ---- lobby ---------------------------------------------------------------------------------

    private bool ShouldStart()
    {
        int ready = 0;
        foreach (var c in _clients.Values) if (c.Ready) ready++;
        return ready >= Options.Players;
    }

    /// <summary>Starts the match for everyone seated (the lobby's start button, or enough clients ready).</summary>
    public void StartMatch()
    {
        if (Started) return;
        Started = true;
        TheVariables.opponentteam ??= Catalogue.Current.DefaultOpponent;
        string scene = Catalogue.Current.OnlineScene(TheVariables.stadium);
        foreach (var c in _clients.Values) SendStart(c);
        World.LoadScene(scene);
    }

    private void SendStart(Client c)
    {
        _out.Reset();
        _out.Put(Wire.Start);
        _out.Put(TheVariables.yourteam ?? "");
        _out.Put(TheVariables.opponentteam ?? "");
        _out.Put(TheVariables.stadium);
        _out.Put((byte)c.Slot);
        c.Peer.Send(_out, DeliveryMethod.ReliableOrdered);
    }

    private int FreeSeatFor(ulong token)
    {
        for (int i = 0; i < _seats.Length; i++)
            if (_seats[i].Token == token && token != 0) return i;
        // the host's own side first, then the other; slot 0 is the host's person on a listen host
        for (int i = 0; i < _seats.Length; i++)
        {
            int slot = (i % 2 == 0 ? 0 : MatchState.SideSlots) + i / 2;
            if (slot == 0 && LocalPerson) continue;
            if (_seats[slot].Token == 0) return slot;
        }
        return -1;
    }

    private void SendLobby()
    {
        _out.Reset();
        _out.Put(Wire.Lobby);
        for (int i = 0; i < _seats.Length; i++)
        {
            var seat = _seats[i];
            _out.Put(i == 0 && LocalPerson ? PersonName() : seat.Name ?? "");
            bool ready = i == 0 && LocalPerson || seat.PeerId >= 0 && _clients.TryGetValue(seat.PeerId, out var c) && c.Ready;
            _out.Put(ready);
        }
        foreach (var c in _clients.Values) c.Peer.Send(_out, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Names and readiness of the ten seats, as the lobby shows them.</summary>
    public (string Name, bool Ready) SeatOf(int slot)
    {
        if (slot == 0 && LocalPerson) return (PersonName(), true);
        var seat = _seats[slot];
        bool ready = seat.PeerId >= 0 && _clients.TryGetValue(seat.PeerId, out var c) && c.Ready;
        return (seat.Name ?? "", ready);
    }

    private string? _personAccount;
    private string _personName = "Host";

    /// <summary>What the lobby calls the person playing at this host: their account's name, else "Host"; made again only when the account changes.</summary>
    private string PersonName()
    {
        string? account = MatchClient.AccountName(World);
        if (!ReferenceEquals(account, _personAccount))
        {
            _personAccount = account;
            _personName = account is null ? "Host" : Wire.CleanName(account);
        }
        return _personName;
    }

    private void FreeOldSeats()
    {
        double now = Time.UnscaledTime;
        for (int i = 0; i < _seats.Length; i++)
        {
            ref var seat = ref _seats[i];
            if (seat.Token == 0 || seat.PeerId >= 0 || now - seat.LeftAt < ReturnSeconds) continue;
            Log.Info($"Seat {i} of {seat.Name} is free again: not back within {ReturnSeconds} s.");
            seat = new Seat { PeerId = -1 };
            if (!Started) SendLobby();
        }
    }

    // ---- in the match ------------------------------------------------------------------------

    private bool _popupPressed;

    private void StartPopupGone(GameController game)
    {
        if (_popupPressed || !MatchSlots.Spawned(game)) return;
        if (game.StartPopup.ActiveSelf) game.StartGame();
        _popupPressed = true;
        for (int i = 0; i < _seats.Length; i++)
            if (_seats[i].PeerId >= 0 && MatchSlots.Player(game, i) is { } pc) MatchSlots.ToPerson(pc);
    }

    public bool CreditsElsewhere(PlayerController player, int value)
    {
        if (_game is not { } game) return false;
        foreach (var c in _clients.Values)
        {
            if (c.Slot < 0 || !ReferenceEquals(MatchSlots.Player(game, c.Slot), player)) continue;
            if (value > 0)
            {
                // an id of its own, drawn outside the match's random numbers so the match plays the same
                _credits[c.Token] = (System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue), value);
                SendCredit(c);
                Log.Info($"{c.Name} took the diamond (slot {c.Slot}).");
            }
            return true;
        }
        return false;
    }

    private void SendCredit(Client c)
    {
        if (!_credits.TryGetValue(c.Token, out var credit)) return;
        _out.Reset();
        _out.Put(Wire.Diamond);
        _out.Put(credit.Id);
        _out.Put(credit.Value);
        c.Peer.Send(_out, DeliveryMethod.ReliableOrdered);
    }

    public bool LocalMayTake(int slot) => LocalPerson && _seats[slot].PeerId < 0 && _seats[slot].Token == 0;

    /// <summary>Steers every seated client's player; a client whose player is out moves to a live team-mate the AI plays.</summary>
    private void FollowOwners(GameController game)
    {
        if (!_popupPressed) return;
        foreach (var c in _clients.Values)
        {
            if (c.Slot < 0 || MatchSlots.Player(game, c.Slot) is not { } pc) continue;
            if (pc.BubbleDestroyed)
            {
                MoveOn(game, c, pc);
                continue;
            }
            // out of hits with its bubble still up: it stays the person's until the rules pop the bubble and count
            // the head; handed to the AI now it would run for its exit with its side's head count never falling
            if (pc.hitsleft >= 1 && pc.controltype != ControlType.Manual) MatchSlots.ToPerson(pc);
            if (pc.controltype != ControlType.Manual) continue;
            // the position sent this frame is the one after the input time spent last frame
            c.Shown = c.Inputs.Applied;
            c.ShownPart = c.Inputs.Part;
            // a hit, a prop or its end: the client hears of it now rather than at the next snapshot, so that it
            // predicts the inputs after this one as they are spent here
            byte moves = MatchSlots.MoveFlags(pc);
            if (moves != c.MoveFlags)
            {
                c.MoveFlags = moves;
                _out.Reset();
                Wire.WriteOwn(_out, (byte)c.Slot, c.Shown, (byte)c.ShownPart, pc.Transform.Position, moves);
                c.Peer.Send(_out, DeliveryMethod.Unreliable);
            }
            // the player moves as far as the client moved it in as much of its time as this frame lasts; none arrived: it waits
            var next = c.Inputs.Next(Time.DeltaTime);
            if (pc.GameObject.GetComponent<MovementBehaviour>() is { } move) move.Steering = next;
        }
    }

    private void MoveOn(GameController game, Client c, PlayerController from)
    {
        if (from.controltype == ControlType.Manual) MatchSlots.ToAi(from);
        int side = c.Slot / MatchState.SideSlots * MatchState.SideSlots;
        for (int i = side; i < side + MatchState.SideSlots; i++)
        {
            if (!IsAiLive(game, i)) continue;
            Reseat(c, i);
            MatchSlots.ToPerson(MatchSlots.Player(game, i)!);
            return;
        }
    }

    private bool IsAiLive(GameController game, int slot) =>
        _seats[slot].Token == 0 && !(slot == TheVariables.currentplayer && LocalPerson)
        && MatchSlots.Player(game, slot) is { hitsleft: >= 1, BubbleDestroyed: false, controltype: ControlType.Auto };

    private void Reseat(Client c, int slot)
    {
        c.Inputs.Restart();
        c.Shown = c.Inputs.Applied;
        c.ShownPart = 0;
        if (c.Slot >= 0) _seats[c.Slot] = new Seat { PeerId = -1 };
        _seats[slot] = new Seat { Token = c.Token, Name = c.Name, PeerId = c.Peer.Id };
        c.Slot = slot;
    }

    private void SendSnapshots(GameController game)
    {
        _sequence++;
        var now = _history[_sequence % History];
        MatchSlots.Capture(game, now, (float)Time.TimeAsDouble);
        now.Sequence = _sequence;
        foreach (var c in _clients.Values)
        {
            if (c.Slot < 0) continue;
            var baseline = _history[c.Acked % History];
            bool usable = c.Acked != 0 && baseline.Sequence == c.Acked && _sequence - c.Acked < History;
            _out.Reset();
            Wire.WriteSnapshot(_out, now, usable ? baseline : null, (byte)c.Slot, c.Shown, (byte)c.ShownPart);
            c.Peer.Send(_out, DeliveryMethod.Unreliable);
        }
    }

    /// <summary>Passes the match's decision, results and ending on to every client, as they happen here.</summary>
    private void ForwardOutcome(GameController game)
    {
        var status = TheVariables.status;
        if (status != _lastStatus)
        {
            if (status is MatchStatus.GameOverWin or MatchStatus.GameOverLose) SendEvent("decided", status, TheVariables.winningteam, game.MatchSeconds);
            else if (status == MatchStatus.GameOver) SendEvent("results", "", "", game.MatchSeconds);
            _lastStatus = status;
        }
        if (!_endingSent && game.EndingPopup.ActiveSelf)
        {
            _endingSent = true;
            SendEvent("ending", game.EndingTxt.Text, game.EndingTxt2.Text, game.MatchSeconds);
            Log.Info($"Online: dropped {Dropped.Malformed} malformed, {Dropped.Oversized} oversized, {Dropped.NotOwner} not the sender's, {Dropped.Flood} over the rate.");
            // a host with nobody playing on it ends its run once the clients have had time to hear the ending
            if (!LocalPerson && World.GetService<GameOptions>() is { Headless: true }) _finishAt = Time.UnscaledTime + 2.0;
        }
    }

    private void SendEvent(string name, string a, string b, double matchSeconds)
    {
        _out.Reset();
        _out.Put(Wire.Event);
        _out.Put(name);
        _out.Put(a);
        _out.Put(b);
        _out.Put(matchSeconds);
        foreach (var c in _clients.Values) c.Peer.Send(_out, DeliveryMethod.ReliableOrdered);
    }

    // ---- LiteNetLib events (polled above, on the game thread) ------------------------------------

    public void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data;
        if (!data.TryGetString(out string key) || key != Wire.ConnectKey || !data.TryGetInt(out int version)
            || !data.TryGetULong(out ulong token) || !data.TryGetString(out string name) || token == 0)
        {
            Dropped.Malformed++;
            request.Reject();
            return;
        }
        if (version != Wire.Version)
        {
            _out.Reset();
            _out.Put(Wire.Refused);
            _out.Put($"this match is version {Wire.Version}, the game joining is {version}");
            request.Reject(_out);
            return;
        }
        int slot = FreeSeatFor(token);
        if (slot < 0 || Started && _seats[slot].Token != token)
        {
            _out.Reset();
            _out.Put(Wire.Refused);
            _out.Put(Started ? "the match has started" : "the match is full");
            request.Reject(_out);
            return;
        }
        var peer = request.Accept();
        name = Wire.CleanName(name);
        var c = new Client { Peer = peer, Token = token, Name = name };
        _clients[peer.Id] = c;
        Reseat(c, slot);
        Welcome(c);
        if (Started && _game is { } game)
        {
            // back within the time allowed: its player again, or a live team-mate the AI plays
            c.Ready = true;
            SendStart(c);
            SendCredit(c);
            var pc = MatchSlots.Player(game, slot);
            if (pc is { BubbleDestroyed: false, hitsleft: >= 1 }) MatchSlots.ToPerson(pc);
            else if (pc is not null) MoveOn(game, c, pc);
            Log.Info($"{name} is back in slot {c.Slot}.");
        }
    }

    // LiteNetLib reports the connection from inside Accept, before the client is seated: the welcome is sent there
    public void OnPeerConnected(NetPeer peer) { }

    private void Welcome(Client c)
    {
        _out.Reset();
        _out.Put(Wire.Welcome);
        _out.Put((byte)c.Slot);
        c.Peer.Send(_out, DeliveryMethod.ReliableOrdered);
        SendLobby();
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (!_clients.Remove(peer.Id, out var c)) return;
        if (c.Slot >= 0)
        {
            ref var seat = ref _seats[c.Slot];
            seat.PeerId = -1;
            seat.LeftAt = Time.UnscaledTime;
            // the AI takes over at once; the seat waits for the same client a while
            if (_game is { } game && _popupPressed && MatchSlots.Player(game, c.Slot) is { controltype: ControlType.Manual } pc) MatchSlots.ToAi(pc);
        }
        Log.Info($"{c.Name} left ({disconnectInfo.Reason}).");
        if (!Started) SendLobby();
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (!_clients.TryGetValue(peer.Id, out var c)) return;
        if (Flooding(c))
        {
            Dropped.Flood++;
            return;
        }
        if (reader.AvailableBytes > Wire.MaxClientPacket)
        {
            Dropped.Oversized++;
            return;
        }
        if (!reader.TryGetByte(out byte kind))
        {
            Dropped.Malformed++;
            return;
        }
        switch (kind)
        {
            case Wire.Input:
                if (!Wire.TryReadInput(reader, out byte slot, out uint seq, out uint ack, _recent, _recentUnits)) Dropped.Malformed++;
                else if (slot != c.Slot) Dropped.NotOwner++;
                else
                {
                    c.Inputs.Take(seq, _recent, _recentUnits);
                    if (ack <= _sequence && ack > c.Acked) c.Acked = ack;
                }
                break;
            case Wire.Ready:
                if (!reader.TryGetBool(out bool ready) || reader.AvailableBytes != 0) { Dropped.Malformed++; break; }
                if (c.Ready == ready || Started) break;
                c.Ready = ready;
                SendLobby();
                break;
            case Wire.Switch:
                if (!reader.TryGetByte(out byte wanted) || reader.AvailableBytes != 0 || wanted >= MatchState.Slots) Dropped.Malformed++;
                else if (!MatchSlots.SameSide(wanted, c.Slot)) Dropped.NotOwner++;
                else SwitchClient(c, wanted);
                break;
            default:
                Dropped.Malformed++;
                break;
        }
    }

    private void SwitchClient(Client c, int wanted)
    {
        if (_game is not { } game || TheVariables.status != MatchStatus.Playing || !IsAiLive(game, wanted)) return;
        if (MatchSlots.Player(game, c.Slot) is { } from) MatchSlots.ToAi(from);
        Reseat(c, wanted);
        MatchSlots.ToPerson(MatchSlots.Player(game, wanted)!);
    }

    private bool Flooding(Client c)
    {
        double now = Time.UnscaledTime;
        if (now - c.WindowStart >= 1.0)
        {
            c.WindowStart = now;
            c.WindowCount = 0;
        }
        return ++c.WindowCount > Wire.MaxPacketsPerSecond;
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (reader.AvailableBytes > 5 && reader.PeekByte() == Wire.FindRoom)
        {
            AnswerRoom(remoteEndPoint, reader);
            return;
        }
        // LAN discovery: answer a well-formed question with the match's seats
        if (reader.AvailableBytes != 5 || !reader.TryGetByte(out byte kind) || kind != Wire.Discover
            || !reader.TryGetInt(out int version) || version != Wire.Version)
        {
            Dropped.Malformed++;
            return;
        }
        _out.Reset();
        _out.Put(Wire.Here);
        _out.Put(_net!.LocalPort);
        _out.Put((byte)FreeSeats);
        _out.Put(Started);
        _net.SendUnconnectedMessage(_out, remoteEndPoint);
    }

    /// <summary>A room code asked for on the local network: only the host holding it answers, and only before the start.</summary>
    private void AnswerRoom(IPEndPoint from, NetPacketReader reader)
    {
        reader.GetByte();
        if (!reader.TryGetInt(out int version) || version != Wire.Version || !reader.TryGetString(out string code)
            || reader.AvailableBytes != 0 || code.Length != Cloud.RoomCode.Length)
        {
            Dropped.Malformed++;
            return;
        }
        if (Started || GameObject.GetComponent<MatchRoom>()?.Code is not { } mine || mine != code) return;
        _out.Reset();
        _out.Put(Wire.RoomHere);
        _out.Put(mine);
        _out.Put(_net!.LocalPort);
        _net.SendUnconnectedMessage(_out, from);
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log.Warning($"Network error from {endPoint}: {socketError}");

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    /// <summary>Bytes sent and received so far, over every client.</summary>
    public (long Sent, long Received) Traffic => _net is { } n ? (n.Statistics.BytesSent, n.Statistics.BytesReceived) : (0, 0);
}

/// <summary>What a host dropped of what its clients sent, by reason.</summary>
public sealed class NetCounters
{
    public long Malformed;
    public long Oversized;
    public long NotOwner;
    public long Flood;

    public long Total => Malformed + Oversized + NotOwner + Flood;
}

/// <summary>LiteNetLib's simulated delay and loss, for benches on loopback.</summary>
public static class NetSimulation
{
    public static void Apply(NetManager net, OnlineOptions options)
    {
        if (options.LatencyMs > 0)
        {
            net.SimulateLatency = true;
            net.SimulationMinLatency = Math.Max(0, options.LatencyMs - options.JitterMs);
            net.SimulationMaxLatency = options.LatencyMs + options.JitterMs;
        }
        if (options.LossPercent > 0)
        {
            net.SimulatePacketLoss = true;
            net.SimulationPacketLossChance = options.LossPercent;
        }
    }
}
