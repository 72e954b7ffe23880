using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Online;

/// <summary>Who owns the players of an online match: the switching asks it before the user takes a team member.</summary>
public interface ISlotOwners
{
    /// <summary>Whether the user of this process may take the team member in that slot now (a request may be passed on).</summary>
    bool LocalMayTake(int slot);

    /// <summary>
    /// The diamond was touched by a person's player: true when that person plays on another machine, where the
    /// pick-up is credited (to their own profile, never to this one's).
    /// </summary>
    bool CreditsElsewhere(PlayerController player, int value);
}
