using System.Numerics;

namespace Thudsphere.Game.Online;

/// <summary>
/// One client's moves on the host, by input number, applied one a frame in order so that the host moves the player as
/// the client did. Every packet repeats the moves before it, so one that is lost or overtaken by a later one leaves
/// no gap; a backlog (a burst after a stall) is caught up two moves a frame, and no move is dropped.
/// </summary>
public sealed class ClientMoves
{
    /// <summary>Moves held: about a second of frames; a longer gap starts the queue again.</summary>
    public const int Capacity = 64;

    /// <summary>Beyond this backlog, two moves go into one frame; below it, jitter just waits.</summary>
    public const int MaxBacklog = 3;

    private readonly Vector2[] _moves = new Vector2[Capacity];

    /// <summary>The newest input number heard of.</summary>
    public uint Newest { get; private set; }

    /// <summary>The last input number applied to the player.</summary>
    public uint Applied { get; private set; }

    /// <summary>Nothing is owed from before now: the next input heard starts the queue (a player newly steered).</summary>
    public void Restart() => Applied = Newest;

    /// <summary>Takes a packet's moves, newest first (<paramref name="recent"/>[k] is the move of input <paramref name="seq"/> − k).</summary>
    public void Take(uint seq, ReadOnlySpan<Vector2> recent)
    {
        if (recent.Length == 0) return;
        // the first input, or one after a long gap: the queue starts again from what this packet holds
        if (seq > Applied + Capacity - 1) Applied = Newest = seq > (uint)recent.Length ? seq - (uint)recent.Length : 0;
        if (seq <= Applied) return;
        uint oldest = seq >= (uint)recent.Length ? seq - (uint)(recent.Length - 1) : 1;
        for (uint s = Applied + 1; s <= seq; s++)
        {
            // older than the packet holds and not heard of yet: the nearest known move
            if (s < oldest) { if (s > Newest) _moves[s % Capacity] = recent[^1]; }
            else _moves[s % Capacity] = recent[(int)(seq - s)];
        }
        if (seq > Newest) Newest = seq;
    }

    /// <summary>The move for this frame: the next input's, two added when far behind (a move is a step along the ground), zero when none has come.</summary>
    public Vector2 Next()
    {
        if (Newest <= Applied) return Vector2.Zero;
        var move = _moves[++Applied % Capacity];
        if (Newest - Applied > MaxBacklog) move += _moves[++Applied % Capacity];
        return move;
    }
}
