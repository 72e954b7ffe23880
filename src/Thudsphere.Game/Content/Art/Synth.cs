using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Oscillator shapes, from the softest to the brightest; Pulse takes a width.</summary>
public enum Wave { Sine, Triangle, Square, Saw, Pulse }

/// <summary>A note's loudness over time: linear attack, exponential fall to the sustain level, a release after the note ends.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound: quick attack, then it dies away.</summary>
    public static Envelope Pluck(float decay) => new(0.004f, decay, 0f, 0.02f);
    public static Envelope Pad(float attack, float release) => new(attack, 0.2f, 1f, release);

    /// <summary>Level at time t into a note held for the given seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0) return 0;
        float level = Held(MathF.Min(t, held));
        if (t <= held) return level;
        float r = (t - held) / MathF.Max(Release, 1e-4f);
        return r >= 1 ? 0 : level * (1 - r) * (1 - r);
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        float d = t - Attack;
        return Sustain + (1 - Sustain) * MathF.Exp(-d / MathF.Max(Decay, 1e-4f));
    }
}

/// <summary>Mixes oscillators, filtered noise and drum hits into a float buffer and turns it into a clip.</summary>
/// <remarks>With Loop set, sound running past the end wraps to the start, so a loop's last notes ring into its first bar.</remarks>
public sealed class Synth
{
    public const int Rate = 22050;
    private uint _noise;

    public Synth(float seconds, bool loop = false, uint seed = 12345)
    {
        Buffer = new float[Math.Max(1, (int)(seconds * Rate))];
        Loop = loop;
        _noise = seed == 0 ? 1u : seed;
    }

    public float[] Buffer { get; }
    public bool Loop { get; }

