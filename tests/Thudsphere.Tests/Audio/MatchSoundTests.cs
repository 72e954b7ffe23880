/*
 * Plays one seeded, autoplayed match without a display, records its mix step by step, saves it as
 * a WAV file and checks the samples read back from it. Recording happens inside the RunUntil
 * condition, which also notes the sample positions where the match is decided and where the
 * results appear. Those positions, the recorder's cues and the separate music stem then tell the
 * test where to measure loudness.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Audio;

/// <summary>A whole autoplayed match mixed into a WAV file as the sound output plays it, then checked from the file.</summary>
public sealed class MatchSoundTests : IDisposable
{
    /// <summary>
    /// 14,400 steps, four minutes at 60 steps a second, after which a match that never finishes
    /// stops the run.
    /// </summary>
    private const int MatchBudget = 60 * 60 * 4;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thudsphere-sound-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before anything is written leaves no folder to delete, and that must
        // not hide the real failure.
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void A_match_mix_has_every_sound_it_started_stays_below_full_scale_and_ducks_the_music_at_the_results()
    {
        TheVariables.SetInitialValues();
        var options = new GameOptions { Scene = "GameStadium2", Team = "aliens1", Opponent = "rabbits", Seed = 3, Headless = true, Autoplay = true, DataDir = _dir };
        using var world = GameApp.Create(options, new Log(), new RecordingPlatform());
        GameApp.Start(world, options);
        // The named source is also kept apart in Stem, so the music's level can be measured
        // without the effects on top.
        var recorder = new SoundRecorder { StemSource = "GameTheme" };
        var host = new HeadlessHost(world);
        var summary = world.GetService<RunSummary>()!;
        int resultsAt = -1, decidedAt = -1;
        host.RunUntil(() =>
        {
            recorder.Record(world, HeadlessHost.FixedStep);
            // -1 means not seen yet, so only the first step in this state sets the position.
            // Recording comes first, so Length already includes the current step.
            if (decidedAt < 0 && TheVariables.status is "GameOverWin" or "GameOverLose") decidedAt = recorder.Length;
            if (resultsAt < 0 && TheVariables.status == "GameOver") resultsAt = recorder.Length;
            return summary.Finished;
        }, MatchBudget, "the end of the run");
        string path = Path.Combine(_dir, "match.wav");
        recorder.Save(path);
        var file = SoundRecorder.ReadWave(File.ReadAllBytes(path));

        Assert.Equal(recorder.Length, file.Length);
        // no sample at full scale: nothing was clipped on the way out
        Assert.True(recorder.Peak < 1f, $"the mix peaks at {recorder.Peak:0.000}");
        // 32767 / 32768 is the highest positive value of a 16-bit sample, so staying below it
        // means neither end of the range was reached.
        Assert.True(file.Max(MathF.Abs) < 32767f / 32768f);

        // every kind of sound the match makes is there: each started sound is heard where it starts
        var kinds = recorder.Cues.Select(c => c.Clip).ToHashSet();
        Assert.Contains(kinds, k => k.StartsWith("theme", StringComparison.Ordinal));
        Assert.Contains(kinds, k => k.StartsWith("bump", StringComparison.Ordinal));
        Assert.Contains(kinds, k => k.StartsWith("hit", StringComparison.Ordinal));
        Assert.Contains("pop", kinds);
        Assert.Contains("playerout", kinds);
        // Cues started at zero volume are rightly silent and left out. The others must be audible
        // within their first 50 ms.
        foreach (var cue in recorder.Cues.Where(c => c.Volume > 0))
            Assert.True(Rms(file, cue.Start, SoundRecorder.SampleRate / 20) > 1e-3, $"{cue.Clip} on {cue.Source} at {cue.Start} is silent");

        // the music: full before the decision, three quarters at the results
        Assert.True(decidedAt > 0 && resultsAt > decidedAt);
        var stem = recorder.Stem.ToArray();
        // This window runs from three seconds to one second before the decision, the next from 0.1
        // seconds after the results. A drop to three quarters gives a ratio near 0.75, inside the
        // accepted range.
        float before = Rms(stem, decidedAt - SoundRecorder.SampleRate * 3, SoundRecorder.SampleRate * 2);
        float after = Rms(stem, resultsAt + SoundRecorder.SampleRate / 10, SoundRecorder.SampleRate * 2);
        Assert.InRange(after / before, 0.55f, 0.85f);
    }

    private static float Rms(float[] s, int start, int count)
    {
        // The window is cut to the array: start -100 with count 50 measures samples 0 to 49. A
        // window wholly past the end gives 0, so a cue there fails as silent instead of dividing
        // by zero.
        start = Math.Max(0, start);
        int end = Math.Min(s.Length, start + count);
        double sum = 0;
        for (int i = start; i < end; i++) sum += s[i] * (double)s[i];
        return end > start ? (float)Math.Sqrt(sum / (end - start)) : 0f;
    }
}
