/*
 * Checks that the shape cues and reduced motion settings change what a running match shows. Each
 * test starts a match from the fixture, edits the settings object held by the world's store, calls
 * Changed and runs a frame before it looks at the scene.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Match;

namespace Thudsphere.Tests.Settings;

public sealed class AccessibilityCuesTests
{
    /// <summary>
    /// Single throws when the band is missing or doubled, so a renamed band fails the test instead
    /// of passing as hidden.
    /// </summary>
    private static bool Shown(GameObject bubble, string band) => bubble.Children.Single(c => c.Name == band).ActiveSelf;

    [Fact]
    public void Shape_cues_turn_the_other_teams_hit_spots_into_cubes_and_band_the_weak_bubbles_and_go_away_when_turned_off()
    {
        using var f = MatchFixture.Started();
        var settings = SettingsStore.For(f.World).Settings;
        var enemySpot = f.Enemy(0).PlayerHitSpot.GetComponent<ShapeRenderer>()!;
        var teamSpot = f.Team(0).PlayerHitSpot.GetComponent<ShapeRenderer>()!;
        var weak = f.Enemy(1).PlayerBubble;
        var nearlyGone = f.Enemy(2).PlayerBubble;
        // Three states are compared: a warned bubble shows the first band only, one in danger
        // shows all three, and the untouched bubble of Enemy(3) shows none.
        weak.GetComponent<BubleController>()!.Warningbubble();
        nearlyGone.GetComponent<BubleController>()!.Dangerbubble();
        f.Host.RunFrames(1);
        Assert.Equal(ShapeKind.Sphere, enemySpot.Kind);
        Assert.False(Shown(weak, AccessibilityCues.BandNames[0]));

        settings.ShapeCues = true;
        settings.Changed();
        f.Host.RunFrames(1);
        Assert.Equal((ShapeKind.Box, ShapeKind.Sphere), (enemySpot.Kind, teamSpot.Kind));
        Assert.Equal([true, false, false], AccessibilityCues.BandNames.Select(b => Shown(weak, b)));
        Assert.All(AccessibilityCues.BandNames, b => Assert.True(Shown(nearlyGone, b)));
        Assert.All(AccessibilityCues.BandNames, b => Assert.False(Shown(f.Enemy(3).PlayerBubble, b)));
        // The same list is checked again after the cues are turned off, so the marks must be
        // hidden and not merely dropped from the list.
        var marks = f.World.FindComponent<AccessibilityCues>()!.RingMarks;
        Assert.Equal(30, marks.Count);
        Assert.All(marks, m => Assert.True(m.ActiveSelf));

        settings.ShapeCues = false;
        settings.Changed();
        f.Host.RunFrames(1);
        Assert.Equal(ShapeKind.Sphere, enemySpot.Kind);
        Assert.All(AccessibilityCues.BandNames, b => Assert.False(Shown(nearlyGone, b)));
        Assert.All(marks, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void Reduced_motion_keeps_the_confetti_of_the_results_hidden()
    {
        using var f = MatchFixture.Started();
        var settings = SettingsStore.For(f.World).Settings;
        settings.ReducedMotion = true;
        settings.Changed();
        // The effect is switched on directly, without playing to a result; the next frame has to
        // hide it again.
        f.Game.CelebrationEffect.SetActive(true);
        f.Host.RunFrames(1);
        Assert.False(f.Game.CelebrationEffect.ActiveSelf);
    }
}
