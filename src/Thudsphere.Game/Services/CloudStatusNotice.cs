using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Services;

/// <summary>A quiet line in the corner while the cloud cannot be reached: the game plays on from its own profile.</summary>
public sealed class CloudStatusNotice : Component
{
    public const string ObjectName = "CloudStatus";
    public const string OfflineText = "Offline: the cloud cannot be reached; the game plays on";

    private EmbeddedServices _core = null!;
    private UIText _text = null!;
    private bool _shown;

    internal static CloudStatusNotice Install(World world, EmbeddedServices core)
    {
        var root = new GameObject(ObjectName);
        var rect = root.AddComponent<UIRect>();
        rect.Anchor = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.Offset = new Vector2(16, -10);
        rect.Size = new Vector2(760, 26);
        rect.Layer = 900;
        var text = root.AddComponent<UIText>();
        text.FontSize = 18;
        text.Align = TextAlign.Left;
        text.Color = Color.Rgb(0xffe08a);
        text.Text = "";
        var notice = root.AddComponent<CloudStatusNotice>();
        notice._core = core;
        notice._text = text;
        world.Add(root);
        return notice;
    }

    public bool Shown => _shown;

    protected override void OnCreate() => KeepAliveAcrossLoads();

    protected override void OnUpdate()
    {
        bool offline = _core.Unreachable;
        if (offline == _shown) return;
        _shown = offline;
        _text.Text = offline ? OfflineText : "";
    }
}
