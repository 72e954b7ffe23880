using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>Notes, for the whole run, when a match has been played to its end: the break where one interstitial is welcome.</summary>
public sealed class AdBreaks : Component
{
    public const string ObjectName = "AdBreaks";

    private bool _matchRunning;

    /// <summary>A match has ended since the last interstitial was offered.</summary>
    public bool Due { get; private set; }

    /// <summary>The run's instance, made on first use.</summary>
    public static AdBreaks Of(World world)
    {
        if (world.FindComponent<AdBreaks>() is { } existing) return existing;
        return world.CreateObject(ObjectName).AddComponent<AdBreaks>();
    }

    protected override void OnCreate() => KeepAliveAcrossLoads();

    protected override void OnUpdate()
    {
        // a match watched again is not another match played
        if (Replays.MatchReplay.Watching(World)) return;
        var status = TheVariables.status;
        if (status == "Playing") _matchRunning = true;
        // a match left before its end (give up, options) leaves "Playing" behind and earns no break
        else if (_matchRunning && (status == "GameOver" || status == "GameOverWin" || status == "GameOverLose"))
        {
            _matchRunning = false;
            Due = true;
        }
    }

    /// <summary>Uses up the break: true once per match played to its end.</summary>
    public bool Take()
    {
        if (!Due) return false;
        Due = false;
        return true;
    }
}
