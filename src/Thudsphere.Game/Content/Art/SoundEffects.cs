/*
 * Synthesizes the short one-shot sounds in code. Each recipe creates its own Synth with a clip
 * length in seconds and a fixed seed, mixes tones and noise bursts into it at given start times,
 * and turns the result into a named clip. Where a filter or echo is used, it is called after the
 * layers and before ToClip, so that it covers the whole mix. The recipes share no state, which
 * lets SoundBank run them on the thread pool, and SoundBank keeps the clips so that each recipe
 * runs once.
 */
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Recipes of the short sound effects: clicks, bumps, hits, pops and prop sounds.</summary>
internal static class SoundEffects
{
    /// <summary>
    /// A very short falling tone carries the click, and a 2 ms burst of high noise gives it a hard
    /// edge.
    /// </summary>
    public static AudioClip Click1()
    {
        var s = new Synth(0.08f, seed: 11);
        s.Tone(0, 0.01f, 1500, 950, Wave.Sine, 1f, Envelope.Pluck(0.018f));
        s.Noise(0, 0.002f, 0.35f, Envelope.Pluck(0.004f), 3000, 9000);
        return s.ToClip("click1", 0.55f);
    }

    /// <summary>
    /// Lower than Click1 (720 falling to 560 against 1500 to 950), with a faint high tick in place
    /// of the noise, so the two clicks are easy to tell apart.
    /// </summary>
    public static AudioClip Click2()
    {
        var s = new Synth(0.09f, seed: 12);
        s.Tone(0, 0.01f, 720, 560, Wave.Triangle, 1f, Envelope.Pluck(0.03f));
        s.Tone(0, 0.005f, 1900, 1700, Wave.Sine, 0.35f, Envelope.Pluck(0.008f));
        return s.ToClip("click2", 0.55f);
    }

    public static AudioClip SwitchPlayer()
    {
        var s = new Synth(0.36f, seed: 13);
        // The noise band moves from 300-1200 up to 1500-6000, and this rise makes the whoosh; the
        // quiet tone below climbs along with it.
        s.Noise(0, 0.24f, 1f, Envelope.Pad(0.12f, 0.1f), 300, 1200, 1500, 6000);
        s.Tone(0.02f, 0.22f, 420, 900, Wave.Sine, 0.15f, Envelope.Pad(0.08f, 0.08f));
        return s.ToClip("switch", 0.65f);
    }

    public static AudioClip PlayerOut()
    {
        var s = new Synth(0.8f, seed: 14);
        s.Tone(0, 0.2f, 520, 300, Wave.Square, 0.5f, new Envelope(0.005f, 0.3f, 0.6f, 0.05f));
        // Starts 0.04 s after the first tone's held part ends, so two separate falling notes are
        // heard. It is held until 0.64 s, which leaves 0.16 s of the clip for the fade.
        s.Tone(0.24f, 0.4f, 390, 130, Wave.Square, 0.55f, new Envelope(0.005f, 0.5f, 0.5f, 0.12f), 0.03f, 9f);
        s.Noise(0, 0.05f, 0.4f, Envelope.Pluck(0.08f), 200, 2500);
        // Takes the harsh upper harmonics off the square waves.
        s.LowPass(2600);
        return s.ToClip("playerout", 0.75f);
    }

