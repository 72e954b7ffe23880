using System.Numerics;

namespace Thudsphere.Game.Online;

/// <summary>
/// One client's moves on the host, by input number, each with the time it covers on the client. A host frame spends
/// as much of that time as it lasts itself, in order, and applies the time-weighted mean of the moves it spent, so
/// the host moves the player as far as the client did whatever either's frame rate. Every packet repeats the moves
/// before it, so one that is lost or overtaken by a later one leaves no gap; a backlog (a burst after a stall) is
/// caught up at twice the pace, and no move is dropped.
/// </summary>
public sealed class ClientMoves
{
    /// <summary>Moves held: about a second of inputs; a longer gap starts the queue again.</summary>
    public const int Capacity = 64;

    /// <summary>Input time waiting, besides the newest input's own, beyond which a frame spends twice its length; below it, jitter just waits.</summary>
    public const int MaxBacklogUnits = 50;

    private readonly Vector2[] _moves = new Vector2[Capacity];
    private readonly byte[] _units = new byte[Capacity];
    // host time not yet spent, below one unit
    private double _carry;

    /// <summary>The newest input number heard of.</summary>
    public uint Newest { get; private set; }

    /// <summary>The last input applied whole to the player.</summary>
    public uint Applied { get; private set; }

    /// <summary>How much of the input after <see cref="Applied"/> is applied already, in <see cref="Wire.InputUnit"/>s.</summary>
    public int Part { get; private set; }

    /// <summary>Input time heard of and not applied yet, in units.</summary>
    public int Backlog
    {
        get
        {
            int sum = -Part;
            for (uint s = Applied + 1; s <= Newest; s++) sum += _units[s % Capacity];
            return sum;
        }
    }

    /// <summary>Nothing is owed from before now: the next input heard starts the queue (a player newly steered).</summary>
    public void Restart()
    {
        Applied = Newest;
        Part = 0;
        _carry = 0;
    }

    /// <summary>
    /// Takes a packet's moves and their times, newest first (<paramref name="recent"/>[k] and <paramref name="units"/>[k]
    /// are those of input <paramref name="seq"/> − k).
    /// </summary>
    public void Take(uint seq, ReadOnlySpan<Vector2> recent, ReadOnlySpan<byte> units)
    {
        int n = Math.Min(recent.Length, units.Length);
        if (n == 0) return;
        // the first input, or one after a long gap: the queue starts again from what this packet holds
        if (seq > Applied + Capacity - 1)
        {
            Applied = Newest = seq > (uint)n ? seq - (uint)n : 0;
            Part = 0;
        }
        if (seq <= Applied) return;
        uint oldest = seq >= (uint)n ? seq - (uint)(n - 1) : 1;
        for (uint s = Applied + 1; s <= seq; s++)
        {
            // older than the packet holds and not heard of yet: the nearest known move
            if (s < oldest)
            {
                if (s > Newest) Put(s, recent[n - 1], units[n - 1]);
            }
            // the input being spent keeps the time it was heard with
            else if (s != Applied + 1 || Part == 0 || s > Newest) Put(s, recent[(int)(seq - s)], units[(int)(seq - s)]);
        }
        if (seq > Newest) Newest = seq;
    }

    private void Put(uint s, Vector2 move, byte units)
    {
        _moves[s % Capacity] = move;
        _units[s % Capacity] = units;
    }

    /// <summary>
    /// The steering for a host frame of <paramref name="seconds"/>: the moves of that much input time, spent in order,
    /// as the one move that goes as far in the frame (longer than a full stick when catching up); zero when none has come.
    /// </summary>
    public Vector2 Next(float seconds)
    {
        if (seconds <= 0) return Vector2.Zero;
        _carry += seconds;
        int want = (int)(_carry / Wire.InputUnit + 1e-6);
        _carry = Math.Max(0, _carry - want * (double)Wire.InputUnit);
        if (Newest <= Applied) return Vector2.Zero;
        if (Backlog - _units[Newest % Capacity] > MaxBacklogUnits) want *= 2;
        var sum = Vector2.Zero;
        while (want > 0 && Applied < Newest)
        {
            uint next = Applied + 1;
            int take = Math.Min(Math.Max(0, _units[next % Capacity] - Part), want);
            sum += _moves[next % Capacity] * take;
            want -= take;
            Part += take;
            if (Part >= _units[next % Capacity])
            {
                Applied = next;
                Part = 0;
            }
        }
        return sum * (Wire.InputUnit / seconds);
    }
}
