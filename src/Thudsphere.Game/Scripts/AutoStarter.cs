/*
 * Finds the start button once per scene load, then watches the pop-up each frame and presses the
 * button when the pop-up turns from hidden to shown.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>Presses the start pop-up's start button on the first frame it shows, in every match scene (--autostart).</summary>
public sealed class AutoStarter : Component
{
    private readonly List<UIButton> _buttons = new();
    private int _scene = -1;
    private GameObject? _popup;
    private UIButton? _start;
    private bool _wasShown;

    protected override void OnCreate() => KeepAliveAcrossLoads();

    protected override void OnUpdate()
    {
        if (World.SceneLoads != _scene) FindStartButton();
        if (_popup is null || _start is null) return;
        bool shown = _popup.ActiveInHierarchy;
        // Comparing with the last frame gives one press per showing; hiding the pop-up re-arms it.
        if (shown && !_wasShown) _start.Press();
        _wasShown = shown;
    }

    private void FindStartButton()
    {
        // Stored before the lookup, so a scene without a controller or pop-up is not searched
        // again each frame.
        _scene = World.SceneLoads;
        _popup = null;
        _start = null;
        _wasShown = false;
        var game = World.FindComponent<GameController>();
        if (game?.StartPopup is not { } popup) return;
        _buttons.Clear();
        popup.GetComponentsInChildren(_buttons);
        foreach (var b in _buttons)
            if (b.Operation == nameof(GameController.StartGame) && ReferenceEquals(b.Target, game)) _start = b;
        _popup = popup;
    }
}
