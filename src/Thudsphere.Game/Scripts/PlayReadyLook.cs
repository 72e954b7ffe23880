using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>
/// The options screen's play button looks greyed out until both teams are chosen. It still takes presses, so that
/// a press can say what is missing.
/// </summary>
public sealed class PlayReadyLook : Component
{
    public static readonly Color WaitingColor = Color.Rgb(0x59627a);

    public UIImage Image = null!;
    public UIText Caption = null!;
    public Color ReadyColor;

    private int _shown = -1;

    public static bool Ready => TheVariables.yourteam is not null && TheVariables.opponentteam is not null;

    protected override void OnUpdate()
    {
        int ready = Ready ? 1 : 0;
        if (ready == _shown) return;
        _shown = ready;
        Image.Color = ready == 1 ? ReadyColor : WaitingColor;
        Caption.Color = ready == 1 ? Color.White : Color.Rgb(0xc4c9d6);
    }
}
