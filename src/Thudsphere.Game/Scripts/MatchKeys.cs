using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Game.Scripts;

/// <summary>The match screen's extra keys (Space, P, the shoulder buttons), pressing the buttons a click could reach.</summary>
public sealed class MatchKeys : Component
{
    public GameController Game = null!;
    public UIButton StartButton = null!;
    public UIButton PauseButton = null!;
    public UIButton ResumeButton = null!;

    /// <summary>The user's team icons by slot; each is bound to the Player operation of its slot.</summary>
    public List<UIButton> TeamIcons = new();

    protected override void OnUpdate()
    {
        var input = Input;
        // Space presses the focused control when there is one; the UI has done that already
        if (input.WasPressed(Key.Space) && World.UI.Focused is null) PressIfReachable(StartButton);
        if (input.WasPressed(Key.P) && !PressIfReachable(PauseButton)) PressIfReachable(ResumeButton);
        if (input.WasPressed(PadButton.LeftShoulder)) TakeOver(-1);
        else if (input.WasPressed(PadButton.RightShoulder)) TakeOver(1);
    }

    private bool PressIfReachable(UIButton button)
    {
        if (!World.UI.IsEligible(button)) return false;
        button.Press();
        return true;
    }

    /// <summary>Presses the icon of the next team mate with hits left, going round from the one under control.</summary>
    private void TakeOver(int step)
    {
        int slots = Math.Min(TheVariables.gamesize, TeamIcons.Count);
        if (slots == 0) return;
        int from = TheVariables.currentplayer;
        for (int k = 1; k <= slots; k++)
        {
            int slot = ((from + step * k) % slots + slots) % slots;
            if (Game.TeamMember(slot) is not { hitsleft: >= 1 }) continue;
            PressIfReachable(TeamIcons[slot]);
            return;
        }
    }
}
