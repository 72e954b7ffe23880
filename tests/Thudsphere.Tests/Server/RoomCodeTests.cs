/*
 * Runs the room code rules against each backend that CloudBackends.Names lists, always through
 * ICloudBackend, so the direct and the HTTP paths must give the same answers. Tests sign up new
 * players, since the backends and their data are shared, and move time only through the clock of
 * the backend under test. Refusals are checked by kind or status: 400 for a malformed code, 404
 * for one that finds no room and 429 for a caller who is being slowed.
 */
using Thudsphere.Cloud;
using Thudsphere.Engine.Services;

namespace Thudsphere.Tests.Server;

/// <summary>Room codes on every way to reach the cloud: a host lists its match, a friend finds it, wrong codes are slowed.</summary>
[Collection(CloudBackendsCollection.Name)]
public sealed class RoomCodeTests(CloudBackends backends)
{
    /// <summary>
    /// MemberData looks for a member of this class by name, so the shared list is passed on from
    /// here.
    /// </summary>
    public static TheoryData<string> Backends => CloudBackends.Names();

    [Theory, MemberData(nameof(Backends))]
    public async Task A_room_is_found_by_its_code_in_any_case_until_it_lapses_unrefreshed(string backend)
    {
        var cloud = backends.Get(backend);
        var clock = backends.ClockOf(backend);
        var host = await cloud.SignUpDeviceAsync();
        var friend = await cloud.SignUpDeviceAsync();
        var room = await cloud.OpenRoomAsync(host.Access.Token, "127.0.0.1:9050", "Friday bumps", 9);
        Assert.Equal(RoomCode.Length, room.Code.Length);
        Assert.All(room.Code, ch => Assert.Contains(ch, RoomCode.Alphabet));

        // The code is issued in the letters of RoomCode.Alphabet and looked up in lower case, so
        // the lookup has to ignore case.
        var found = await cloud.FindRoomAsync(friend.Access.Token, room.Code.ToLowerInvariant());
        Assert.Equal(("127.0.0.1:9050", "Friday bumps", 9), (found.Address, found.Name, found.FreeSeats));

        // refreshed before it lapses, it lives on with the seats it now has; a friend cannot refresh it
        clock.Now += TimeSpan.FromSeconds(60);
        // The lookup that expects 7 seats comes 120 seconds after opening but only 60 after this
        // refresh, so the lifetime has to count from the refresh.
        await cloud.RefreshRoomAsync(host.Access.Token, room.Code, 7);
        // A room of someone else answers 404, as an unknown code does. The friend offers 0 seats,
        // and the later count of 7 shows that the refused call changed nothing.
        var notTheirs = await Assert.ThrowsAsync<CloudRefusedException>(() => cloud.RefreshRoomAsync(friend.Access.Token, room.Code, 0));
        Assert.Equal(404, notTheirs.Status);
        clock.Now += TimeSpan.FromSeconds(60);
        Assert.Equal(7, (await cloud.FindRoomAsync(friend.Access.Token, room.Code)).FreeSeats);

        // The test settings leave RoomLifetime at its default, so a plain CloudSettings gives the
        // value the backend uses. A full lifetime after the last refresh, the room is gone.
        clock.Now += new CloudSettings().RoomLifetime;
        var gone = await Assert.ThrowsAsync<CloudRefusedException>(() => cloud.FindRoomAsync(friend.Access.Token, room.Code));
        Assert.Equal((CloudRefusedException.RoomNotFound, 404), (gone.Kind, gone.Status));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Codes_are_unique_among_live_rooms_and_a_closed_room_is_not_found(string backend)
    {
        var cloud = backends.Get(backend);
        var host = await cloud.SignUpDeviceAsync();
        var codes = new HashSet<string>();
        // Add returns false for a code already in the set, so a repeated code fails here. The loop
        // fills the player's allowance exactly, and the next room must be refused.
        for (int i = 0; i < CloudStore.MaxRoomsPerPlayer; i++)
            Assert.True(codes.Add((await cloud.OpenRoomAsync(host.Access.Token, "127.0.0.1:" + (9050 + i), "m", 9)).Code));
        var full = await Assert.ThrowsAsync<CloudRefusedException>(() => cloud.OpenRoomAsync(host.Access.Token, "127.0.0.1:9100", "m", 9));
        Assert.Equal(CloudRefusedException.TooManyRooms, full.Kind);

        var first = codes.First();
        await cloud.CloseRoomAsync(host.Access.Token, first);
        // Even the host who opened the room no longer finds it once it is closed.
        var closed = await Assert.ThrowsAsync<CloudRefusedException>(() => cloud.FindRoomAsync(host.Access.Token, first));
        Assert.Equal(404, closed.Status);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Repeated_wrong_codes_are_slowed_down_even_for_the_right_one_while_a_malformed_code_costs_nothing(string backend)
    {
        var cloud = backends.Get(backend);
        var host = await cloud.SignUpDeviceAsync();
        var guesser = await cloud.SignUpDeviceAsync();
        var room = await cloud.OpenRoomAsync(host.Access.Token, "127.0.0.1:9050", "m", 9);
        int free = new CloudSettings().FreeRoomCodeFailures;

        // These three must not count as failures: if they did, the loop below would meet 429
        // before its last turn, where it still expects 404.
        for (int i = 0; i < 3; i++)
        {
            var malformed = await Assert.ThrowsAsync<CloudRefusedException>(() => cloud.FindRoomAsync(guesser.Access.Token, "0OIL1!"));
            Assert.Equal((CloudRefusedException.InvalidRoomCode, 400), (malformed.Kind, malformed.Status));
        }
        // Well formed but different from the room's code, so it counts as a wrong guess and not as
        // a malformed one.
        var wrong = WrongCode(room.Code);
        for (int i = 0; i < free; i++)
        {
            var unknown = await Assert.ThrowsAsync<CloudRefusedException>(() => cloud.FindRoomAsync(guesser.Access.Token, wrong));
            Assert.Equal(404, unknown.Status);
        }
        // With the free failures used up, the right code is refused too, so the answer does not
        // tell the guesser that it was right.
        var slowed = await Assert.ThrowsAsync<CloudRefusedException>(() => cloud.FindRoomAsync(guesser.Access.Token, room.Code));
        Assert.Equal(429, slowed.Status);
        // The clock stands still here, so the wait cannot run out between calls. The slowdown
        // belongs to the guessing player: the host's token still finds the room from the same
        // machine.
        Assert.True(slowed.RetryAfter > TimeSpan.Zero);
        // the host's friend, guessing nothing, finds it at once
        Assert.Equal(room.Code, (await cloud.FindRoomAsync(host.Access.Token, room.Code)).Code);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Rooms_are_behind_sign_in_and_refuse_an_address_that_is_not_one_machine(string backend)
    {
        var cloud = backends.Get(backend);
        // A bad token is reported as an AuthenticationException, not as a CloudRefusedException,
        // even when the code is acceptable.
        var bad = await Assert.ThrowsAsync<AuthenticationException>(() => cloud.FindRoomAsync("not-a-token", "ABCDEF"));
        Assert.Equal(AuthenticationErrorCodes.InvalidToken, bad.ErrorCode);
        var host = await cloud.SignUpDeviceAsync();
        // In turn: the broadcast address, a multicast address, a host name instead of an IP
        // address, and an address with no port.
        foreach (var address in (string[])["255.255.255.255:9050", "239.1.2.3:9050", "example.com:9050", "127.0.0.1"])
        {
            var e = await Assert.ThrowsAsync<CloudRefusedException>(() => cloud.OpenRoomAsync(host.Access.Token, address, "m", 9));
            Assert.Equal(CloudRefusedException.InvalidRoom, e.Kind);
        }
        // an unspecified address is the one the call came from: this machine here
        var any = await cloud.OpenRoomAsync(host.Access.Token, "0.0.0.0:9050", "m", 9);
        // Only the address is filled in; the port 9050 stays as the host gave it.
        Assert.Equal("127.0.0.1:9050", any.Address);
    }

    /// <summary>
    /// Replaces the last character with the next one in the alphabet, keeping length and letters
    /// valid. The remainder wraps the end round: in an alphabet of n letters, index n - 1 becomes n
    /// % n = 0, the first letter.
    /// </summary>
    private static string WrongCode(string code)
    {
        char last = code[^1];
        char other = RoomCode.Alphabet[(RoomCode.Alphabet.IndexOf(last, StringComparison.Ordinal) + 1) % RoomCode.Alphabet.Length];
        return code[..^1] + other;
    }
}
