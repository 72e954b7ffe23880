using System.Globalization;
using System.Text;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class KeptDressingTests
{
    private static World NewWorld()
    {
        TheVariables.SetInitialValues();
        TheVariables.yourteam = "aliens1";
        TheVariables.opponentteam = "rabbits";
        var world = new World(new SeededRandom(7), new Log());
        MatchScene.Register(world.Scenes);
        return world;
    }

    /// <summary>Every loaded object in order: name, shown, world pose and its components' kinds.</summary>
    private static string Dump(World world)
    {
        var text = new StringBuilder();
        foreach (var o in world.Objects)
        {
            var p = o.Transform.Position;
            text.Append(CultureInfo.InvariantCulture, $"{o.Name} {o.ActiveInHierarchy} {p.X:0.000} {p.Y:0.000} {p.Z:0.000}");
            foreach (var c in o.Components) text.Append(' ').Append(c.GetType().Name).Append(c.IsActiveAndEnabled ? "+" : "-");
            text.Append('\n');
        }
        return text.ToString();
    }

    [Fact]
    public void A_stadium_loaded_again_in_one_world_puts_back_its_dressing_and_plays_as_a_fresh_load()
    {
        using var again = NewWorld();
        again.LoadSceneNow("GameStadium2");
        var stadium = again.Find("Stadium")!;
        var light = again.Find("Light")!;
        // the first match plays on for a while, then another stadium comes in between
        new HeadlessHost(again).RunFrames(600);
        again.LoadSceneNow("GameStadium3");
        Assert.True(stadium.IsDestroyed);
        TheVariables.SetInitialValues();
        TheVariables.yourteam = "aliens1";
        TheVariables.opponentteam = "rabbits";
        using var fresh = NewWorld();
        // the same clock and draws from here on, as a fresh world has them
        again.Time.Set(fresh.Time.Read());
        again.Random = new SeededRandom(7);
        again.LoadSceneNow("GameStadium2");

        Assert.Same(stadium, again.Find("Stadium"));
        Assert.Same(light, again.Find("Light"));
        Assert.False(stadium.IsDestroyed);

        fresh.LoadSceneNow("GameStadium2");
        Assert.Equal(Dump(fresh), Dump(again));
        new HeadlessHost(fresh).RunFrames(900);
        new HeadlessHost(again).RunFrames(900);
        Assert.Equal(Dump(fresh), Dump(again));
    }
}
