/*
 * Builds the settings pop-up in two stages. Build makes a hidden modal root with its SettingsMenu,
 * and BuildContent, handed over as the menu's Builder, later fills it with tabs, their pages and a
 * key-capture screen. Add registers a row in menu.Rows and gives its buttons SettingsChoice
 * components that carry the row's index, while BuildKeys files its cells in menu.Cells by action
 * and slot. Number and Toggle wrap Add with ready-made show and change functions. Tab names, tab
 * operations and menu.Pages match by position, so pages have to be created in tab order.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Content;

/// <summary>
/// Puts the settings pop-up into a scene, hidden; its opener binds a button to <see cref="SettingsMenu.Open"/>. Its
/// few hundred controls are built at the first opening, so a scene where nobody opens it never carries them.
/// </summary>
public static class SettingsPopup
{
    /// <summary>
    /// BuildCapture takes the next layer up, 26, so anything meant to cover both has to sit above
    /// that.
    /// </summary>
    public const int Layer = 25;
    private static readonly string[] TabNames = ["Sound", "Display", "Controls", "Keys", "Accessibility"];
    /// <summary>
    /// Matched to TabNames by index: a new tab needs an entry in both arrays and a page created at
    /// the same position.
    /// </summary>
    private static readonly string[] TabOperations =
        [nameof(SettingsMenu.ShowSound), nameof(SettingsMenu.ShowDisplay), nameof(SettingsMenu.ShowControls), nameof(SettingsMenu.ShowKeys), nameof(SettingsMenu.ShowAccessibility)];
    private static readonly Color RowFill = Color.Rgb(0x2a3a72);
    private static readonly Color StepFill = Color.Rgb(0x3f6fd8);

    /// <summary>
    /// The returned menu sits on an inactive object, which is switched off only once the component
    /// is on it. Until the builder runs, the root holds nothing but the dimming image.
    /// </summary>
    public static SettingsMenu Build(World world)
    {
        var root = UiKit.Screen(world, "SettingsPopup", Layer);
        var rect = root.GetComponent<UIRect>()!;
        rect.Modal = true;
        rect.BlocksPointer = true;
        UiKit.Image(root, Color.Black.WithAlpha(0.75f));
        var menu = root.AddComponent(new SettingsMenu { Root = root, Builder = BuildContent });
        root.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Has to run once per menu: it appends to TabLooks, Pages and Rows without clearing them, so a
    /// second run would double the lists and the controls.
    /// </summary>
    private static void BuildContent(SettingsMenu menu)
    {
        var root = menu.Root;
        var world = root.World!;
        var panel = UiKit.Panel(root, "Panel", new Vector2(1160, 660));
        var c = new Vector2(0.5f);

        for (int i = 0; i < TabNames.Length; i++)
        {
            // Tabs are 180 wide and 190 apart, so their centres run from -470 to 290 and the last
            // one ends at 380, short of Back, which begins at 411. A sixth, centred on 480, would
            // land on Back.
            var tab = UiKit.Button(panel, TabNames[i] + "Tab", TabNames[i], c, new Vector2(-470 + i * 190, -282), new Vector2(180, 58), UiKit.PlainButtonColor,
                menu, TabOperations[i]);
            menu.TabLooks.Add(tab.GameObject.GetComponent<UIImage>()!);
        }
        UiKit.Button(panel, "CloseSettingsBtn", "Back", c, new Vector2(486, -282), new Vector2(150, 58), UiKit.QuitButtonColor, menu, nameof(SettingsMenu.Close))
            .IsBack = true;
        var tabHint = UiKit.Text(panel, "TabHint", "", 18, c, new Vector2(-285, -240), new Vector2(560, 24), Color.White.WithAlpha(0.6f));
        tabHint.Align = TextAlign.Left;
        // Any device other than the gamepad gets the keyboard and mouse wording; the label is
        // empty until the prompt fills it.
        tabHint.GameObject.AddComponent(new DevicePrompt
        {
            Text = tabHint,
            Build = static (_, device) => device == InputDevice.Gamepad
                ? "LB / RB: change page     A: change     B: back"
                : "Click or Enter: change     Tab / arrows: move     Esc: back",
        });

        var sound = Page(panel, menu, "SoundPage");
        // The index passed here is a place on the page and restarts at 0 for each page. The index
        // in menu.Rows keeps counting, so Sound takes 0 to 4 and Display 5 to 10.
        Number(menu, sound, 0, "Master volume", s => s.MasterVolume, (s, v) => s.MasterVolume = v, 0, 100, 10);
        Number(menu, sound, 1, "Music volume", s => s.MusicVolume, (s, v) => s.MusicVolume = v, 0, 100, 10);
        Number(menu, sound, 2, "Effects volume", s => s.EffectsVolume, (s, v) => s.EffectsVolume = v, 0, 100, 10);
        Toggle(menu, sound, 3, "Mute", s => s.Mute, (s, v) => s.Mute = v);
        Toggle(menu, sound, 4, "Mute when the window is in the background", s => s.MuteOnFocusLoss, (s, v) => s.MuteOnFocusLoss = v);

        var display = Page(panel, menu, "DisplayPage");
        // Adding 3 before the remainder keeps a backward step from going negative: from 0 with
        // step -1, (0 - 1 + 3) % 3 = 2. The result is cast back, so the modes must stay numbered 0
        // to 2.
        Add(menu, display, 0, "Window", s => s.WindowMode switch
        {
            WindowMode.Fullscreen => "Fullscreen",
            WindowMode.Borderless => "Borderless",
            _ => "Windowed",
        }, (s, step) => s.WindowMode = (WindowMode)(((int)s.WindowMode + step + 3) % 3));
        Add(menu, display, 1, "Window size", s => $"{s.WindowWidth} × {s.WindowHeight}", (s, step) =>
        {
            var sizes = GameSettings.WindowSizes;
            int i = Array.IndexOf(sizes, (s.WindowWidth, s.WindowHeight));
            // A size that is not in the list (IndexOf gives -1) goes to the first entry, whichever
            // way the step points. Otherwise the double remainder wraps both ends, as % keeps the
            // sign in C#: with four sizes, stepping back from 0 gives (-1 % 4 + 4) % 4 = 3.
            i = ((i < 0 ? 0 : i + step) % sizes.Length + sizes.Length) % sizes.Length;
            (s.WindowWidth, s.WindowHeight) = sizes[i];
        });
        Toggle(menu, display, 2, "Vertical sync", s => s.VSync, (s, v) => s.VSync = v);
        Add(menu, display, 3, "Frame cap", s => s.FrameCap == 0 ? "Unlimited" : s.FrameCap + " fps",
            (s, step) => s.FrameCap = GameSettings.Next(GameSettings.FrameCaps, s.FrameCap, step));
        Add(menu, display, 4, "Interface size", s => s.UiScale + "%", (s, step) => s.UiScale = GameSettings.Next(GameSettings.UiScales, s.UiScale, step));
        Toggle(menu, display, 5, "Show the frame rate", s => s.ShowFrameRate, (s, v) => s.ShowFrameRate = v);

        var controls = Page(panel, menu, "ControlsPage");
        Number(menu, controls, 0, "Camera sensitivity", s => s.CameraSensitivity, (s, v) => s.CameraSensitivity = v, 25, 200, 25, "%");
        Toggle(menu, controls, 1, "Invert the camera", s => s.InvertCamera, (s, v) => s.InvertCamera = v);
        Number(menu, controls, 2, "Stick dead zone", s => s.StickDeadZone, (s, v) => s.StickDeadZone = v, 5, 50, 5, "%");
        // The third row ends at -52 and this hint starts at 25, which leaves room for one more
        // row, at -10.
        UiKit.Text(controls, "ControlsHint", "Keys and gamepad buttons for every action are on the Keys page.", 22, c, new Vector2(0, 40), new Vector2(900, 30),
            Color.White.WithAlpha(0.7f));

        BuildKeys(Page(panel, menu, "KeysPage"), menu, world);

        var access = Page(panel, menu, "AccessibilityPage");
        Toggle(menu, access, 0, "Shape cues (not colour alone)", s => s.ShapeCues, (s, v) => s.ShapeCues = v);
        Toggle(menu, access, 1, "Reduced motion", s => s.ReducedMotion, (s, v) => s.ReducedMotion = v);
        Toggle(menu, access, 2, "Larger text", s => s.LargerText, (s, v) => s.LargerText = v);
        var hint = UiKit.Text(access, "AccessHint",
            "Shape cues: your team's hit spots are round, the other team's are spiked cubes; a weak bubble wears one band, " +
            "a nearly burst one a cage of three; the team icons' rings show a dot, a dash or a cross.\n" +
            "Reduced motion: no confetti with the results.", 20, c, new Vector2(0, 130), new Vector2(980, 150), Color.White.WithAlpha(0.75f));
        hint.Wrap = true;
        hint.Align = TextAlign.Left;

        BuildCapture(root, menu);
    }

    /// <summary>
    /// All pages share one position and size and none is hidden here, so showing one at a time is
    /// left to the menu.
    /// </summary>
    private static GameObject Page(GameObject panel, SettingsMenu menu, string name)
    {
        var page = UiKit.Rect(panel, name, new Vector2(0.5f), new Vector2(0, 40), new Vector2(1100, 540));
        menu.Pages.Add(page);
        return page;
    }

    /// <summary>
    /// Measured from the page's centre: index 0 gives -220, index 5 gives 130. With a page 540 high
    /// and rows 56 high, index 6 (at 200) is the last that fits whole.
    /// </summary>
    private static float RowY(int index) => -220 + index * 70;

    /// <summary>A row: its label, and − value + controls; the value itself steps forward.</summary>
    private static void Add(SettingsMenu menu, GameObject page, int index, string label, Func<GameSettings, string> show, Action<GameSettings, int> change)
    {
        // Read before the entry is added, so it equals the index the entry is about to get; the
        // three buttons carry it to name their row.
        int row = menu.Rows.Count;
        var entry = new SettingsMenu.Row(label, show, change);
        menu.Rows.Add(entry);
        var c = new Vector2(0.5f);
        float y = RowY(index);
        var text = UiKit.Text(page, $"Row{row}Label", label, 28, c, new Vector2(-230, y), new Vector2(600, 56));
        text.Align = TextAlign.Left;
        Choice(page, menu, $"Row{row}Less", "−", new Vector2(210, y), new Vector2(64, 56), StepFill, row, -1);
        var value = Choice(page, menu, $"Row{row}Value", "", new Vector2(370, y), new Vector2(240, 56), RowFill, row, 1);
        // The value button is made with an empty caption, and that caption becomes the row's value
        // text. It is assigned after the entry went into the list, which works only while Row is a
        // reference type.
        entry.Value = value.GameObject.GetComponentInChildren<UIText>()!;
        Choice(page, menu, $"Row{row}More", "+", new Vector2(530, y), new Vector2(64, 56), StepFill, row, 1);
    }

    /// <summary>
    /// Clamps instead of wrapping: from 0 to 100 by 10, a value of 95 steps up to 100 and stays
    /// there, so pressing the value itself at the maximum changes nothing.
    /// </summary>
    private static void Number(SettingsMenu menu, GameObject page, int index, string label, Func<GameSettings, int> get, Action<GameSettings, int> set,
        int min, int max, int step, string unit = "") =>
        Add(menu, page, index, label, s => get(s) + unit, (s, dir) => set(s, Math.Clamp(get(s) + dir * step, min, max)));

    /// <summary>
    /// The direction is ignored, so −, + and the value itself all flip the setting.
    /// </summary>
    private static void Toggle(SettingsMenu menu, GameObject page, int index, string label, Func<GameSettings, bool> get, Action<GameSettings, bool> set) =>
        Add(menu, page, index, label, s => get(s) ? "On" : "Off", (s, _) => set(s, !get(s)));

    /// <summary>
    /// The button is bound to the SettingsChoice beside it, not to the menu: Bind takes only an
    /// operation's name, so the row and step travel in the component's fields.
    /// </summary>
    private static UIButton Choice(GameObject parent, SettingsMenu menu, string name, string caption, Vector2 at, Vector2 size, Color fill, int row, int step)
    {
        var button = UiKit.Button(parent, name, caption, new Vector2(0.5f), at, size, fill);
        var choice = button.GameObject.AddComponent(new SettingsChoice { Menu = menu, Row = row, Step = step });
        button.Bind(choice, nameof(SettingsChoice.Choose));
        return button;
    }

    private static void BuildKeys(GameObject page, SettingsMenu menu, World world)
    {
        var c = new Vector2(0.5f);
        var bindings = MatchActions.Of(world);
        float[] columns = [130, 300, 470];
        string[] heads = ["Key", "Other key", "Gamepad"];
        for (int i = 0; i < heads.Length; i++)
            UiKit.Text(page, "Head" + i, heads[i], 22, c, new Vector2(columns[i], -262), new Vector2(160, 28), UiKit.AccentColor);
        for (int a = 0; a < bindings.Actions.Count; a++)
        {
            var action = bindings.Actions[a];
            // Lines are 32 apart. Fifteen actions end at 233, just clear of the reset button's top
            // at 240; a sixteenth label would run into it.
            float y = -230 + a * 32;
            var label = UiKit.Text(page, "Action" + a, action.Label, 22, c, new Vector2(-260, y), new Vector2(560, 30));
            label.Align = TextAlign.Left;
            // The slot also indexes columns, so PadSlot cannot go past 2 without another column
            // and heading.
            for (int slot = 0; slot <= SettingsMenu.PadSlot; slot++)
            {
                var cell = UiKit.Button(page, $"Bind{a}_{slot}", "", c, new Vector2(columns[slot], y), new Vector2(160, 29), RowFill);
                // A key cell is identified by Binding and Slot; Row and Step are left unset.
                var choice = cell.GameObject.AddComponent(new SettingsChoice { Menu = menu, Binding = action, Slot = slot });
                cell.Bind(choice, nameof(SettingsChoice.Choose));
                var text = cell.GameObject.GetComponentInChildren<UIText>()!;
                text.FontSize = 20;
                menu.Cells[(action, slot)] = text;
            }
        }
        UiKit.Button(page, "ResetBindingsBtn", "Reset to defaults", c, new Vector2(-360, 262), new Vector2(300, 44), UiKit.QuitButtonColor,
            menu, nameof(SettingsMenu.ResetBindings));
    }

    /// <summary>
    /// The capture prompt is a screen of its own, one layer above the pop-up and not a child of its
    /// root, so hiding the root does not hide it. The menu gets both the screen and its text to
    /// drive.
    /// </summary>
    private static void BuildCapture(GameObject root, SettingsMenu menu)
    {
        var capture = UiKit.Screen(root.World!, "BindingCapture", Layer + 1);
        var rect = capture.GetComponent<UIRect>()!;
        rect.Modal = true;
        rect.BlocksPointer = true;
        UiKit.Image(capture, Color.Black.WithAlpha(0.55f));
        var panel = UiKit.Panel(capture, "Panel", new Vector2(760, 230));
        menu.CaptureText = UiKit.Text(panel, "CaptureText", "", 30, new Vector2(0.5f), Vector2.Zero, new Vector2(700, 190));
        menu.CaptureText.Wrap = true;
        menu.Capture = capture;
        capture.SetActive(false);
    }
}
