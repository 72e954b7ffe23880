using System.Globalization;
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Autoplay;

/// <summary>The autoplay bot: plays the user's side of each match with the controls a person has.</summary>
/// <remarks>
/// It presses the start button, steers the controlled player with the on-screen stick at the nearest opponent still in
/// play, backs off after each touch, and at the ending pop-up ends the run or presses restart for the next match.
/// Contract with the menus' bot: with <see cref="LeavesEnding"/> set (runs that start in "Entrance") this bot presses
/// the start button of each match scene that loads and plays the match, and never touches the ending pop-up or
/// <see cref="RunSummary.Finished"/>. The menus' bot presses give up once the scene object "EndingPopup" is shown
/// (World.Find finds it), and counts the matches in <see cref="RunSummary.Results"/>, to which the match adds one entry
/// at its results. In every run this bot keeps the <see cref="MaxSeconds"/> bound (frame time and wall-clock time), in
/// every scene: reached before the run is finished, it logs one line and quits with exit code 3.
/// </remarks>
public sealed class MatchPilot : Component
{
    /// <summary>Matches to play before the run is finished (restart in between).</summary>
    public int Matches = 1;

    /// <summary>Bound of the whole run: reached once this much unscaled frame time and this much wall-clock time have passed.</summary>
    public float MaxSeconds = 1800f;

    /// <summary>The wall clock of the bound; tests move their own.</summary>
    public TimeProvider WallClock
    {
        get => _wallClock;
        set
        {
            _wallClock = value;
            _wallStart = value.GetTimestamp();
        }
    }

    /// <summary>Leave the ending pop-up, and the end of the run, to the menus' bot.</summary>
    public bool LeavesEnding;

    /// <summary>Seconds of game time spent backing off after each touch of the hit spot.</summary>
    public float BackOffSeconds = 0.6f;

    public int MatchesEnded { get; private set; }
    public bool TimedOut { get; private set; }

    private readonly List<UIButton> _buttons = new();
    private int _scene = -1;
    private GameController? _game;
    private UIButton? _start;
    private UIButton? _restart;
    private VirtualStick? _stick;
    private bool _endingSeen;
    private double _backOffUntil;
    private string? _backOffFrom;
    private Vector3 _stuckCheckAt;
    private double _stuckCheckTime;
    private double _sidestepUntil;
    private float _sidestepSign = 1f;
    private TimeProvider _wallClock = TimeProvider.System;
    private long _wallStart = TimeProvider.System.GetTimestamp();

    protected override void OnCreate() => KeepAliveAcrossLoads();

    // a headless run goes through game time far faster than the wall clock: a boot that waits on the network
    // must not use up the bound in a fraction of a second, so both clocks have to pass it
    private bool PastBound() =>
        World.Time.UnscaledTime >= MaxSeconds && _wallClock.GetElapsedTime(_wallStart).TotalSeconds >= MaxSeconds;

    /// <summary>What the bot has in mind, so that a match watched again is played by the bot as it was then.</summary>
    public object CaptureState() => (MatchesEnded, TimedOut, _backOffUntil, _backOffFrom, _stuckCheckAt, _stuckCheckTime, _sidestepUntil, _sidestepSign);

    public void RestoreState(object state)
    {
        (MatchesEnded, TimedOut, _backOffUntil, _backOffFrom, _stuckCheckAt, _stuckCheckTime, _sidestepUntil, _sidestepSign) =
            ((int, bool, double, string?, Vector3, double, double, float))state;
        _scene = -1;
    }

    protected override void OnUpdate()
    {
        var summary = World.GetService<RunSummary>();
        if (summary is { Finished: true }) return;
        if (PastBound())
        {
            StopAtBound();
            return;
        }
        if (World.SceneLoads != _scene) FindControls();
        if (_game is null) return;
        if (_start is not null && _game.StartPopup.ActiveInHierarchy)
        {
            _start.Press();
            return;
        }
        if (_game.EndingPopup.ActiveInHierarchy)
        {
            if (!_endingSeen) AtEnding(summary);
            return;
        }
        Steer();
    }

    private void StopAtBound()
    {
        if (TimedOut) return;
        TimedOut = true;
        Log.Error(string.Concat("Autoplay stopped at the ", MaxSeconds.ToString(CultureInfo.InvariantCulture),
            " s bound with ", MatchesEnded.ToString(CultureInfo.InvariantCulture), " of ",
            (LeavesEnding ? "the run's" : Matches.ToString(CultureInfo.InvariantCulture)), " matches played."));
        World.Quit(3);
    }

    private void FindControls()
    {
        _scene = World.SceneLoads;
        _game = World.FindComponent<GameController>();
        _start = _restart = null;
        _stick = null;
        _endingSeen = false;
        _backOffFrom = null;
        if (_game is null) return;
        _start = Bound(_game.StartPopup, nameof(GameController.StartGame));
        _restart = Bound(_game.EndingPopup, nameof(GameController.RestartBtn));
        _stick = _game.PlayerControls.GetComponentInChildren<VirtualStick>();
    }

