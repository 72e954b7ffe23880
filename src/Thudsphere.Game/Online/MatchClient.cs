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
/// input (corrected towards the host's), shows the others about 100 ms behind, and sends its input at most once a
/// <see cref="Wire.InputTick"/>, each input the time-weighted move over the frame time it covers.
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
    private const int History = 128;

    public OnlineOptions Options = new();

    public bool Connected => _peer is { ConnectionState: ConnectionState.Connected };
    public int HostSlot { get; private set; } = -1;
    public string? RefusedReason { get; private set; }

    /// <summary>Whether this client told the host it is ready; nobody is on joining.</summary>
    public bool Ready { get; private set; }

    /// <summary>Seconds over which a correction of the own player is blended in on screen.</summary>
    public const float SmoothSeconds = 0.1f;

    /// <summary>
    /// For each snapshot that carries the host's position of this client's player after its input n: how far that is
    /// from where this client predicts it after the same input n when the snapshot comes (replayed from every earlier
    /// snapshot, without the on-screen blend).
    /// </summary>
    public readonly List<float> OwnErrors = new();

    /// <summary>The same, against where it was predicted in the frame input n was played, before the corrections since.</summary>
    public readonly List<float> PlayedErrors = new();

    /// <summary>Names and readiness of the ten seats, as the host last sent them.</summary>
    public readonly (string Name, bool Ready)[] Seats = new (string, bool)[MatchState.Slots];

    private readonly MatchState[] _received = new MatchState[History];
    // after each input: where the player is predicted now (moved by every correction since), and where it was
    // predicted in the frame that input was played (kept, to measure against the host's)
    private readonly Vector3[] _predicted = new Vector3[History];
    private readonly Vector3[] _played = new Vector3[History];
    // the time each input covers, in units, and its move
    private readonly byte[] _units = new byte[History];
    private readonly Vector2[] _moves = new Vector2[History];
    private readonly Vector2[] _recent = new Vector2[Wire.InputMoves];
    private readonly byte[] _recentUnits = new byte[Wire.InputMoves];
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
    // the latest host state of the own player applied (its input and part), for which player, and its flags
    private ulong _heard;
    private uint _heardSince = uint.MaxValue;
    private byte _heardFlags;
    // frame time not sent yet, its moves (each times its length), the last frame's move (the one a remainder carries),
    // the unscaled time since the last input went, and where the player was at the start of the time not sent
    private double _pendingSeconds;
    private Vector2 _pendingSum;
    private Vector2 _lastMove;
    private float _sinceSend;
    private Vector3 _pendingFrom;
    private bool _hasFrom;
    // what is still to be blended in of the corrections, and what of it is on the player's transform this frame
    private Vector3 _smooth;
    private Vector3 _smoothShown;
    private PlayerController? _smoothOn;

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
    }

    // the first frame, not the creation: a sign-in made just before has named this person by then
    protected override void OnStart()
    {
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

    /// <summary>The name this person joins under: the account signed in to (this run or from the command line), else "Player".</summary>
    public static string OwnName(World world) => Wire.CleanName(AccountName(world) ?? "");

    /// <summary>The account signed in to this run, else the one named on the command line, else null.</summary>
    public static string? AccountName(World world)
    {
        string? name = world.GetService<IPlayerAccountService>()?.AccountName;
        if (string.IsNullOrEmpty(name)) name = world.GetService<GameOptions>()?.Account;
        return string.IsNullOrEmpty(name) ? null : name;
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
        _out.Put(OwnName(World));
        _peer = _net!.Connect(at, _out);
    }

    protected override void OnUpdate()
    {
        var net = _net!;
        // the frame starts from the predicted position; the on-screen blend goes back on after everything moved
        Unsmooth();
        KeepOut();
        if (_game is { } last && _mirrored && World.SceneLoads == _scene) TakeMove(last);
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

    protected override void OnLateUpdate()
    {
        if (_game is null || _ownLocal < 0 || MatchSlots.Player(_game, _ownLocal) is not { } pc || pc.hitsleft < 1)
        {
            _smooth = Vector3.Zero;
            return;
        }
        _smooth *= MathF.Exp(-Time.UnscaledDeltaTime / SmoothSeconds);
        if (_smooth.LengthSquared() < 1e-8f) return;
        _smoothShown = _smooth;
        _smoothOn = pc;
        pc.Transform.Position += _smooth;
    }

    /// <summary>
    /// The own player's last move, pushed out of the obstacles and inside the walls as the host's physics pushes it:
    /// its body takes no part in this world's physics (nothing here may set off a rule), so the push is asked for.
    /// </summary>
    private void KeepOut()
    {
        if (_game is null || _ownLocal < 0 || MatchSlots.Player(_game, _ownLocal) is not { hitsleft: >= 1 } pc) return;
        pc.Transform.Position = Pushed(pc, pc.Transform.Position);
    }

    private Vector3 Pushed(PlayerController pc, Vector3 at)
    {
        if (pc.GameObject.GetComponent<SphereCollider>() is not { } body) return at;
        return World.Physics.PushedByFixed(body, PushedByOthers(pc, body, at));
    }

    /// <summary>
    /// Out of the other players' bodies where the host had them last, by the share of the overlap the host's physics
    /// moves this one (the other takes the rest); a body leaving the match passes through, as on the host.
    /// </summary>
    private Vector3 PushedByOthers(PlayerController pc, SphereCollider body, Vector3 at)
    {
        var latest = _received[_latest % History];
        if (_game is null || _latest == 0 || latest.Sequence != _latest) return at;
        float mass = pc.GameObject.GetComponent<RigidBody>()?.Mass ?? 1f;
        for (int host = 0; host < MatchState.Slots; host++)
        {
            ref var p = ref latest.Players[host];
            if (host == HostSlot || p.Hits < 1 || (p.Flags & PlayerState.Shown) == 0
                || MatchSlots.Player(_game, HostOf(host)) is not { } other || other.GameObject.GetComponent<SphereCollider>() is not { } theirs) continue;
            float r = body.Radius + theirs.Radius;
            float dx = at.X - p.Position.X, dz = at.Z - p.Position.Z;
            float h2 = dx * dx + dz * dz;
            if (h2 >= r * r || h2 < 1e-10f) continue;
            float h = MathF.Sqrt(h2);
            float theirMass = other.GameObject.GetComponent<RigidBody>()?.Mass ?? 1f;
            float share = theirMass / (mass + theirMass);
            at += new Vector3(dx / h, 0, dz / h) * ((r - h) * share);
        }
        return at;
    }

    private void Unsmooth()
    {
        if (_smoothOn is not { } pc) return;
        if (!pc.IsDestroyed) pc.Transform.Position -= _smoothShown;
        _smoothOn = null;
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
        _hasFrom = false;
        _smooth = Vector3.Zero;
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
            if (own) Predict(pc, _heardSince == _ownSince && _heard != 0 ? _heardFlags : latest.Players[host].Flags);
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

    /// <summary>The own player moves here as the host moves it: not while a hit holds it, quicker or slower after a prop.</summary>
    private static void Predict(PlayerController pc, byte flags)
    {
        if (pc.GameObject.GetComponent<Animator>() is { } anim)
        {
            anim.ApplyRootMotion = (flags & PlayerState.Steered) != 0;
            anim.Speed = (flags & PlayerState.Quick) != 0 ? pc.speedfactormanual : 1f;
        }
        if (pc.GameObject.GetComponent<MovementBehaviour>() is { } move) move.RunSpeed = (flags & PlayerState.Slowed) != 0 ? pc.stuckfactor : 1f;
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

    /// <summary>
    /// Adds the own player's last move to the time not sent yet, before any correction this frame, so that a
    /// correction plays the whole of it again.
    /// </summary>
    private void TakeMove(GameController game)
    {
        if (_peer is null || !Connected || HostSlot < 0) return;
        var move = Vector2.Zero;
        float seconds = Time.DeltaTime;
        var pc = MatchSlots.Player(game, _ownLocal) is { hitsleft: >= 1 } own ? own : null;
        if (pc?.GameObject.GetComponent<MovementBehaviour>() is { Enabled: true } m)
        {
            // the last frame's move and its frame time: this runs before the player moves this frame
            move = new Vector2(m.Intent.X, m.Intent.Z);
            seconds = m.IntentSeconds;
        }
        StartFrom(pc);
        _pendingSeconds += seconds;
        _pendingSum += move * seconds;
        _lastMove = move;
    }

    /// <summary>The time not sent yet starts where the player stands when there is a player to follow (taken this frame, say).</summary>
    private void StartFrom(PlayerController? pc)
    {
        if (pc is null) _hasFrom = false;
        else if (!_hasFrom)
        {
            _pendingFrom = pc.Transform.Position;
            _hasFrom = true;
        }
    }

    private void SendInput(GameController game)
    {
        if (_peer is not { } peer || !Connected || HostSlot < 0) return;
        var pc = MatchSlots.Player(game, _ownLocal) is { hitsleft: >= 1 } own ? own : null;
        StartFrom(pc);
        _sinceSend += Time.UnscaledDeltaTime;
        // short frames fold into one input; the tick's remainder counts towards the next, so the pace holds on average
        if (_sinceSend < Wire.InputTick * 0.99f) return;
        _sinceSend = Math.Min(_sinceSend - Wire.InputTick, Wire.InputTick);

        // whole units go; what is left below one is the last frame's and waits for the next input
        int total = (int)(_pendingSeconds / Wire.InputUnit + 1e-6);
        double used = total * (double)Wire.InputUnit;
        double carry = Math.Max(0, _pendingSeconds - used);
        var mean = used > 0 ? (_pendingSum - _lastMove * (float)carry) / (float)used : Vector2.Zero;
        // a long frame goes as several inputs of the same move
        int pieces = Math.Max(1, (total + Wire.MaxInputUnits - 1) / Wire.MaxInputUnits);
        int done = 0;
        var end = _pendingFrom;
        for (int i = 0; i < pieces; i++)
        {
            int units = Math.Min(Wire.MaxInputUnits, total - done);
            done += units;
            _inputSeq++;
            uint at = _inputSeq % History;
            _units[at] = (byte)units;
            _moves[at] = mean;
            if (pc is not null)
            {
                // where the player was at the end of this input's time: between where the time began and now
                end = _pendingSeconds > 0 ? Vector3.Lerp(_pendingFrom, pc.Transform.Position, (float)(done * (double)Wire.InputUnit / _pendingSeconds)) : pc.Transform.Position;
                _predicted[at] = _played[at] = end;
            }
            Array.Copy(_recent, 0, _recent, 1, _recent.Length - 1);
            Array.Copy(_recentUnits, 0, _recentUnits, 1, _recentUnits.Length - 1);
            _recent[0] = mean;
            _recentUnits[0] = (byte)units;
        }
        _pendingFrom = end;
        _pendingSeconds = carry;
        _pendingSum = _lastMove * (float)carry;
        _out.Reset();
        Wire.WriteInput(_out, (byte)HostSlot, _inputSeq, _latest, _recent, _recentUnits);
        peer.Send(_out, DeliveryMethod.Unreliable);
    }

    /// <summary>
    /// Where the host had this client's player after a given input, against where this client had it: the inputs since
    /// are played again from the host's position, as the host moves the player now (held by a hit, quicker, slower), so
    /// a change this client heard of late is mended at once; the screen blends the jump in over <see cref="SmoothSeconds"/>.
    /// </summary>
    private void Reconcile(in PlayerState host, uint inputAck, int inputPart, bool measured)
    {
        // only while the player is this client's, in play, and the one the predictions were made for
        if (_game is null || inputAck <= _ownSince || inputAck > _inputSeq || _inputSeq - inputAck >= History - 1 || host.Hits < 1
            || HostOf(HostSlot) != _ownLocal || MatchSlots.Player(_game, _ownLocal) is not { } pc) return;
        // an own-player message and a snapshot may cross on the way: the one about the later input holds
        ulong heard = (ulong)inputAck << 8 | (byte)inputPart;
        bool newer = _heardSince != _ownSince || heard >= _heard;
        var predicted = _predicted[inputAck % History];
        var asPlayed = _played[inputAck % History];
        uint next = (inputAck + 1) % History;
        // the host stopped part way through the next input: as far along it as the host spent of its time
        if (inputPart > 0 && inputAck < _inputSeq)
        {
            float k = _units[next] > 0 ? Math.Min(1f, inputPart / (float)_units[next]) : 1f;
            predicted = Vector3.Lerp(predicted, _predicted[next], k);
            asPlayed = Vector3.Lerp(asPlayed, _played[next], k);
        }
        else inputPart = 0;
        var played = host.Position - asPlayed;
        played.Y = 0;
        var shift = host.Position - predicted;
        shift.Y = 0;
        if (measured && TheVariables.status == MatchStatus.Playing)
        {
            OwnErrors.Add(shift.Length());
            PlayedErrors.Add(played.Length());
        }
        if (!newer) return;
        _heard = heard;
        _heardSince = _ownSince;
        _heardFlags = host.Flags;

        float pace = Pace(pc, host.Flags);
        var at = predicted + shift;
        // the input the host is part way through starts where the host's share of it would have begun
        _predicted[inputAck % History] = at - Step(next, inputPart, pace);
        for (uint s = inputAck + 1; s <= _inputSeq; s++)
        {
            at = Pushed(pc, at + Step(s % History, _units[s % History] - (s == inputAck + 1 ? inputPart : 0), pace));
            _predicted[s % History] = at;
        }
        // and the time not sent yet, the same way
        var before = pc.Transform.Position;
        var now = Pushed(pc, at + new Vector3(_pendingSum.X, 0, _pendingSum.Y) * pace);
        now.Y = before.Y;
        _pendingFrom = new Vector3(at.X, _pendingFrom.Y, at.Z);
        pc.Transform.Position = now;
        var moved = now - before;
        // far off (a slot moved, a long stall): straight there; near: no visible jump
        _smooth = moved.LengthSquared() > 4f ? Vector3.Zero : _smooth - moved;
    }

    private Vector3 Step(uint at, int units, float pace)
    {
        var m = _moves[at];
        return new Vector3(m.X, 0, m.Y) * (Math.Max(0, units) * Wire.InputUnit * pace);
    }

    /// <summary>Metres a second a full stick moves the own player, with the host's flags: none while a hit holds it.</summary>
    private static float Pace(PlayerController pc, byte flags)
    {
        if ((flags & PlayerState.Steered) == 0 || pc.GameObject.GetComponent<MovementBehaviour>() is not { } move) return 0f;
        return move.BaseSpeed * ((flags & PlayerState.Quick) != 0 ? pc.speedfactormanual : 1f) * ((flags & PlayerState.Slowed) != 0 ? pc.stuckfactor : 1f);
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
            case Wire.Own:
                ReadOwn(reader);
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
        else if (HostSlot < MatchState.Slots) Reconcile(into.Players[HostSlot], h.InputAck, h.InputPart, measured: true);
    }

    private void ReadOwn(NetPacketReader reader)
    {
        var latest = _received[_latest % History];
        if (!Wire.TryReadOwn(reader, out byte slot, out uint ack, out byte part, out var position, out byte flags)
            || slot != HostSlot || slot >= MatchState.Slots || _latest == 0 || latest.Sequence != _latest) return;
        var own = latest.Players[slot];
        own.Position = position;
        own.Flags = (byte)(own.Flags & ~(PlayerState.Steered | PlayerState.Quick | PlayerState.Slowed) | flags);
        // the figure is taken at the snapshots only, as before; this one mends the prediction sooner
        Reconcile(own, ack, part, measured: false);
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
        Log.Info(FormattableString.Invariant(
            $"Online traffic: up {sent / seconds / 1024:F2} KB/s, down {received / seconds / 1024:F2} KB/s over {seconds:F1} s; own player off the host's by p50 {Percentile(OwnErrors, 0.5f):F3} m, p95 {Percentile(OwnErrors, 0.95f):F3} m, max {Percentile(OwnErrors, 1f):F3} m ({OwnErrors.Count} snapshots); as played p95 {Percentile(PlayedErrors, 0.95f):F3} m, max {Percentile(PlayedErrors, 1f):F3} m"));
    }

    private static float Percentile(List<float> values, float p)
    {
        if (values.Count == 0) return 0f;
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)(values.Count * p))];
    }

    /// <summary>Bytes sent and received so far.</summary>
    public (long Sent, long Received) Traffic => _net is { } n ? (n.Statistics.BytesSent, n.Statistics.BytesReceived) : (0, 0);
}
