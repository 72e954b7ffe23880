/*
 * Runs whole game worlds in one process and steps them by hand, to check how a room code leads a
 * client to its host, either through the cloud server or by asking the host's port directly. A
 * test that runs worlds first resets the static TheVariables, then creates and starts each world,
 * and steps until a condition holds before it asserts. WithServer supplies the cloud, Off makes
 * the test's own calls to it, and Both steps two worlds in turn. The worlds keep their data under
 * one temporary directory, which Dispose deletes. The last theories need no world: they check how
 * join text is parsed.
 */
using System.Diagnostics;
using System.Net;
using Thudsphere.Cloud;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game;
using Thudsphere.Game.Online;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Server;
using Xunit;

namespace Thudsphere.Tests.Online;

/// <summary>A headless host lists its match on the cloud server (in this process, on loopback); a client joins by the code.</summary>
public sealed class RoomJoinTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid keeps one case's files apart from
    /// those of the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thudsphere-room-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The name becomes a subdirectory, so the host and the clients of one test do not share data
    /// files. A null cloud leaves CloudUrl null, which is the case without a server.
    /// </summary>
    private GameOptions Options(string name, Uri? cloud, OnlineOptions online, bool headless) => new()
    {
        Scene = "Main", Seed = 5, Headless = headless, DataDir = Path.Combine(_dir, name), Stadium = 2,
        CloudUrl = cloud?.AbsoluteUri, Online = online,
    };

    [Fact]
    public void A_client_joins_by_room_code_not_ready_and_the_host_may_start_once_it_says_it_is() => WithServer(server =>
    {
        TheVariables.SetInitialValues();
        // Port 0 lets the system pick a free port, so tests do not collide on a fixed one; whoever
        // needs the real port reads host.LocalPort.
        var hostOptions = Options("host", server.BaseUrl, new OnlineOptions { Host = new IPEndPoint(IPAddress.Loopback, 0), Players = 5, OpenRoom = true }, true);
        using var hostWorld = GameApp.Create(hostOptions, new Log(), new RecordingPlatform());
        GameApp.Start(hostWorld, hostOptions);
        var host = hostWorld.FindComponent<MatchHost>()!;
        var room = host.GameObject.GetComponent<MatchRoom>()!;
        var hostStep = new HeadlessHost(hostWorld);
        // The wait also ends on a Problem, so a room that fails to open shows its own text in the
        // assertion below instead of running out the budget of 600.
        hostStep.RunUntil(() => room.Code is not null || room.Problem is not null, 600, "the room open");
        Assert.Null(room.Problem);

        // a person's client (not a script): nobody is ready on joining
        var clientOptions = Options("client", server.BaseUrl, new OnlineOptions { RoomCode = room.Code!.ToLowerInvariant() }, false);
        // The options hold the code in lower case, so being seated also proves that letter case
        // does not matter.
        using var clientWorld = GameApp.Create(clientOptions, new Log(), new RecordingPlatform());
        GameApp.Start(clientWorld, clientOptions);
        var client = clientWorld.FindComponent<MatchClient>()!;
        var clientStep = new HeadlessHost(clientWorld);
        // HostSlot is negative until the client has a slot, and the check in front keeps SeatOf
        // from being asked about a negative one. Both worlds must be stepped, since the join needs
        // answers from either side.
        Both(hostStep, clientStep, () => client.HostSlot >= 0 && host.SeatOf(client.HostSlot).Name == "Player", "the client seated by its code");
        Assert.False(host.SeatOf(client.HostSlot).Ready);
        Assert.False(host.EveryoneReady);

        client.SetReady(true);
        // Waits for the host's own view and for the client's copy of the seats, since the ready
        // mark has to travel to the host and back.
        Both(hostStep, clientStep, () => host.EveryoneReady && client.Seats[client.HostSlot].Ready, "the ready client shown in both lobbies");
        client.SetReady(false);
        Both(hostStep, clientStep, () => !host.EveryoneReady, "the client no longer ready");
        // Everyone was ready for a while, and still the match did not begin by itself: starting is
        // left to the host.
        Assert.False(host.Started);
    });

    // the world's context runs continuations only when it steps: the test's own calls to the server go round it
    private static T Off<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();

    /// <summary>The cloud server in this process on loopback, for the length of the test.</summary>
    private static void WithServer(Action<ServerHost> test)
    {
        var server = Off(() => ServerHost.StartAsync());
        // The server is disposed even when an assertion throws. The 0 is there only because Off
        // needs a call with a result.
        try { test(server); }
        finally { Off(async () => { await server.DisposeAsync(); return 0; }); }
    }

    [Fact]
    public void A_room_kept_by_its_refreshes_gets_a_new_code_once_it_has_lapsed_and_closes_at_the_start() => WithServer(server =>
    {
        TheVariables.SetInitialValues();
        var options = Options("host", server.BaseUrl, new OnlineOptions { Host = new IPEndPoint(IPAddress.Loopback, 0), Players = 5, OpenRoom = true }, true);
        using var world = GameApp.Create(options, new Log(), new RecordingPlatform());
        GameApp.Start(world, options);
        var host = world.FindComponent<MatchHost>()!;
        var room = host.GameObject.GetComponent<MatchRoom>()!;
        var step = new HeadlessHost(world);
        step.RunUntil(() => room.Code is not null, 600, "the room open");
        var first = room.Code!;
        // A second client with a player of its own does the lookups, so the code is tested as a
        // friend would use it and not through the host's session.
        var look = server.Client();
        var friend = Off(() => look.SignUpDeviceAsync());

        // refreshed every 30 s of the host's time, it outlives the cloud's 90 s
        for (int i = 0; i < 4; i++)
        {
            // The server's clock is set by hand and the host's time moves only by stepping, so
            // both are advanced together. Four rounds of 30 s make 120 s, past the 90 s a room
            // lasts unrefreshed, so only the refreshes can have kept it.
            server.Clock.Now += TimeSpan.FromSeconds(MatchRoom.RefreshSeconds);
            step.RunSeconds(MatchRoom.RefreshSeconds);
        }
        Assert.Equal(first, room.Code);
        Assert.Equal(first, Off(() => look.FindRoomAsync(friend.Access.Token, first)).Code);

        // the host away longer than that: the next refresh finds it gone and opens another
        server.Clock.Now += TimeSpan.FromMinutes(5);
        // Only the server's clock jumped, so the host learns of the loss at its next refresh, up
        // to RefreshSeconds of game time away. The budget is that time at 60 frames a second plus
        // 120 spare: 30 s gives 1,920 frames.
        step.RunUntil(() => room.Code is { } now && now != first, (int)(MatchRoom.RefreshSeconds * 60) + 120, "a new code");
        Assert.Equal(room.Code, Off(() => look.FindRoomAsync(friend.Access.Token, room.Code!)).Code);

        host.StartMatch();
        // The lookup comes only after a few more frames, which give the host's world time to act
        // on the start; the 404 then shows that the code no longer leads anywhere.
        step.RunFrames(5);
        var closed = Assert.Throws<CloudRefusedException>(() => Off(() => look.FindRoomAsync(friend.Access.Token, room.Code!)));
        Assert.Equal(404, closed.Status);
    });

    [Fact]
    public void With_no_server_a_code_is_found_by_the_host_that_holds_it_on_the_network()
    {
        TheVariables.SetInitialValues();
        var hostOptions = Options("host", null, new OnlineOptions { Host = new IPEndPoint(IPAddress.Loopback, 0), Players = 5, OpenRoom = true }, true);
        using var hostWorld = GameApp.Create(hostOptions, new Log(), new RecordingPlatform());
        GameApp.Start(hostWorld, hostOptions);
        var host = hostWorld.FindComponent<MatchHost>()!;
        var room = host.GameObject.GetComponent<MatchRoom>()!;
        var hostStep = new HeadlessHost(hostWorld);
        hostStep.RunUntil(() => room.Code is not null || room.Problem is not null, 600, "the room open in the game's own cloud");
        Assert.Null(room.Problem);

        // on loopback only: the test asks the host's port instead of the whole network
        var probe = new IPEndPoint(IPAddress.Loopback, host.LocalPort);
        // Changes only the last character, and surely to a different one: a code ending in A gets
        // B, and any other ending gets A. The result keeps the form of a code, so the client is
        // turned away because nobody holds it and not because it is malformed.
        string wrong = room.Code![..^1] + (room.Code[^1] == 'A' ? 'B' : 'A');
        var strayOptions = Options("stray", null, new OnlineOptions { RoomCode = wrong, RoomProbe = probe }, true);
        using var strayWorld = GameApp.Create(strayOptions, new Log(), new RecordingPlatform());
        GameApp.Start(strayWorld, strayOptions);
        var stray = strayWorld.FindComponent<MatchClient>()!;

        var clientOptions = Options("client", null, new OnlineOptions { RoomCode = room.Code, RoomProbe = probe }, true);
        using var clientWorld = GameApp.Create(clientOptions, new Log(), new RecordingPlatform());
        GameApp.Start(clientWorld, clientOptions);
        var client = clientWorld.FindComponent<MatchClient>()!;
        var clientStep = new HeadlessHost(clientWorld);
        var strayStep = new HeadlessHost(strayWorld);
        // The stray world is not stepped here, so its game time stands still until the next call
        // and its whole give-up time falls within that call's frame budget.
        Both(hostStep, clientStep, () => client.HostSlot >= 0 && host.SeatOf(client.HostSlot).Name == "Player", "the client seated by its code");
        // nobody answers a code it does not hold: the stray client gives up after a few seconds
        Both(hostStep, strayStep, () => stray.RefusedReason is not null, "the stray client giving up", (int)(RoomProbe.GiveUpSeconds * 60) + 120);
        Assert.Equal("no match on this network has that room code", stray.RefusedReason);
    }

    /// <summary>
    /// The first code is well formed, but the server just started for the test holds no room. The
    /// second has six letters and digits and is still malformed, so not every letter and digit may
    /// occur in a code.
    /// </summary>
    [Theory]
    [InlineData("KQ7M3X", "No open match has that room code")]
    [InlineData("K0OL1I", "A room code is 6 letters and digits")]
    public void A_wrong_or_malformed_code_turns_a_headless_client_away_with_the_reason(string code, string reason) => WithServer(server =>
    {
        TheVariables.SetInitialValues();
        var options = Options("client", server.BaseUrl, new OnlineOptions { RoomCode = code }, true);
        using var world = GameApp.Create(options, new Log(), new RecordingPlatform());
        GameApp.Start(world, options);
        var client = world.FindComponent<MatchClient>()!;
        new HeadlessHost(world).RunUntil(() => client.RefusedReason is not null, 600, "the answer");
        // Only the start is compared, so the reason may go on with more text.
        Assert.StartsWith(reason, client.RefusedReason);
        Assert.True(world.QuitRequested);
    });

    /// <summary>
    /// One of the two results is set and the other stays null. A code comes back in upper case
    /// without its hyphen, so KQ7-M3X and kq7m3x both give KQ7M3X.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9050", "127.0.0.1:9050", null)]
    [InlineData("kq7m3x", null, "KQ7M3X")]
    [InlineData("KQ7-M3X", null, "KQ7M3X")]
    public void Join_tells_an_address_from_a_room_code(string text, string? address, string? code)
    {
        Assert.True(OnlineOptions.TryParseJoin(text, out var at, out var room, out _));
        Assert.Equal(address, at?.ToString());
        Assert.Equal(code, room);
    }

    /// <summary>
    /// One character too few, a bare port, and one too many. A bare port is refused here although
    /// TryParseEndPoint takes one when no address is required.
    /// </summary>
    [Theory]
    [InlineData("KQ7M3")]
    [InlineData("9050")]
    [InlineData("KQ7M3XX")]
    public void Join_refuses_what_is_neither(string text) => Assert.False(OnlineOptions.TryParseJoin(text, out _, out _, out _));

    /// <summary>
    /// Steps both worlds until the condition holds: within a frame budget when one is given (a game-time rule), and
    /// loopback delivery bounded at 10 s of wall time.
    /// </summary>
    private static void Both(HeadlessHost a, HeadlessHost b, Func<bool> done, string what, int frames = int.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        for (int frame = 0; !done(); frame++)
        {
            if (frame > frames) Assert.Fail($"no {what} within {frames} frames");
            // The wall-time limit counts only when no frame budget was given: a game-time rule may
            // need thousands of frames, and each costs at least the sleep below.
            if (clock.Elapsed > TimeSpan.FromSeconds(10) && frames == int.MaxValue) Assert.Fail($"no {what} on loopback within 10 s");
            a.Step();
            b.Step();
            // Gives the network threads a moment to deliver over loopback; without it the frames
            // could be used up before a packet arrives.
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep their database files open, and on Windows an open file
        // cannot be deleted, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A failed clean-up must not fail a test that passed. The parsing tests never create the
        // directory, and the DirectoryNotFoundException that follows is an IOException too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
