using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>The press of an options-screen card whose team or stadium has no operation of its own on the controller.</summary>
public sealed class CardPick : Component
{
    public OptionsController Options = null!;

    /// <summary>The team the card offers; null on a stadium card.</summary>
    public string? TeamId;
    public bool Opponent;
    public int StadiumNumber;

    public void Choose()
    {
        if (TeamId is null) Options.ChooseStadiumNumber(StadiumNumber);
        else if (Opponent) Options.ChooseOpponent(TeamId);
        else Options.ChooseOwnTeam(TeamId);
    }
}
