/*
 * Synthesizes the background loop of a stadium by layering noise and tones on one looping Synth.
 * Build picks the layers for the look, and each layer helper writes straight into the Synth it is
 * given. The helpers also draw their variation from that Synth's random sequence, so the order of
 * the layer calls is part of the result. SoundBank wraps Build so that a loop is made when its
 * samples are first asked for.
 */
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Recipes of the stadiums' ambient loops: crowd murmur, wind and birds, sky wind and chimes, neon hum, canyon wind.</summary>
internal static class SoundAmbience
{
    /// <summary>
    /// Hum relies on this being a whole number of cycles of its tones: 8 s holds 480 cycles at 60
    /// Hz, while 8.01 s would hold 480.6 and break the seam.
    /// </summary>
    private const float Length = 8f;

    public static AudioClip Build(StadiumLook look)
    {
        // Seeding by look gives each stadium its own variation and the same loop on every build.
        var s = new Synth(Length, loop: true, seed: 40 + (uint)look);
        switch (look)
        {
            case StadiumLook.PlaygroundEmpty:
                Wind(s, 0.5f, 120, 700);
                Birds(s);
                break;
            case StadiumLook.SkyDiamonds:
                Wind(s, 1f, 150, 900);
                Wind(s, 0.4f, 600, 2400);
                Chimes(s);
                Murmur(s, 0.25f);
                break;
            case StadiumLook.PurpleHaze:
                Hum(s);
                Murmur(s, 0.45f);
                break;
            case StadiumLook.Fourth:
                Wind(s, 0.8f, 200, 800);
                Murmur(s, 0.6f);
                break;
            // Looks without a case of their own get the crowd alone, at full level.
            default:
                Murmur(s, 1f);
                break;
        }
        return s.ToClip("ambient-" + look, 0.45f, 0.09f);
    }

    /// <summary>Many overlapping swells of voice-band noise with scattered claps; wraps round the loop seamlessly.</summary>
    private static void Murmur(Synth s, float level)
    {
        // Swells start every 0.35 s and are held for at least 0.5 s, so the murmur has no gaps.
        for (float t = 0; t < Length; t += 0.35f)
        {
            float held = 0.5f + s.NextUnit() * 0.6f;
            s.Noise(t, held, level * (0.5f + s.NextUnit() * 0.5f), Envelope.Pad(0.35f, 0.4f), 250, 1400 + s.NextUnit() * 800);
        }
        // The clap count is cut to a whole number: level 1 gives 10, 0.45 gives 4 and 0.25 gives
        // 2.
        for (int i = 0; i < (int)(10 * level); i++) s.Clap(s.NextUnit() * Length, 0.12f * level);
    }

    /// <summary>
    /// Gusts start 1.1 s apart and are held for at least 1.2 s, so they overlap. With high = 700
    /// and a draw of 0.5, top is 700 and the second upper limit 910.
    /// </summary>
    private static void Wind(Synth s, float level, float low, float high)
    {
        for (float t = 0; t < Length; t += 1.1f)
        {
            float held = 1.2f + s.NextUnit() * 1.2f;
            float top = high * (0.7f + s.NextUnit() * 0.6f);
            s.Noise(t, held, level * (0.5f + s.NextUnit() * 0.5f), Envelope.Pad(0.9f, 1f), low, top, low, top * 1.3f);
        }
    }

    private static void Birds(Synth s)
    {
        for (int flock = 0; flock < 5; flock++)
        {
            // Each flock has its own 1.6 s slot and starts in the first half of it; even the last
            // one ends before the loop does.
            float t = flock * 1.6f + s.NextUnit() * 0.8f;
            int chirps = 2 + (int)(s.NextUnit() * 3);
            float f = 2400 + s.NextUnit() * 1400;
            for (int c = 0; c < chirps; c++)
                s.Tone(t + c * 0.11f, 0.05f, f, f * 1.35f, Wave.Sine, 0.18f, Envelope.Pad(0.01f, 0.03f), 0.04f, 40);
        }
    }

    private static void Chimes(Synth s)
    {
        string[] notes = ["E6", "G6", "A6", "B6", "D7"];
        for (int i = 0; i < 9; i++)
        {
            // The remainder keeps the index inside the array should the scaled draw ever reach its
            // length.
            float f = Synth.Note(notes[(int)(s.NextUnit() * notes.Length) % notes.Length]);
            s.Tone(i * 0.9f + s.NextUnit() * 0.4f, 0.02f, f, f, Wave.Sine, 0.12f, Envelope.Pluck(0.9f));
        }
    }

    /// <summary>Mains hum with a faint buzz; whole cycles fit the loop, so it never clicks at the seam.</summary>
    private static void Hum(Synth s)
    {
        // Practically no fade at either end, so the hum's level holds across the seam.
        var steady = new Envelope(0.0001f, 1f, 1f, 0.0001f);
        s.Tone(0, Length, 60, 60, Wave.Sine, 0.5f, steady);
        s.Tone(0, Length, 120, 120, Wave.Sine, 0.35f, steady);
        s.Tone(0, Length, 180, 180, Wave.Sine, 0.12f, steady);
        s.Tone(0, Length, 120, 120, Wave.Pulse, 0.04f, steady, pulseWidth: 0.1f);
        for (int i = 0; i < 4; i++)
            s.Noise(s.NextUnit() * Length, 0.08f, 0.15f, Envelope.Pad(0.01f, 0.05f), 2000, 6000);
    }
}
