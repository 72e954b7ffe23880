using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content.Ui;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Replays;

/// <summary>
/// Records every match as it is played (its set-up and each frame's input) and plays one back: a whole run's
/// matches from a replay file, or, from the ending pop-up, the match just played. A match played back in the
/// game changes nothing of the profile: its saves, adverts and state are put back as they were when it ends.
/// </summary>
public sealed class MatchReplay : Component
{
    public const string ObjectName = "MatchReplay";

    /// <summary>A replay shown in the window can be skipped: this many frames run per frame drawn.</summary>
    public const int SkipSpeed = 40;

    private readonly InputTape _tape = new();
    private readonly List<MatchRecording> _recorded = new();
    private readonly Queue<MatchRecording> _toPlay = new();
    private MatchRecording? _recording;
    private MatchRecording? _playing;
    private bool _watching;
    private GameObject? _badge;
    private int _badgeScene = -1;

    // the live run, set aside while the match just played is watched
    private Dictionary<string, object?>? _liveVariables;
    private PreferenceStore? _liveProfile;
    private ulong _liveRandom;
    private GameTime.Reading _liveClock;
    private object? _livePilot;
    private bool _liveFinished;
    private int _liveResults;

    /// <summary>Every match is kept (for a file) rather than only the last one.</summary>
    public bool KeepAll { get; set; }

    /// <summary>The run plays these recordings and ends after the last one.</summary>
    public bool PlaysFile { get; private set; }

    /// <summary>A recorded match is being played back in place of the player's input.</summary>
    public bool IsPlaying => _playing is not null;

    /// <summary>The matches recorded and finished so far.</summary>
    public IReadOnlyList<MatchRecording> Recorded => _recorded;

    /// <summary>Ends the recording of the match in play (the run is ending), so that it is among <see cref="Recorded"/>.</summary>
    public void FinishMatch() => FinishRecording();

    /// <summary>The match that "Watch replay" shows: the last one recorded.</summary>
    public MatchRecording? LastMatch => _recording ?? (_recorded.Count > 0 ? _recorded[^1] : null);

    /// <summary>The run's instance.</summary>
    public static MatchReplay? Of(World world) => world.FindComponent<MatchReplay>();

    /// <summary>The match just played is being watched again: nothing it does may reach the profile, the cloud or the adverts.</summary>
    public bool IsWatching => _watching && _playing is not null;

    public static bool Watching(World world) => Of(world) is { IsWatching: true };

    public static MatchReplay Install(World world, bool keepAll)
    {
        var replay = world.CreateObject(ObjectName).AddComponent<MatchReplay>();
        replay.KeepAll = keepAll;
        return replay;
    }

    protected override void OnCreate()
    {
        KeepAliveAcrossLoads();
        World.Tape = _tape;
        World.SceneBuilding += OnSceneBuilding;
    }

    protected override void OnDestroy()
    {
        World.SceneBuilding -= OnSceneBuilding;
        if (World.Tape == _tape) World.Tape = null;
    }

    /// <summary>The run plays these matches, in order, from its first match scene on.</summary>
    public void PlayFile(IReadOnlyList<MatchRecording> matches)
    {
        PlaysFile = true;
        foreach (var m in matches) _toPlay.Enqueue(m);
    }

    /// <summary>The ending pop-up's "Watch replay": the match just played, from its start, then back to this moment.</summary>
    private string? _liveControls;

    public void WatchReplay()
    {
        if (IsPlaying || PlaysFile || _recording is not { } match) return;
        FinishRecording();
        _liveVariables = MatchRecording.CaptureVariables();
        _liveProfile = World.Prefs;
        // what this frame changed reaches the disk now, not after the replay
        _liveProfile.EndFrame(World.Time.UnscaledTime);
        _liveRandom = World.Random is SeededRandom r ? r.State : 0;
        _liveClock = World.Time.Read();
        _livePilot = World.FindComponent<Autoplay.MatchPilot>()?.CaptureState();
        if (World.GetService<RunSummary>() is { } summary)
        {
            _liveFinished = summary.Finished;
            _liveResults = summary.Results.Count;
            summary.Finished = false;
        }
        // what the replayed match writes to the profile goes to a scratch copy
        World.Prefs = new PreferenceStore();
        _watching = true;
        _toPlay.Enqueue(match);
        World.LoadScene(match.Scene);
    }

    /// <summary>Skips the rest of a replay shown in the window.</summary>
    public void SkipReplay()
    {
        if (IsPlaying && _watching) World.FastForward = SkipSpeed;
    }

