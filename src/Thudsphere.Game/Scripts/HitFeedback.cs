/*
 * Turns changes in the players' hits and statuses into short-lived visual effects. Each late
 * update reads both teams' slots from GameController, and Watch compares every living player with
 * the reading kept from the frame before. A difference starts a cost label, a flash or a trail
 * piece from a fixed pool, and the Update methods then move, shrink or hide whatever is active.
 * The per-slot arrays share one index, with the user's side first and the opponents after it,
 * while the pool arrays run parallel to their public lists.
 */
using System.Globalization;
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Rules;

namespace Thudsphere.Game.Scripts;

/// <summary>
/// Shows what the hit rules do, without changing them: a struck bubble flashes and its cost floats up; the steered
/// player's interruption and its speed or stuck prop count down over its head; a boosted player leaves a trail and
/// a slowed one stands in a ring of goo. It only reads the players' hits and statuses.
/// </summary>
public sealed class HitFeedback : Component
{
    /// <summary>
    /// Sets where the displayed countdown starts and how many texts are built for it. It does not
    /// end the status itself.
    /// </summary>
    public const float InterruptSeconds = 2f;
    public const float PropSeconds = 5f;
    public const float CostSeconds = 0.9f;
    public const float FlashSeconds = 0.18f;
    public const float TrailSeconds = 0.5f;
    /// <summary>
    /// Shortest gap between two trail pieces of one player. A piece lives 0.5 seconds, so a boosted
    /// player has about seven showing at once.
    /// </summary>
    private const float TrailEvery = 0.07f;
    /// <summary>
    /// Rise per second in UI units, which makes 63 over a label's 0.9 seconds.
    /// </summary>
    private const float CostRise = 70f;
    // the icon column (about 110 px) and half a label
    private const float EdgeClearance = 200f;
    private const int MaxCostShown = 200;

    public GameController Game = null!;
    /// <summary>
    /// These labels, the flashes and the trail are pools reused in turn. OnStart sizes the matching
    /// arrays from them, so the lists must be filled before it and not grow later.
    /// </summary>
    public List<UIText> CostLabels = new();
    public List<GameObject> Flashes = new();
    public List<GameObject> Trail = new();
    /// <summary>One goo ring per player slot: the user's side first, then the opponents'.</summary>
    public List<GameObject> Goo = new();
    public UIText Countdown = null!;

    /// <summary>
    /// Hits left at the last reading. Indexes 0 to 10 are the user's slots and 11 to 21 the
    /// opponents', as in the other per-slot arrays.
    /// </summary>
    private readonly int[] _hits = new int[GameController.PlayerSlots * 2];
    private readonly string?[] _status = new string?[GameController.PlayerSlots * 2];
    /// <summary>
    /// Time of the last status change seen, from which the countdown is measured.
    /// </summary>
    private readonly float[] _since = new float[GameController.PlayerSlots * 2];
    private readonly float[] _trailDue = new float[GameController.PlayerSlots * 2];
    private readonly PlayerController?[] _players = new PlayerController?[GameController.PlayerSlots * 2];
    /// <summary>
    /// The object last read in each slot. It shows when a slot has received another player, so that
    /// the component lookup runs only then.
    /// </summary>
    private readonly GameObject?[] _seen = new GameObject?[GameController.PlayerSlots * 2];
    private float[] _costUntil = [];
    private Vector3[] _costAt = [];
    /// <summary>
    /// Sideways shift by pool index: entries 0, 1 and 2 get -44, 0 and 44, and then the pattern
    /// repeats.
    /// </summary>
    private float[] _costShift = [];
    private float[] _flashUntil = [];
    private PlayerController?[] _flashOn = [];
    private float[] _trailUntil = [];
    private int _nextCost, _nextFlash, _nextTrail;
    // every text the countdown and the costs can show, made once for the process: no frame and no match load builds them
    private static readonly string[] Stunned = Tenths("Stunned ", InterruptSeconds), Boosted = Tenths("Speed ", PropSeconds),
        Slowed = Tenths("Slowed ", PropSeconds), Costs = CostTexts();
    /// <summary>
    /// The text instance last given to Countdown, or null while it is hidden.
    /// </summary>
    private string? _shown;

    /// <summary>The countdown text shown over the steered player, or null when none shows.</summary>
    public string? CountdownText => Countdown.GameObject.ActiveSelf ? Countdown.Text : null;

    protected override void OnStart()
    {
        _costUntil = new float[CostLabels.Count];
        _costAt = new Vector3[CostLabels.Count];
        _costShift = new float[CostLabels.Count];
        _flashUntil = new float[Flashes.Count];
        _flashOn = new PlayerController?[Flashes.Count];
        _trailUntil = new float[Trail.Count];
        foreach (var l in CostLabels) l.GameObject.SetActive(false);
        foreach (var f in Flashes) f.SetActive(false);
        foreach (var t in Trail) t.SetActive(false);
        foreach (var g in Goo) g.SetActive(false);
        Countdown.GameObject.SetActive(false);
    }

