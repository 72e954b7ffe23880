/*
 * Checks the data that online play sends, reads or copies: match snapshots in full and as deltas,
 * addresses typed as text, the names of peers, and the copy of the static match state. The
 * snapshot tests write with Wire into a NetDataWriter and read the bytes back in a fixed order:
 * the kind byte, the header, then the body into a MatchState. The GameStateCopy tests work on the
 * static TheVariables, which outlive a test and so have to be reset around it.
 */
using System.Numerics;
using LiteNetLib.Utils;
using Thudsphere.Game.Online;
using Thudsphere.Game.Rules;
using Xunit;

namespace Thudsphere.Tests.Online;

public sealed class WireTests
{
    /// <summary>
    /// Two samples differ only in Sequence, so the edits a test makes are the only other changes a
    /// delta has to carry. Position and yaw depend on the slot, for example (3, 0, -3) and 3000 for
    /// slot 3, so players read into the wrong slot would show.
    /// </summary>
    private static MatchState Sample(uint seq)
    {
        var m = new MatchState { Sequence = seq, Clock = 12.5f, Status = 2, PlayersLeft = 5, EnemiesLeft = 4, DiamondFlags = 3, DiamondPosition = new Vector3(1, 2, 3) };
        for (int i = 0; i < MatchState.Slots; i++)
            m.Players[i] = new PlayerState { Position = new Vector3(i, 0, -i), Yaw = (ushort)(i * 1000), Status = 3, Hits = 100, Flags = 15, Ring = 2 };
        return m;
    }

    [Fact]
    public void A_delta_carries_only_what_changed_and_rebuilds_the_snapshot_from_its_baseline()
    {
        var baseline = Sample(7);
        var now = Sample(8);
        now.Players[3].Position += new Vector3(0.5f, 0, 0);
        now.Players[6].Hits = 78;
        now.Players[6].Look = 1;
        now.Players[6].Struck = 2;
        now.EnemiesLeft = 3;

        var full = new NetDataWriter();
        // A null baseline writes the whole state; the same call with a baseline, below, writes the
        // differences.
        Wire.WriteSnapshot(full, now, null, 4, 99);
        var delta = new NetDataWriter();
        Wire.WriteSnapshot(delta, now, baseline, 4, 99, 12);
        // Two players and one counter changed, so the delta has to stay under a fifth of the full
        // size.
        Assert.True(delta.Length * 5 < full.Length, $"delta {delta.Length} B against full {full.Length} B");

        var r = new NetDataReader(delta.CopyData());
        // The kind byte has to be taken off first: TryReadSnapshotHeader starts right after it.
        Assert.Equal(Wire.Snapshot, r.GetByte());
        Assert.True(Wire.TryReadSnapshotHeader(r, out var h));
        Assert.Equal((8u, 7u, (byte)4, 99u, (byte)12), (h.Sequence, h.Baseline, h.YourSlot, h.InputAck, h.InputPart));
        var into = new MatchState();
        // The body overwrites only what changed, so the target must already hold the baseline the
        // header names, here sequence 7. Without this copy the unchanged players would stay at
        // their defaults.
        into.CopyFrom(baseline);
        Assert.True(Wire.TryReadSnapshotBody(r, into));
        Assert.Equal(now.Players, into.Players);
        Assert.Equal(now.EnemiesLeft, into.EnemiesLeft);
    }

    [Fact]
    public void A_snapshot_cut_short_is_refused()
    {
        var w = new NetDataWriter();
        Wire.WriteSnapshot(w, Sample(1), null, 0, 0);
        var bytes = w.CopyData();
        // The three bytes are missing at the end, so the header still reads whole and the body has
        // to notice the cut.
        var r = new NetDataReader(bytes, 0, bytes.Length - 3);
        r.GetByte();
        Assert.True(Wire.TryReadSnapshotHeader(r, out _));
        Assert.False(Wire.TryReadSnapshotBody(r, new MatchState()));
    }

