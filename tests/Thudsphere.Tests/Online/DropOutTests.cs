using System.Net;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Rules;
using Thudsphere.Game;
using Thudsphere.Game.Online;
using Thudsphere.Game.Scripts;
using Xunit;
using static Thudsphere.Tests.Online.BadInputTests;

namespace Thudsphere.Tests.Online;

/// <summary>A dedicated host on loopback with one raw client: the AI takes a player whose client leaves, and gives it back.</summary>
public sealed class DropOutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thudsphere-online-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_client_that_drops_out_is_replaced_by_the_AI_and_takes_its_player_back_within_30_s_but_not_later()
    {
        using var world = HostWorld();
        var step = new HeadlessHost(world);
        var host = world.FindComponent<MatchHost>()!;
        var peer = new RawPeer();
        RawPeer? again = null, late = null;
        try
        {
            var mine = Seat(world, step, peer);

            peer.Leave();
            Pump(step, peer, () => mine.controltype == ControlType.Auto, "the AI taking over");
            Assert.True(mine.nav.Enabled, "the AI walks it on the navigation mesh");

            again = new RawPeer();
            again.Connect(host.LocalPort);
            Pump(step, again, () => mine.controltype == ControlType.Manual, "the player given back");
            Assert.Equal(0, again.Slot);

            again.Leave();
            Pump(step, again, () => mine.controltype == ControlType.Auto, "the AI taking over again");
            step.RunFrames((int)((MatchHost.ReturnSeconds + 1) * 60));
            late = new RawPeer();
            late.Connect(host.LocalPort);
            Pump(step, late, () => late.Refused is not null, "the refusal");
            Assert.Equal("the match has started", late.Refused);
            Assert.Equal(ControlType.Auto, mine.controltype);
        }
        finally
        {
            peer.Stop();
            again?.Stop();
            late?.Stop();
        }
    }

    public enum AfterHit { Stays, Leaves, AsksToSwitch }

    // a client's player emptied by a hit must still lose its bubble, and its side a head, whatever its client does
    // meanwhile: handed on before that, it ran for its exit with the head count never falling, and the match never ended
    [Theory]
    [InlineData(AfterHit.Stays)]
    [InlineData(AfterHit.Leaves)]
    [InlineData(AfterHit.AsksToSwitch)]
    public void A_client_player_emptied_by_a_hit_is_eliminated_and_counted(AfterHit after)
    {
        using var world = HostWorld();
        var step = new HeadlessHost(world);
        var peer = new RawPeer();
        try
        {
            var mine = Seat(world, step, peer);
            var game = world.FindComponent<GameController>()!;
            var striker = game.OpponentPlaying[0]!.GetComponent<PlayerController>()!;
            mine.hitsleft = TheVariables.mainhitval;
            mine.GotMainHit(striker.GameObject.Name, 1);
            Assert.Equal(0, mine.hitsleft);
            if (after == AfterHit.Leaves) peer.Leave();
            else if (after == AfterHit.AsksToSwitch) peer.AskToSwitch(1);
            // the hit's 2 s interruption, then the bubble pops on the next frame; it is not sent for its exit before that
            // (near its exit it got there in time and the late clearing popped it, far off it never did)
            for (int frame = 0; frame < 150 && !mine.BubbleDestroyed; frame++)
            {
                Assert.True(mine.Playerstatus is PlayerStatus.GotHit or PlayerStatus.DestroyBubble, $"frame {frame}: {mine.Playerstatus} before its bubble popped");
                step.Step();
                peer.Poll();
            }
            Assert.True(mine.BubbleDestroyed, $"the emptied player's bubble popped (status {mine.Playerstatus})");
            int standing = 0;
            foreach (var o in game.YourTeamPlaying)
                if (o?.GetComponent<PlayerController>() is { BubbleDestroyed: false }) standing++;
            Assert.Equal(standing, TheVariables.playersleft);
        }
        finally
        {
            peer.Stop();
        }
    }

    private World HostWorld() => DedicatedHost(_dir);

    /// <summary>A dedicated host of one stadium-2 match on a free loopback port, waiting for one client.</summary>
    internal static World DedicatedHost(string dir)
    {
        TheVariables.SetInitialValues();
        var options = new GameOptions
        {
            Scene = "Main", Seed = 5, Headless = true, DataDir = dir, Stadium = 2, Offline = true,
            Online = new OnlineOptions { Host = new IPEndPoint(IPAddress.Loopback, 0), Players = 1 },
        };
        var world = GameApp.Create(options, new Log(), new RecordingPlatform());
        GameApp.Start(world, options);
        return world;
    }

    /// <summary>Seats the raw peer in slot 0 and runs until the match has started with the peer steering its player.</summary>
    private static PlayerController Seat(World world, HeadlessHost step, RawPeer peer)
    {
        peer.Connect(world.FindComponent<MatchHost>()!.LocalPort);
        Pump(step, peer, () => peer.Slot >= 0, "the welcome");
        Assert.Equal(0, peer.Slot);
        peer.SendReady();
        Pump(step, peer, () => peer.Started && world.FindComponent<GameController>() is { } g && g.TeamMember(0) is { controltype: ControlType.Manual }, "the match with the client's player");
        return world.FindComponent<GameController>()!.TeamMember(0)!;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
