namespace Thudsphere.Game.Rules;

/// <summary>The values of a player's <c>Playerstatus</c>: what its state machine is doing.</summary>
public static class PlayerStatus
{
    /// <summary>Before the start step, and once a player has been taken out of the match.</summary>
    public const string None = "";
    public const string SelectingTarget = "SelectingTarget";
    public const string TargetSelected = "TargetSelected";
    public const string Chasing = "Chasing";
    public const string ChasingSpeed = "ChasingSpeed";
    public const string ChasingSpeedOn = "ChasingSpeedOn";
    public const string ChasingStuck = "ChasingStuck";
    public const string ChasingStuckOn = "ChasingStuckOn";
    public const string GotHit = "GotHit";
    public const string HitStadium = "HitStadium";
    public const string DestroyBubble = "DestroyBubble";
    public const string SelectExit = "SelectExit";
    public const string RunforExit = "RunforExit";
    public const string OutOfGame = "OutOfGame";
    public const string Celebrating = "Celebrating";
    public const string GameOver = "GameOver";
    public const string GameDone = "GameDone";
    public const string DoneDone = "DoneDone";
}

/// <summary>The values of a player's <c>controltype</c>: steered by the user's input or by the AI.</summary>
public static class ControlType
{
    public const string None = "";
    public const string Manual = "Manual";
    public const string Auto = "Auto";
}

/// <summary>The values of the match status <c>TheVariables.status</c>.</summary>
public static class MatchStatus
{
    public const string NotStarted = "NotStarted";
    public const string Playing = "Playing";
    public const string GameOverWin = "GameOverWin";
    public const string GameOverLose = "GameOverLose";
    public const string GameOver = "GameOver";
}

/// <summary>Object tags the match's contacts sort by. A player's side is named by its tag ("Team" or "Enemy").</summary>
public static class Tags
{
    public const string Team = "Team";
    public const string Enemy = "Enemy";
    public const string TeamBubble = "TeamBubble";
    public const string EnemyBubble = "EnemyBubble";
    public const string TeamHitSpot = "TeamHitSpot";
    public const string EnemyHitSpot = "EnemyHitSpot";
    public const string StadiumProp = "StadiumProp";
}
