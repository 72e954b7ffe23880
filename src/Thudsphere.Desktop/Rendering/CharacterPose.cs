/*
 * Computes a character's pose for a frame from its animator and a small remembered state.
 * `Evaluate` advances the character's clock, blends idle, running and airborne motion by weights
 * that move gradually, then lays the current reaction or mood on top. Recoil and spin add to the
 * blended pose, while celebrating, cheering and slumping replace it over a short ramp. The motions
 * are functions of time alone, so what lasts between frames is held in `PoseState`, which the
 * caller must keep for each character.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Rendering;

/// <summary>The handful of angles and offsets a character's procedural motion is made of (radians, metres).</summary>
internal struct PoseParams
{
    public float Bob, Lean, Spin, Squash;
    public float UpperLean;
    public float ArmSwing, ArmRaise, ArmForward;
    public float LegSwing, LegTuck;
    public float HeadPitch, HeadYaw, HeadRoll;
    public float TailYaw, WingFlap, EarFlap;

    /// <summary>
    /// Blends each value on its own and doesn't clamp t. A value that a pose leaves unset is 0, so
    /// blending towards that pose also fades the value out.
    /// </summary>
    public static PoseParams Lerp(in PoseParams a, in PoseParams b, float t) => new()
    {
        Bob = a.Bob + (b.Bob - a.Bob) * t, Lean = a.Lean + (b.Lean - a.Lean) * t,
        Spin = a.Spin + (b.Spin - a.Spin) * t, Squash = a.Squash + (b.Squash - a.Squash) * t,
        UpperLean = a.UpperLean + (b.UpperLean - a.UpperLean) * t,
        ArmSwing = a.ArmSwing + (b.ArmSwing - a.ArmSwing) * t, ArmRaise = a.ArmRaise + (b.ArmRaise - a.ArmRaise) * t,
        ArmForward = a.ArmForward + (b.ArmForward - a.ArmForward) * t,
        LegSwing = a.LegSwing + (b.LegSwing - a.LegSwing) * t, LegTuck = a.LegTuck + (b.LegTuck - a.LegTuck) * t,
        HeadPitch = a.HeadPitch + (b.HeadPitch - a.HeadPitch) * t, HeadYaw = a.HeadYaw + (b.HeadYaw - a.HeadYaw) * t,
        HeadRoll = a.HeadRoll + (b.HeadRoll - a.HeadRoll) * t,
        TailYaw = a.TailYaw + (b.TailYaw - a.TailYaw) * t, WingFlap = a.WingFlap + (b.WingFlap - a.WingFlap) * t,
        EarFlap = a.EarFlap + (b.EarFlap - a.EarFlap) * t,
    };
}

/// <summary>What a character's motion remembers between frames: its own clock and how far it has blended.</summary>
internal struct PoseState
{
    /// <summary>
    /// A double, since it keeps growing by small frame steps that a float would lose in time.
    /// </summary>
    public double Clock;
    public float Offset;
    public double SeenStateStart;
    /// <summary>
    /// The reading of `Clock` when the current state was first seen, so time within a state follows
    /// playback speed too.
    /// </summary>
    public double StateClock;
    public float RunWeight;
    public float AirWeight;
}

/// <summary>
/// Procedural motion from the animator's parameters: breathing while idle, a running stride, hit recoils and
/// spins, jumping for joy, a victory spin and a defeated slump. Everything runs on the character's own clock,
/// which follows game time and the playback speed, so pauses freeze it.
/// </summary>
internal static class CharacterPose
{
    private const float Tau = MathF.Tau;

    public static PoseParams Evaluate(Animator animator, ref PoseState s, float deltaTime, float heightAboveGround)
    {
        // A negative speed holds the clock still instead of running it backwards.
        float speed = MathF.Max(animator.Speed, 0f);
        s.Clock += deltaTime * speed;
        // A changed start time marks a new state, even when the same pose is played again. The
        // clock has already moved on, so `st` is 0 in the frame that notices it.
        if (animator.StateStarted != s.SeenStateStart)
        {
            s.SeenStateStart = animator.StateStarted;
            s.StateClock = s.Clock;
        }
        // Wrapped at an hour before narrowing to float, to keep the sines smooth however long the
        // clock has run.
        float t = (float)(s.Clock % 3600.0) + s.Offset;
        float st = (float)(s.Clock - s.StateClock);
        var pose = animator.Pose;

        // Steps by frame time, not playback speed: a full change between idle and run takes 1/7 of
        // a second, and one to or from the air 1/8.
        s.RunWeight = Toward(s.RunWeight, pose == PoseKind.Run ? 1f : 0f, deltaTime * 7f);
        // a character nobody marks as grounded still stands on the pitch, so height decides too
        bool airborne = !animator.Grounded && heightAboveGround > 0.15f;
        s.AirWeight = Toward(s.AirWeight, airborne ? 1f : 0f, deltaTime * 8f);

        // Only the blend uses the smoothed weight; the stored one stays linear, so a change of
        // direction midway carries on from where it was.
        var p = PoseParams.Lerp(Idle(t), Run(t), Smooth(s.RunWeight));
        if (s.AirWeight > 0) p = PoseParams.Lerp(p, Air(t), s.AirWeight);

        // The poses not listed here, such as running, keep the blended pose as it is.
        switch (pose)
        {
            case PoseKind.Recoil: AddRecoil(ref p, st, animator.Poses.ReactionSeconds); break;
            case PoseKind.Spin: AddSpin(ref p, st, animator.Poses.ReactionSeconds); break;
            case PoseKind.Celebrate: p = PoseParams.Lerp(p, Celebrating(st), Ramp(st)); break;
            case PoseKind.Cheer: p = PoseParams.Lerp(p, Victory(st), Ramp(st)); break;
            case PoseKind.Slump: p = PoseParams.Lerp(p, Defeated(st), Ramp(st)); break;
        }
        return p;
    }

    /// <summary>
    /// Moves by at most one step and stops at the target: 0.95 towards 1 with a step of 0.1 gives
    /// 1, not 1.05.
    /// </summary>
    private static float Toward(float v, float target, float step) => v < target ? MathF.Min(v + step, target) : MathF.Max(v - step, target);
    /// <summary>
    /// Smoothstep, level at both ends: 0.25 gives about 0.16 and 0.5 gives 0.5. It expects x from 0
    /// to 1.
    /// </summary>
    private static float Smooth(float x) => x * x * (3 - 2 * x);
    /// <summary>
    /// Eases a state in over 0.3 seconds: half way at 0.15, complete from 0.3 on.
    /// </summary>
    private static float Ramp(float st) => Smooth(Math.Clamp(st / 0.3f, 0f, 1f));

    private static PoseParams Idle(float t)
    {
        // One breath takes about 2.9 seconds. Body, arms and wings share this sine so that they
        // swell together, while the head and tail run at other rates so that the whole doesn't
        // visibly repeat.
        float breath = MathF.Sin(t * 2.2f);
        return new PoseParams
        {
            Squash = 0.025f * breath, UpperLean = 0.02f * breath,
            ArmRaise = 0.14f + 0.05f * breath, ArmSwing = 0.05f * MathF.Sin(t * 1.1f),
            HeadPitch = 0.05f * MathF.Sin(t * 1.1f + 0.5f), HeadYaw = 0.14f * MathF.Sin(t * 0.45f), HeadRoll = 0.04f * MathF.Sin(t * 0.7f),
            TailYaw = 0.3f * MathF.Sin(t * 3f), WingFlap = 0.12f + 0.1f * breath, EarFlap = 0.1f * MathF.Sin(t * 2.6f + 1f),
        };
    }

    private static PoseParams Run(float t)
    {
        // 2.3 full strides a second. The absolute values and the doubled angle give two beats per
        // stride, one for each step: the body is highest at full leg swing and most squashed as
        // the legs pass.
        float stride = t * Tau * 2.3f;
        float s = MathF.Sin(stride);
        return new PoseParams
        {
            Bob = 0.1f * MathF.Abs(s), Lean = 0.16f, UpperLean = 0.05f, Squash = -0.035f * MathF.Abs(MathF.Cos(stride)),
            LegSwing = 0.65f * s, ArmSwing = 0.75f * s, ArmRaise = 0.28f,
            HeadPitch = -0.1f + 0.05f * MathF.Sin(2 * stride), HeadRoll = 0.05f * s,
            TailYaw = 0.45f * s, WingFlap = 0.35f + 0.3f * MathF.Sin(2 * stride), EarFlap = -0.25f + 0.15f * MathF.Sin(2 * stride),
        };
    }

    /// <summary>
    /// Leg swing and bob are left at 0, so the stride fades out as the air weight rises.
    /// </summary>
    private static PoseParams Air(float t) => new()
    {
        Lean = 0.05f, LegTuck = 0.55f, ArmRaise = 0.95f, HeadPitch = -0.12f,
        WingFlap = 0.9f + 0.4f * MathF.Sin(t * 14f), EarFlap = -0.35f, TailYaw = 0.2f * MathF.Sin(t * 6f),
    };

    private static void AddRecoil(ref PoseParams p, float st, float duration)
    {
        float k = Math.Clamp(st / duration, 0f, 1f);
        // Rises from 0 and returns to 0, so the recoil leaves no jump at its end. The second
        // factor puts the peak just before the middle; at k = 0.5 it is exactly 1.
        float e = MathF.Sin(MathF.PI * k) * (1.2f - k * 0.4f);
        p.Lean -= 0.45f * e;
        p.ArmRaise += 1.1f * e;
        p.HeadPitch -= 0.4f * e;
        p.Squash -= 0.1f * e;
        p.Bob += 0.12f * e;
        // Scaled, not shifted: at the middle of the recoil the factor is 0 and the stride stops,
        // then it comes back.
        p.LegSwing *= 1 - e;
        p.EarFlap += 0.5f * e;
    }

    private static void AddSpin(ref PoseParams p, float st, float duration)
    {
        // The turn is over after 85 % of the reaction; a one-second spin holds its final angle
        // from 0.85 seconds on.
        float k = Math.Clamp(st / (duration * 0.85f), 0f, 1f);
        float e = MathF.Sin(MathF.PI * k);
        // Ends on one whole turn, which looks the same as no turn, so the character can leave the
        // state without a snap.
        p.Spin += Tau * Smooth(k);
        p.Bob += 0.35f * e;
        p.ArmRaise += 1.2f * e;
        p.LegTuck += 0.4f * e;
        p.HeadRoll += 0.2f * e;
    }

    private static PoseParams Celebrating(float st)
    {
        // One hop every half second, highest at 0.25 and on the ground at 0 and 0.5.
        float hop = MathF.Abs(MathF.Sin(MathF.PI * st / 0.5f));
        // The fourth power below keeps the landing squash close to the ground: it is 0.1 at
        // touchdown but only about 0.006 at half height.
        float land = 1 - hop;
        return new PoseParams
        {
            Bob = 0.55f * hop, Squash = 0.07f * hop - 0.1f * land * land * land * land,
            ArmRaise = 2.5f + 0.25f * MathF.Sin(st * 12f), LegTuck = 0.35f * hop, HeadPitch = -0.2f,
            TailYaw = 0.6f * MathF.Sin(st * 12f), WingFlap = 1f + 0.5f * MathF.Sin(st * 14f), EarFlap = 0.3f * MathF.Sin(st * 10f),
        };
    }

    /// <summary>
    /// The spin grows with time at 2.2 radians a second, a turn in about 2.9 seconds, and goes on
    /// while the state lasts.
    /// </summary>
    private static PoseParams Victory(float st) => new()
    {
        Spin = st * 2.2f, Bob = 0.22f * MathF.Abs(MathF.Sin(st * 5f)),
        ArmRaise = 2.4f + 0.3f * MathF.Sin(st * 7f), HeadPitch = -0.25f, HeadRoll = 0.1f * MathF.Sin(st * 3.5f),
        TailYaw = 0.5f * MathF.Sin(st * 9f), WingFlap = 0.8f + 0.4f * MathF.Sin(st * 9f), EarFlap = 0.2f * MathF.Sin(st * 8f),
    };

    /// <summary>
    /// Mostly fixed offsets with slow, small head and tail sways, so the slump holds still but not
    /// frozen.
    /// </summary>
    private static PoseParams Defeated(float st) => new()
    {
        Lean = 0.08f, UpperLean = 0.38f, Squash = -0.06f, Bob = -0.04f,
        HeadPitch = 0.55f + 0.04f * MathF.Sin(st * 1.3f), HeadRoll = 0.1f * MathF.Sin(st * 0.9f),
        ArmRaise = 0.05f, ArmForward = 0.35f, TailYaw = 0.05f * MathF.Sin(st), EarFlap = -0.5f, WingFlap = -0.2f,
    };
}
