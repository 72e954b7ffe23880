/*
 * Lays out the online menu in one pass: camera and listener, the object that carries the
 * OnlineLobby component, then a screen with two panels over the same area. The choose panel (host,
 * address, room code, matches found on the network) starts shown, and the seat panel is built
 * complete but hidden. Nothing here reacts to input: buttons get the lobby and the name of one of
 * its methods, and widgets whose content changes later are stored in the lobby's fields and lists.
 * The lobby component therefore has to exist before any widget is made.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Content.Ui;
using Thudsphere.Game.Online;
using static Thudsphere.Game.Content.Ui.MenuWidgets;

namespace Thudsphere.Game.Content;

/// <summary>"Online": host, join by address or from the local network, and the lobby of ten seats.</summary>
public static class OnlineScene
{
    public static void Build(World world)
    {
        var cam = world.CreateObject("MenuCamera");
        cam.AddComponent<Camera>().Background = Color.Rgb(0x1a1f4a);
        cam.AddComponent<AudioListener>();

        var host = world.CreateObject("OnlineLobby");
        var lobby = host.AddComponent<OnlineLobby>();
        lobby.GameEffect = host.AddComponent<AudioSource>();
        lobby.GameEffect.Clip = SoundBank.Click1;

        var screen = Screen(world, "OnlineScreen");
        Label(screen, "Title", "Play online", Place.Center(640, 70, 1000, 90), 72f, Gold);
        lobby.StatusText = Label(screen, "Status", "", Place.Center(640, 136, 1100, 40), 28f, Cream);
        BackButton(screen, lobby, nameof(OnlineLobby.Back));

        var choose = Panel(screen, "ChoosePanel", Place.Box(190, 170, 900, 500), PanelFill, PanelBorder, radius: 28f).GameObject;
        lobby.ChoosePanel = choose;
        Button(choose, "HostBtn", "Host a match", lobby, nameof(OnlineLobby.HostMatch), Place.Box(40, 30, 380, 80), PlayFill, 38f);
        // two fields: a press on one picks where the keyboard types
        Label(choose, "AddressLabel", "Address:", Place.Box(40, 126, 160, 44), 26f, SoftBlue, Engine.UI.TextAlign.Left);
        var field = Button(choose, "AddressField", "", lobby, nameof(OnlineLobby.TypeAddress), Place.Box(190, 122, 330, 50), Theme.FieldFill, 26f);
        lobby.AddressField = field.GameObject;
        lobby.AddressText = field.GameObject.GetComponentInChildren<Engine.UI.UIText>()!;
        // The address field opens with the address the lobby already holds, while the code field
        // below keeps its empty label.
        lobby.AddressText.Text = lobby.Address;
        Button(choose, "JoinBtn", "Join", lobby, nameof(OnlineLobby.JoinByAddress), Place.Box(540, 122, 320, 50), BackFill, 30f);
        Label(choose, "CodeLabel", "Room code:", Place.Box(460, 18, 400, 36), 26f, SoftBlue);
        var code = Button(choose, "CodeField", "", lobby, nameof(OnlineLobby.TypeCode), Place.Box(460, 56, 200, 54), Theme.FieldFill, 30f);
        lobby.CodeField = code.GameObject;
        lobby.CodeText = code.GameObject.GetComponentInChildren<Engine.UI.UIText>()!;
        Button(choose, "JoinCodeBtn", "Join by code", lobby, nameof(OnlineLobby.JoinByCode), Place.Box(672, 56, 188, 54), BackFill, 24f);
        // The cast gives the collection expression a type to loop over. A field without a UIImage
        // is skipped and keeps its look.
        foreach (var f in (GameObject[])[lobby.AddressField, lobby.CodeField])
            if (f.GetComponent<Engine.UI.UIImage>() is { } box) box.Border = Theme.FieldIdle;
        Label(choose, "LanLabel", "On this network:", Place.Box(40, 210, 820, 40), 28f, SoftBlue, Engine.UI.TextAlign.Left);
        // One handler per row, picked by index, so OnlineLobby.Found must not exceed the four
        // names here or the loop below throws. A fourth row ends at 256 + 3 * 58 + 50 = 480, just
        // inside the panel's height of 500.
        string[] joins = [nameof(OnlineLobby.JoinFound1), nameof(OnlineLobby.JoinFound2), nameof(OnlineLobby.JoinFound3), nameof(OnlineLobby.JoinFound4)];
        for (int i = 0; i < OnlineLobby.Found; i++)
        {
            var row = Button(choose, "Found" + (i + 1), "", lobby, joins[i], Place.Box(40, 256 + i * 58, 820, 50), CardFill, 26f);
            lobby.FoundButtons.Add(row.GameObject);
            lobby.FoundTexts.Add(row.GameObject.GetComponentInChildren<Engine.UI.UIText>()!);
            // Rows start hidden, and FoundButtons and FoundTexts fill in step, so one index
            // reaches both the row and its text.
            row.GameObject.SetActive(false);
        }

        var seats = Panel(screen, "LobbyPanel", Place.Box(140, 170, 1000, 500), PanelFill, PanelBorder, radius: 28f).GameObject;
        lobby.LobbyPanel = seats;
        lobby.TeamsText = Label(seats, "Teams", "", Place.Box(0, 14, 1000, 44), 34f, Gold);
        for (int i = 0; i < MatchState.Slots; i++)
        {
            // Slots run down one side before the other. With five a side, slot 7 gives side 1, row
            // 2: x = 40 + 480 = 520 and y = 70 + 2 * 62 = 194. SeatTexts is filled in that same
            // slot order.
            int side = i / MatchState.SideSlots, row = i % MatchState.SideSlots;
            float x = 40 + side * 480;
            var card = Panel(seats, "Seat" + (i + 1), Place.Box(x, 70 + row * 62, 440, 52), CardFill, side == 0 ? PlayFill : CloseFill, radius: 10f).GameObject;
            lobby.SeatTexts.Add(Label(card, "SeatText", "Computer", Place.Box(0, 0, 440, 52), OnlineLobby.SeatFontSize, Cream));
        }
        lobby.StartButton = Button(seats, "StartBtn", "Start", lobby, nameof(OnlineLobby.StartMatch), Place.Box(540, 400, 420, 76), PlayFill, 40f);
        lobby.StartBtn = lobby.StartButton.GameObject;
        // Ready takes exactly the same rectangle as Start, so the two cover each other whenever
        // both are active.
        lobby.ReadyBtn = Button(seats, "ReadyBtn", "Ready", lobby, nameof(OnlineLobby.ToggleReady), Place.Box(540, 400, 420, 76), PlayFill, 40f);
        lobby.ReadyBtn.Shortcut = Key.R;
        lobby.ReadyBtn.PadShortcut = PadButton.North;
        lobby.ReadyTxt = lobby.ReadyBtn.GameObject.GetComponentInChildren<Engine.UI.UIText>()!;
        Button(seats, "LeaveBtn", "Leave", lobby, nameof(OnlineLobby.Leave), Place.Box(40, 400, 420, 76), BackFill, 34f);
        seats.SetActive(false);
    }
}
