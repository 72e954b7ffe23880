using System.Diagnostics;
using System.Net;
using System.Numerics;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;
using Thudsphere.Game.Online;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services;
using Thudsphere.Engine.Services;
using Xunit;

namespace Thudsphere.Tests.Online;

/// <summary>A host and a client in one process, each world with its own copy of the game's record, on loopback.</summary>
public sealed class HostAndClientTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thudsphere-time-" + Guid.NewGuid().ToString("N"));

    private sealed class Side(World world, GameStateCopy copy)
    {
        public readonly World World = world;
        private readonly HeadlessHost _step = new(world);

        public T In<T>(Func<T> read)
        {
            copy.Restore();
            try { return read(); }
            finally { copy.Capture(); }
        }

        /// <summary>Game time this side has run.</summary>
        public double Seconds { get; private set; }

        public void Step() => Step(HeadlessHost.FixedStep);

        /// <summary>One frame of <paramref name="seconds"/>, a frame rate other than the headless one.</summary>
        public void Step(float seconds) => In(() =>
        {
            World.Settle(HeadlessHost.DefaultWorkBound);
            World.Step(seconds);
            Seconds += seconds;
            return 0;
        });
    }

    private Side Start(string name, OnlineOptions online, int seed = 5, bool autoplay = false)
    {
        TheVariables.SetInitialValues();
        var options = new GameOptions { Scene = "Main", Seed = seed, Headless = true, DataDir = Path.Combine(_dir, name), Stadium = 2, Offline = true, Online = online, Autoplay = autoplay };
        var world = GameApp.Create(options, new Log(), new RecordingPlatform());
        GameApp.Start(world, options);
        var copy = new GameStateCopy();
        copy.Capture();
        return new Side(world, copy);
    }

    [Fact]
    public void A_client_summary_has_the_match_time_the_host_decided()
    {
        var host = Start("host", new OnlineOptions { Host = new IPEndPoint(IPAddress.Loopback, 0), Players = 1 });
        int port = host.World.FindComponent<MatchHost>()!.LocalPort;
        var client = Start("client", new OnlineOptions { Join = new IPEndPoint(IPAddress.Loopback, port) });
        try
        {
            Both(host, client, () => host.In(() => TheVariables.status == MatchStatus.Playing)
                && client.In(() => client.World.FindComponent<GameController>() is { Mirrored: true }), "the match under way on both");
            for (int i = 0; i < 90; i++) Both(host, client, () => true, "");
            // the host's side wins at once: the host decides, and its results follow 2.5 s later
            host.In(() => TheVariables.enemiesleft = 0);
            var hostResults = host.World.GetService<RunSummary>()!.Results;
            var clientResults = client.World.GetService<RunSummary>()!.Results;
            Both(host, client, () => hostResults.Count > 0 && clientResults.Count > 0, "the results on both");
            Assert.True(hostResults[0].MatchSeconds > 1.4, $"the match ran a while ({hostResults[0].MatchSeconds} s)");
            Assert.Equal(hostResults[0].MatchSeconds, clientResults[0].MatchSeconds);
        }
        finally
        {
            client.World.Dispose();
            host.World.Dispose();
        }
    }

    [Fact]
    public void Everyone_is_seated_under_the_name_of_their_account_and_a_client_signed_in_to_none_as_Player()
    {
        // a listen host: its own person holds seat 0
        var host = Start("host", new OnlineOptions { Host = new IPEndPoint(IPAddress.Loopback, 0), Players = 3 }, autoplay: true);
        ((EmbeddedPlayerAccountService)host.World.GetService<IPlayerAccountService>()!).Accept("token", "Hana");
        var matchHost = host.World.FindComponent<MatchHost>()!;
        var ann = Start("ann", new OnlineOptions { Join = new IPEndPoint(IPAddress.Loopback, matchHost.LocalPort) });
        // another seed: another draw of the token that tells the host who is back
        var other = Start("other", new OnlineOptions { Join = new IPEndPoint(IPAddress.Loopback, matchHost.LocalPort) }, seed: 6);
        try
        {
            // signed in just before joining, as the sign-in dialog leaves it; a line break in it must not reach the lobby
            ((EmbeddedPlayerAccountService)ann.World.GetService<IPlayerAccountService>()!).Accept("token", "Ann\nLee");
            var annClient = ann.World.FindComponent<MatchClient>()!;
            var otherClient = other.World.FindComponent<MatchClient>()!;
            All(() => annClient.HostSlot >= 0 && otherClient.HostSlot >= 0 && otherClient.Seats[annClient.HostSlot].Name != null
                && annClient.Seats[otherClient.HostSlot].Name != null, "both clients seated and told of each other", host, ann, other);
            Assert.Equal("AnnLee", matchHost.SeatOf(annClient.HostSlot).Name);
            Assert.Equal("AnnLee", otherClient.Seats[annClient.HostSlot].Name);
            Assert.Equal("Player", matchHost.SeatOf(otherClient.HostSlot).Name);
            Assert.Equal("Player", annClient.Seats[otherClient.HostSlot].Name);
            Assert.Equal("Hana", matchHost.SeatOf(0).Name);
            Assert.Equal("Hana", annClient.Seats[0].Name);
        }
        finally
        {
            other.World.Dispose();
            ann.World.Dispose();
            host.World.Dispose();
        }
    }

    [Fact]
    public void The_diamond_taken_by_the_client_player_is_added_to_the_client_profile_not_the_host_one()
    {
        var host = Start("host", new OnlineOptions { Host = new IPEndPoint(IPAddress.Loopback, 0), Players = 1 });
        int port = host.World.FindComponent<MatchHost>()!.LocalPort;
        var client = Start("client", new OnlineOptions { Join = new IPEndPoint(IPAddress.Loopback, port) });
        try
        {
            int hostBefore = host.In(() => TheVariables.diamonds), clientBefore = client.In(() => TheVariables.diamonds);
            var gem = () => host.World.FindComponent<DiamondController>();
            Both(host, client, () => gem() is { IsTakeable: true }, "the diamond shown on the host");
            // the client's player on the host walks into it
            host.In(() =>
            {
                var game = host.World.FindComponent<GameController>()!;
                int slot = client.World.FindComponent<MatchClient>()!.HostSlot;
                MatchSlots.Player(game, slot)!.Transform.Position = gem()!.PickupPoint;
                return 0;
            });
            Both(host, client, () => client.In(() => TheVariables.diamonds) > clientBefore, "the diamond on the client's balance");
            for (int i = 0; i < 60; i++) Both(host, client, () => true, "");
            Assert.Equal(clientBefore + 1, client.In(() => TheVariables.diamonds));
            Assert.Equal(clientBefore + 1, client.World.Prefs.GetInt("Game_diamonds"));
            Assert.Equal(hostBefore, host.In(() => TheVariables.diamonds));
            Assert.Equal(hostBefore, host.World.Prefs.GetInt("Game_diamonds"));
        }
        finally
        {
            client.World.Dispose();
            host.World.Dispose();
        }
    }

    // a client whose frames are shorter or longer than the host's: its inputs cover its frame time, so the host moves its
    // player as far as the client predicted, and it sends at most one input a host frame however fast it runs
    [Theory]
    [InlineData(144)]
    [InlineData(240)]
    [InlineData(30)]
    public void A_client_at_another_frame_rate_is_moved_by_the_host_as_far_as_it_predicted_and_never_floods(int rate)
    {
        using var m = StartReconciled();
        var (host, client, matchHost, matchClient, own, onHost) = m;
        var from = onHost.Transform.Position;
        // held towards the middle of the stadium, clear of the walls
        var toMiddle = Vector2.Normalize(new Vector2(-from.X, -from.Z));
        var move = own.GameObject.GetComponent<MovementBehaviour>()!;
        int errorsBefore = matchClient.OwnErrors.Count;
        move.Steering = toMiddle;
        Paced(host, client, 1f / rate, 1.0);
        move.Steering = null;
        Paced(host, client, 1f / rate, 0.5);

        Assert.Equal(0, matchHost.Dropped.Total);
        var moved = onHost.Transform.Position - from;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 3f, $"the host moved the player ({moved})");
        var errors = matchClient.OwnErrors.Skip(errorsBefore).ToList();
        Assert.True(errors.Count >= 30, $"snapshots reconciled while moving ({errors.Count})");
        Assert.True(errors.Max() < 0.02f, $"the host's position against the client's prediction: up to {errors.Max():F3} m");
    }

    // what happens to the client's player on the host while the client runs it: a hit's hold, a speed or stuck prop, a
    // wall it is pressed against; the client hears of each only after the host moved the player under it
    [Theory]
    [InlineData("hit")]
    [InlineData("obstacle")]
    [InlineData("speed")]
    [InlineData("stuck")]
    [InlineData("wall")]
    public void A_client_predicts_its_player_through_what_the_host_does_to_it(string what)
    {
        using var m = StartReconciled();
        var (host, client, matchHost, matchClient, own, onHost) = m;
        var from = onHost.Transform.Position;
        // towards the nearer end wall, or the middle of the stadium clear of everything
        var way = what == "wall" ? new Vector2(MathF.Sign(from.X), 0) : Vector2.Normalize(new Vector2(-from.X, -from.Z));
        var move = own.GameObject.GetComponent<MovementBehaviour>()!;
        int errorsBefore = matchClient.OwnErrors.Count;
        move.Steering = way;
        Paced(host, client, 1f / 60, 0.3);
        var heldAt = onHost.Transform.Position;
        host.In(() =>
        {
            if (what == "hit") onHost.GotMainHit("Opponent", 1);
            else if (what == "obstacle") onHost.HitStadium();
            else if (what == "speed") onHost.Playerstatus = PlayerStatus.ChasingSpeed;
            else if (what == "stuck") onHost.Playerstatus = PlayerStatus.ChasingStuck;
            return 0;
        });
        Paced(host, client, 1f / 60, 1.0);
        var after = onHost.Transform.Position;
        // past the end of the hold: the player goes on
        Paced(host, client, 1f / 60, 1.5);
        move.Steering = null;
        Paced(host, client, 1f / 60, 0.3);

        if (what is "hit" or "obstacle") Assert.True(Vector3.Distance(heldAt, after) < 0.3f, $"the hold stopped the player ({heldAt} to {after})");
        if (what == "wall")
        {
            var walls = host.World.Physics.Walls!.Value;
            Assert.True(MathF.Abs(after.X) > walls.Max.X - 1f, $"the player is pressed against the wall ({after})");
        }
        Assert.Equal(0, matchHost.Dropped.Total);
        var errors = matchClient.OwnErrors.Skip(errorsBefore).ToList();
        Assert.True(errors.Count >= 80, $"snapshots reconciled ({errors.Count})");
        Assert.True(errors.Max() < 0.05f, $"the host's position against the client's prediction: up to {errors.Max():F3} m");
    }

    /// <summary>A host and one client in a match under way, the client's player already reconciled a few times.</summary>
    private sealed record Reconciled(Side Host, Side Client, MatchHost MatchHost, MatchClient MatchClient, PlayerController Own, PlayerController OnHost) : IDisposable
    {
        public void Dispose()
        {
            Client.World.Dispose();
            Host.World.Dispose();
        }
    }

    private Reconciled StartReconciled()
    {
        var host = Start("host", new OnlineOptions { Host = new IPEndPoint(IPAddress.Loopback, 0), Players = 1 });
        var matchHost = host.World.FindComponent<MatchHost>()!;
        var client = Start("client", new OnlineOptions { Join = new IPEndPoint(IPAddress.Loopback, matchHost.LocalPort) });
        var matchClient = client.World.FindComponent<MatchClient>()!;
        try
        {
            Both(host, client, () => host.In(() => TheVariables.status == MatchStatus.Playing)
                && client.In(() => client.World.FindComponent<GameController>() is { Mirrored: true })
                && matchClient.OwnErrors.Count > 3, "the match under way on both, with the client's player reconciled");
            var own = client.In(() => MatchSlots.Player(client.World.FindComponent<GameController>()!, TheVariables.currentplayer)!);
            var onHost = host.In(() => MatchSlots.Player(host.World.FindComponent<GameController>()!, matchClient.HostSlot)!);
            return new Reconciled(host, client, matchHost, matchClient, own, onHost);
        }
        catch
        {
            client.World.Dispose();
            host.World.Dispose();
            throw;
        }
    }

    /// <summary>Runs the host at 60 Hz and the client at its own frame length for <paramref name="seconds"/> of game time, whichever is behind first.</summary>
    private static void Paced(Side host, Side client, float clientFrame, double seconds)
    {
        double end = host.Seconds + seconds;
        while (host.Seconds < end)
        {
            if (client.Seconds < host.Seconds) client.Step(clientFrame);
            else host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps both worlds until the condition holds; loopback delivery is bounded at 20 s of wall time.</summary>
    private static void Both(Side a, Side b, Func<bool> done, string what) => All(done, what, a, b);

    private static void All(Func<bool> done, string what, params Side[] sides)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail($"no {what} on loopback within 20 s");
            foreach (var side in sides) side.Step();
            Thread.Sleep(1);
        } while (!done());
    }

    public void Dispose()
    {
        TheVariables.SetInitialValues();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
