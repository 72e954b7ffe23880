using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>A player's HUD icon: its portrait and the three rings for controlled, AI-driven and out.</summary>
public sealed class PlayerIcon_Controller : Component
{
    public GameObject Iconimg = null!;
    public GameObject GreenCircle = null!;
    public GameObject WhiteCircle = null!;
    public GameObject RedCircle = null!;

    public void ActiveIcon() => Show(green: true, white: false, red: false);

    public void PlayingIcon() => Show(green: false, white: true, red: false);

    public void InactiveIcon() => Show(green: false, white: false, red: true);

    private void Show(bool green, bool white, bool red)
    {
        // the rings are kept by the world and shown by the next match's icon: a gone match's icon leaves them be
        if (IsDestroyed) return;
        GreenCircle.SetActive(green);
        WhiteCircle.SetActive(white);
        RedCircle.SetActive(red);
    }
}
