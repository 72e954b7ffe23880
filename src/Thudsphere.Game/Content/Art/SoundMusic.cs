/*
 * Synthesizes the game's themes and jingles from note strings and drum hits. A theme writes its
 * melody over the full length in one Sequence call, then walks its bars, looking each up in Chords
 * to place bass, stabs and drums at the bar's start time. Jingles are single passes whose parts
 * line up on a shared start time. In the strings a token is a note, a "+" chord or the rest "r",
 * followed by its length in beats. SoundBank makes the themes and the win and lose jingles on
 * first play, and the purchase jingle along with the short effects.
 */
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Recipes of the music: two looping themes and the win, lose and purchase jingles.</summary>
internal static class SoundMusic
{
    /// <summary>A bar's chord: the bass root and the notes of the off-beat stabs.</summary>
    private readonly record struct Chord(string Root, string Stab);

    /// <summary>
    /// Keyed by the names used in the themes' bar lists; a name missing here throws when its bar is
    /// built. The stabs stay between A3 and G4, so the harmony moves in small steps from chord to
    /// chord. C7 leaves its C to the bass.
    /// </summary>
    private static readonly Dictionary<string, Chord> Chords = new()
    {
        ["C"] = new("C2", "C4+E4+G4"),
        ["G"] = new("G1", "B3+D4+G4"),
        ["Am"] = new("A1", "A3+C4+E4"),
        ["F"] = new("F1", "A3+C4+F4"),
        ["Dm"] = new("D2", "A3+D4+F4"),
        ["Bb"] = new("Bb1", "Bb3+D4+F4"),
        ["Gm"] = new("G1", "Bb3+D4+G4"),
        ["C7"] = new("C2", "Bb3+E4+G4"),
    };

    /// <summary>Bouncy C major at 120 bpm, eight bars (16 s): square lead, off-beat stabs, octave bass, kick-snare-hat.</summary>
    public static AudioClip Theme1()
    {
        const float beat = 0.5f;
        // Eight bars of four beats. The bar list and the melody must both fill these 32 beats, or
        // the loop would end in silence or run over.
        var s = new Synth(32 * beat, loop: true, seed: 31);
        string[] bars = ["C", "G", "Am", "F", "C", "G", "F", "G"];
        // Each row is one bar and its lengths add up to 4 beats, as in 1 + 0.5 + 0.5 + 1 + 0.5 +
        // 0.5. The space that ends a row keeps its last note apart from the next row's first.
        const string melody =
            "E5:1 G5:0.5 E5:0.5 C5:1 D5:0.5 E5:0.5 " +
            "D5:1 B4:0.5 D5:0.5 G5:1.5 r:0.5 " +
            "C5:1 E5:0.5 C5:0.5 A4:1 B4:0.5 C5:0.5 " +
            "A4:1 F4:0.5 A4:0.5 C5:1.5 r:0.5 " +
            "E5:0.5 F5:0.5 G5:1 A5:0.5 G5:0.5 E5:1 " +
            "D5:0.5 E5:0.5 D5:1 B4:0.5 D5:0.5 G5:1 " +
            "A5:0.5 G5:0.5 F5:0.5 E5:0.5 D5:1 C5:0.5 D5:0.5 " +
            "B4:1 D5:1 G4:1.5 r:0.5";
        s.Sequence(melody, 0, beat, Wave.Pulse, 0.3f, new Envelope(0.005f, 0.22f, 0.45f, 0.08f), 0.85f);
        for (int b = 0; b < bars.Length; b++)
        {
            var chord = Chords[bars[b]];
            float t0 = b * 4 * beat;
            float root = Synth.Note(chord.Root);
            for (int e = 0; e < 8; e++)
            {
                // Eight half-beat notes per bar jump between the root and its octave.
                float f = (e & 1) == 0 ? root : root * 2;
                s.Tone(t0 + e * beat / 2, beat * 0.4f, f, f, Wave.Triangle, 0.55f, Envelope.Pluck(0.18f));
                s.Tone(t0 + e * beat / 2, beat * 0.4f, f, f, Wave.Square, 0.08f, Envelope.Pluck(0.1f));
            }
            // The half beat added here puts the stabs between the bass notes that fall on the
            // beat.
            for (int k = 0; k < 4; k++)
                s.Sequence(chord.Stab + ":0.25", t0 + (k + 0.5f) * beat, beat, Wave.Triangle, 0.1f, Envelope.Pluck(0.09f));
            // The last bar gets the snare fill that leads back to the start, and every second bar
            // ends on an open hat.
            Drums(s, t0, beat, b == bars.Length - 1, (b & 1) == 1);
        }
        return s.ToClip("theme1", 0.6f);
    }

