/*
 * Runs the settings pop-up, whose widgets an injected Builder creates on the first Open. Open
 * shows the last used page and rereads every shown value; Change edits one row, and BeginCapture
 * starts a wait for input that OnUpdate passes to ReadCapture on later frames. A capture ends in
 * Bound when a binding changed, or in EndCapture alone when it was cancelled. Settings and
 * bindings live in the world's SettingsStore, so this class keeps only the page, the capture state
 * and the last drawn bindings version.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>
/// The settings pop-up, over the main menu or the match's pause: sound, display, controls, key bindings and
/// accessibility. Every change is applied and heard at once and written to settings.json. Rebinding waits for the
/// next key or button; one already in use elsewhere is shown and swapped only when pressed a second time.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>
    /// Slots below this number index an action's Keys; this one means its single gamepad button, so
    /// one int addresses both kinds of binding.
    /// </summary>
    public const int PadSlot = InputAction.KeySlots;

    public sealed class Row(string label, Func<GameSettings, string> show, Action<GameSettings, int> change)
    {
        public string Label { get; } = label;
        public Func<GameSettings, string> Show { get; } = show;
        public Action<GameSettings, int> Change { get; } = change;
        /// <summary>
        /// Must be set before Refresh or Change runs, since both write to it without a null check.
        /// </summary>
        public UIText Value = null!;
    }

    public GameObject Root = null!;

    /// <summary>Builds the pages, tabs and capture overlay into <see cref="Root"/>; run at the first opening.</summary>
    public Action<SettingsMenu> Builder = null!;
    /// <summary>
    /// Runs parallel to TabLooks: ShowPage uses one index for both, so each page needs its tab look
    /// at the same position.
    /// </summary>
    public List<GameObject> Pages = new();
    public List<UIImage> TabLooks = new();
    public List<Row> Rows = new();
    public GameObject Capture = null!;
    public UIText CaptureText = null!;

    /// <summary>The binding cells' texts by action and slot.</summary>
    public Dictionary<(InputAction, int), UIText> Cells = new();

    public int Page { get; private set; }
    public bool IsOpen => Root.ActiveSelf;
    public bool IsCapturing => _capturing is not null;

    private bool _built;
    private InputAction? _capturing;
    private int _slot;
    /// <summary>
    /// The frame in which the capture began; input is read only from a later frame on.
    /// </summary>
    private long _captureFrame;
    /// <summary>
    /// The key just refused as already in use. Only a second press of this same key swaps;
    /// _pendingPad does the same for gamepad buttons.
    /// </summary>
    private Key _pendingKey;
    private PadButton? _pendingPad;
    private int _shownBindings = -1;

    private SettingsStore Store => SettingsStore.For(World);

    public void Open()
    {
        if (!_built)
        {
            _built = true;
            Builder(this);
        }
        Root.SetActive(true);
        // Page survives Close, so reopening returns to the tab that was left.
        ShowPage(Page);
        Refresh();
    }

    public void Close()
    {
        // Before the first Open the builder has not run, so there is no capture overlay to hide
        // and nothing to save.
        if (!_built) return;
        EndCapture();
        Root.SetActive(false);
        Store.Save(World.Work);
    }

    /// <summary>
    /// These numbers are positions in Pages, so the builder has to add the pages in this order.
    /// </summary>
    public void ShowSound() => ShowPage(0);
    public void ShowDisplay() => ShowPage(1);
    public void ShowControls() => ShowPage(2);
    public void ShowKeys() => ShowPage(3);
    public void ShowAccessibility() => ShowPage(4);

    public void ResetBindings()
    {
        Store.Bindings.ResetAll();
        Store.Save(World.Work);
        Refresh();
    }

    public void CancelCapture() => EndCapture();

    private void ShowPage(int page)
    {
        Page = page;
        for (int i = 0; i < Pages.Count; i++)
        {
            Pages[i].SetActive(i == page);
            TabLooks[i].Border = i == page ? Content.UiKit.AccentColor : Color.White.WithAlpha(0.5f);
            TabLooks[i].BorderWidth = i == page ? 5f : 2f;
        }
    }

    /// <summary>
    /// The row's own delegate decides what a step does. The text is read back through Show
    /// afterwards, so it displays the value the delegate settled on.
    /// </summary>
    public void Change(int row, int step)
    {
        var settings = Store.Settings;
        Rows[row].Change(settings, step);
        settings.Changed();
        Rows[row].Value.Text = Rows[row].Show(settings);
        Store.Save(World.Work);
    }

    /// <summary>
    /// Forgets any refused key or button from an earlier capture; otherwise its first press here
    /// would swap at once, with no conflict shown.
    /// </summary>
    public void BeginCapture(InputAction action, int slot)
    {
        _capturing = action;
        _slot = slot;
        _captureFrame = World.Time.FrameCount;
        _pendingKey = Key.None;
        _pendingPad = null;
        CaptureText.Text = slot == PadSlot
            ? $"Press a gamepad button for \"{action.Label}\".\nEsc cancels."
            : $"Press a key for \"{action.Label}\".\nBackspace clears it, Esc cancels, the gamepad's B cancels.";
        Capture.SetActive(true);
    }

    private void EndCapture()
    {
        _capturing = null;
        Capture.SetActive(false);
    }

    /// <summary>
    /// The shoulder buttons turn pages only outside a capture, so they can themselves be bound.
    /// Going left adds Count - 1 instead of subtracting 1 to keep the remainder from going
    /// negative: with 5 pages, page 0 gives (0 + 4) % 5 = 4, the last page.
    /// </summary>
    protected override void OnUpdate()
    {
        if (!IsOpen) return;
        if (_capturing is not null)
        {
            // the press that opened the capture is not its answer
            if (World.Time.FrameCount > _captureFrame) ReadCapture(_capturing);
        }
        else if (Input.WasPressed(PadButton.LeftShoulder)) ShowPage((Page + Pages.Count - 1) % Pages.Count);
        else if (Input.WasPressed(PadButton.RightShoulder)) ShowPage((Page + 1) % Pages.Count);
        // Catches binding changes made outside this menu's own methods, which redraw by
        // themselves.
        if (Store.Bindings.Version != _shownBindings) RefreshBindings();
    }

    private void ReadCapture(InputAction action)
    {
        var input = Input;
        var bindings = Store.Bindings;
        // B cancels only while a key is awaited; for the gamepad slot it is a valid answer,
        // leaving Escape as the way out.
        if (input.WasPressed(Key.Escape) || (_slot != PadSlot && input.WasPressed(PadButton.East)))
        {
            EndCapture();
            return;
        }
        if (_slot == PadSlot)
        {
            for (var b = (PadButton)0; b < PadButton.Count; b++)
            {
                if (!input.WasPressed(b)) continue;
                // Pressing a used button first gets a conflict from TryBind, which is remembered
                // and leaves the capture open; pressing it again swaps. A different button goes
                // through TryBind afresh.
                if (_pendingPad == b) bindings.Swap(action, b);
                else if (bindings.TryBind(action, b) is { } conflict)
                {
                    _pendingPad = b;
                    ShowConflict(b.ToString(), conflict.Other, "button");
                    return;
                }
                Bound();
                return;
            }
            // Keeps keyboard presses from reaching the key code below while a gamepad button is
            // awaited.
            return;
        }
        // Checked before the key scan, so these two keys clear the slot and cannot be bound here.
        if (input.WasPressed(Key.Backspace) || input.WasPressed(Key.Delete))
        {
            bindings.Clear(action, _slot);
            Bound();
            return;
        }
        // Starts after None and stops before Count. If several keys go down in one frame, the
        // lowest in enum order is taken.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.WasPressed(k)) continue;
            if (_pendingKey == k) bindings.Swap(action, _slot, k);
            else if (bindings.TryBind(action, _slot, k) is { } conflict)
            {
                _pendingKey = k;
                ShowConflict(KeyName(k), conflict.Other, "key");
                return;
            }
            Bound();
            return;
        }
    }

    private void ShowConflict(string what, InputAction other, string kind) =>
        CaptureText.Text = $"{what} is already \"{other.Label}\".\nPress {what} again to swap the two, another {kind} to try that, Esc to cancel.";

    /// <summary>
    /// Redraws all cells, not just the captured one, because a swap also changes the other action's
    /// binding.
    /// </summary>
    private void Bound()
    {
        EndCapture();
        Store.Save(World.Work);
        RefreshBindings();
    }

    private void Refresh()
    {
        var settings = Store.Settings;
        foreach (var row in Rows) row.Value.Text = row.Show(settings);
        RefreshBindings();
    }

    private void RefreshBindings()
    {
        // Recorded so that OnUpdate does not redraw the same version again.
        _shownBindings = Store.Bindings.Version;
        foreach (var ((action, slot), text) in Cells)
            text.Text = slot == PadSlot ? PadName(action.Pad) : KeyName(action.Keys[slot]);
    }

    /// <summary>
    /// Digit keys are turned into their character by offset: D3 gives '0' + 3, shown as "3" and not
    /// "D3".
    /// </summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "-",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    public static string PadName(PadButton? button) => button switch
    {
        null => "-",
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.Start => "Start",
        PadButton.Select => "Back",
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        _ => button.ToString()!,
    };
}
