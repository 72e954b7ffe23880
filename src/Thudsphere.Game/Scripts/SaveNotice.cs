using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>Tells the player, in a small panel of its own, while the profile cannot be written; hidden again once a retry succeeds.</summary>
/// <remarks>
/// The panel sits at the bottom centre, where the match and the menus keep nothing; a screen that uses that place
/// shows an object named <see cref="SpotName"/> (a rectangle on its full-screen root) where the panel goes instead.
/// </remarks>
public sealed class SaveNotice : Component
{
    public const string ObjectName = "SaveNotice";
    public const string SpotName = "SaveNoticeSpot";
    public const string Prefix = "Could not save: ";

    public GameObject Panel = null!;
    public UIText Message = null!;

    /// <summary>Centre of the panel on screens without a spot, in reference pixels.</summary>
    public Vector2 DefaultCentre;

    private string? _shown;
    private int _placedFor = -1;

    protected override void OnCreate() => KeepAliveAcrossLoads();

    protected override void OnStart() => Panel.SetActive(false);

    protected override void OnUpdate()
    {
        var error = World.Prefs.WriteError;
        if (error is not null && _placedFor != World.SceneLoads) Place();
        // the text is rebuilt only when the reason changes
        if (ReferenceEquals(error, _shown)) return;
        _shown = error;
        Panel.SetActive(error is not null);
        if (error is not null) Message.Text = Prefix + error;
    }

    private void Place()
    {
        _placedFor = World.SceneLoads;
        var rect = Panel.RequireComponent<UIRect>();
        var spot = World.Find(SpotName)?.GetComponent<UIRect>();
        rect.Offset = spot is null ? DefaultCentre : spot.Offset + spot.Size * (new Vector2(0.5f, 0.5f) - spot.Pivot);
    }
}
