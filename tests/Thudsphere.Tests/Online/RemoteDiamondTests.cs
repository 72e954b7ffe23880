/*
 * Checks both ends of handing a diamond to a remote player. The first test runs a dedicated host
 * with a raw client, touches the diamond with that client's player, and follows the credit over
 * the wire, including its repeat after a reconnect. The second calls RemoteDiamond.Credit directly
 * in an offline world, where the id decides whether a credit counts. Both compare the balance in
 * TheVariables with the saved preference.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Physics;
using Thudsphere.Game;
using Thudsphere.Game.Online;
using Thudsphere.Game.Scripts;
using Xunit;
using static Thudsphere.Tests.Online.BadInputTests;

namespace Thudsphere.Tests.Online;

/// <summary>The arena diamond taken by a client's player goes to that client's profile, once, and never to the host's.</summary>
public sealed class RemoteDiamondTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thudsphere-gem-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_client_that_takes_the_diamond_is_sent_it_with_one_id_again_after_coming_back_and_the_host_keeps_its_balance()
    {
        // a dedicated host: the client is seated on the host's side, whose manual players used to credit this profile
        using var world = DropOutTests.DedicatedHost(_dir);
        var step = new HeadlessHost(world);
        var host = world.FindComponent<MatchHost>()!;
        var peer = new RawPeer();
        RawPeer? again = null;
        try
        {
            peer.Connect(host.LocalPort);
            Pump(step, peer, () => peer.Slot >= 0, "the welcome");
            peer.SendReady();
            Pump(step, peer, () => world.FindComponent<DiamondController>() is { IsTakeable: true }, "the diamond shown");
            // Taken once the diamond is up but before anything touches it, so any change
            // afterwards comes from the pick-up.
            int before = TheVariables.diamonds;
            var game = world.FindComponent<GameController>()!;
            var mine = MatchSlots.Player(game, peer.Slot)!;
            var gem = world.FindComponent<DiamondController>()!;

            gem.Touched(mine.GameObject.GetComponent<Collider>()!);
            // A second touch by the same collider must not produce a second credit; the
            // Assert.Single below would fail on it.
            gem.Touched(mine.GameObject.GetComponent<Collider>()!);
            Pump(step, peer, () => peer.Credits.Count > 0, "the pick-up sent");
            Assert.Equal(before, TheVariables.diamonds);
            Assert.Equal(before, world.Prefs.GetInt("Game_diamonds"));
            // Kept whole, id and amount together, to compare with what the returning client is
            // sent.
            var credit = Assert.Single(peer.Credits);
            Assert.Equal(1, credit.Value);

            // back within the time allowed, it is told again, with the same id: its profile counts it once
            peer.Leave();
            again = new RawPeer();
            again.Connect(host.LocalPort);
            // A new peer has received nothing yet, so an entry here can only have come over the
            // new connection.
            Pump(step, again, () => again.Credits.Count > 0, "the pick-up sent again");
            Assert.Equal(credit, Assert.Single(again.Credits));
        }
        finally
        {
            peer.Stop();
            again?.Stop();
        }
    }

    [Fact]
    public void A_pick_up_credited_here_is_counted_once_however_often_it_is_sent()
    {
        // TheVariables is static and keeps values from earlier tests, so it is reset before the
        // world is created.
        TheVariables.SetInitialValues();
        var options = new GameOptions { Scene = "Main", Seed = 1, Headless = true, DataDir = _dir, Offline = true };
        using var world = GameApp.Create(options, new Log(), new RecordingPlatform());
        GameApp.Start(world, options);
        int before = TheVariables.diamonds;

        Assert.True(RemoteDiamond.Credit(world, 1234, 1));
        // The id alone makes this a repeat: the same amount under 5678 is accepted next, so three
        // calls add 2.
        Assert.False(RemoteDiamond.Credit(world, 1234, 1));
        Assert.True(RemoteDiamond.Credit(world, 5678, 1));

        Assert.Equal(before + 2, TheVariables.diamonds);
        Assert.Equal(before + 2, world.Prefs.GetInt("Game_diamonds"));
        Assert.True(TheVariables.SaveMoney, "the next money save carries it to this player's own cloud record");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file is still open, must not fail
        // a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
