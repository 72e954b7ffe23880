using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>Tells the player, in a small panel of its own, while the profile cannot be written; hidden again once a retry succeeds.</summary>
public sealed class SaveNotice : Component
{
    public const string ObjectName = "SaveNotice";
    public const string Prefix = "Could not save: ";

    public GameObject Panel = null!;
    public UIText Message = null!;

    private string? _shown;

    protected override void OnCreate() => KeepAliveAcrossLoads();

    protected override void OnStart() => Panel.SetActive(false);

    protected override void OnUpdate()
    {
        var error = World.Prefs.WriteError;
        // the text is rebuilt only when the reason changes
        if (ReferenceEquals(error, _shown)) return;
        _shown = error;
        Panel.SetActive(error is not null);
        if (error is not null) Message.Text = Prefix + error;
    }
}
