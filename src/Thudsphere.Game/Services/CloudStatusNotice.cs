/*
 * Shows a small pill of text while the core's last cloud call could not get through. Install
 * builds the objects, hands the component its core and adds the tree to the world; after that
 * OnUpdate polls the core's Unreachable flag and switches pill and text together. The notice makes
 * no call itself, so it stays up until a call made elsewhere succeeds.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Services;

/// <summary>A quiet line in the corner while the cloud cannot be reached: the game plays on from its own profile.</summary>
public sealed class CloudStatusNotice : Component
{
    public const string ObjectName = "CloudStatus";
    public const string OfflineText = "Offline: the game plays on";

    private EmbeddedServices _core = null!;
    private UIText _text = null!;
    private UIImage _pill = null!;
    private bool _shown;

    internal static CloudStatusNotice Install(World world, EmbeddedServices core)
    {
        // a small pill of its own in the corner, clear of the screens' own texts
        var root = new GameObject(ObjectName);
        var rect = root.AddComponent<UIRect>();
        rect.Anchor = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.Offset = new Vector2(12, -8);
        rect.Size = new Vector2(280, 30);
        rect.Layer = 900;
        var pill = root.AddComponent<UIImage>();
        pill.Shape = ImageShape.Rounded;
        pill.Radius = 15f;
        pill.Color = Color.Rgb(0x1c2748, 230);
        pill.Border = Color.Rgb(0xffe08a);
        pill.BorderWidth = 2f;
        // Starts hidden to agree with _shown, which starts false: OnUpdate touches the pill only
        // when the two states differ.
        pill.Enabled = false;
        var label = root.AddChild("Text");
        var labelRect = label.AddComponent<UIRect>();
        labelRect.Anchor = labelRect.Pivot = new Vector2(0.5f);
        labelRect.Size = new Vector2(264, 24);
        var text = label.AddComponent<UIText>();
        text.FontSize = 18;
        text.Align = TextAlign.Center;
        text.Color = Color.Rgb(0xffe08a);
        text.Text = "";
        var notice = root.AddComponent<CloudStatusNotice>();
        // The references are set before the root joins the world, because OnUpdate uses them
        // without a null check.
        notice._core = core;
        notice._text = text;
        notice._pill = pill;
        world.Add(root);
        return notice;
    }

    public bool Shown => _shown;

    protected override void OnCreate() => KeepAliveAcrossLoads();

    protected override void OnUpdate()
    {
        bool offline = _core.Unreachable;
        // Text and pill are written only on a change, not on each update.
        if (offline == _shown) return;
        _shown = offline;
        _text.Text = offline ? OfflineText : "";
        _pill.Enabled = offline;
    }
}
