/*
 * Names the players' animation states and flags once, as constants, and maps them to poses in a
 * single table, so code that uses the constants cannot drift from the table's spelling.
 */
using Thudsphere.Engine;

namespace Thudsphere.Game.Content;

/// <summary>The players' animation vocabulary and the pose each name shows.</summary>
public static class CharacterPoses
{
    public const string Idle = "Idle";
    public const string Running = "Running";
    public const string Grounded = "Grounded";
    public const string Hit1 = "Hit1";
    public const string Hit2 = "Hit2";
    public const string Celebrating = "Celebrating";
    public const string Victory = "Victory";
    public const string Defeated = "Defeated";

    /// <summary>
    /// Built once and shared by all readers; a new state needs both a constant and an entry here.
    /// </summary>
    public static PoseTable Table { get; } = new PoseTable { IdleState = Idle, RunningFlag = Running, GroundedFlag = Grounded }
        .Reaction(Hit1, PoseKind.Recoil)
        .Reaction(Hit2, PoseKind.Spin)
        .Held(Celebrating, PoseKind.Celebrate)
        .Held(Victory, PoseKind.Cheer)
        .Held(Defeated, PoseKind.Slump);
}