    private UIButton? Bound(GameObject popup, string operation)
    {
        _buttons.Clear();
        popup.GetComponentsInChildren(_buttons);
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].Operation == operation && ReferenceEquals(_buttons[i].Target, _game)) return _buttons[i];
        return null;
    }

    private void AtEnding(RunSummary? summary)
    {
        _endingSeen = true;
        MatchesEnded++;
        SetStick(Vector2.Zero);
        if (LeavesEnding) return;
        if (MatchesEnded >= Matches)
        {
            if (summary is not null) summary.Finished = true;
            return;
        }
        _restart?.Press();
    }

    private void SetStick(Vector2 value)
    {
        if (_stick is not null && !_stick.IsHeld) _stick.Value = value;
    }

    private void Steer()
    {
        var me = _game!.TeamMember(TheVariables.currentplayer);
        if (TheVariables.status != "Playing" || Time.TimeScale <= 0 || me is null || me.controltype != "Manual" || me.hitsleft < 1)
        {
            SetStick(Vector2.Zero);
            return;
        }
        var here = me.Transform.Position;
        double now = Time.TimeAsDouble;
        if (!string.IsNullOrEmpty(me.youhit) && me.youhit != _backOffFrom)
        {
            // a touch: back off, so that the next strike is a fresh entry into a bubble
            _backOffFrom = me.youhit;
            _backOffUntil = now + BackOffSeconds;
        }
        if (string.IsNullOrEmpty(me.youhit)) _backOffFrom = null;

        var target = ChooseTarget(me, here);
        if (target is null)
        {
            SetStick(Vector2.Zero);
            return;
        }
        var direction = Flat(AimPoint(target, here) - here, me.Transform.Forward);
        if (now < _backOffUntil) direction = -Flat(target.Transform.Position - here, me.Transform.Forward);
        // the diamond first while it shows and no opponent is nearer than it
        if (_game.Diamond?.GetComponent<DiamondController>() is { IsTakeable: true } gem
            && Vector3.Distance(gem.PickupPoint, here) < NearestOpponentDistance(here))
            direction = Flat(gem.PickupPoint - here, me.Transform.Forward);
        direction = AvoidBeingStuck(here, direction, now);
        SetStick(StickFor(direction));
    }

    private float NearestOpponentDistance(Vector3 here)
    {
        float nearest = float.MaxValue;
        var opponents = _game!.OpponentPlaying;
        for (int i = 0; i < opponents.Count; i++)
            if (opponents[i] is { } other && other.GetComponent<PlayerController>() is { hitsleft: >= 1 })
                nearest = MathF.Min(nearest, Vector3.Distance(other.Transform.Position, here));
        return nearest;
    }

    private static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0;
        if (v.LengthSquared() < 1e-6f) v = fallback with { Y = 0 };
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    /// <summary>
    /// The nearest opponent in play, one whose hit spot is down (it cannot strike back) counting as half as far;
    /// one this hit spot struck last, which it could not hurt, only when there is no other.
    /// </summary>
    private GameObject? ChooseTarget(PlayerController me, Vector3 here)
    {
        string? struckLast = me.PlayerHitSpot.GetComponent<HitSpotController>()?.LastHit;
        GameObject? best = null, fallback = null;
        float bestScore = float.MaxValue, fallbackScore = float.MaxValue;
        var opponents = _game!.OpponentPlaying;
        for (int i = 0; i < opponents.Count; i++)
        {
            if (opponents[i] is not { } other || other.GetComponent<PlayerController>() is not { hitsleft: >= 1 } pc) continue;
            if (!pc.PlayerBubble.ActiveSelf || pc.BubbleDestroyed) continue;
            float score = Vector3.Distance(other.Transform.Position, here) * (pc.PlayerHitSpot.ActiveSelf ? 1f : 0.5f);
            if (other.Name == struckLast)
            {
                if (score < fallbackScore) { fallback = other; fallbackScore = score; }
            }
            else if (score < bestScore) { best = other; bestScore = score; }
        }
        return best ?? fallback;
    }

    /// <summary>
    /// Where to run: straight at the opponent's bubble, unless it faces this player with its hit spot up;
    /// then round to its side first, so that its hit spot misses.
    /// </summary>
    private static Vector3 AimPoint(GameObject target, Vector3 here)
    {
        var at = target.Transform.Position;
        var facing = Flat(target.Transform.Forward, Vector3.UnitZ);
        var toMe = here - at;
        toMe.Y = 0;
        float distance = toMe.Length();
        bool armed = target.GetComponent<PlayerController>() is { } pc && pc.PlayerHitSpot.ActiveSelf;
        if (!armed || distance < FlankReach || distance < 1e-3f || Vector3.Dot(facing, toMe / distance) < 0.3f) return at;
        var side = new Vector3(-facing.Z, 0, facing.X);
        if (Vector3.Dot(side, toMe) < 0) side = -side;
        return at + side * FlankOffset;
    }

    private const float FlankReach = 3.6f;
    private const float FlankOffset = 3.2f;

    /// <summary>A player that has barely moved for a second while steered sidesteps for a moment.</summary>
    private Vector3 AvoidBeingStuck(Vector3 here, Vector3 direction, double now)
    {
        if (now < _sidestepUntil) return Vector3.Normalize(direction + new Vector3(-direction.Z, 0, direction.X) * (2f * _sidestepSign));
        if (now - _stuckCheckTime < 1.0) return direction;
        bool stuck = Vector3.DistanceSquared(here, _stuckCheckAt) < 1f;
        _stuckCheckAt = here;
        _stuckCheckTime = now;
        if (!stuck) return direction;
        _sidestepUntil = now + 0.8;
        _sidestepSign = -_sidestepSign;
        return direction;
    }

    /// <summary>The stick deflection that moves the player along a direction, relative to the heading of its camera.</summary>
    private Vector2 StickFor(Vector3 direction)
    {
        var forward = _game!.PlayerCamera is { } camera ? camera.Transform.Forward : Vector3.UnitZ;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0, -forward.X);
        var v = new Vector2(Vector3.Dot(direction, right), Vector3.Dot(direction, forward));
        return v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : Vector2.Zero;
    }
}