    /// <summary>A stadium cheering: a swelling roar of voices, "woo"s, claps and a whistle or two.</summary>
    public static AudioClip Crowd()
    {
        var s = new Synth(3f, seed: 15);
        s.Noise(0, 2.2f, 1.2f, Envelope.Pad(0.5f, 0.75f), 250, 2600);
        s.Noise(0.1f, 2f, 0.6f, Envelope.Pad(0.6f, 0.7f), 700, 4200);
        // Thirty-six short rising voices are scattered over the roar. Each is quiet (0.08) because
        // many sound at once. With draws of 0.5, a voice starts at 390 Hz and slides up to 390 *
        // 1.4 = 546 Hz.
        for (int i = 0; i < 36; i++)
        {
            float start = 0.1f + s.NextUnit() * 2.1f, held = 0.3f + s.NextUnit() * 0.6f;
            float f = 180 + s.NextUnit() * 420;
            s.Tone(start, held, f, f * (1.2f + s.NextUnit() * 0.4f), Wave.Saw, 0.08f, Envelope.Pad(0.08f, 0.2f), 0.02f, 5 + s.NextUnit() * 3);
        }
        for (int i = 0; i < 70; i++) s.Clap(0.25f + s.NextUnit() * 2.4f, 0.35f + s.NextUnit() * 0.3f);
        // Two whistles, the first sliding up and the second down.
        s.Tone(0.6f, 0.25f, 1900, 2500, Wave.Sine, 0.12f, Envelope.Pad(0.02f, 0.08f), 0.01f, 12);
        s.Tone(1.5f, 0.35f, 2400, 1700, Wave.Sine, 0.1f, Envelope.Pad(0.02f, 0.1f), 0.01f, 12);
        s.LowPass(4500);
        return s.ToClip("crowd", 0.7f);
    }

    /// <summary>A rubbery "boing" of two bubbles meeting.</summary>
    public static AudioClip Bump1()
    {
        var s = new Synth(0.25f, seed: 16);
        s.Tone(0, 0.05f, 270, 150, Wave.Sine, 1f, Envelope.Pluck(0.11f), 0.07f, 22);
        s.Tone(0, 0.02f, 95, 60, Wave.Sine, 0.7f, Envelope.Pluck(0.06f));
        return s.ToClip("bump1", 0.75f);
    }

    /// <summary>
    /// The second bump starts higher than Bump1 and has a burst of low noise where Bump1 has a deep
    /// tone, so repeated collisions can vary.
    /// </summary>
    public static AudioClip Bump2()
    {
        var s = new Synth(0.25f, seed: 17);
        s.Tone(0, 0.05f, 340, 185, Wave.Triangle, 1f, Envelope.Pluck(0.1f), 0.05f, 28);
        s.Noise(0, 0.01f, 0.5f, Envelope.Pluck(0.04f), 80, 800);
        return s.ToClip("bump2", 0.75f);
    }

    public static AudioClip BubblePop()
    {
        var s = new Synth(0.4f, seed: 18);
        // The burst is the skin snapping, and the quick upward sweep after it is the pop itself.
        s.Noise(0, 0.005f, 1f, Envelope.Pluck(0.015f), 1000, 9000);
        s.Tone(0, 0.02f, 500, 1800, Wave.Sine, 0.8f, Envelope.Pluck(0.05f));
        // Three droplets follow at 0.06, 0.11 and 0.17 s, each quieter than the last.
        s.Tone(0.06f, 0.01f, 2200, 2600, Wave.Sine, 0.25f, Envelope.Pluck(0.03f));
        s.Tone(0.11f, 0.01f, 1800, 2300, Wave.Sine, 0.2f, Envelope.Pluck(0.03f));
        s.Tone(0.17f, 0.01f, 2500, 3000, Wave.Sine, 0.15f, Envelope.Pluck(0.03f));
        return s.ToClip("pop", 0.8f);
    }

    /// <summary>A solid thud: a falling low tone under a short crack.</summary>
    public static AudioClip Hit1()
    {
        var s = new Synth(0.35f, seed: 19);
        s.Tone(0, 0.02f, 180, 50, Wave.Sine, 1f, Envelope.Pluck(0.15f));
        s.Noise(0, 0.01f, 0.8f, Envelope.Pluck(0.04f), 500, 5000);
        s.Tone(0, 0.02f, 110, 90, Wave.Square, 0.2f, Envelope.Pluck(0.05f));
        return s.ToClip("hit1", 0.85f);
    }

