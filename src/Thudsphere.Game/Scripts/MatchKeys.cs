using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;

namespace Thudsphere.Game.Scripts;

/// <summary>The match screen's team-mate steps (the shoulder buttons by default), pressing the icons a click could reach.</summary>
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
        // a pad unplugged mid-match pauses it, as a player reaching for the cable would want
        if (_padWasConnected && !input.GamepadConnected && _padWasUsed) PressIfReachable(PauseButton);
        _padWasConnected = input.GamepadConnected;
        _padWasUsed = World.UI.LastDevice == InputDevice.Gamepad;
        var actions = MatchActions.Of(World);
        // the pause action is on both the pause and the resume button, which the UI presses itself;
        // the team-mate steps have no button of their own
        if (actions.Get(MatchActions.PreviousPlayer).WasPressed(input)) TakeOver(-1);
        else if (actions.Get(MatchActions.NextPlayer).WasPressed(input)) TakeOver(1);
    }

    private bool _padWasConnected;
    private bool _padWasUsed;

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