    /// <summary>A sunnier F major at 116 bpm, eight bars (about 16.6 s): marimba lead, syncopated bass, shaker.</summary>
    public static AudioClip Theme2()
    {
        // Seconds per beat at 116 bpm, about 0.517, so 32 beats last about 16.55 s.
        const float beat = 60f / 116f;
        var s = new Synth(32 * beat, loop: true, seed: 32);
        string[] bars = ["F", "Dm", "Bb", "C7", "F", "Dm", "Gm", "C7"];
        const string melody =
            "C5:0.5 F5:0.5 A5:0.5 F5:0.5 G5:0.5 A5:0.5 C6:1 " +
            "A5:0.5 F5:0.5 D5:1 E5:0.5 F5:0.5 A5:1 " +
            "D6:0.5 C6:0.5 Bb5:0.5 A5:0.5 G5:1 F5:1 " +
            "E5:0.5 G5:0.5 C6:1 Bb5:0.5 A5:0.5 G5:1 " +
            "F5:0.5 A5:0.5 C6:0.5 A5:0.5 F5:1 C5:1 " +
            "D5:0.5 F5:0.5 A5:1 G5:0.5 F5:0.5 D5:1 " +
            "Bb4:0.5 D5:0.5 G5:1 A5:0.5 Bb5:0.5 D6:1 " +
            "C6:1 Bb5:0.5 G5:0.5 E5:1 C5:1";
        s.Sequence(melody, 0, beat, Wave.Sine, 0.45f, Envelope.Pluck(0.28f), 0.95f);
        // The same melody again, quiet and with a much shorter decay: it sounds like the mallet's
        // tap on top of the sine's ring.
        s.Sequence(melody, 0, beat, Wave.Triangle, 0.08f, Envelope.Pluck(0.08f), 0.95f);
        // Read in pairs with bassMul, so both arrays must keep the same length. Positions are in
        // beats; the factors give the root (1), the fifth (1.5) and the octave (2).
        float[] bassAt = [0f, 1.5f, 2f, 3f, 3.5f];
        float[] bassMul = [1f, 1f, 1.5f, 2f, 1.5f];
        for (int b = 0; b < bars.Length; b++)
        {
            var chord = Chords[bars[b]];
            float t0 = b * 4 * beat;
            // Raised an octave here, because the sine layer below halves f again. For F1, about
            // 43.7 Hz, the pulse plays 87.3 and the sine 43.7.
            float root = Synth.Note(chord.Root) * 2;
            for (int i = 0; i < bassAt.Length; i++)
            {
                float f = root * bassMul[i];
                s.Tone(t0 + bassAt[i] * beat, beat * 0.45f, f, f, Wave.Pulse, 0.22f, Envelope.Pluck(0.2f), pulseWidth: 0.35f);
                s.Tone(t0 + bassAt[i] * beat, beat * 0.45f, f / 2, f / 2, Wave.Sine, 0.5f, Envelope.Pluck(0.25f));
            }
            s.Sequence(chord.Stab + ":0.5", t0 + 1 * beat, beat, Wave.Triangle, 0.09f, Envelope.Pluck(0.15f));
            s.Sequence(chord.Stab + ":0.5", t0 + 2.5f * beat, beat, Wave.Triangle, 0.09f, Envelope.Pluck(0.15f));
            s.Kick(t0, 0.8f);
            s.Kick(t0 + 2.5f * beat, 0.6f);
            s.Clap(t0 + beat, 0.35f);
            s.Clap(t0 + 3 * beat, 0.35f);
            // Sixteen quarter-beat hats, alternating louder and softer, make the shaker.
            for (int k = 0; k < 16; k++) s.Hat(t0 + k * beat / 4, (k & 1) == 0 ? 0.14f : 0.08f);
            // A falling run of four drum tones in the last two beats announces the loop's restart;
            // their starting pitches are 220, 190, 160 and 130 Hz.
            if (b == bars.Length - 1)
                for (int k = 0; k < 4; k++)
                    s.Tone(t0 + (2 + k * 0.5f) * beat, 0.05f, 220 - k * 30, 120 - k * 15, Wave.Sine, 0.6f, Envelope.Pluck(0.15f));
        }
        return s.ToClip("theme2", 0.6f);
    }

    /// <summary>
    /// Lays down one bar of four beats from t0: kicks on the first and third, snares on the second
    /// and fourth, and hats every half beat, louder between the beats. The open hat can fall only
    /// on the last half beat.
    /// </summary>
    private static void Drums(Synth s, float t0, float beat, bool fill, bool openHat)
    {
        s.Kick(t0, 0.9f);
        s.Kick(t0 + 2 * beat, 0.9f);
        s.Snare(t0 + beat, 0.45f);
        s.Snare(t0 + 3 * beat, 0.45f);
        for (int e = 0; e < 8; e++) s.Hat(t0 + e * beat / 2, (e & 1) == 1 ? 0.22f : 0.14f, openHat && e == 7);
        if (!fill) return;
        // Starts at k = 1 because the snare at beat 3 is already placed. The hits at 3.25, 3.5 and
        // 3.75 grow from 0.3 to 0.5.
        for (int k = 1; k < 4; k++) s.Snare(t0 + (3 + k * 0.25f) * beat, 0.2f + k * 0.1f);
    }