    private void OnSceneBuilding(string scene)
    {
        FinishRecording();
        if (_playing is not null) EndPlayback();
        bool match = GameApp.StadiumOfScene(scene) is not null;
        if (match && _toPlay.TryDequeue(out var next))
        {
            if (next.Scene != scene) Log.Warning($"The replay expected scene \"{next.Scene}\" but \"{scene}\" is loading; it plays on.");
            // the state the original match was built from, then its frames
            MatchRecording.RestoreVariables(next.Variables);
            if (World.Random is SeededRandom random) random.State = next.RandomState;
            World.Time.Set(next.Clock);
            if (next.PilotState is { } pilotState) World.FindComponent<Autoplay.MatchPilot>()?.RestoreState(pilotState);
            // the keys meant then what they meant then, whatever was rebound since
            if (next.Controls is { } controls)
            {
                var store = SettingsStore.For(World);
                _liveControls ??= store.ControlsJson();
                store.ApplyControls(controls);
            }
            _playing = next;
            _tape.Play(next.Tape, next.Frames);
            return;
        }
        if (!match || World.Random is not SeededRandom seeded) return;
        _recording = new MatchRecording
        {
            Scene = scene,
            RandomState = seeded.State,
            Variables = MatchRecording.CaptureVariables(),
            Pilot = World.FindComponent<Autoplay.MatchPilot>() is { } p ? new PilotSettings(p.Matches, p.MaxSeconds, p.LeavesEnding) : null,
            Autostart = World.FindComponent<AutoStarter>() is not null,
            Controls = SettingsStore.For(World).ControlsJson(),
            Clock = World.Time.Read(),
            PilotState = World.FindComponent<Autoplay.MatchPilot>()?.CaptureState(),
        };
        _tape.Record();
    }

    private void FinishRecording()
    {
        if (_recording is not { } m || !_tape.IsRecording) return;
        m.Tape = _tape.Bytes.ToArray();
        m.Frames = _tape.Frames;
        _tape.Stop();
        if (!KeepAll) _recorded.Clear();
        _recorded.Add(m);
        _recording = null;
    }

    protected override void OnLateUpdate()
    {
        if (_playing is null) return;
        if (_watching) ShowBadge();
        if (_watching && _tape.LiveDown(Key.Escape)) SkipReplay();
        if (!_tape.AtEnd) return;
        EndPlayback();
        if (PlaysFile && _toPlay.Count == 0) { if (World.GetService<RunSummary>() is { } summary) summary.Finished = true; }
        else if (PlaysFile && _toPlay.TryPeek(out var next) && !World.HasPendingScene) World.LoadScene(next.Scene);
    }

    private void EndPlayback()
    {
        _playing = null;
        _tape.Stop();
        World.FastForward = 0;
        if (_liveControls is not null)
        {
            SettingsStore.For(World).ApplyControls(_liveControls);
            _liveControls = null;
        }
        if (!_watching) return;
        _watching = false;
        // back to the moment "Watch replay" was pressed: the ending pop-up of the match as it was played
        if (_liveVariables is not null) MatchRecording.RestoreVariables(_liveVariables);
        if (_liveProfile is not null) World.Prefs = _liveProfile;
        if (World.Random is SeededRandom r) r.State = _liveRandom;
        World.Time.Set(_liveClock);
        if (_livePilot is not null) World.FindComponent<Autoplay.MatchPilot>()?.RestoreState(_livePilot);
        if (World.GetService<RunSummary>() is { } summary)
        {
            summary.Finished = _liveFinished;
            if (summary.Results.Count > _liveResults) summary.Results.RemoveRange(_liveResults, summary.Results.Count - _liveResults);
        }
        _liveVariables = null;
        _livePilot = null;
        _liveProfile = null;
        if (_badge is not null) _badge.SetActive(false);
    }

    private void ShowBadge()
    {
        if (_badge is not null && _badgeScene == World.SceneLoads)
        {
            if (!_badge.ActiveSelf) _badge.SetActive(true);
            return;
        }
        _badgeScene = World.SceneLoads;
        var screen = UiKit.Screen(World, "ReplayBadge", 30);
        // under the balance, clear of the stick in the corner and of notices at the bottom
        var box = UiKit.Rect(screen, "Box", new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(420, 54), new Vector2(0.5f, 0f));
        UiKit.Image(box, UiKit.PanelColor, ImageShape.Rounded, radius: 20f).Border = UiKit.PanelBorder;
        UiKit.Text(box, "Text", "Replay  ·  Esc to skip", 30, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 44), UiKit.AccentColor);
        _badge = screen;
    }
}
