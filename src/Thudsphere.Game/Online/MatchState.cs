using System.Numerics;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Online;

/// <summary>What a snapshot carries of one player.</summary>
public struct PlayerState
{
    public Vector3 Position;
    public ushort Yaw;
    public byte Status;
    public short Hits;
    public byte Flags;
    public byte Look;
    public byte Ring;

    /// <summary>The slot + 1 of the opponent this player's hit spot touched in the last second, 0 for none.</summary>
    public byte Struck;

    public const byte BubbleShown = 1, HitSpotShown = 2, Running = 4, Shown = 8;

    // how its own steering moves it on the host: at all (not while a hit holds it), quicker, slower; its client
    // predicts with these rather than guess them from the status, which a speed or stuck prop outlasts
    public const byte Steered = 16, Quick = 32, Slowed = 64;

    public readonly float YawRadians => Yaw * (MathF.Tau / 65536f);

    public static ushort QuantizeYaw(float radians)
    {
        float turns = radians / MathF.Tau;
        turns -= MathF.Floor(turns);
        return (ushort)((int)MathF.Round(turns * 65536f) & 0xFFFF);
    }
}

/// <summary>One snapshot of the match as the host sees it: the ten players, the diamond, the head counts and the clock.</summary>
public sealed class MatchState
{
    public const int Slots = 10;
    public const int SideSlots = 5;

    public uint Sequence;
    public float Clock;
    public byte Status;
    public byte Winner;
    public byte PlayersLeft;
    public byte EnemiesLeft;
    public byte DiamondFlags;
    public Vector3 DiamondPosition;
    public readonly PlayerState[] Players = new PlayerState[Slots];

    public const byte DiamondShown = 1, DiamondTakeable = 2;

    public void CopyFrom(MatchState other)
    {
        Sequence = other.Sequence;
        Clock = other.Clock;
        Status = other.Status;
        Winner = other.Winner;
        PlayersLeft = other.PlayersLeft;
        EnemiesLeft = other.EnemiesLeft;
        DiamondFlags = other.DiamondFlags;
        DiamondPosition = other.DiamondPosition;
        Array.Copy(other.Players, Players, Slots);
    }

    /// <summary>Every status a player can be in, by its index on the wire (0: one this build does not know).</summary>
    public static readonly string[] PlayerStatuses =
    [
        "", PlayerStatus.SelectingTarget, PlayerStatus.TargetSelected, PlayerStatus.Chasing, PlayerStatus.ChasingSpeed, PlayerStatus.ChasingSpeedOn, PlayerStatus.ChasingStuck, PlayerStatus.ChasingStuckOn,
        PlayerStatus.GotHit, PlayerStatus.HitStadium, PlayerStatus.DestroyBubble, PlayerStatus.SelectExit, PlayerStatus.RunforExit, PlayerStatus.OutOfGame, PlayerStatus.DoneDone, PlayerStatus.GameDone, MatchStatus.GameOver,
        PlayerStatus.Celebrating,
    ];

    public static readonly string[] MatchStatuses = ["", MatchStatus.NotStarted, MatchStatus.Playing, MatchStatus.GameOverWin, MatchStatus.GameOverLose, MatchStatus.GameOver];

    public static readonly string[] Winners = ["", Tags.Team, Tags.Enemy];

    public static byte IndexOf(string[] table, string? value)
    {
        for (int i = 1; i < table.Length; i++)
            if (string.Equals(table[i], value, StringComparison.Ordinal)) return (byte)i;
        return 0;
    }

    public static string NameOf(string[] table, byte index) => index < table.Length ? table[index] : "";
}
