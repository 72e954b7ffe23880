/*
 * Runs one player's part in a match as a state machine held in the string Playerstatus. Each frame
 * OnUpdate reads the match status: during play ManualStep or AutoStep acts on Playerstatus, after
 * a win or loss PlayEndAnimation and then FinishAtResults take over, and SafetyNet ends the frame.
 * An AI player loops from ChooseLeg through a delayed SelectTarget or SelectOuterSpot to Chase,
 * until a status sends it to its exit. Delayed calls are ordered by method name and may land after
 * the status has moved on; they share Playerstatus, targetguy and nav with the frame steps.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.Navigation;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>One player of either side: control mode, status, hits, navigation targets and the per-frame state machine.</summary>
public sealed partial class PlayerController : Component
{
    public GameObject PlayerCamera = null!;
    public GameObject PlayerBubble = null!;
    public GameObject PlayerHitSpot = null!;
    public int hitsleft;
    public int hitscapacity;
    public GameObject? VictoryCamera;
    public string type = "";
    public GameObject? IconBtn;
    /// <summary>
    /// Base speed of the nav agent, from which the AI states take multiples: with 4, a chase runs
    /// at 4, a boost or the run for the exit at 6, and a slowdown at 2.
    /// </summary>
    public float speed;
    public NavAgent nav = null!;
    public string? hitby;
    public string? youhit;
    /// <summary>
    /// Compared with opponents' object names in NearestTwoPick, so those names must differ from one
    /// another for the right one to be left out.
    /// </summary>
    public string? lasthit;
    public Animator PlayerAnim = null!;
    /// <summary>
    /// Some statuses are requests that a step handles once, replacing them first: ChasingSpeed
    /// becomes ChasingSpeedOn, DestroyBubble becomes SelectExit. Without the swap the step would
    /// run again every frame and pile up delayed calls.
    /// </summary>
    public string Playerstatus = PlayerStatus.None;
    public GameObject? gamecenter;
    public string controltype = ControlType.None;
    public GameObject? targetexit;
    /// <summary>
    /// Where the player is heading: an opponent, an outer spot or its own exit. Chase tells them
    /// apart by tag, and null makes it choose again.
    /// </summary>
    public GameObject? targetguy;
    /// <summary>
    /// Used in manual control only, as the animator's speed during a boost; the AI boost has its
    /// own factor in AutoStep.
    /// </summary>
    public float speedfactormanual = 1.75f;
    public float stuckfactor = 0.5f;
    /// <summary>
    /// True means the last leg chosen was an outer spot, so ChooseLeg orders an opponent next and
    /// clears it.
    /// </summary>
    public bool Outertarget;
    public AudioSource PlayerSound = null!;
    public AudioClip HitSound1 = null!;
    public AudioClip HitSound2 = null!;
    public AudioClip RunningOut = null!;

    /// <summary>
    /// Null when the scene has no GameController; SelectTarget and SelectOuterSpot then return
    /// without changing status or target.
    /// </summary>
    private GameController? _game;
    private SphereCollider? _body;
    private RigidBody? _rigid;
    private MovementBehaviour? _move;
    private BehaviourManager? _manager;

    // the chase reads its target's hits every frame; the lookup is redone only when the target changes
    private GameObject? _targetSeen;
    private PlayerController? _targetPlayer;

    protected override void OnCreate()
    {
        nav = GameObject.RequireComponent<NavAgent>();
        // A speed set after creation reaches the agent only when a later state writes nav.Speed
        // again.
        nav.Speed = speed;
        _body = GameObject.GetComponent<SphereCollider>();
        _rigid = GameObject.GetComponent<RigidBody>();
        _move = GameObject.GetComponent<MovementBehaviour>();
        _manager = GameObject.GetComponent<BehaviourManager>();
    }

    protected override void OnStart()
    {
        PlayerAnim = GameObject.RequireComponent<Animator>();
        hitsleft = hitscapacity;
        gamecenter = Find("GameController");
        _game = gamecenter?.GetComponent<GameController>();
        if (_body is not null) _body.IsTrigger = false;
        // A manual player starts in Chasing, which ManualStep leaves alone, so input moves it; an
        // AI player starts by choosing a leg.
        Playerstatus = controltype == ControlType.Manual ? PlayerStatus.Chasing : PlayerStatus.SelectingTarget;
        VictoryCamera = Find("VictoryCamera");
        // The exit follows the type field, while opponents are chosen by the object's tag, so the
        // two must name the same side, and type must be set before this runs.
        targetexit = Find(type == Tags.Team ? "ExitTeam" : "ExitOponent");
    }

    protected override void OnUpdate()
    {
        var status = TheVariables.status;
        if (status == MatchStatus.Playing)
        {
            if (controltype == ControlType.Manual) ManualStep();
            else if (controltype == ControlType.Auto) AutoStep();
        }
        else if (status is MatchStatus.GameOverWin or MatchStatus.GameOverLose)
        {
            // PlayEndAnimation sets GameDone, so it runs once. The GameOver branch below waits for
            // that status, so a player gets to FinishAtResults only by way of a won or lost match
            // status.
            if (Playerstatus != PlayerStatus.GameDone) PlayEndAnimation(status);
        }
        else if (status == MatchStatus.GameOver)
        {
            if (Playerstatus == PlayerStatus.GameDone) FinishAtResults();
        }
        // Runs after the state step, in every match status, so it also sees a status set earlier
        // in this frame.
        SafetyNet();
    }

    private void ManualStep()
    {
        switch (Playerstatus)
        {
            case PlayerStatus.DestroyBubble:
                // Set before the call, so that a status chosen inside DestroyBubble would not be
                // overwritten here.
                Playerstatus = PlayerStatus.SelectExit;
                DestroyBubble();
                break;
            case PlayerStatus.ChasingSpeed:
                Playerstatus = PlayerStatus.ChasingSpeedOn;
                // The manual boost quickens the animator rather than the nav agent; TurnOffSpeed
                // sets it back to 1 after five seconds.
                PlayerAnim.Speed = speedfactormanual;
                Invoke(nameof(TurnOffSpeed), 5f);
                break;
            case PlayerStatus.ChasingStuck:
                Playerstatus = PlayerStatus.ChasingStuckOn;
                if (_move is not null) _move.RunSpeed = stuckfactor;
                Invoke(nameof(TurnOffStuck), 5f);
                break;
        }
    }

    private void AutoStep()
    {
        switch (Playerstatus)
        {
            case PlayerStatus.SelectingTarget:
                ChooseLeg();
                break;
            case PlayerStatus.Chasing:
                Chase();
                break;
            case PlayerStatus.ChasingSpeed:
                Playerstatus = PlayerStatus.ChasingSpeedOn;
                nav.Resume();
                // Chase, which resets the speed to its base value, does not run in ChasingSpeedOn,
                // so the boost holds until TurnOffSpeed. The destination is set just once here, to
                // the place where the target stands now.
                nav.Speed = 1.5f * speed;
                HeadForTarget();
                Invoke(nameof(TurnOffSpeed), 5f);
                break;
            case PlayerStatus.ChasingStuck:
                Playerstatus = PlayerStatus.ChasingStuckOn;
                nav.Resume();
                nav.Speed = 0.5f * speed;
                HeadForTarget();
                Invoke(nameof(TurnOffStuck), 5f);
                break;
            case PlayerStatus.DestroyBubble:
                Playerstatus = PlayerStatus.SelectExit;
                DestroyBubble();
                break;
            case PlayerStatus.SelectExit:
                SelectExit();
                break;
            case PlayerStatus.RunforExit:
                // Has no exit of its own: the running pose, speed and destination are set again
                // each frame until the status is changed from outside this step.
                PlayerAnim.SetBool(CharacterPoses.Running, true);
                nav.Resume();
                nav.Speed = 1.5f * speed;
                HeadForTarget();
                break;
            case PlayerStatus.OutOfGame:
                PlayerAnim.SetBool(CharacterPoses.Running, false);
                PlayerAnim.Play(CharacterPoses.Idle);
                // DoneDone has no case in this switch, so the player is stopped once and then left
                // idle.
                Playerstatus = PlayerStatus.DoneDone;
                nav.Stop();
                break;
        }
    }

    /// <summary>Decides whether the next leg goes to an opponent or an outer spot, and orders it after a short pause.</summary>
    private void ChooseLeg()
    {
        // No case handles TargetSelected, so AutoStep waits for the delayed order instead of
        // choosing again each frame. The choice and the delay take separate draws: a delay draw of
        // 0.3 gives a pause of 0.8 seconds.
        Playerstatus = PlayerStatus.TargetSelected;
        string order;
        if (Outertarget)
        {
            Outertarget = false;
            order = nameof(SelectTarget);
        }
        else if (Random.Value() <= 0.6f)
        {
            Outertarget = true;
            order = nameof(SelectOuterSpot);
        }
        else order = nameof(SelectTarget);
        Invoke(order, 0.5f + Random.Value());
    }

    private void Chase()
    {
        var target = targetguy;
        if (target is null)
        {
            // nothing to run to (an order that found no one): choose again rather than stand still
            Playerstatus = PlayerStatus.SelectingTarget;
            return;
        }
        // Only players are checked for hits; an outer spot carries neither tag and is run to as it
        // is. A tagged target without a PlayerController does not match the pattern either, so the
        // chase goes on.
        if (target.Tag is Tags.Enemy or Tags.Team && PlayerOf(target) is { hitsleft: < 1 })
        {
            Playerstatus = PlayerStatus.SelectingTarget;
            return;
        }
        nav.Resume();
        nav.Speed = speed;
        // Sent again each frame because the target may be moving.
        nav.SetDestination(target.Transform.Position);
        PlayerAnim.SetBool(CharacterPoses.Running, true);
    }

    private void HeadForTarget()
    {
        // With no target the agent keeps whatever destination it had.
        if (targetguy is { } target) nav.SetDestination(target.Transform.Position);
    }

    private PlayerController? PlayerOf(GameObject target)
    {
        // A missing PlayerController is remembered as well, so one added later to the same target
        // stays unseen until the target changes.
        if (!ReferenceEquals(target, _targetSeen))
        {
            _targetSeen = target;
            _targetPlayer = target.GetComponent<PlayerController>();
        }
        return _targetPlayer;
    }

    private void PlayEndAnimation(string status)
    {
        PlayerAnim.SetBool(CharacterPoses.Running, false);
        var tag = GameObject.Tag;
        // The match status is told from the Team side: on GameOverWin Team celebrates and Enemy is
        // defeated, on GameOverLose the reverse. An object with another tag gets no trigger but
        // still moves on to GameDone.
        bool won = status == MatchStatus.GameOverWin ? tag == Tags.Team : tag == Tags.Enemy;
        bool lost = status == MatchStatus.GameOverWin ? tag == Tags.Enemy : tag == Tags.Team;
        if (won) PlayerAnim.SetTrigger(CharacterPoses.Celebrating);
        else if (lost) PlayerAnim.SetTrigger(CharacterPoses.Defeated);
        Playerstatus = PlayerStatus.GameDone;
    }

    private void FinishAtResults()
    {
        // Leaves GameDone at once, so the results are handled in one frame only; players of the
        // losing side stay in this status.
        Playerstatus = PlayerStatus.GameOver;
        if (controltype == ControlType.Manual)
        {
            if (VictoryCamera is { } victory)
            {
                victory.SetActive(true);
                if (victory.GetComponent<Camera>() is { } camera) camera.Enabled = true;
                if (victory.GetComponent<AudioListener>() is { } listener) listener.Enabled = true;
            }
            PlayerCamera.SetActive(false);
            if (_move is not null) _move.Enabled = false;
            if (_manager is not null) _manager.Enabled = false;
            PlayerAnim.ApplyRootMotion = false;
            // With the movement components off, the player no longer counts as manual, and delayed
            // calls that land later take their Auto branch.
            controltype = ControlType.Auto;
        }
        if (TheVariables.winningteam == GameObject.Tag)
        {
            PlayerBubble.SetActive(false);
            PlayerCamera.SetActive(false);
            targetexit = null;
            targetguy = null;
            // Keeps physics forces from moving the winner while it celebrates.
            if (_rigid is not null) _rigid.IsKinematic = true;
            Playerstatus = PlayerStatus.Celebrating;
            nav.Speed = 0;
            Invoke(nameof(Celebrating), 1f);
        }
    }

    private void SafetyNet()
    {
        // SelectTarget and SelectOuterSpot set Chasing whatever the status was, so a delayed order
        // can reach a player already out of hits and without a bubble. Such a player is sent to
        // its exit here, and the new status stops a second pass.
        if (hitsleft > 0 || PlayerBubble.ActiveSelf || Playerstatus != PlayerStatus.Chasing) return;
        targetguy = targetexit;
        Playerstatus = PlayerStatus.RunforExit;
        if (targetexit is { } exit) nav.SetDestination(exit.Transform.Position);
        if (_body is not null) _body.IsTrigger = true;
        Log.Info("Player Killed but not running for exit");
    }

    public void Celebrating()
    {
        PlayerAnim.SetTrigger(Random.Value() > 0.5f ? CharacterPoses.Victory : CharacterPoses.Celebrating);
        // Orders itself again, so after the first call the celebration repeats every 2.5 seconds
        // with a fresh choice of animation.
        Invoke(nameof(Celebrating), 2.5f);
    }

    /// <summary>Picks an opponent to chase: one of the two nearest, never the one struck last while two or more are counted.</summary>
    public void SelectTarget()
    {
        if (_game is null) return;
        List<GameObject?>? opponents = null;
        int counted = 0;
        if (GameObject.Tag == Tags.Team) { opponents = _game.OpponentPlaying; counted = TheVariables.enemiesleft; }
        else if (GameObject.Tag == Tags.Enemy) { opponents = _game.YourTeamPlaying; counted = TheVariables.playersleft; }

        GameObject? chosen = null;
        bool noneQualified = false;
        if (opponents is not null)
        {
            // With fewer than two opponents counted, the one struck last may be the only one left,
            // so FirstWithHits ignores lasthit.
            if (counted >= 2)
            {
                chosen = NearestTwoPick(opponents);
                noneQualified = chosen is null;
            }
            else chosen = FirstWithHits(opponents);
        }

        // When the search for a single opponent finds no one, an existing targetguy is kept; if it
        // is out of hits, Chase notices and chooses again.
        if (chosen is not null) targetguy = chosen;
        else if (noneQualified || targetguy is null)
        {
            // Nobody to chase (every counted opponent is the one struck last or has no hits, or there was never
            // a target): this leg goes to an outer spot instead, and the next leg looks for an opponent again.
            Outertarget = true;
            // Sets status, destination and event itself, hence the return: going on would write a
            // second order event.
            SelectOuterSpot();
            return;
        }
        Playerstatus = PlayerStatus.Chasing;
        nav.Resume();
        HeadForTarget();
        var events = World.Events;
        if (events.Enabled) events.Begin("order").Str("player", GameObject.Name).Str("order", "SelectTarget").Str("target", targetguy?.Name).End();
    }

    private GameObject? NearestTwoPick(List<GameObject?> opponents)
    {
        int first = -1, second = -1;
        float d1 = 999999f, d2 = 999999f;
        var here = Transform.Position;
        // Bounded by both counts, so a list shorter than playersingame is not read past its end.
        int slots = Math.Min(TheVariables.playersingame, opponents.Count);
        for (int i = 0; i < slots; i++)
        {
            var other = opponents[i];
            if (other is null || other.Name == lasthit) continue;
            if (other.GetComponent<PlayerController>() is not { hitsleft: >= 1 }) continue;
            float d = Vector3.Distance(other.Transform.Position, here);
            // both tests accept equality, so of two equally distant opponents the later slot ranks nearer
            if (d <= d1)
            {
                // The old nearest moves down to second. Distances 7, 3, 5 in slots 0 to 2 give
                // first 0, then first 1 with second 0, then second 2.
                second = first;
                d2 = d1;
                first = i;
                d1 = d;
            }
            else if (d <= d2)
            {
                second = i;
                d2 = d;
            }
        }
        if (first < 0) return null;
        if (second < 0) return opponents[first];
        // The draw is made only when there are two candidates; the nearer one wins it at 0.6 or
        // below.
        return Random.Value() <= 0.6f ? opponents[first] : opponents[second];
    }

    private static GameObject? FirstWithHits(List<GameObject?> opponents)
    {
        // Takes the first fit in slot order, whatever its distance.
        int slots = Math.Min(TheVariables.playersingame, opponents.Count);
        for (int i = 0; i < slots; i++)
            if (opponents[i] is { } other && other.GetComponent<PlayerController>() is { hitsleft: >= 1 }) return other;
        return null;
    }

    /// <summary>Picks one of the four outer spots by four chained draws.</summary>
    public void SelectOuterSpot()
    {
        if (_game is null) return;
        int spot;
        // Each test draws anew, so the limits are not the shares: with even draws from 0 to 1,
        // spots 0 to 3 come up 25%, 37.5%, about 28.1% and about 9.4% of the time.
        if (Random.Value() <= 0.25f) spot = 0;
        else if (Random.Value() <= 0.5f) spot = 1;
        else if (Random.Value() <= 0.75f) spot = 2;
        else
        {
            // the last test always passes, but it draws like the others, so the sequence of numbers stays as the rules give it
            _ = Random.Value();
            spot = 3;
        }
        // OuterSpots must hold at least four entries, as spot runs from 0 to 3.
        targetguy = _game.OuterSpots[spot];
        Playerstatus = PlayerStatus.Chasing;
        nav.Resume();
        HeadForTarget();
        var events = World.Events;
        if (events.Enabled)
            events.Begin("order").Str("player", GameObject.Name).Str("order", "SelectOuterSpot").Str("target", targetguy.Name).Num("spot", spot).End();
    }

    /// <summary>Sends a player without a bubble to its team's exit, through other players.</summary>
    public void SelectExit()
    {
        Playerstatus = PlayerStatus.RunforExit;
        targetguy = targetexit;
        HeadForTarget();
        // As a trigger the collider no longer blocks, which lets the player pass through others on
        // the way out.
        if (_body is not null) _body.IsTrigger = true;
        Invoke(nameof(RunningOutEffect), 0.7f);
        var events = World.Events;
        if (events.Enabled) events.Begin("order").Str("player", GameObject.Name).Str("order", PlayerStatus.SelectExit).Str("target", targetguy?.Name).End();
    }

    public void RunningOutEffect()
    {
        PlayerSound.Clip = RunningOut;
        PlayerSound.Play();
    }

    public void TurnOffSpeed()
    {
        if (controltype == ControlType.Auto)
        {
            // The status may have changed during the five seconds, for instance to RunforExit;
            // without this check the player would be pulled back into the chase.
            if (Playerstatus != PlayerStatus.ChasingSpeedOn) return;
            Playerstatus = PlayerStatus.Chasing;
            nav.Resume();
            nav.Speed = speed;
        }
        else if (controltype == ControlType.Manual)
        {
            // Only the status depends on where the player is now. The speeds are reset in any
            // case, since ManualStep never sets them back.
            if (Playerstatus == PlayerStatus.ChasingSpeedOn) Playerstatus = PlayerStatus.Chasing;
            if (_move is not null) _move.RunSpeed = 1f;
            PlayerAnim.Speed = 1f;
        }
    }

    public void TurnOffStuck()
    {
        if (controltype == ControlType.Auto)
        {
            if (Playerstatus != PlayerStatus.ChasingStuckOn) return;
            Playerstatus = PlayerStatus.Chasing;
            nav.Resume();
            nav.Speed = speed;
        }
        else if (controltype == ControlType.Manual)
        {
            if (Playerstatus == PlayerStatus.ChasingStuckOn) Playerstatus = PlayerStatus.Chasing;
            // The animator speed is left alone, as the manual slowdown changes only RunSpeed.
            if (_move is not null) _move.RunSpeed = 1f;
        }
    }
}