    /// <summary>A hollow "bonk".</summary>
    public static AudioClip Hit2()
    {
        var s = new Synth(0.35f, seed: 20);
        s.Tone(0, 0.02f, 520, 300, Wave.Triangle, 1f, Envelope.Pluck(0.1f));
        // Both ends of this glide are double those of the tone above, so it stays an octave higher
        // all the way down.
        s.Tone(0, 0.02f, 1040, 600, Wave.Sine, 0.5f, Envelope.Pluck(0.06f));
        s.Noise(0, 0.003f, 0.5f, Envelope.Pluck(0.01f), 2000, 8000);
        return s.ToClip("hit2", 0.85f);
    }

    /// <summary>A bubble running low on hits: air leaking out under a sagging tone.</summary>
    public static AudioClip RunningOut()
    {
        var s = new Synth(0.9f, seed: 21);
        s.Tone(0, 0.75f, 700, 160, Wave.Saw, 0.6f, Envelope.Pad(0.02f, 0.12f), 0.03f, 9f);
        // The noise band sinks from 2000-8000 to 1200-5000 while the tone falls, so the leak seems
        // to lose pressure.
        s.Noise(0, 0.7f, 0.3f, Envelope.Pad(0.05f, 0.15f), 2000, 8000, 1200, 5000);
        s.LowPass(3000);
        return s.ToClip("runningout", 0.7f);
    }

    public static AudioClip SpeedProp()
    {
        var s = new Synth(0.5f, seed: 22);
        s.Tone(0, 0.32f, 250, 1800, Wave.Pulse, 0.5f, new Envelope(0.005f, 0.3f, 0.5f, 0.15f));
        // Runs an octave above the first sweep from start to end (500 to 3600 against 250 to
        // 1800).
        s.Tone(0, 0.32f, 500, 3600, Wave.Sine, 0.25f, new Envelope(0.005f, 0.3f, 0.4f, 0.12f));
        s.Noise(0, 0.3f, 0.35f, Envelope.Pad(0.05f, 0.1f), 2500, 9000);
        s.LowPass(7000);
        return s.ToClip("speedprop", 0.7f);
    }

    /// <summary>A wet squelch of stepping into goo.</summary>
    public static AudioClip StuckProp()
    {
        var s = new Synth(0.5f, seed: 23);
        // Six bursts 0.05 s apart blend into one squelch. Their level drops from 0.7 to 0.3 while
        // the upper limit rises from 700 to 1100.
        for (int i = 0; i < 6; i++)
            s.Noise(i * 0.05f, 0.04f, 0.7f - i * 0.08f, Envelope.Pad(0.01f, 0.05f), 150, 700 + i * 80);
        s.Tone(0, 0.32f, 150, 75, Wave.Sine, 0.8f, Envelope.Pad(0.02f, 0.12f), 0.18f, 13f);
        s.LowPass(1800);
        return s.ToClip("stuckprop", 0.75f);
    }

    /// <summary>A rising run of bright pings with a shimmer.</summary>
    public static AudioClip DiamondPickup()
    {
        var s = new Synth(0.6f, seed: 24);
        // The notes of an E major chord, going up to the next E.
        string[] run = ["E6", "G#6", "B6", "E7"];
        for (int i = 0; i < run.Length; i++)
        {
            float f = Synth.Note(run[i]);
            s.Tone(i * 0.055f, 0.02f, f, f, Wave.Sine, 0.7f, Envelope.Pluck(0.22f));
            // A faint copy an octave up, fading sooner than the main ping, adds the shimmer.
            s.Tone(i * 0.055f, 0.02f, f * 2, f * 2, Wave.Triangle, 0.12f, Envelope.Pluck(0.1f));
        }
        // Called after the loop so that the whole run is repeated, not just its last note.
        s.Echo(0.075f, 0.35f);
        return s.ToClip("diamond", 0.7f);
    }
}
