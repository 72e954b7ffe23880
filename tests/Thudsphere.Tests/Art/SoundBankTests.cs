/*
 * Checks the generated sound clips for loudness, length, caching and variety. Clips are named by
 * string and fetched through Get, which reads a SoundBank property or, for names starting with
 * "Ambient:", asks for that stadium's background sound. Reflection and the enum supply the names,
 * so new clips and stadiums are covered without a change here.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Content.Art;

namespace Thudsphere.Tests.Art;

/// <summary>Levels, lengths and caching of the generated sounds.</summary>
public class SoundBankTests
{
    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var p in typeof(SoundBank).GetProperties())
            if (p.PropertyType == typeof(AudioClip)) data.Add(p.Name);
        foreach (var look in Enum.GetValues<StadiumLook>()) data.Add("Ambient:" + look);
        return data;
    }

    /// <summary>
    /// The text after the prefix must be a StadiumLook name, as Clips writes it; other names must
    /// match a static property.
    /// </summary>
    private static AudioClip Get(string name) => name.StartsWith("Ambient:", StringComparison.Ordinal)
        ? SoundBank.Ambient(Enum.Parse<StadiumLook>(name["Ambient:".Length..]))
        : (AudioClip)typeof(SoundBank).GetProperty(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_never_clips_and_is_built_once(string name)
    {
        var clip = Get(name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.05f, 17f);

        int peak = 0;
        double sum = 0;
        foreach (var s in clip.Samples)
        {
            // The cast to int comes before Abs, because the lowest 16-bit value, -32768, has no
            // positive counterpart in that type and would throw.
            peak = Math.Max(peak, Math.Abs((int)s));
            sum += s * (double)s;
        }
        // Dividing by 32768 scales the root mean square to full level, so the limits below are
        // shares of the loudest possible sound.
        double rms = Math.Sqrt(sum / clip.Samples.Length) / 32768;
        // The ceiling lies one below the largest 16-bit value, so a clip that reaches the limit
        // and may have been cut off fails.
        Assert.InRange(peak, 3000, 32766);
        Assert.InRange(rms, 0.01, 0.25);
        Assert.Same(clip, Get(name));
    }

    [Theory]
    [InlineData(nameof(SoundBank.Crowd), 2.8f, 3.2f)]
    [InlineData(nameof(SoundBank.Celebration), 2.3f, 2.8f)]
    [InlineData(nameof(SoundBank.Losing), 2.3f, 2.8f)]
    [InlineData(nameof(SoundBank.Theme1), 15f, 17f)]
    [InlineData(nameof(SoundBank.Theme2), 15f, 17f)]
    [InlineData(nameof(SoundBank.Click1), 0.03f, 0.2f)]
    public void Long_clips_run_their_intended_length(string name, float min, float max) =>
        Assert.InRange(Get(name).Length, min, max);

    [Fact]
    public void Paired_and_per_stadium_clips_are_different_sounds()
    {
        Assert.NotEqual(SoundBank.Click1.Samples, SoundBank.Click2.Samples);
        Assert.NotEqual(SoundBank.Bump1.Samples, SoundBank.Bump2.Samples);
        Assert.NotEqual(SoundBank.Hit1.Samples, SoundBank.Hit2.Samples);
        Assert.NotEqual(SoundBank.Theme1.Samples, SoundBank.Theme2.Samples);
        var ambient = Enum.GetValues<StadiumLook>().Select(SoundBank.Ambient).ToList();
        // Ambient clips are told apart by name here, not by samples, so two stadiums that share
        // one clip make the count too small.
        Assert.Equal(ambient.Count, ambient.Select(a => a.Name).Distinct().Count());
    }

    [Fact]
    public async Task Every_clip_but_the_music_and_the_closing_sounds_is_made_ahead_once()
    {
        var making = SoundBank.MakeAhead();
        // A second call must return the same task, so the work is not started twice.
        Assert.Same(making, SoundBank.MakeAhead());
        await making;
        // This check has to come before the next line, since reading Value would build a missing
        // clip and hide that it was not made ahead.
        Assert.All(SoundBank.Effects, e => Assert.True(e.IsValueCreated));
        var ahead = SoundBank.Effects.Select(e => e.Value).ToList();
        // these stay on first play: a headless run that never ends a match makes none of them
        string[] onFirstPlay = [nameof(SoundBank.Theme1), nameof(SoundBank.Theme2), nameof(SoundBank.Crowd), nameof(SoundBank.Celebration), nameof(SoundBank.Losing)];
        foreach (var p in typeof(SoundBank).GetProperties())
            if (p.PropertyType == typeof(AudioClip) && !onFirstPlay.Contains(p.Name)) Assert.Contains(Get(p.Name), ahead);
    }
}
