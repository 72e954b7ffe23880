using System.Numerics;
using LiteNetLib.Utils;
using Thudsphere.Game.Online;
using Xunit;

namespace Thudsphere.Tests.Online;

public sealed class ClientMovesTests
{
    private static Vector2 MoveOf(uint seq) => new(MathF.Cos(seq * 0.3f), MathF.Sin(seq * 0.3f));

    /// <summary>What the client sends with input <paramref name="seq"/>: its move and the ones before, newest first.</summary>
    private static Vector2[] Packet(uint seq)
    {
        var recent = new Vector2[Wire.InputMoves];
        for (int k = 0; k < recent.Length; k++) recent[k] = seq > (uint)k ? MoveOf(seq - (uint)k) : Vector2.Zero;
        return recent;
    }

    // packets per frame on the host: lost (never listed), overtaken (listed after a later one), bunched after a stall
    [Theory]
    [InlineData("1 2 3 4 5 6 7 8 9 10 11 12")]
    [InlineData("1 2 _ _ 5 6 _ 8 9 10 11 12")]
    [InlineData("1 3,2 _ 5,4 6 7 _ 9 8,10 11 12")]
    [InlineData("1 2 _ _ _ _ _ _ _ _ 12,3,4,5,6,7,8,9,10,11 _ _ _ _ _ _ _ _")]
    public void Every_move_is_applied_once_and_in_order_whatever_the_network_did(string arrivals)
    {
        var queue = new ClientMoves();
        var applied = Vector2.Zero;
        uint last = 0;
        foreach (string frame in arrivals.Split(' '))
        {
            if (frame != "_")
                foreach (string n in frame.Split(','))
                {
                    uint seq = uint.Parse(n, System.Globalization.CultureInfo.InvariantCulture);
                    queue.Take(seq, Packet(seq));
                }
            var before = queue.Applied;
            applied += queue.Next();
            Assert.True(queue.Applied - before <= 2, "two moves a frame at most");
            last = queue.Applied;
        }
        for (int i = 0; i < 20 && queue.Applied < 12; i++) applied += queue.Next();
        var sent = Vector2.Zero;
        for (uint s = 1; s <= 12; s++) sent += MoveOf(s);
        Assert.Equal(12u, queue.Applied);
        Assert.True(Vector2.Distance(sent, applied) < 1e-4f, $"applied {applied}, sent {sent} (up to input {last} in the frames listed)");
    }

    [Fact]
    public void A_backlog_is_caught_up_two_moves_a_frame_down_to_a_few_frames_of_delay()
    {
        var queue = new ClientMoves();
        for (uint s = 1; s <= 20; s++) queue.Take(s, Packet(s));
        int frames = 0;
        while (queue.Newest - queue.Applied > ClientMoves.MaxBacklog)
        {
            queue.Next();
            frames++;
        }
        Assert.InRange(frames, 8, 9);
        Assert.Equal(ClientMoves.MaxBacklog, (int)(queue.Newest - queue.Applied));
    }

    [Fact]
    public void An_input_round_trips_the_wire_newest_first_and_a_longer_move_is_clamped()
    {
        var recent = Packet(40);
        recent[3] = new Vector2(3, 4);
        var w = new NetDataWriter();
        Wire.WriteInput(w, 6, 40, 17, recent);
        Assert.Equal(Wire.InputLength, w.Length);
        var r = new NetDataReader(w.CopyData());
        Assert.Equal(Wire.Input, r.GetByte());
        var back = new Vector2[Wire.InputMoves];
        Assert.True(Wire.TryReadInput(r, out byte slot, out uint seq, out uint ack, back));
        Assert.Equal((6, 40u, 17u), (slot, seq, ack));
        for (int k = 0; k < back.Length; k++)
            Assert.True(Vector2.Distance(k == 3 ? new Vector2(0.6f, 0.8f) : recent[k], back[k]) < 1e-4f, $"move {k}: {back[k]}");
    }
}
