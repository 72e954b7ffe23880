/*
 * Feeds the host's ClientMoves queue by hand, with no network, and checks that draining it moves a
 * player exactly as far as the client's inputs say. Take builds a packet for one input with Packet
 * and queues it, so later packets repeat earlier inputs and the queue has to ignore what it
 * already has. The tests then call Next once per host frame, add up velocity times frame time, and
 * compare the sum with Sent. The last test leaves the queue aside and checks the byte layout and
 * limits of an input packet.
 */
using System.Numerics;
using LiteNetLib.Utils;
using Thudsphere.Game.Online;
using Xunit;

namespace Thudsphere.Tests.Online;

public sealed class ClientMovesTests
{
    private const float HostFrame = 1f / 60f;

    /// <summary>
    /// A unit vector turned 0.3 rad further for each input, so a move that is lost or applied twice
    /// shifts the summed distance and shows up in the comparison.
    /// </summary>
    private static Vector2 MoveOf(uint seq) => new(MathF.Cos(seq * 0.3f), MathF.Sin(seq * 0.3f));

    /// <summary>What the client sends with input <paramref name="seq"/>: its move and the ones before, newest first, each covering <paramref name="units"/>.</summary>
    private static (Vector2[] Moves, byte[] Units) Packet(uint seq, Func<uint, byte> units)
    {
        var recent = new Vector2[Wire.InputMoves];
        var times = new byte[Wire.InputMoves];
        // Inputs are numbered from 1, so an early packet is only partly filled: for seq 2, entries
        // 0 and 1 hold inputs 2 and 1, and the rest stay a zero move covering zero units.
        for (int k = 0; k < recent.Length; k++)
            if (seq > (uint)k) (recent[k], times[k]) = (MoveOf(seq - (uint)k), units(seq - (uint)k));
        return (recent, times);
    }

    private static void Take(ClientMoves queue, uint seq, Func<uint, byte> units)
    {
        var (moves, times) = Packet(seq, units);
        queue.Take(seq, moves, times);
    }

    /// <summary>How far inputs 1..n go, in move-seconds.</summary>
    private static Vector2 Sent(uint n, Func<uint, byte> units)
    {
        var sum = Vector2.Zero;
        for (uint s = 1; s <= n; s++) sum += MoveOf(s) * (units(s) * Wire.InputUnit);
        return sum;
    }

    // packets per frame on the host: lost (never listed), overtaken (listed after a later one), bunched after a stall
    [Theory]
    [InlineData("1 2 3 4 5 6 7 8 9 10 11 12")]
    [InlineData("1 2 _ _ 5 6 _ 8 9 10 11 12")]
    [InlineData("1 3,2 _ 5,4 6 7 _ 9 8,10 11 12")]
    [InlineData("1 2 _ _ _ _ _ _ _ _ 12,3,4,5,6,7,8,9,10,11 _ _ _ _ _ _ _ _")]
    public void Every_move_is_applied_once_and_in_order_whatever_the_network_did(string arrivals)
    {
        Func<uint, byte> units = _ => 17;
        var queue = new ClientMoves();
        var applied = Vector2.Zero;
        foreach (string frame in arrivals.Split(' '))
        {
            if (frame != "_")
                foreach (string n in frame.Split(','))
                    Take(queue, uint.Parse(n, System.Globalization.CultureInfo.InvariantCulture), units);
            // Read after this frame's arrivals are queued, so the difference below is only what
            // Next spent.
            int before = queue.Backlog;
            applied += queue.Next(HostFrame) * HostFrame;
            Assert.True(before - queue.Backlog <= 2 * 17, "twice a frame's time at most");
        }
        // Late arrivals may still be waiting when the listed frames run out; the cap of 20 makes a
        // stuck queue fail the next assertion instead of looping forever.
        for (int i = 0; i < 20 && queue.Applied < 12; i++) applied += queue.Next(HostFrame) * HostFrame;
        Assert.Equal(12u, queue.Applied);
        var sent = Sent(12, units);
        Assert.True(Vector2.Distance(sent, applied) < 1e-4f, $"applied {applied}, sent {sent}");
    }

