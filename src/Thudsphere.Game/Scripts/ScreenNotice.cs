using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>
/// A short line that says why an action did nothing, in its own panel over everything else on the screen, gone
/// after a few seconds of real time (menus and pop-ups may hold the game's time still).
/// </summary>
public sealed class ScreenNotice : Component
{
    public const string ObjectName = "ScreenNotice";
    public const float ShowSeconds = 3.5f;

    public GameObject Panel = null!;
    public UIText Text = null!;

    private double _hideAt;

    /// <summary>The line shown now, or null.</summary>
    public string? Shown => Panel.ActiveSelf ? Text.Text : null;

    protected override void OnStart()
    {
        if (_hideAt == 0) Panel.SetActive(false);
    }

    public void Show(string text)
    {
        Text.Text = text;
        Panel.SetActive(true);
        _hideAt = World.Time.UnscaledTime + ShowSeconds;
    }

    protected override void OnUpdate()
    {
        if (Panel.ActiveSelf && World.Time.UnscaledTime >= _hideAt) Panel.SetActive(false);
    }

    /// <summary>Shows the line on the current screen's notice; logs it where the screen has none.</summary>
    public static void Show(World world, string text)
    {
        if (world.Find(ObjectName)?.GetComponent<ScreenNotice>() is { } notice) notice.Show(text);
        else world.Log.Info(text);
    }

    /// <summary>The line the current screen shows now, or null.</summary>
    public static string? Current(World world) => world.Find(ObjectName)?.GetComponent<ScreenNotice>()?.Shown;
}