    /// <summary>
    /// The index is the cost itself, so entry 12 reads as minus 12.
    /// </summary>
    private static string[] CostTexts()
    {
        var all = new string[MaxCostShown + 1];
        for (int i = 0; i <= MaxCostShown; i++) all[i] = "\u2212" + i.ToString(CultureInfo.InvariantCulture);
        return all;
    }

    /// <summary>
    /// The index is the time in tenths. For 2 seconds this builds 21 texts, from 0.0 to 2.0, and
    /// index 15 reads 1.5.
    /// </summary>
    private static string[] Tenths(string prefix, float seconds)
    {
        int n = (int)MathF.Round(seconds * 10f);
        var all = new string[n + 1];
        for (int i = 0; i <= n; i++) all[i] = prefix + (i / 10f).ToString("0.0", CultureInfo.InvariantCulture);
        return all;
    }

    protected override void OnLateUpdate()
    {
        float now = World.Time.Time;
        var camera = Game.PlayerCamera?.GetComponent<Camera>();
        for (int i = 0; i < GameController.PlayerSlots * 2; i++)
        {
            var o = i < GameController.PlayerSlots ? Game.YourTeamPlaying[i] : Game.OpponentPlaying[i - GameController.PlayerSlots];
            // A new occupant starts from its own readings. Comparing it with the previous player's
            // hits could show a cost for a hit that never happened.
            if (o != _seen[i])
            {
                _seen[i] = o;
                _players[i] = o?.GetComponent<PlayerController>();
                _hits[i] = _players[i]?.hitsleft ?? 0;
                _status[i] = _players[i]?.Playerstatus;
            }
            var p = _players[i];
            // With nobody left to follow, the slot's goo ring has to be hidden here because Watch
            // is skipped.
            if (p is null || p.IsDestroyed) { ShowGoo(i, null); continue; }
            Watch(i, p, now);
        }
        // These run after the loop because ShowCost and Flash activate an entry without placing
        // it. The updates give it its position in the same frame.
        UpdateCosts(now, camera);
        UpdateFlashes(now);
        UpdateTrail(now);
        UpdateCountdown(now, camera);
    }

    /// <summary>
    /// Compares one player with its last readings, starts the effects for what changed and stores
    /// the new values.
    /// </summary>
    private void Watch(int i, PlayerController p, float now)
    {
        // hitsleft starts at its capacity on the player's start step: the first reading is no hit
        bool flashed = false;
        // Only a drop counts, so going from 5 to 3 shows a cost of 2 and a refill shows nothing.
        // The previous status must also be non-empty.
        if (p.hitsleft < _hits[i] && _status[i] is { Length: > 0 })
        {
            ShowCost(p, _hits[i] - p.hitsleft, now);
            Flash(p, now);
            flashed = true;
        }
        _hits[i] = p.hitsleft;
        var status = p.Playerstatus;
        if (!ReferenceEquals(status, _status[i]) && status != _status[i])
        {
            _status[i] = status;
            _since[i] = now;
            // The "or" belongs to the pattern, so the flashed test covers both statuses. A hit
            // that also changes the status therefore flashes once.
            if (!flashed && status is PlayerStatus.HitStadium or PlayerStatus.GotHit) Flash(p, now);
        }
        bool boosted = status == PlayerStatus.ChasingSpeedOn;
        if (boosted && now >= _trailDue[i])
        {
            _trailDue[i] = now + TrailEvery;
            DropTrail(p, now);
        }
        ShowGoo(i, status == PlayerStatus.ChasingStuckOn ? p : null);
    }

    /// <summary>
    /// Takes the next label in turn, which cuts short the oldest cost when all are showing. The
    /// world position is fixed at the moment of the hit, so the label does not follow the player.
    /// </summary>
    private void ShowCost(PlayerController p, int cost, float now)
    {
        if (CostLabels.Count == 0) return;
        int k = _nextCost;
        _nextCost = (_nextCost + 1) % CostLabels.Count;
        var label = CostLabels[k];
        // Costs above 200 have no prepared text and are formatted on the spot. The caller passes
        // only positive costs, so the index is valid.
        label.Text = cost <= MaxCostShown ? Costs[cost] : "\u2212" + cost.ToString(CultureInfo.InvariantCulture);
        _costUntil[k] = now + CostSeconds;
        _costAt[k] = p.Transform.Position + new Vector3(0, 3.4f, 0);
        // costs that come together stand side by side rather than on top of each other
        _costShift[k] = (k % 3 - 1) * 44f;
        label.GameObject.SetActive(true);
    }

    private void Flash(PlayerController p, float now)
    {
        if (Flashes.Count == 0) return;
        int k = _nextFlash;
        _nextFlash = (_nextFlash + 1) % Flashes.Count;
        _flashUntil[k] = now + FlashSeconds;
        _flashOn[k] = p;
        Flashes[k].SetActive(true);
    }

    private void DropTrail(PlayerController p, float now)
    {
        if (Trail.Count == 0) return;
        int k = _nextTrail;
        _nextTrail = (_nextTrail + 1) % Trail.Count;
        _trailUntil[k] = now + TrailSeconds;
        var t = Trail[k];
        t.Transform.Position = p.PlayerBubble.Transform.Position - new Vector3(0, 0.6f, 0);
        t.Transform.LocalScale = Vector3.One;
        t.SetActive(true);
    }

