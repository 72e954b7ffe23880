/*
 * Runs the screen on which a person hosts or joins a match and then waits in the lobby. Whether
 * _host or _client is set decides nearly everything: with neither, OnUpdate takes typing and
 * searches the local network; with one, it redraws the seats instead. HostMatch and the join
 * methods set one of the two and call Refresh, which swaps the panels; Leave destroys it, clears
 * both and calls Refresh again. Search replies arrive in OnNetworkReceiveUnconnected while
 * PollEvents runs, and fill the _found rows that JoinFound reads. The _shown and _seat fields
 * remember what is on screen, so texts are set only on a change.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;
using Thudsphere.Game.Content.Ui;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Online;

/// <summary>
/// The "Play online" screen: host a match, join one by address, by room code or from the matches found on the local
/// network, then the lobby with the ten seats, the teams and who is ready; a client says when it is ready, and the
/// host starts the match once every client seated is.
/// </summary>
public sealed class OnlineLobby : Component, INetEventListener
{
    public const int DefaultPort = 9050;
    public const int Found = 4;

    /// <summary>
    /// These parts of the screen must be assigned before OnStart runs, because Refresh uses them at
    /// once; null! only quiets the null check.
    /// </summary>
    public UIText AddressText = null!;
    public UIText CodeText = null!;
    public GameObject AddressField = null!;
    public GameObject CodeField = null!;
    public UIButton ReadyBtn = null!;
    public UIText ReadyTxt = null!;
    public UIText StatusText = null!;
    public GameObject ChoosePanel = null!;
    public GameObject LobbyPanel = null!;
    public GameObject StartBtn = null!;
    public UIButton StartButton = null!;
    public UIText TeamsText = null!;
    /// <summary>
    /// The index is the match slot. With fewer than ten entries, the later slots are simply not
    /// drawn.
    /// </summary>
    public readonly List<UIText> SeatTexts = new();

    /// <summary>
    /// A shown name of more than ShortName characters is drawn at 0.8 of this, so 11 characters get
    /// 20.8 while 10 keep 26. A cut name is at least 16 characters long with its dots, so it gets
    /// the smaller size too.
    /// </summary>
    public const float SeatFontSize = 26f;

    /// <summary>Names up to this long show in the seat's full size; longer ones a size smaller, cut after <see cref="LongestName"/>.</summary>
    public const int ShortName = 10, LongestName = 14;

    /// <summary>A seat's name as the lobby shows it: at most <see cref="LongestName"/> text elements, cut with "...".</summary>
    public static string SeatName(string name)
    {
        // Counting text elements rather than chars keeps an emoji or an accented letter from being
        // split. A name of 14 elements comes back whole; one of 20 keeps its first 13 and gains
        // the three dots.
        var info = new StringInfo(name);
        return info.LengthInTextElements <= LongestName ? name : info.SubstringByTextElements(0, LongestName - 1) + "...";
    }
    /// <summary>
    /// Row i here, in FoundButtons and in _found is the same match, so both lists need Found
    /// entries before the first reply arrives.
    /// </summary>
    public readonly List<UIText> FoundTexts = new();
    public readonly List<GameObject> FoundButtons = new();
    public AudioSource GameEffect = null!;

    public string Address = "127.0.0.1:" + DefaultPort.ToString(CultureInfo.InvariantCulture);
    public string Code = "";

    /// <summary>Which field the keyboard types into: the address, or the room code.</summary>
    public bool TypingCode;

    private readonly IPEndPoint?[] _found = new IPEndPoint?[Found];
    /// <summary>
    /// Reused for each search, hence the Reset before writing; without it a message would be
    /// appended to the last one.
    /// </summary>
    private readonly NetDataWriter _out = new();
    private NetManager? _lan;
    private double _nextSearch;
    private MatchHost? _host;
    private MatchClient? _client;
    private string _shownAddress = "";
    private string _shownCode = "";
    private string? _shownRoom;
    private bool _shownReady;
    /// <summary>
    /// The seat the status line last spoke of: 0 to 9 for a seat, -1 for turned away, -2 for
    /// nothing said yet. Setting it to -2 makes ShowSeats write the line again.
    /// </summary>
    private int _shownSeat = -2;

    protected override void OnStart()
    {
        // A host or client already in the world is picked up, so the screen then opens in the
        // lobby rather than on the choice.
        _host = World.FindComponent<MatchHost>();
        _client = World.FindComponent<MatchClient>();
        // Replies come from hosts this manager has no connection to, so unconnected messages must
        // be enabled. AutoRecycle takes the reader back after the callback, so a reader must not
        // be kept.
        _lan = new NetManager(this) { UnconnectedMessagesEnabled = true, BroadcastReceiveEnabled = true, AutoRecycle = true };
        // Manual mode starts no threads: nothing is received or sent on time unless OnUpdate calls
        // PollEvents and ManualUpdate, and the callbacks run inside PollEvents, where touching the
        // UI is in step with the frame. Port 0 lets the system pick a free one, leaving
        // DefaultPort for a host on the same machine.
        _lan.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0);
        Refresh();
    }

    protected override void OnDestroy() => _lan?.Stop();

    protected override void OnUpdate()
    {
        var lan = _lan!;
        lan.PollEvents();
        if (_host is null && _client is null)
        {
            Type();
            // _nextSearch starts at zero, so the first search goes out at once and the next ones
            // two seconds apart. Only hosts listening on DefaultPort can hear it.
            if (Time.UnscaledTime >= _nextSearch)
            {
                _nextSearch = Time.UnscaledTime + 2.0;
                _out.Reset();
                _out.Put(Wire.Discover);
                _out.Put(Wire.Version);
                lan.SendBroadcast(_out, DefaultPort);
            }
        }
        else ShowSeats();
        // The library counts in milliseconds: a frame of 0.016 seconds is passed as 16.
        lan.ManualUpdate(Time.UnscaledDeltaTime * 1000f);
    }

    private void Type()
    {
        var typed = Input.Typed;
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (TypingCode)
            {
                // only the code's own characters, upper case as shown on the host's screen
                char up = char.ToUpperInvariant(ch);
                // Characters outside the alphabet, or past the code's full length, are dropped
                // without a message.
                if (Cloud.RoomCode.Alphabet.Contains(up, StringComparison.Ordinal) && Code.Length < Cloud.RoomCode.Length) Code += up;
            }
            else if ((char.IsAsciiLetterOrDigit(ch) || ch is '.' or ':' or '[' or ']') && Address.Length < 48) Address += ch;
        }
        if (Input.WasPressed(Key.Backspace))
        {
            if (TypingCode && Code.Length > 0) Code = Code[..^1];
            else if (!TypingCode && Address.Length > 0) Address = Address[..^1];
        }
        // _shownAddress starts empty while Address does not, so the default address is written on
        // the first pass.
        if (_shownAddress != Address)
        {
            _shownAddress = Address;
            AddressText.Text = Address;
        }
        if (_shownCode != Code)
        {
            _shownCode = Code;
            CodeText.Text = Code;
        }
        if (Input.WasPressed(Key.Enter))
        {
            if (TypingCode) JoinByCode();
            else JoinByAddress();
        }
    }

    public void TypeAddress()
    {
        TypingCode = false;
        ShowTyping();
    }

    public void TypeCode()
    {
        TypingCode = true;
        ShowTyping();
    }

    private void ShowTyping()
    {
        if (AddressField.GetComponent<UIImage>() is { } a) a.Border = TypingCode ? Theme.FieldIdle : Theme.FieldActive;
        if (CodeField.GetComponent<UIImage>() is { } c) c.Border = TypingCode ? Theme.FieldActive : Theme.FieldIdle;
    }

    public void HostMatch()
    {
        Click();
        // One role at a time: a second press, or a press after joining, must not install another
        // host.
        if (_host is not null || _client is not null) return;
        try
        {
            // If Install throws, _host stays null, so the choice stays on screen and the person
            // can try again.
            _host = MatchHost.Install(World, new OnlineOptions { Host = new IPEndPoint(IPAddress.Any, DefaultPort), Players = MatchState.Slots, OpenRoom = true },
                localPerson: true);
        }
        catch (Exception e) when (e is InvalidOperationException or SocketException)
        {
            StatusText.Text = "Could not host: port " + DefaultPort.ToString(CultureInfo.InvariantCulture) + " is taken.";
            return;
        }
        Refresh();
    }

    public void JoinByAddress()
    {
        Click();
        if (!OnlineOptions.TryParseEndPoint(Address, true, out var at, out var problem))
        {
            // The problem text is used as the end of this sentence, so it has to read on from "The
            // address".
            StatusText.Text = "The address " + problem + ".";
            return;
        }
        Join(at!);
    }

    public void JoinByCode()
    {
        Click();
        if (_host is not null || _client is not null) return;
        if (!Cloud.RoomCode.TryNormalise(Code, out var code))
        {
            StatusText.Text = Cloud.RoomCode.Malformed;
            return;
        }
        // No address is looked up here: the client is handed the normalised code itself.
        _client = MatchClient.Install(World, new OnlineOptions { RoomCode = code });
        Refresh();
    }

    /// <summary>A client's ready button (R, or the pad's top button): the host starts once everyone is ready.</summary>
    public void ToggleReady()
    {
        Click();
        if (_client is { } c) c.SetReady(!c.Ready);
    }

    /// <summary>
    /// Row 1 is index 0 of _found, and so on up to row 4, so raising Found also needs another of
    /// these methods.
    /// </summary>
    public void JoinFound1() => JoinFound(0);
    public void JoinFound2() => JoinFound(1);
    public void JoinFound3() => JoinFound(2);
    public void JoinFound4() => JoinFound(3);

    private void JoinFound(int i)
    {
        Click();
        // A row no match has filled is null, and pressing it only clicks.
        if (_found[i] is { } at) Join(at);
    }

    private void Join(IPEndPoint at)
    {
        if (_host is not null || _client is not null) return;
        _client = MatchClient.Install(World, new OnlineOptions { Join = at });
        Refresh();
    }

    public void StartMatch()
    {
        Click();
        if (_host is null) return;
        // Checked again although ShowSeats greys the button out, since readiness can change after
        // the last redraw.
        if (!_host.EveryoneReady)
        {
            ScreenNotice.Show(World, "Waiting for everyone to be ready.");
            return;
        }
        _host.StartMatch();
    }

    public void Leave()
    {
        Click();
        // MatchRoom sits on the host's own object, so destroying that object also closes the room
        // and its code.
        if (_host is not null) World.Destroy(_host.GameObject);
        if (_client is not null) World.Destroy(_client.GameObject);
        // Cleared by hand before Refresh, which reads these fields to choose the panel.
        _host = null;
        _client = null;
        Refresh();
    }

    public void Back()
    {
        Click();
        Leave();
        World.LoadScene("Main");
    }

    private void Click() => GameEffect.Play();

    private void Refresh()
    {
        bool inLobby = _host is not null || _client is not null;
        ChoosePanel.SetActive(!inLobby);
        LobbyPanel.SetActive(inLobby);
        StartBtn.SetActive(_host is not null);
        ReadyBtn.GameObject.SetActive(_client is not null);
        // Forgetting what was shown lets ShowSeats replace the status line set below as soon as
        // there is a code, a problem or a seat to report.
        _shownRoom = null;
        _shownSeat = -2;
        StatusText.Text = _host is not null ? HostStatus()
            : _client is not null ? "Joining..." : "Host a match, or join one.";
        ShowTyping();
        // With no opponent chosen the catalogue's default is named; "Team" and "Enemy" appear only
        // when no display name is found.
        TeamsText.Text = (GameController.DisplayName(TheVariables.yourteam) ?? "Team") + "  VS  " + (GameController.DisplayName(TheVariables.opponentteam ?? Catalogue.Current.DefaultOpponent) ?? "Enemy");
    }

    private readonly string[] _seatShown = new string[MatchState.Slots];
    private readonly string?[] _seatName = new string?[MatchState.Slots];
    private readonly bool[] _seatReady = new bool[MatchState.Slots];

    private string HostStatus()
    {
        string port = _host!.LocalPort.ToString(CultureInfo.InvariantCulture);
        var room = _host.GameObject.GetComponent<MatchRoom>();
        if (room?.Code is { } code) return "Room code " + code + "   (or this computer's address, port " + port + ")";
        if (room?.Problem is { } why) return "Hosting on port " + port + "; no room code: " + why.TrimEnd('.');
        return "Hosting on port " + port + "; getting a room code...";
    }

    private void ShowSeats()
    {
        if (_host is not null)
        {
            var room = _host.GameObject.GetComponent<MatchRoom>();
            string? now = room?.Code ?? room?.Problem;
            // A code wins over a problem, in the same order as HostStatus. While both are null the
            // line from Refresh stays.
            if (now != _shownRoom)
            {
                _shownRoom = now;
                StatusText.Text = HostStatus();
            }
            StartButton.Interactable = _host.EveryoneReady;
        }
        if (_client is { } me)
        {
            // The empty-label test covers the first pass, when Ready and _shownReady are both
            // false and the label would otherwise stay blank.
            if (me.Ready != _shownReady || ReadyTxt.Text.Length == 0)
            {
                _shownReady = me.Ready;
                ReadyTxt.Text = me.Ready ? "Not ready" : "Ready";
                // The seat line also mentions readiness, so it must be written again even though
                // the seat is the same.
                _shownSeat = -2;
            }
            ReadyBtn.Interactable = me.Connected;
            // the line changes only when what it says does
            int seat = me.RefusedReason is not null ? -1 : me is { Connected: true, HostSlot: >= 0 } ? me.HostSlot : -2;
            if (seat != _shownSeat)
            {
                _shownSeat = seat;
                if (seat == -1)
                {
                    StatusText.Text = "Turned away: " + me.RefusedReason + ".";
                    ReadyBtn.GameObject.SetActive(false);
                }
                else if (seat >= 0)
                    StatusText.Text = "In seat " + (seat + 1).ToString(CultureInfo.InvariantCulture)
                        + (me.Ready ? ": ready. The host starts the match." : ": press Ready, then the host starts.");
            }
        }
        for (int i = 0; i < MatchState.Slots && i < SeatTexts.Count; i++)
        {
            var (name, ready) = _host is not null ? _host.SeatOf(i) : _client!.Seats[i];
            // "You" is a literal, the same object each frame, so the reference comparison below
            // still recognises an unchanged seat.
            if (!string.IsNullOrEmpty(name) && (_client is { HostSlot: var own } && own == i || _host is { LocalPerson: true } && i == 0)) name = "You";
            // the text is made only when the seat changes: a lobby frame allocates nothing
            if (ReferenceEquals(_seatName[i], name) && _seatReady[i] == ready && _seatShown[i] is not null) continue;
            _seatName[i] = name;
            _seatReady[i] = ready;
            string seated = SeatName(name);
            string shown = string.IsNullOrEmpty(name) ? "Computer" : ready ? seated + "  (ready)" : seated + "  (not ready)";
            // Reached when the name is a new string object with the same text: the caches above
            // are already updated, so the next frame stops earlier.
            if (_seatShown[i] == shown) continue;
            _seatShown[i] = shown;
            SeatTexts[i].Text = shown;
            // a long name in a smaller size, so that it and its readiness stay inside the seat
            SeatTexts[i].FontSize = seated.Length > ShortName ? SeatFontSize * 0.8f : SeatFontSize;
        }
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        // The fields must be read in the order the host writes them. A short or foreign message
        // fails one of the reads and is ignored, as is a match that has started or is full.
        if (!reader.TryGetByte(out byte kind) || kind != Wire.Here || !reader.TryGetInt(out int port)
            || !reader.TryGetByte(out byte free) || !reader.TryGetBool(out bool started) || started || free == 0) return;
        // The address is the sender's, but the port is the one named in the message, which is
        // where Join will connect.
        var at = new IPEndPoint(remoteEndPoint.Address, port);
        int slot = -1;
        // The whole list is searched for the same match before a row is taken, since a host may
        // answer each search. The first empty row is remembered on the way; with all four filled,
        // a new match is dropped.
        for (int i = 0; i < Found; i++)
        {
            if (_found[i] is { } known && known.Equals(at)) return;
            if (_found[i] is null && slot < 0) slot = i;
        }
        if (slot < 0) return;
        _found[slot] = at;
        FoundTexts[slot].Text = at + "  (" + free.ToString(CultureInfo.InvariantCulture) + " seats free)";
        FoundButtons[slot].SetActive(true);
    }

    /// <summary>
    /// The listener interface demands these callbacks, but this manager only searches and has no
    /// peers, so they have nothing to do.
    /// </summary>
    public void OnPeerConnected(NetPeer peer) { }
    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    /// <summary>
    /// Matches are played through MatchHost and MatchClient, so a connection to the search socket
    /// is turned down.
    /// </summary>
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
