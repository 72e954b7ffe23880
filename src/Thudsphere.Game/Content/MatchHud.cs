/*
 * Builds the match screen and connects it to a GameController: buttons call its methods by name,
 * and the widgets it changes later are stored in its fields. Build makes the icons, the balance,
 * the controls and then the pop-ups, which start hidden, each on its own layer. Buttons that also
 * answer to a key or pad button get an action from MatchActions, and some are collected in
 * MatchKeys. IconLooks keeps the insides of the icons for each world and replays the same sequence
 * of building calls over them, so Icon and Ring must make their parts in a fixed order.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Content.Ui;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Content;

/// <summary>The match screen: HUD icons, balance, on-screen controls, and the start, rules, pause and ending pop-ups.</summary>
public static class MatchHud
{
    public const float IconSize = 76f;
    /// <summary>
    /// One icon's 76 and a gap of 10. Slot 0 is placed at 100 and slot 4 at 100 + 4 * 86 = 444.
    /// </summary>
    public const float IconStep = 86f;
    public const float IconTop = 100f;

    /// <summary>
    /// Indexed by slot from zero, so slot 0 calls Player1. The order must match
    /// MatchActions.Players, or an icon's tap and its key would take over different players.
    /// </summary>
    private static readonly string[] SlotOperations =
        [nameof(GameController.Player1), nameof(GameController.Player2), nameof(GameController.Player3), nameof(GameController.Player4), nameof(GameController.Player5)];

    public const string RulesText =
        "Two teams of five, every player inside a bubble. Run your glowing hit spot into an opponent's bubble: " +
        "that is a strike, it hurts a lot and stuns them for two seconds. Bubbles bumping together hurt a little.\n" +
        "Your hit spot must strike someone else before it can hurt the same opponent again.\n" +
        "A bubble turns orange, then red, as it weakens. When it bursts, that player is out and leaves the pitch.\n" +
        "Speed pads boost you, sticky patches slow you down. The team that still has players when the other has none wins!";

    /// <summary>The keys or buttons of the match, for the device the player used last.</summary>
    public static string KeysText(InputBindings b, InputDevice device)
    {
        // Looks up the prompt of one action on the given device, so the text follows keys that the
        // player has rebound. The stick and menu hints of the gamepad text are fixed words.
        string Of(string action) => DevicePrompt.Of(b, action, device);
        if (device == InputDevice.Gamepad)
            return "Move: left stick     Look around: right stick\n" +
                   $"Take over a team mate: {Of(MatchActions.PreviousPlayer)} / {Of(MatchActions.NextPlayer)}     Change view: {Of(MatchActions.ChangeView)}\n" +
                   $"Pause and resume: {Of(MatchActions.Pause)}     Start the match: {Of(MatchActions.Start)}     Play again at the end: {Of(MatchActions.Restart)}\n" +
                   "Menus: D-pad or stick to choose, A to press, B to go back";
        // Only the first key of each direction is named. Each movement action must therefore have
        // at least one entry in Keys, or the index fails.
        string move = $"{SettingsMenu.KeyName(b.Get(InputBindings.MoveForward).Keys[0])} {SettingsMenu.KeyName(b.Get(InputBindings.MoveLeft).Keys[0])} " +
                      $"{SettingsMenu.KeyName(b.Get(InputBindings.MoveBack).Keys[0])} {SettingsMenu.KeyName(b.Get(InputBindings.MoveRight).Keys[0])}";
        return $"Move: stick or {move}     Look around: drag\n" +
               $"Take over a team mate: tap its icon, keys {Of(MatchActions.Players[0])} to {Of(MatchActions.Players[4])}, {Of(MatchActions.PreviousPlayer)} / {Of(MatchActions.NextPlayer)}\n" +
               $"Change view: {Of(MatchActions.ChangeView)}     Pause and resume: {Of(MatchActions.Pause)}\n" +
               $"Start the match: {Of(MatchActions.Start)}     Play again at the end: {Of(MatchActions.Restart)}";
    }


    /// <summary>
    /// Fills the controller's fields and icon lists for one match. The lists must be empty on
    /// entry, because the loop adds an icon and then reads it back by the same index.
    /// </summary>
    public static void Build(World world, GameController gc, StadiumLook look)
    {
        // the left stick steers the player here; only pop-ups take it for the focus
        world.UI.StickMovesFocus = false;
        var hud = UiKit.Screen(world, "HUD", 0);
        // Both components are created here but attached at the end, once their buttons and marks
        // have been filled in.
        var keys = new MatchKeys { Game = gc };
        var cues = new AccessibilityCues { Game = gc };
        for (int i = 0; i < PlayerTemplates.PerTeam; i++)
        {
            gc.YourTeamIcons.Add(Icon(hud, gc, i, userSide: true, cues.RingMarks));
            gc.OpponentsIcons.Add(Icon(hud, gc, i, userSide: false, cues.RingMarks));
            // Only the user's side goes to the keys: the opponents' icons have no UIButton.
            keys.TeamIcons.Add(gc.YourTeamIcons[i].GetComponent<UIButton>()!);
        }
        gc.Diamonds = Balance(hud);
        // The builders return the buttons that MatchKeys needs. The rules, ending and loading
        // pop-ups return nothing because only the controller refers to them.
        keys.PauseButton = BuildControls(world, gc);
        keys.StartButton = BuildStartPopup(world, gc, look);
        BuildRulesPopup(world, gc);
        keys.ResumeButton = BuildPausePopup(world, gc);
        BuildEndingPopup(world, gc);
        BuildLoadingNotice(world, gc);
        hud.AddComponent(keys);
        hud.AddComponent(cues);
    }

    /// <summary>
    /// Makes one player's icon: a new outer rectangle with its controller, and inside it the
    /// portrait, rings and number that come from IconLooks. The user's side hangs from the left
    /// edge and the opponents' from the right, with the offsets mirrored.
    /// </summary>
    private static GameObject Icon(GameObject hud, GameController gc, int slot, bool userSide, List<GameObject> marks)
    {
        var anchor = userSide ? Vector2.Zero : new Vector2(1, 0);
        var offset = new Vector2(userSide ? 22 : -22, IconTop + slot * IconStep);
        // Slots count from zero and names from one, so slot 0 on the user's side becomes
        // TeamIcon1.
        string number = Names.Number(slot + 1);
        var icon = UiKit.Rect(hud, Names.Join(userSide ? "TeamIcon" : "OpponentIcon", number), anchor, offset, new Vector2(IconSize));
        UiKit.Image(icon, Color.Rgb(0x14203a, 190), ImageShape.Circle);
        // From here to Done, what sits inside the icon must be made through looks. A part made
        // directly with UiKit would not be kept, and a call that runs only in some matches would
        // shift the parts after it.
        var looks = IconLooks.For(icon, userSide, slot);
        var portrait = looks.Rect(icon, "Iconimg", new Vector2(0.5f), Vector2.Zero, new Vector2(IconSize - 14));
        looks.Image(portrait, Color.White, ImageShape.Circle);
        var teamColour = userSide ? Color.Rgb(0x4fc3ff) : Color.Rgb(0xff8a4f);
        // with the shape cues each ring also carries a mark: a dot, a dash or a cross
        var green = Ring(looks, icon, "Green", Color.Rgb(0x46e06a), shown: false, "\u25CF", marks);
        // White is the one ring shown at the start. The three lie on top of each other at the same
        // size, so the controller needs all of them to switch between states.
        var white = Ring(looks, icon, "White", Color.White, shown: true, "\u2014", marks);
        var red = Ring(looks, icon, "Red", Color.Rgb(0xff3b3b), shown: false, "\u00D7", marks);
        var controller = icon.AddComponent<PlayerIcon_Controller>();
        controller.Iconimg = portrait;
        controller.GreenCircle = green;
        controller.WhiteCircle = white;
        controller.RedCircle = red;
        if (userSide)
        {
            // The button is added to the new outer rectangle and not through looks, so it is bound
            // to this match's controller and cannot carry over an older binding.
            var button = icon.AddComponent<UIButton>();
            button.Bind(gc, SlotOperations[slot]);
            button.Action = MatchActions.Get(icon.World!, MatchActions.Players[slot]);
        }
        // the slot number doubles as the keyboard hint on the user's side
        var badge = looks.Rect(icon, "Number", new Vector2(userSide ? 1 : 0, 1), new Vector2(userSide ? 4 : -4, 2), new Vector2(28));
        looks.Image(badge, teamColour, ImageShape.Circle);
        looks.Text(badge, "Label", number, 20, new Vector2(0.5f), Vector2.Zero, new Vector2(28));
        looks.Done();
        return icon;
    }

    /// <summary>
    /// Makes one status ring with its mark as three nodes: ring, badge and text. The badge is a
    /// child of the ring, so hiding the ring hides the mark too.
    /// </summary>
    private static GameObject Ring(IconLooks looks, GameObject icon, string name, Color color, bool shown, string mark, List<GameObject> marks)
    {
        var ring = looks.Rect(icon, name, new Vector2(0.5f), Vector2.Zero, new Vector2(IconSize));
        looks.Image(ring, color, ImageShape.Ring, radius: 6f);
        var badge = looks.Rect(ring, "CueMark", new Vector2(0.5f, 0), new Vector2(0, -4), new Vector2(30));
        looks.Image(badge, Color.Rgb(0x0b1020, 235), ImageShape.Circle).Border = color;
        looks.Text(badge, "Mark", mark, 22, new Vector2(0.5f), Vector2.Zero, new Vector2(30), color).Outline = null;
        // The mark starts hidden whatever the ring does, and is listed in marks so that
        // AccessibilityCues can reach it. Rect switches a reused object on, so this has to come
        // after the badge is made.
        badge.SetActive(false);
        marks.Add(badge);
        ring.SetActive(shown);
        return ring;
    }

    /// <summary>
    /// What an icon shows under its own rectangle (portrait, rings, number), kept by the world for the same side and
    /// slot: the next match's icon takes the same objects back, each rectangle, picture and text put back as new and
    /// then set as built, in the order they were made. The icon's own rectangle, its controller and its button are
    /// new with each match, so nothing that held the last match's icon reaches the next one's.
    /// </summary>
    private sealed class IconLooks
    {
        /// <summary>
        /// One array for each world, held weakly, with an entry for each side and slot.
        /// </summary>
        private static readonly ConditionalWeakTable<World, IconLooks?[]> Kept = new();

        // the icon's children, and every object under them, in the order the builder made them
        private readonly List<GameObject> _parts = new(5);
        /// <summary>
        /// In a replay the position in this list is the only link between a call and its object;
        /// names and parents are not compared. The portrait is 0, the green ring with its badge and
        /// text 1 to 3, white 4 to 6, red 7 to 9, and the number badge with its label 10 and 11.
        /// </summary>
        private readonly List<GameObject> _nodes = new(13);
        private GameObject _icon = null!;
        /// <summary>
        /// False while objects are being made and recorded, true while recorded ones are handed out
        /// again.
        /// </summary>
        private bool _taking;
        private int _next;

        /// <summary>
        /// Opens a set for one icon, either empty and recording or reclaimed and replaying. The
        /// caller makes its parts and then calls Done.
        /// </summary>
        public static IconLooks For(GameObject icon, bool userSide, int slot)
        {
            var world = icon.World!;
            var kept = Kept.GetValue(world, static _ => new IconLooks?[2 * PlayerTemplates.PerTeam]);
            // The user's side takes the first half of the array and the opponents the second: with
            // five a team, the opponents' slot 2 is entry 7.
            int at = (userSide ? 0 : PlayerTemplates.PerTeam) + slot;
            var looks = kept[at];
            // the first icon of this side and slot, or one whose last match is still up: built anew
            if (looks is null || !looks.AllLeftOver(world))
            {
                looks = new IconLooks();
                // Stores the new set only if the entry is empty. When the stored one is still in
                // use it keeps its place, and the new set serves this icon alone.
                kept[at] ??= looks;
            }
            else
            {
                looks._taking = true;
                looks._next = 0;
                // Only the direct children are reclaimed here; Rect then puts each under the new
                // icon when its turn comes.
                foreach (var part in looks._parts) world.Reclaim(part);
            }
            // Must be set before the first Rect call, which compares parents with it to tell the
            // icon's direct children from deeper nodes.
            looks._icon = icon;
            return looks;
        }

        /// <summary>
        /// True only if each direct child is left over, so a set is never taken back in part. An
        /// empty set gives false, since a replay over it would have no nodes to hand out.
        /// </summary>
        private bool AllLeftOver(World world)
        {
            foreach (var part in _parts)
                if (!world.IsLeftOver(part)) return false;
            return _parts.Count > 0;
        }

        /// <summary>
        /// Makes and records a rectangle, or returns the next recorded one. In a replay the name is
        /// ignored, and the parent is used only for an object that has none.
        /// </summary>
        public GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
        {
            if (!_taking)
            {
                var made = UiKit.Rect(parent, name, anchor, offset, size);
                _nodes.Add(made);
                if (parent == _icon) _parts.Add(made);
                return made;
            }
            // Advances with each call, so one call more than were recorded would run past the end
            // of the list.
            var o = _nodes[_next++];
            // The last match may have left the object hidden. A caller that wants it hidden
            // switches it off afterwards, as Ring does.
            o.SetActive(true);
            // The reset comes before the placing below, which would otherwise be wiped. Only these
            // three component types are reset; a part given another kind of component would keep
            // that one's state.
            var parts = o.Components;
            for (int i = 0; i < parts.Count; i++)
            {
                if (parts[i] is UIRect r) r.ResetToFresh();
                else if (parts[i] is UIImage img) img.ResetToFresh();
                else if (parts[i] is UIText t) t.ResetToFresh();
            }
            // a part comes back on its own; what is under it came back with it
            if (o.Parent is null) o.SetParent(parent);
            UiKit.Place(o.GetComponent<UIRect>()!, anchor, offset, size);
            return o;
        }

        /// <summary>
        /// Repaints the picture already on the object in a replay and adds one otherwise. A replay
        /// therefore needs the same node to have been given an image when it was recorded.
        /// </summary>
        public UIImage Image(GameObject o, Color color, ImageShape shape, float radius = 12f) =>
            _taking ? UiKit.Paint(o.GetComponent<UIImage>()!, color, shape, radius: radius) : UiKit.Image(o, color, shape, radius: radius);

        /// <summary>
        /// Takes one node for the rectangle and writes on that same object, so a text counts as a
        /// single step in the order.
        /// </summary>
        public UIText Text(GameObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null)
        {
            var o = Rect(parent, name, anchor, offset, size);
            return UiKit.Write(_taking ? o.GetComponent<UIText>()! : o.AddComponent<UIText>(), text, fontSize, color);
        }

        /// <summary>
        /// Ends the sequence and drops the icon, so the kept set does not hold on to a match's icon
        /// after it is built. No Rect call may follow: it would record an extra node and put the
        /// next replay out of step.
        /// </summary>
        public void Done()
        {
            _taking = false;
            _icon = null!;
        }
    }

    private static UIText Balance(GameObject hud)
    {
        var panel = UiKit.Rect(hud, "DiamondsPanel", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(190, 62));
        UiKit.Image(panel, Color.Rgb(0x14203a, 190), ImageShape.Rounded, radius: 30f);
        var icon = UiKit.Rect(panel, "DiamondIcon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(46));
        UiKit.Image(icon, Color.White, picture: UiArt.DiamondIcon);
        var text = UiKit.Text(panel, "DiamondsBalance", "0", 40, new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(104, 56));
        text.Align = TextAlign.Left;
        // With the pivot at the left middle, the offset of 72 is where the digits begin, however
        // wide the box. The box ends at 72 + 104 = 176, leaving 14 of the panel's 190, the same as
        // the icon's offset on the left.
        text.GameObject.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        return text;
    }

    /// <summary>The pause and view buttons and the stick; returns the pause button.</summary>
    private static UIButton BuildControls(World world, GameController gc)
    {
        var controls = UiKit.Screen(world, "PlayerControls", 0);
        gc.PlayerControls = controls;

        var pause = UiKit.Rect(controls, "PauseBtn", new Vector2(1, 0), new Vector2(-22, 14), new Vector2(72));
        UiKit.Image(pause, Color.Rgb(0x14203a, 200), ImageShape.Rounded, radius: 20f).Border = Color.White.WithAlpha(0.8f);
        var pauseButton = pause.AddComponent<UIButton>().Bind(gc, nameof(GameController.PauseBtn));
        // Get also registers the match's actions if the bindings lack them, so no builder depends
        // on another having run first.
        pauseButton.Action = MatchActions.Get(world, MatchActions.Pause);
        UiKit.Image(UiKit.Rect(pause, "PauseIcon", new Vector2(0.5f), Vector2.Zero, new Vector2(48)), Color.White, picture: UiArt.PauseIcon);

        // its two pictures show the current view
        var view = UiKit.Rect(controls, "ViewBtn", new Vector2(1, 0), new Vector2(-106, 14), new Vector2(72));
        UiKit.Image(view, Color.Rgb(0x14203a, 200), ImageShape.Rounded, radius: 20f).Border = Color.White.WithAlpha(0.8f);
        view.AddComponent<UIButton>().Bind(gc, nameof(GameController.ChangeView)).Action = MatchActions.Get(world, MatchActions.ChangeView);
        var zoomOut = UiKit.Rect(view, "ZoomOutImg", new Vector2(0.5f), Vector2.Zero, new Vector2(48));
        UiKit.Image(zoomOut, Color.White, picture: UiArt.ZoomOutIcon);
        var zoomIn = UiKit.Rect(view, "ZoomInImg", new Vector2(0.5f), Vector2.Zero, new Vector2(48));
        UiKit.Image(zoomIn, Color.White, picture: UiArt.ZoomInIcon);
        // Both pictures fill the same spot, so one has to start hidden. The controller holds the
        // two and must switch them together.
        zoomIn.SetActive(false);
        gc.ZoomOutImg = zoomOut;
        gc.ZoomInImg = zoomIn;

        var stick = UiKit.Rect(controls, "Stick", new Vector2(0, 1), new Vector2(140, -34), new Vector2(190));
        var stickControl = stick.AddComponent<VirtualStick>();
        UiKit.Image(stick, Color.White.WithAlpha(0.85f), ImageShape.Circle, UiArt.StickBase);
        var knob = UiKit.Rect(stick, "Knob", new Vector2(0.5f), Vector2.Zero, new Vector2(84));
        stickControl.Knob = knob.GetComponent<UIRect>();
        UiKit.Image(knob, Color.White, ImageShape.Circle, UiArt.StickKnob);
        return pauseButton;
    }

    /// <summary>
    /// Makes the full-screen base of a pop-up: modal, catching the pointer, and darkening what lies
    /// behind. The dimming is given from 0 to 255, so 120 becomes an opacity of about 0.47. It
    /// comes back active; each caller fills it, gives it to the controller and then hides it.
    /// </summary>
    private static GameObject PopupRoot(World world, string name, int layer, byte dim)
    {
        var root = UiKit.Screen(world, name, layer);
        var rect = root.GetComponent<UIRect>()!;
        rect.Modal = true;
        rect.BlocksPointer = true;
        UiKit.Image(root, Color.Black.WithAlpha(dim / 255f));
        return root;
    }

    /// <summary>The start pop-up with its play, rules and options buttons; returns the play button.</summary>
    private static UIButton BuildStartPopup(World world, GameController gc, StadiumLook look)
    {
        var root = PopupRoot(world, "StartPopup", 10, 120);
        var panel = UiKit.Panel(root, "Panel", new Vector2(760, 420));
        var c = new Vector2(0.5f);
        UiKit.Text(panel, "StadiumName", StadiumArt.DisplayName(look), 30, c, new Vector2(0, -150), new Vector2(700, 44), UiKit.AccentColor);
        // Starts empty; the controller holds the text and supplies the words.
        gc.StartTxt = UiKit.Text(panel, "StartTxt", "", 64, c, new Vector2(0, -75), new Vector2(720, 90));
        var hint = UiKit.Text(panel, "StartHint", "Poke the other team's bubbles with your glowing hit spot. The last team with players wins!",
            26, c, new Vector2(0, 15), new Vector2(660, 80));
        hint.Wrap = true;
        var start = UiKit.Button(panel, "StartBtn", "PLAY", c, new Vector2(0, 130), new Vector2(300, 86), UiKit.GoColor, gc, nameof(GameController.StartGame));
        start.Action = MatchActions.Get(world, MatchActions.Start);
        // The side buttons reach from 265 - 90 = 175 to 355 on either side, 25 clear of the play
        // button's 150 and 25 inside the panel's half width of 380.
        var side = new Vector2(180, 64);
        UiKit.Button(panel, "RulesBtn", "Rules", c, new Vector2(-265, 130), side, UiKit.PlainButtonColor, gc, nameof(GameController.ShowRules));
        UiKit.Button(panel, "OptionsBtn", "Options", c, new Vector2(265, 130), side, UiKit.PlainButtonColor, gc, nameof(GameController.GoToOptions));
        gc.StartPopup = root;
        root.SetActive(false);
        return start;
    }

    private static void BuildRulesPopup(World world, GameController gc)
    {
        // above the start, pause and ending pop-ups, which all open it
        var root = PopupRoot(world, "RulesPopup", 13, 140);
        var panel = UiKit.Panel(root, "Panel", new Vector2(1000, 660));
        var c = new Vector2(0.5f);
        UiKit.Text(panel, "RulesTitle", "How to play", 50, c, new Vector2(0, -290), new Vector2(900, 60), UiKit.AccentColor);
        // The panel is laid out by offsets from its middle. This box runs from -257 to 33, the
        // keys from 53 to 203 and the OK button from 248, so longer rules need the others moved
        // down.
        var rules = UiKit.Text(panel, "RulesTxt", RulesText, 24, c, new Vector2(0, -112), new Vector2(920, 290));
        rules.Wrap = true;
        rules.Align = TextAlign.Left;
        var keys = UiKit.Text(panel, "KeysTxt", "", 22, c, new Vector2(0, 128), new Vector2(920, 150), UiKit.AccentColor);
        // The text is left empty above because DevicePrompt gets KeysText as its builder, which
        // words the keys for the device in use.
        keys.GameObject.AddComponent(new DevicePrompt { Text = keys, Build = KeysText });
        keys.Wrap = true;
        keys.Align = TextAlign.Left;
        UiKit.Button(panel, "CloseRulesBtn", "OK", c, new Vector2(0, 280), new Vector2(220, 64), UiKit.GoColor, gc, nameof(GameController.CloseRules))
            .IsBack = true;
        gc.RulesPopup = root;
        root.SetActive(false);
    }

    /// <summary>The pause pop-up; returns its resume button.</summary>
    private static UIButton BuildPausePopup(World world, GameController gc)
    {
        var root = PopupRoot(world, "PausePopup", 11, 140);
        var panel = UiKit.Panel(root, "Panel", new Vector2(700, 500));
        var c = new Vector2(0.5f);
        UiKit.Text(panel, "PauseTitle", "Paused", 64, c, new Vector2(0, -180), new Vector2(600, 84), UiKit.AccentColor);
        gc.PauseStats = UiKit.Text(panel, "PauseStats", "", 30, c, new Vector2(0, -100), new Vector2(660, 48));
        var size = new Vector2(280, 70);
        // Resume calls the same method and carries the same action as the pause button on the
        // controls, so one key both opens and closes the pause. Being marked as back, it also
        // answers to going back.
        var resume = UiKit.Button(panel, "ResumeBtn", "Resume", c, new Vector2(-150, 0), size, UiKit.GoColor, gc, nameof(GameController.PauseBtn));
        resume.Action = MatchActions.Get(world, MatchActions.Pause);
        resume.IsBack = true;
        UiKit.Button(panel, "RestartBtn", "Restart", c, new Vector2(150, 0), size, UiKit.PlainButtonColor, gc, nameof(GameController.RestartBtn));
        UiKit.Button(panel, "RulesBtn", "Rules", c, new Vector2(-150, 95), size, UiKit.PlainButtonColor, gc, nameof(GameController.ShowRules));
        UiKit.Button(panel, "OptionsBtn", "Options", c, new Vector2(150, 95), size, UiKit.PlainButtonColor, gc, nameof(GameController.GoToOptions));
        // the match stays paused behind the settings
        var settings = SettingsPopup.Build(world);
        // This button's target is the settings menu and not the controller, which is why the menu
        // is built just before it.
        UiKit.Button(panel, "SettingsBtn", "Settings", c, new Vector2(-150, 190), size, UiKit.PlainButtonColor, settings, nameof(SettingsMenu.Open));
        UiKit.Button(panel, "GiveUpBtn", "Give up", c, new Vector2(150, 190), size, UiKit.QuitButtonColor, gc, nameof(GameController.GiveUp));
        gc.PausePopup = root;
        root.SetActive(false);
        return resume;
    }

    private static void BuildEndingPopup(World world, GameController gc)
    {
        var root = PopupRoot(world, "EndingPopup", 12, 110);
        var panel = UiKit.Panel(root, "Panel", new Vector2(800, 520));
        var c = new Vector2(0.5f);
        gc.EndingTxt = UiKit.Text(panel, "EndingTxt", "", 88, c, new Vector2(0, -165), new Vector2(760, 110), UiKit.AccentColor);
        // Empty like the title above it; the controller fills both when the match ends. This one
        // wraps, as it holds a whole sentence in a box 740 wide.
        var sentence = UiKit.Text(panel, "EndingTxt2", "", 34, c, new Vector2(0, -65), new Vector2(740, 90));
        sentence.Wrap = true;
        gc.EndingTxt2 = sentence;
        var size = new Vector2(230, 72);
        UiKit.Button(panel, "RestartBtn", "Play again", c, new Vector2(-245, 80), size, UiKit.GoColor, gc, nameof(GameController.RestartBtn))
            .Action = MatchActions.Get(world, MatchActions.Restart);
        UiKit.Button(panel, "OptionsBtn", "Options", c, new Vector2(0, 80), size, UiKit.PlainButtonColor, gc, nameof(GameController.GoToOptions));
        UiKit.Button(panel, "MenuBtn", "Main menu", c, new Vector2(245, 80), size, UiKit.QuitButtonColor, gc, nameof(GameController.GiveUp));
        // the match just played, again from its start; it ends back here
        if (Replays.MatchReplay.Of(world) is { } replay)
            UiKit.Button(panel, "ReplayBtn", "Watch replay", c, new Vector2(0, 180), new Vector2(300, 60), UiKit.PlainButtonColor,
                replay, nameof(Replays.MatchReplay.WatchReplay));
        gc.EndingPopup = root;
        root.SetActive(false);
    }

    /// <summary>
    /// Layer 20 puts the notice above the other pop-ups, which use 10 to 13, and its modal root
    /// keeps their buttons out of reach while it shows.
    /// </summary>
    private static void BuildLoadingNotice(World world, GameController gc)
    {
        // its own opaque panel, so that it never reads over the pop-up it opens above
        var root = PopupRoot(world, "LoadingTxt", 20, 170);
        var panel = UiKit.Panel(root, "Panel", new Vector2(460, 130));
        UiKit.Text(panel, "Text", "Loading...", 56, new Vector2(0.5f), Vector2.Zero, new Vector2(420, 90), UiKit.AccentColor);
        gc.LoadingTxt = root;
        root.SetActive(false);
    }
}
