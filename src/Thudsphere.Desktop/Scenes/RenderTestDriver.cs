/*
 * Moves and poses the ten players of the drawing test from the world clock. OnStart caches each
 * player's animator and bubble under the same index as in Players, so that list must be complete
 * before it runs. Players 0 to 6 run ellipses and take hits, while 7 to 9 stand still and show end
 * poses. The HUD buttons call RunAll and CelebrateAll, which change the running flag that OnUpdate
 * reads to decide who moves.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Game.Content;

namespace Thudsphere.Desktop.Scenes;

/// <summary>Keeps the render test busy: players run loops, get hit, spin and celebrate, and bubbles change their look.</summary>
public sealed class RenderTestDriver : Component
{
    /// <summary>
    /// Shared between bubbles: a look changes by swapping the reference, and editing one of these
    /// materials would alter each bubble showing it.
    /// </summary>
    private static readonly Material[] Looks =
    [
        new("bubble-normal", Color.Rgb(0xbfe8ff, 70)) { Rim = 0.9f },
        new("bubble-warning", Color.Rgb(0xffb020, 90)) { Rim = 0.9f },
        new("bubble-danger", Color.Rgb(0xff3030, 110)) { Rim = 0.9f },
    ];

    public readonly List<GameObject> Players = new();
    private readonly List<Animator> _animators = new();
    private readonly List<ShapeRenderer> _bubbles = new();
    private float _nextEvent = 1f;
    private int _event;
    private bool _focused;

    public static Material BubbleLook(int i) => Looks[i % Looks.Length];

    protected override void OnStart()
    {
        foreach (var p in Players)
        {
            _animators.Add(p.RequireComponent<Animator>());
            _bubbles.Add(p.FindChild("Bubble")!.RequireComponent<ShapeRenderer>());
        }
        RunAll();
    }

    public void RunAll()
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            // Animator.Pose puts a held pose before the running flag, so the flag alone would not
            // bring a player out of one.
            _animators[i].Play(CharacterPoses.Idle);
            _animators[i].SetBool(CharacterPoses.Running, i < 7);
        }
    }

    public void CelebrateAll()
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            _animators[i].SetBool(CharacterPoses.Running, false);
            _animators[i].SetTrigger(i % 2 == 0 ? CharacterPoses.Celebrating : CharacterPoses.Victory);
        }
    }

    protected override void OnUpdate()
    {
        if (!_focused)
        {
            World.UI.MoveFocusInOrder(1);
            _focused = true;
        }
        float t = Time.Time;
        for (int i = 0; i < Players.Count; i++)
        {
            var tr = Players[i].Transform;
            if (i >= 7)
            {
                // the last three stand at the front and show the end poses
                tr.LocalPosition = new Vector3(-5 + (i - 7) * 5, 0, -12);
                tr.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                continue;
            }
            if (!_animators[i].GetBool(CharacterPoses.Running)) continue;
            float radius = 6 + i * 1.6f;
            // Dividing by the radius keeps the peak ground speed at 7 units a second on each loop;
            // the sign sends odd players the other way round.
            float speed = 7f / radius * (i % 2 == 0 ? 1 : -1);
            float a = t * speed + i * 0.9f;
            var pos = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius * 0.6f);
            // The spot 0.1 seconds further on; speed keeps its sign here, so players face forwards
            // in both directions.
            var ahead = new Vector3(MathF.Cos(a + speed * 0.1f) * radius, 0, MathF.Sin(a + speed * 0.1f) * radius * 0.6f);
            tr.LocalPosition = pos;
            tr.LookAtFlat(ahead);
        }
        if (t < _nextEvent) return;
        _nextEvent = t + 0.7f;
        _event++;
        // Seven players and three looks share no factor, so 21 events go through each pairing.
        int who = _event % 7;
        _animators[who].SetTrigger(_event % 2 == 0 ? CharacterPoses.Hit1 : CharacterPoses.Hit2);
        _bubbles[who].Material = Looks[_event % Looks.Length];
        if (_event % 5 == 0)
        {
            _animators[7].Play(CharacterPoses.Celebrating);
            _animators[8].Play(CharacterPoses.Victory);
            _animators[9].Play(CharacterPoses.Defeated);
        }
    }
}