    /// <summary>
    /// Places the ring under the player at a fixed height, whatever the player's own height is. A
    /// null player hides it.
    /// </summary>
    private void ShowGoo(int i, PlayerController? p)
    {
        if (i >= Goo.Count) return;
        var g = Goo[i];
        if (p is null)
        {
            if (g.ActiveSelf) g.SetActive(false);
            return;
        }
        if (!g.ActiveSelf) g.SetActive(true);
        var feet = p.Transform.Position;
        g.Transform.Position = new Vector3(feet.X, 0.08f, feet.Z);
    }

    private void UpdateCosts(float now, Camera? camera)
    {
        for (int k = 0; k < CostLabels.Count; k++)
        {
            var label = CostLabels[k];
            if (!label.GameObject.ActiveSelf) continue;
            float left = _costUntil[k] - now;
            // A label whose point cannot be projected is hidden for good, even if time remains.
            if (left <= 0 || camera is null || !ScreenPoint.Project(camera, _costAt[k], out var at))
            {
                label.GameObject.SetActive(false);
                continue;
            }
            var rect = label.GameObject.GetComponent<UIRect>()!;
            // Math.Clamp throws when its minimum exceeds its maximum, so the UI extent must be at
            // least 400 wide.
            var ui = World.UI;
            // kept clear of the team icon columns down both window edges, where a cost would sit under the icons
            float x = Math.Clamp(at.X + _costShift[k], ui.ExtentMin.X + EdgeClearance, ui.ExtentMin.X + ui.ExtentSize.X - EdgeClearance);
            // A smaller Y is higher up. With 0.45 seconds left the label has risen 31.5.
            rect.Offset = new Vector2(x, at.Y - (CostSeconds - left) * CostRise);
        }
    }

    private void UpdateFlashes(float now)
    {
        for (int k = 0; k < Flashes.Count; k++)
        {
            var f = Flashes[k];
            if (!f.ActiveSelf) continue;
            var p = _flashOn[k];
            // A flash follows the bubble, so it ends early when the player or its bubble is gone.
            if (now >= _flashUntil[k] || p is null || p.IsDestroyed || !p.PlayerBubble.ActiveInHierarchy)
            {
                f.SetActive(false);
                continue;
            }
            f.Transform.Position = p.PlayerBubble.Transform.Position;
        }
    }

    private void UpdateTrail(float now)
    {
        for (int k = 0; k < Trail.Count; k++)
        {
            var t = Trail[k];
            if (!t.ActiveSelf) continue;
            float left = _trailUntil[k] - now;
            if (left <= 0) { t.SetActive(false); continue; }
            // Shrinks evenly with the time left, so a piece with 0.25 seconds to go is at half
            // size.
            t.Transform.LocalScale = new Vector3(left / TrailSeconds);
        }
    }

    /// <summary>The steered player's interruption, or its prop's time, counting down over its head.</summary>
    private void UpdateCountdown(float now, Camera? camera)
    {
        string? text = null;
        PlayerController? steered = null;
        int slot = TheVariables.currentplayer;
        // The slot indexes the user's half of the array, and the range check covers a
        // currentplayer that names no slot.
        if (TheVariables.status == MatchStatus.Playing && slot >= 0 && slot < GameController.PlayerSlots) steered = _players[slot];
        if (steered is { controltype: ControlType.Manual })
        {
            float since = now - _since[slot];
            text = steered.Playerstatus switch
            {
                PlayerStatus.GotHit or PlayerStatus.HitStadium => Pick(Stunned, InterruptSeconds - since),
                PlayerStatus.ChasingSpeedOn => Pick(Boosted, PropSeconds - since),
                PlayerStatus.ChasingStuckOn => Pick(Slowed, PropSeconds - since),
                _ => null,
            };
        }
        Vector2 at = default;
        // A text exists only when a steered player was found, which is why steered cannot be null
        // in the projection.
        if (text is null || camera is null || !ScreenPoint.Project(camera, steered!.Transform.Position + new Vector3(0, 4.4f, 0), out at))
        {
            if (Countdown.GameObject.ActiveSelf) Countdown.GameObject.SetActive(false);
            _shown = null;
            return;
        }
        // The texts come from the static tables, so comparing references is enough, and the label
        // is rewritten only when the shown tenth changes.
        if (!ReferenceEquals(text, _shown)) Countdown.Text = _shown = text;
        if (!Countdown.GameObject.ActiveSelf) Countdown.GameObject.SetActive(true);
        Countdown.GameObject.GetComponent<UIRect>()!.Offset = at;
    }

    /// <summary>
    /// Rounds up to the next tenth, so 1.23 seconds left shows 1.3. The clamp holds the text at 0.0
    /// if the status outlasts the countdown.
    /// </summary>
    private static string Pick(string[] tenths, float left)
    {
        int i = Math.Clamp((int)MathF.Ceiling(left * 10f), 0, tenths.Length - 1);
        return tenths[i];
    }
}
