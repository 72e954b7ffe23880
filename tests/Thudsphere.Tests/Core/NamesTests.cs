/*
 * Compares named constants for player status, control type, match status, tags and character poses
 * with the texts they must hold. The Texts table feeds one theory, which runs once for each row. A
 * constant missing from the table is not checked, so a new one needs a row here.
 */
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;

namespace Thudsphere.Tests.Core;

/// <summary>The texts behind the named constants: events, replays, saved scenes and the other tests read them as text.</summary>
public sealed class NamesTests
{
    /// <summary>
    /// The left side is the constant's present value, the right side its text written out by hand.
    /// Using nameof on the right would let the text follow a rename, and the check would lose its
    /// point. Celebrating stands both as a status and as a pose, since the two are separate
    /// constants.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { PlayerStatus.None, "" },
        { PlayerStatus.SelectingTarget, "SelectingTarget" },
        { PlayerStatus.TargetSelected, "TargetSelected" },
        { PlayerStatus.Chasing, "Chasing" },
        { PlayerStatus.ChasingSpeed, "ChasingSpeed" },
        { PlayerStatus.ChasingSpeedOn, "ChasingSpeedOn" },
        { PlayerStatus.ChasingStuck, "ChasingStuck" },
        { PlayerStatus.ChasingStuckOn, "ChasingStuckOn" },
        { PlayerStatus.GotHit, "GotHit" },
        { PlayerStatus.HitStadium, "HitStadium" },
        { PlayerStatus.DestroyBubble, "DestroyBubble" },
        { PlayerStatus.SelectExit, "SelectExit" },
        { PlayerStatus.RunforExit, "RunforExit" },
        { PlayerStatus.OutOfGame, "OutOfGame" },
        { PlayerStatus.Celebrating, "Celebrating" },
        { PlayerStatus.GameOver, "GameOver" },
        { PlayerStatus.GameDone, "GameDone" },
        { PlayerStatus.DoneDone, "DoneDone" },
        { ControlType.None, "" },
        { ControlType.Manual, "Manual" },
        { ControlType.Auto, "Auto" },
        { MatchStatus.NotStarted, "NotStarted" },
        { MatchStatus.Playing, "Playing" },
        { MatchStatus.GameOverWin, "GameOverWin" },
        { MatchStatus.GameOverLose, "GameOverLose" },
        { MatchStatus.GameOver, "GameOver" },
        { Tags.Team, "Team" },
        { Tags.Enemy, "Enemy" },
        { Tags.TeamBubble, "TeamBubble" },
        { Tags.EnemyBubble, "EnemyBubble" },
        { Tags.TeamHitSpot, "TeamHitSpot" },
        { Tags.EnemyHitSpot, "EnemyHitSpot" },
        { Tags.StadiumProp, "StadiumProp" },
        { CharacterPoses.Hit1, "Hit1" },
        { CharacterPoses.Celebrating, "Celebrating" },
        { CharacterPoses.Victory, "Victory" },
        { CharacterPoses.Defeated, "Defeated" },
        { CharacterPoses.Running, "Running" },
    };

    /// <summary>
    /// The comparison is exact, case included: RunforExit with a capital F would fail. The literal
    /// goes first because xUnit reports its first argument as the expected value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_constant_keeps_its_text(string constant, string text) => Assert.Equal(text, constant);
}