    /// <summary>The win jingle: a snare roll into a rising fanfare and a held major chord (about 2.5 s).</summary>
    public static AudioClip Celebration()
    {
        const float beat = 0.15f;
        var s = new Synth(2.5f, seed: 33);
        // Six hits 0.075 s apart, getting louder, the last at 0.375 s; the fanfare enters at 0.45
        // s.
        for (int i = 0; i < 6; i++) s.Snare(i * beat / 2, 0.15f + i * 0.05f);
        float t = 3 * beat;
        // This part and the three below each add up to 13 beats and reach their final 6-beat note
        // at beat 7, so they land together at 1.5 s. The third kick and the cymbal-like noise are
        // timed to the same beat. Held notes end at 2.4 s, inside the 2.5 s clip.
        s.Sequence("C5:1 E5:1 G5:1 C6:2 G5:1 C6:1 E6:6", t, beat, Wave.Square, 0.3f, new Envelope(0.005f, 0.3f, 0.6f, 0.25f), 0.9f, 0.004f);
        s.Sequence("r:5 E5:1 G5:1 C6:6", t, beat, Wave.Triangle, 0.25f, new Envelope(0.005f, 0.3f, 0.6f, 0.25f), 0.9f);
        s.Sequence("C3:2 G3:2 C3:1 G3:1 C3:1 C2:6", t, beat, Wave.Triangle, 0.5f, Envelope.Pluck(0.35f));
        s.Sequence("r:7 C4+E4+G4+C5:6", t, beat, Wave.Saw, 0.07f, Envelope.Pad(0.05f, 0.3f));
        s.Kick(t, 0.8f);
        s.Kick(t + 3 * beat, 0.7f);
        s.Kick(t + 7 * beat, 0.9f);
        s.Noise(t + 7 * beat, 0.05f, 0.5f, new Envelope(0.002f, 0.5f, 0f, 0.6f), 3000, 10000);
        s.LowPass(8000);
        return s.ToClip("celebration", 0.75f);
    }

    /// <summary>The lose jingle: a sagging "wah wah wah waaah" (about 2.5 s).</summary>
    public static AudioClip Losing()
    {
        var s = new Synth(2.5f, seed: 34);
        var env = new Envelope(0.04f, 0.3f, 0.7f, 0.12f);
        // Three notes step down by semitones, 0.48 s apart with 0.12 s between them, and each sags
        // by 1.5 percent.
        s.Tone(0.0f, 0.36f, Synth.Note("G4"), Synth.Note("G4") * 0.985f, Wave.Saw, 0.5f, env);
        s.Tone(0.48f, 0.36f, Synth.Note("F#4"), Synth.Note("F#4") * 0.985f, Wave.Saw, 0.5f, env);
        s.Tone(0.96f, 0.36f, Synth.Note("F4"), Synth.Note("F4") * 0.985f, Wave.Saw, 0.5f, env);
        // The last note is held more than twice as long and sags 6 percent, about a semitone; the
        // triangle two octaves below slides by the same ratio and stays in tune with it.
        s.Tone(1.44f, 0.8f, Synth.Note("E4"), Synth.Note("E4") * 0.94f, Wave.Saw, 0.55f, new Envelope(0.04f, 0.6f, 0.6f, 0.2f), 0.025f, 6f);
        s.Tone(1.44f, 0.8f, Synth.Note("E2"), Synth.Note("E2") * 0.94f, Wave.Triangle, 0.5f, new Envelope(0.02f, 0.6f, 0.5f, 0.2f));
        s.LowPass(1500);
        return s.ToClip("losing", 0.7f);
    }

    /// <summary>A quick "ta-da" with a coin ping on top.</summary>
    public static AudioClip PurchaseSuccess()
    {
        var s = new Synth(0.85f, seed: 35);
        s.Tone(0, 0.03f, Synth.Note("B6"), Synth.Note("B6"), Wave.Sine, 0.35f, Envelope.Pluck(0.08f));
        s.Tone(0.07f, 0.03f, Synth.Note("E7"), Synth.Note("E7"), Wave.Sine, 0.35f, Envelope.Pluck(0.25f));
        // At 0.16 s per beat the half-beat G5 lasts 0.08 s, so the C6 falls at 0.13 s. The chord,
        // kick and noise below are timed to that moment, while the snare marks the G5 at 0.05 s.
        s.Sequence("G5:0.5 C6:3", 0.05f, 0.16f, Wave.Square, 0.3f, new Envelope(0.005f, 0.25f, 0.5f, 0.2f), 0.9f, 0.004f);
        s.Sequence("r:0.5 C5+E5+G5:3", 0.05f, 0.16f, Wave.Triangle, 0.18f, new Envelope(0.005f, 0.3f, 0.5f, 0.2f));
        s.Snare(0.05f, 0.25f);
        s.Kick(0.13f, 0.6f);
        s.Noise(0.13f, 0.03f, 0.3f, new Envelope(0.002f, 0.3f, 0f, 0.3f), 3000, 10000);
        return s.ToClip("purchase", 0.8f);
    }
}
