/*
 * Checks generated props, bubble materials, interface pictures and the painter under them by
 * measuring what they produce. Props are built from a name, either by reflection or by a named
 * case, and measured with ShapeBounds. Pictures are found by reflection over UiArt, so a newly
 * added one is tested without a change here.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Content.Art;

namespace Thudsphere.Tests.Art;

/// <summary>Props, bubble looks, screen pictures and the painter.</summary>
public class PropAndUiArtTests
{
    /// <summary>
    /// Cases are plain strings, so each prop is reported as its own test. Names with a colon stand
    /// for builders that take an argument and need a matching case in Build.
    /// </summary>
    public static TheoryData<string> Props() => new()
    {
        nameof(PropArt.SpeedPad), nameof(PropArt.StickyPatch), nameof(PropArt.Diamond), nameof(PropArt.PickupEffect),
        nameof(PropArt.OuterSpotMarker), "ExitGate:user", "ExitGate:enemy", "PodiumStep:1", "PodiumStep:5", nameof(PropArt.CelebrationEffect),
    };

    private static GameObject Build(string name) => name switch
    {
        "ExitGate:user" => PropArt.ExitGate(true),
        "ExitGate:enemy" => PropArt.ExitGate(false),
        "PodiumStep:1" => PropArt.PodiumStep(1),
        "PodiumStep:5" => PropArt.PodiumStep(5),
        _ => (GameObject)typeof(PropArt).GetMethod(name)!.Invoke(null, null)!,
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void Props_are_detached_and_rest_on_the_ground(string name)
    {
        var o = Build(name);
        // A prop must not belong to a world yet, so that the caller decides where it is placed.
        Assert.Null(o.World);
        var (min, _) = ShapeBounds.Of(o);
        Assert.NotEmpty(ShapeBounds.All(o));
        bool floats = name is nameof(PropArt.CelebrationEffect) or nameof(PropArt.PickupEffect);
        // The lowest point may sink 0.02 into the ground. Resting props may start at most 0.05
        // above it, while the two effects may hover up to 3.
        Assert.InRange(min.Y, -0.02f, floats ? 3f : 0.05f);
    }

    [Fact]
    public void Podium_steps_fall_with_place_and_exit_gates_differ_by_side()
    {
        for (int place = 1; place <= 5; place++)
        {
            var (_, max) = ShapeBounds.Of(PropArt.PodiumStep(place));
            // The measured top must agree with PodiumHeight, since code that stands a figure on a
            // step can only ask for that number.
            Assert.Equal(PropArt.PodiumHeight(place), max.Y, 0.01f);
            if (place > 1) Assert.True(PropArt.PodiumHeight(place) < PropArt.PodiumHeight(place - 1));
        }
        // The colour of the first pillar stands for the side: more blue than red for the user,
        // more red than blue for the enemy.
        static Color Main(GameObject gate) => ShapeBounds.All(gate).First(s => s.GameObject.Name == "Pillar").Material.Color;
        var user = Main(PropArt.ExitGate(true));
        var enemy = Main(PropArt.ExitGate(false));
        Assert.True(user.B > user.R && enemy.R > enemy.B);
    }

    [Fact]
    public void Diamond_glows_and_bubble_looks_are_clearly_apart()
    {
        // One shape must be both glowing and fully opaque; a translucent halo alone does not pass.
        Assert.Contains(ShapeBounds.All(PropArt.Diamond()), s => s.Material.Emission >= 0.5f && s.Material.Color.A == 255);

        // The order matters, because the loop compares each look with the one before it: normal,
        // warning, danger.
        var looks = new[] { BubbleArt.Normal("aliens1"), BubbleArt.Warning(), BubbleArt.Danger() };
        Assert.All(looks, m => Assert.True(m.IsTranslucent && m.Rim >= 0.8f));
        for (int i = 1; i < looks.Length; i++)
        {
            Assert.True(looks[i].Color.A > looks[i - 1].Color.A, "each warning step is more opaque");
            Assert.True(looks[i].Emission > looks[i - 1].Emission);
        }
        Assert.NotEqual(BubbleArt.Normal("aliens1").Color, BubbleArt.Normal("dragons").Color);
        var spot = BubbleArt.HitSpot("dragons");
        Assert.True(spot.Emission >= 0.8f && !spot.IsTranslucent);
        Assert.NotEqual(spot.Color, BubbleArt.HitSpot("aliens2").Color);
    }

    public static TheoryData<string> Pictures()
    {
        var data = new TheoryData<string>();
        foreach (var p in typeof(UiArt).GetProperties())
            if (p.PropertyType == typeof(Picture)) data.Add(p.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Ui_pictures_are_painted_once_with_soft_edges(string name)
    {
        var prop = typeof(UiArt).GetProperty(name)!;
        var pic = (Picture)prop.GetValue(null)!;
        // Reading the property twice must give the same object, so a picture is not painted again
        // at each use.
        Assert.Same(pic, prop.GetValue(null));
        // The low threshold of 16 lets faint pixels count too, so only a picture that is nearly
        // empty falls below 0.15.
        Assert.InRange(ShapeBounds.Coverage(pic, 16), 0.15f, 1f);
        bool soft = false;
        // Alpha is the fourth byte of each pixel, so the scan starts at 3 and steps by 4. It stops
        // at the first value that is neither nearly clear nor nearly solid.
        for (int i = 3; i < pic.Pixels.Length && !soft; i += 4) soft = pic.Pixels[i] is > 20 and < 235;
        Assert.True(soft || name == nameof(UiArt.MenuBackdrop), "edges are anti-aliased");
        // The backdrop fills its whole area and has no outline to soften, so it must be fully
        // covered instead.
        if (name == nameof(UiArt.MenuBackdrop)) Assert.Equal((640, 360, 1f), (pic.Width, pic.Height, ShapeBounds.Coverage(pic)));
    }

    [Fact]
    public void Painter_fills_inside_leaves_outside_and_blends_the_edge()
    {
        var p = new Picture("t", 32, 32);
        p.FillCircle(16, 16, 9.7f, Color.Rgb(0xff0000));
        Assert.Equal(Color.Rgb(0xff0000), p.Get(16, 16));
        Assert.Equal(0, p.Get(2, 2).A);
        // The circle's edge is at x = 16 + 9.7 = 25.7, inside pixel 25, so that pixel is only
        // partly covered and gets a middle alpha.
        Assert.InRange(p.Get(25, 16).A, 120, 230);

        // The triangle's long side is the line x + y = 8. Pixel (1, 1) lies inside it, while (7,
        // 7) lies beyond it and outside the circle too, so it stays clear.
        p.FillPolygon(Color.Rgb(0x0000ff), 0, 0, 8, 0, 0, 8);
        Assert.Equal(255, p.Get(1, 1).B);
        Assert.Equal(0, p.Get(7, 7).A);
    }
}