    /// <summary>
    /// A bare port means all IPv4 addresses where no address is required and is refused where one
    /// is. Ports 0 and 70000 fall outside 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("9050", false, "0.0.0.0:9050")]
    [InlineData("127.0.0.1:9050", true, "127.0.0.1:9050")]
    [InlineData("localhost:7000", true, "127.0.0.1:7000")]
    [InlineData("[::1]:7000", true, "[::1]:7000")]
    [InlineData("9050", true, null)]
    [InlineData("1.2.3.4:0", true, null)]
    [InlineData("1.2.3.4:70000", true, null)]
    [InlineData("nowhere:80", true, null)]
    public void Addresses_are_read_or_refused_with_a_reason(string text, bool addressRequired, string? expected)
    {
        bool ok = OnlineOptions.TryParseEndPoint(text, addressRequired, out var at, out var problem);
        Assert.Equal(expected is not null, ok);
        // A refusal has to quote the text it refused, so the person can see which input was wrong.
        if (expected is null) Assert.Contains(text, problem);
        else Assert.Equal(expected, at!.ToString());
    }
}

public sealed class GameStateCopyTests
{
    [Fact]
    public void The_copy_carries_every_field_of_the_record()
    {
        // Counts the public static fields by reflection, so a field added to TheVariables fails
        // this test until GameStateCopy.FieldCount agrees.
        int fields = typeof(Thudsphere.Game.Scripts.TheVariables).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static).Length;
        Assert.Equal(GameStateCopy.FieldCount, fields);
    }

    [Fact]
    public void A_copy_put_back_restores_the_record_as_it_was_taken()
    {
        Thudsphere.Game.Scripts.TheVariables.SetInitialValues();
        Thudsphere.Game.Scripts.TheVariables.status = MatchStatus.Playing;
        Thudsphere.Game.Scripts.TheVariables.enemiesleft = 3;
        var copy = new GameStateCopy();
        copy.Capture();
        // Wipes the state between capture and restore, so the values checked below can only come
        // from the copy.
        Thudsphere.Game.Scripts.TheVariables.SetInitialValues();
        copy.Restore();
        Assert.Equal((MatchStatus.Playing, 3), (Thudsphere.Game.Scripts.TheVariables.status, Thudsphere.Game.Scripts.TheVariables.enemiesleft));
        // Leaves the initial values behind, since the static state would otherwise reach later
        // tests.
        Thudsphere.Game.Scripts.TheVariables.SetInitialValues();
    }

    /// <summary>
    /// Control and format characters are dropped, not replaced, so a line break cannot start a new
    /// log line. A name with nothing left becomes Player, and the alphabet is cut after x, its 24th
    /// letter.
    /// </summary>
    [Theory]
    [InlineData("Rosa", "Rosa")]
    [InlineData("  Rosa \t", "Rosa")]
    [InlineData("Rosa\nHost left", "RosaHost left")]
    [InlineData("\u0007\u200e\r\n", "Player")]
    [InlineData("\U0001F600 smile", "\U0001F600 smile")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx")]
    public void A_peers_name_is_shown_and_logged_without_control_characters_or_broken_pairs(string sent, string shown) =>
        Assert.Equal(shown, Wire.CleanName(sent));

    // cut by text elements, so a pair or a combined letter is never split
    [Theory]
    [InlineData("Ann_Lee", "Ann_Lee")]
    [InlineData("abcdefghijklmn", "abcdefghijklmn")]
    [InlineData("abcdefghijklmno", "abcdefghijklm...")]
    [InlineData("abcdefghijkl\U0001F600\U0001F600x", "abcdefghijkl\U0001F600...")]
    [InlineData("abcdefghijkle\u0301\u0301xy", "abcdefghijkle\u0301\u0301...")]
    public void A_long_name_is_cut_to_fit_its_lobby_seat(string name, string shown) =>
        Assert.Equal(shown, OnlineLobby.SeatName(name));

    /// <summary>
    /// Covers both halves: a high surrogate with no low one after it, and a low one with no high
    /// one before it. The b between them keeps the two from forming a valid pair.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_in_a_peers_name_is_dropped() =>
        Assert.Equal("ab", Wire.CleanName("a" + (char)0xD800 + "b" + (char)0xDC00));
}