    // inputs as a client at 144 Hz (three frames fold into about 21 ms), at 30 Hz (33 ms) or after a long frame sends them
    [Theory]
    [InlineData("21 21 20 21 21 21 20 21 21 21 20 21")]
    [InlineData("33 34 33 33 34 33 33 34 33 33 34 33")]
    [InlineData("17 17 16 250 250 17 16 17 17 16 17 17")]
    public void A_host_frame_spends_its_own_length_of_input_time_and_moves_as_far_as_the_client_did(string times)
    {
        var lengths = times.Split(' ').Select(t => byte.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Input numbers start at 1 and the array at 0; the modulo keeps any higher number inside
        // the array.
        Func<uint, byte> units = s => lengths[(s - 1) % lengths.Length];
        var queue = new ClientMoves();
        var applied = Vector2.Zero;
        for (uint s = 1; s <= lengths.Length; s++) Take(queue, s, units);
        int start = queue.Backlog, frames = 0;
        // The newest input does not count towards the limit, so one long input alone does not set
        // off catching up.
        while (queue.Backlog - units(queue.Newest) > ClientMoves.MaxBacklogUnits)
        {
            applied += queue.Next(HostFrame) * HostFrame;
            frames++;
        }
        // from here on, without catching up, each frame spends its 16.7 ms, whole units with the rest carried
        int caughtUp = queue.Backlog;
        // Stops while up to 17 units remain, because a frame that found less than its 16.7 queued
        // would spend less and break the range below.
        for (int f = 1; queue.Backlog > 17; f++)
        {
            applied += queue.Next(HostFrame) * HostFrame;
            // Measured from the start rather than per frame, so a lost remainder would add up and
            // fail: after 2 frames 33.3 is due, cut to 33, and 32 to 34 is accepted.
            Assert.InRange(caughtUp - queue.Backlog, (int)(f * 1000 * HostFrame) - 1, (int)(f * 1000 * HostFrame) + 1);
        }
        Assert.True(start - caughtUp <= 2 * (frames * 1000 * HostFrame + 1), "catching up spends twice a frame's time at most");
        // At most 17 units are left here, so ten frames are ample to empty the queue before the
        // totals are compared.
        for (int i = 0; i < 10; i++) applied += queue.Next(HostFrame) * HostFrame;
        var sent = Sent((uint)lengths.Length, units);
        Assert.Equal(0, queue.Backlog);
        Assert.True(Vector2.Distance(sent, applied) < 1e-4f, $"applied {applied}, sent {sent}");
    }

    [Fact]
    public void A_backlog_is_caught_up_at_twice_the_pace_down_to_a_few_frames_of_delay()
    {
        Func<uint, byte> units = _ => 17;
        var queue = new ClientMoves();
        for (uint s = 1; s <= 20; s++) Take(queue, s, units);
        int frames = 0;
        while (queue.Backlog - 17 > ClientMoves.MaxBacklogUnits)
        {
            queue.Next(HostFrame);
            frames++;
        }
        // The 20 inputs queue 340 units; at about 33 a frame, 8 or 9 frames spend roughly 267 to
        // 300.
        Assert.InRange(frames, 8, 9);
        Assert.InRange(queue.Backlog, ClientMoves.MaxBacklogUnits - 17, ClientMoves.MaxBacklogUnits + 17);
    }

    [Fact]
    public void The_host_stops_part_way_through_an_input_and_says_how_far()
    {
        var queue = new ClientMoves();
        // One input of 33 units outlasts a frame of 16.7: the first Next spends 16 whole units and
        // carries 0.7, the second has 17.3 and spends the remaining 17. Applied moves on only
        // then, and Part returns to 0.
        Take(queue, 1, _ => 33);
        queue.Next(HostFrame);
        Assert.Equal((0u, 16), (queue.Applied, queue.Part));
        queue.Next(HostFrame);
        Assert.Equal((1u, 0), (queue.Applied, queue.Part));
    }

    [Fact]
    public void An_input_round_trips_the_wire_newest_first_and_a_longer_move_or_time_is_cut_down()
    {
        // Times run down from 240 for input 40, one less per older input, so entries are told
        // apart unless the limit cuts them.
        var (recent, units) = Packet(40, s => (byte)(s + 200));
        // Length 5, so it must come back as (0.6, 0.8): the same direction at length 1.
        recent[3] = new Vector2(3, 4);
        var w = new NetDataWriter();
        Wire.WriteInput(w, 6, 40, 17, recent, units);
        Assert.Equal(Wire.InputLength, w.Length);
        // a peer's own claim of more time than an input covers
        w.Data[Wire.InputLength - 1] = 255;
        var r = new NetDataReader(w.CopyData());
        // The type byte has to be consumed first; TryReadInput starts at the byte after it.
        Assert.Equal(Wire.Input, r.GetByte());
        var back = new Vector2[Wire.InputMoves];
        var backUnits = new byte[Wire.InputMoves];
        Assert.True(Wire.TryReadInput(r, out byte slot, out uint seq, out uint ack, back, backUnits));
        Assert.Equal((6, 40u, 17u), (slot, seq, ack));
        for (int k = 0; k < back.Length; k++)
        {
            Assert.True(Vector2.Distance(k == 3 ? new Vector2(0.6f, 0.8f) : recent[k], back[k]) < 1e-4f, $"move {k}: {back[k]}");
            // The oldest entry is left out because its time byte, the packet's last, was
            // overwritten with 255 after writing; it is checked on its own below.
            if (k < back.Length - 1) Assert.Equal(Math.Min(units[k], (byte)Wire.MaxInputUnits), backUnits[k]);
        }
        Assert.Equal(Wire.MaxInputUnits, backUnits[^1]);
    }
}