    /// <summary>White noise in [-1, 1], repeatable for a seed.</summary>
    public float NextNoise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise & 0xffffff) / (float)0x7fffff - 1f;
    }

    /// <summary>A uniform number in [0, 1) from the same repeatable stream.</summary>
    public float NextUnit() => (NextNoise() + 1f) * 0.5f;

    private void Mix(int index, float v)
    {
        if (index < 0) return;
        if (index >= Buffer.Length)
        {
            if (!Loop) return;
            index %= Buffer.Length;
        }
        Buffer[index] += v;
    }

    /// <summary>A tone gliding from f0 to f1 Hz (exponentially), with optional vibrato (depth as a fraction of the pitch).</summary>
    public void Tone(float start, float held, float f0, float f1, Wave wave, float amp, Envelope env,
        float vibrato = 0, float vibratoRate = 5.5f, float pulseWidth = 0.25f)
    {
        float total = held + env.Release;
        int n = (int)(total * Rate);
        int s0 = (int)(start * Rate);
        double phase = 0;
        float ratio = f1 / f0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = f0 * MathF.Pow(ratio, Math.Min(t / MathF.Max(held, 1e-4f), 1f));
            if (vibrato > 0) f *= 1 + vibrato * MathF.Sin(MathF.Tau * vibratoRate * t);
            float dt = f / Rate;
            phase += dt;
            if (phase >= 1) phase -= Math.Floor(phase);
            Mix(s0 + i, Osc(wave, (float)phase, dt, pulseWidth) * amp * env.Level(t, held));
        }
    }

    /// <summary>Noise through a band from lowCut to highCut Hz; the band may sweep to the second pair over the note.</summary>
    public void Noise(float start, float held, float amp, Envelope env, float lowCut, float highCut,
        float lowCutEnd = -1, float highCutEnd = -1)
    {
        if (lowCutEnd < 0) lowCutEnd = lowCut;
        if (highCutEnd < 0) highCutEnd = highCut;
        float total = held + env.Release;
        int n = (int)(total * Rate);
        int s0 = (int)(start * Rate);
        float lp1 = 0, lp2 = 0, hpIn = 0, hpOut = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float k = Math.Min(t / MathF.Max(held, 1e-4f), 1f);
            float hi = highCut + (highCutEnd - highCut) * k;
            float lo = lowCut + (lowCutEnd - lowCut) * k;
            float a = Coefficient(hi);
            float x = NextNoise();
            lp1 += a * (x - lp1);
            lp2 += a * (lp1 - lp2);
            float rc = 1f / (MathF.Tau * MathF.Max(lo, 1f));
            float b = rc / (rc + 1f / Rate);
            hpOut = b * (hpOut + lp2 - hpIn);
            hpIn = lp2;
            Mix(s0 + i, hpOut * amp * env.Level(t, held));
        }
    }

    public void Kick(float at, float amp)
    {
        Tone(at, 0.01f, 140, 42, Wave.Sine, amp, new Envelope(0.002f, 0.16f, 0f, 0.12f));
        Tone(at, 0.02f, 160, 50, Wave.Sine, amp * 0.6f, new Envelope(0.001f, 0.05f, 0f, 0.1f));
    }

    public void Snare(float at, float amp)
    {
        Noise(at, 0.01f, amp * 1.6f, new Envelope(0.001f, 0.09f, 0f, 0.12f), 900, 7000);
        Tone(at, 0.01f, 220, 170, Wave.Triangle, amp * 0.6f, new Envelope(0.001f, 0.06f, 0f, 0.06f));
    }

    public void Hat(float at, float amp, bool open = false) =>
        Noise(at, 0.005f, amp * 1.4f, new Envelope(0.001f, open ? 0.12f : 0.03f, 0f, open ? 0.1f : 0.03f), 5000, 10500);

    /// <summary>A hand clap: a few quick noise bursts.</summary>
    public void Clap(float at, float amp)
    {
        for (int i = 0; i < 3; i++)
            Noise(at + i * 0.009f, 0.004f, amp, new Envelope(0.001f, 0.01f, 0f, 0.02f), 800, 5000);
        Noise(at + 0.027f, 0.01f, amp, new Envelope(0.001f, 0.06f, 0f, 0.08f), 800, 4500);
    }

    /// <summary>Plays a line of notes, e.g. "C5:1 E5:0.5 r:0.5 G4+B4+D5:2" (pitch or chord, length in beats; r rests).</summary>
    public float Sequence(string notes, float start, float beat, Wave wave, float amp, Envelope env,
        float gate = 0.9f, float vibrato = 0)
    {
        float t = start;
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            float beats = colon < 0 ? 1 : float.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            var pitch = colon < 0 ? token : token[..colon];
            if (pitch != "r")
                foreach (var name in pitch.Split('+'))
                {
                    float f = Note(name);
                    Tone(t, beats * beat * gate, f, f, wave, amp, env, vibrato);
                }
            t += beats * beat;
        }
        return t;
    }

    /// <summary>Frequency of a note name like "A4", "F#3" or "Bb5".</summary>
    public static float Note(string name)
    {
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException("Bad note " + name),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { semitone++; i++; }
        else if (i < name.Length && name[i] == 'b') { semitone--; i++; }
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        int midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    public void LowPass(float cutoff)
    {
        float a = Coefficient(cutoff), y = Loop ? Buffer[^1] : 0;
        for (int i = 0; i < Buffer.Length; i++) { y += a * (Buffer[i] - y); Buffer[i] = y; }
    }

    /// <summary>Repeats the sound after a delay at a falling level (wraps on loops).</summary>
    public void Echo(float delay, float feedback, int repeats = 3)
    {
        int d = (int)(delay * Rate);
        var dry = (float[])Buffer.Clone();
        float g = feedback;
        for (int r = 1; r <= repeats; r++, g *= feedback)
            for (int i = 0; i < dry.Length; i++)
                if (dry[i] != 0) Mix(i + d * r, dry[i] * g);
    }

    /// <summary>
    /// Scales the sound so its loudest sample sits at peak (of full scale), or lower where that would make its
    /// average level (RMS) exceed maxRms, so dense sounds don't shout over sparse ones, and turns it into a clip.
    /// </summary>
    public AudioClip ToClip(string name, float peak = 0.8f, float maxRms = 0.2f)
    {
        var buf = Buffer;
        if (!Loop)
        {
            int fade = Math.Min(buf.Length / 4, Rate / 200);
            for (int i = 0; i < fade; i++)
            {
                float g = i / (float)fade;
                buf[i] *= g;
                buf[^(i + 1)] *= g;
            }
        }
        float max = 0;
        double sum = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            max = MathF.Max(max, MathF.Abs(buf[i]));
            sum += buf[i] * (double)buf[i];
        }
        float rms = (float)Math.Sqrt(sum / buf.Length);
        float scale = max > 1e-9f ? Math.Clamp(peak, 0f, 0.98f) * 32767f / max : 0f;
        if (rms > 1e-9f) scale = MathF.Min(scale, maxRms * 32767f / rms);
        var samples = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
            samples[i] = (short)Math.Clamp(MathF.Round(buf[i] * scale), -32000f, 32000f);
        return new AudioClip(name, samples, Rate);
    }

    private static float Coefficient(float cutoff) => 1f - MathF.Exp(-MathF.Tau * Math.Clamp(cutoff, 1f, Rate * 0.49f) / Rate);

    private static float Osc(Wave wave, float ph, float dt, float pw)
    {
        switch (wave)
        {
            case Wave.Sine: return MathF.Sin(MathF.Tau * ph);
            case Wave.Triangle: return 1f - 4f * MathF.Abs(ph - 0.5f);
            case Wave.Saw: return 2f * ph - 1f - Blep(ph, dt);
            case Wave.Square:
                return (ph < 0.5f ? 1f : -1f) + Blep(ph, dt) - Blep((ph + 0.5f) % 1f, dt);
            default:
                return (ph < pw ? 1f : -1f) + Blep(ph, dt) - Blep((ph + 1f - pw) % 1f, dt);
        }
    }

    // Softens the jumps of square and saw waves so high notes don't alias into hiss.
    private static float Blep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }
}
