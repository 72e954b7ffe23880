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
        TheVariables.SetInitialValues();
        var options = new GameOptions
        {
            Scene = "Main", Seed = 5, Headless = true, DataDir = _dir, Stadium = 2, Offline = true,
            Online = new OnlineOptions { Host = new IPEndPoint(IPAddress.Loopback, 0), Players = 1 },
        };
        using var world = GameApp.Create(options, new Log(), new RecordingPlatform());
        GameApp.Start(world, options);
        var step = new HeadlessHost(world);
        var host = world.FindComponent<MatchHost>()!;
        var peer = new RawPeer();
        RawPeer? again = null, late = null;
        try
        {
            peer.Connect(host.LocalPort);
            Pump(step, peer, () => peer.Slot >= 0, "the welcome");
            Assert.Equal(0, peer.Slot);
            peer.SendReady();
            Pump(step, peer, () => peer.Started && world.FindComponent<GameController>() is { } g && g.TeamMember(0) is { controltype: ControlType.Manual }, "the match with the client's player");
            var mine = world.FindComponent<GameController>()!.TeamMember(0)!;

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

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
