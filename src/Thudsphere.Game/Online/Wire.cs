using System.Numerics;
using LiteNetLib.Utils;

namespace Thudsphere.Game.Online;

/// <summary>The messages between the match host and its clients, and the delta coding of snapshots.</summary>
public static class Wire
{
    /// <summary>Raised whenever the layout of a message changes; a peer of another version is turned away.</summary>
    public const int Version = 5;

    public const string ConnectKey = "thudsphere-match";

    // client to host
    public const byte Hello = 1, Input = 2, Ready = 3, Switch = 4;
    // host to client
    public const byte Welcome = 20, Lobby = 21, Start = 22, Snapshot = 23, Event = 24, Refused = 25, Diamond = 26;
    // the client's own player, sent at once when a hit, a prop or its end changes how its steering moves it
    public const byte Own = 27;
    // LAN discovery (unconnected)
    public const byte Discover = 40, Here = 41;
    // a room code asked for on the local network when there is no server, and the answer of the host that holds it
    public const byte FindRoom = 42, RoomHere = 43;

    /// <summary>No client message is longer: a longer one is dropped unread.</summary>
    public const int MaxClientPacket = 128;

    /// <summary>Packets a client may send a second: inputs go at most one a <see cref="InputTick"/>, at any frame rate, with room for the rest.</summary>
    public const int MaxPacketsPerSecond = 150;

    /// <summary>Moves each input packet carries: its own and the ones before, so a lost or late packet loses nothing.</summary>
    public const int InputMoves = 8;

    /// <summary>A client sends at most one input this often (of its unscaled clock): shorter frames fold into one.</summary>
    public const float InputTick = 1f / 60f;

    /// <summary>The time an input covers is sent in whole units of this many seconds.</summary>
    public const float InputUnit = 0.001f;

    /// <summary>The longest time one input covers; a longer frame is sent as several.</summary>
    public const int MaxInputUnits = 250;

    public const int InputLength = 1 + 1 + 4 + 4 + InputMoves * 5;

    // ---- snapshot delta -----------------------------------------------------------------------

    private const byte FieldPosition = 1, FieldYaw = 2, FieldStatus = 4, FieldHits = 8, FieldFlags = 16, FieldLook = 32, FieldRing = 64, FieldStruck = 128;
    private const byte MatchStatus = 1, MatchHeads = 2, MatchDiamond = 4, MatchDiamondAt = 8;

    /// <summary>Writes <paramref name="now"/> as the changes from <paramref name="baseline"/> (a full snapshot when it is null).</summary>
    /// <remarks><paramref name="inputAck"/> is the last input applied whole, <paramref name="inputPart"/> the units of the next one applied too.</remarks>
    /// <summary>The longest seat name shown, in text elements.</summary>
    public const int MaxNameLength = 24;

    /// <summary>
    /// A peer's name as the lobby shows and the log writes it: no control or format characters (a line break would
    /// forge log lines), no lone surrogates, at most <see cref="MaxNameLength"/> text elements, "Player" when nothing is left.
    /// </summary>
    public static string CleanName(string name)
    {
        var b = new System.Text.StringBuilder(name.Length);
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(name);
        int kept = 0;
        while (kept < MaxNameLength && elements.MoveNext())
        {
            string e = elements.GetTextElement();
            bool ok = true;
            for (int i = 0; i < e.Length && ok; i++)
            {
                char ch = e[i];
                var cat = char.GetUnicodeCategory(ch);
                if (char.IsSurrogate(ch)) ok = i + 1 < e.Length && char.IsSurrogatePair(ch, e[++i]);
                else ok = cat is not (System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                    or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator);
            }
            if (!ok) continue;
            b.Append(e);
            kept++;
        }
        string clean = b.ToString().Trim();
        return clean.Length == 0 ? "Player" : clean;
    }

    public static void WriteSnapshot(NetDataWriter w, MatchState now, MatchState? baseline, byte yourSlot, uint inputAck, byte inputPart = 0)
    {
        w.Put(Snapshot);
        w.Put(now.Sequence);
        w.Put(baseline?.Sequence ?? 0u);
        w.Put(now.Clock);
        w.Put(yourSlot);
        w.Put(inputAck);
        w.Put(inputPart);
        byte m = 0;
        if (baseline is null || baseline.Status != now.Status || baseline.Winner != now.Winner) m |= MatchStatus;
        if (baseline is null || baseline.PlayersLeft != now.PlayersLeft || baseline.EnemiesLeft != now.EnemiesLeft) m |= MatchHeads;
        if (baseline is null || baseline.DiamondFlags != now.DiamondFlags) m |= MatchDiamond;
        if (baseline is null || baseline.DiamondPosition != now.DiamondPosition) m |= MatchDiamondAt;
        w.Put(m);
        if ((m & MatchStatus) != 0) { w.Put(now.Status); w.Put(now.Winner); }
        if ((m & MatchHeads) != 0) { w.Put(now.PlayersLeft); w.Put(now.EnemiesLeft); }
        if ((m & MatchDiamond) != 0) w.Put(now.DiamondFlags);
        if ((m & MatchDiamondAt) != 0) PutVector(w, now.DiamondPosition);

        int maskAt = w.Length;
        w.Put((ushort)0);
        ushort players = 0;
        for (int i = 0; i < MatchState.Slots; i++)
        {
            ref var p = ref now.Players[i];
            byte f = baseline is null ? (byte)0xFF : Changes(ref p, ref baseline.Players[i]);
            if (f == 0) continue;
            players |= (ushort)(1 << i);
            w.Put(f);
            if ((f & FieldPosition) != 0) PutVector(w, p.Position);
            if ((f & FieldYaw) != 0) w.Put(p.Yaw);
            if ((f & FieldStatus) != 0) w.Put(p.Status);
            if ((f & FieldHits) != 0) w.Put(p.Hits);
            if ((f & FieldFlags) != 0) w.Put(p.Flags);
            if ((f & FieldLook) != 0) w.Put(p.Look);
            if ((f & FieldRing) != 0) w.Put(p.Ring);
            if ((f & FieldStruck) != 0) w.Put(p.Struck);
        }
        int end = w.Length;
        w.SetPosition(maskAt);
        w.Put(players);
        w.SetPosition(end);
    }

    private static byte Changes(ref PlayerState a, ref PlayerState b)
    {
        byte f = 0;
        if (a.Position != b.Position) f |= FieldPosition;
        if (a.Yaw != b.Yaw) f |= FieldYaw;
        if (a.Status != b.Status) f |= FieldStatus;
        if (a.Hits != b.Hits) f |= FieldHits;
        if (a.Flags != b.Flags) f |= FieldFlags;
        if (a.Look != b.Look) f |= FieldLook;
        if (a.Ring != b.Ring) f |= FieldRing;
        if (a.Struck != b.Struck) f |= FieldStruck;
        return f;
    }

    /// <summary>The header of a snapshot, read before its body so the baseline can be looked up.</summary>
    public readonly record struct SnapshotHeader(uint Sequence, uint Baseline, float Clock, byte YourSlot, uint InputAck, byte InputPart);

    public static bool TryReadSnapshotHeader(NetDataReader r, out SnapshotHeader header)
    {
        header = default;
        if (!r.TryGetUInt(out uint seq) || !r.TryGetUInt(out uint baseSeq) || !r.TryGetFloat(out float clock)
            || !r.TryGetByte(out byte slot) || !r.TryGetUInt(out uint ack) || !r.TryGetByte(out byte part)) return false;
        header = new SnapshotHeader(seq, baseSeq, clock, slot, ack, part);
        return true;
    }

    /// <summary>Reads a snapshot body into <paramref name="into"/>, which holds the baseline on entry; false when it is cut short.</summary>
    public static bool TryReadSnapshotBody(NetDataReader r, MatchState into)
    {
        if (!r.TryGetByte(out byte m)) return false;
        if ((m & MatchStatus) != 0 && !(r.TryGetByte(out into.Status) && r.TryGetByte(out into.Winner))) return false;
        if ((m & MatchHeads) != 0 && !(r.TryGetByte(out into.PlayersLeft) && r.TryGetByte(out into.EnemiesLeft))) return false;
        if ((m & MatchDiamond) != 0 && !r.TryGetByte(out into.DiamondFlags)) return false;
        if ((m & MatchDiamondAt) != 0 && !TryGetVector(r, out into.DiamondPosition)) return false;
        if (!r.TryGetUShort(out ushort players)) return false;
        for (int i = 0; i < MatchState.Slots; i++)
        {
            if ((players & (1 << i)) == 0) continue;
            ref var p = ref into.Players[i];
            if (!r.TryGetByte(out byte f)) return false;
            if ((f & FieldPosition) != 0 && !TryGetVector(r, out p.Position)) return false;
            if ((f & FieldYaw) != 0 && !r.TryGetUShort(out p.Yaw)) return false;
            if ((f & FieldStatus) != 0 && !r.TryGetByte(out p.Status)) return false;
            if ((f & FieldHits) != 0 && !r.TryGetShort(out p.Hits)) return false;
            if ((f & FieldFlags) != 0 && !r.TryGetByte(out p.Flags)) return false;
            if ((f & FieldLook) != 0 && !r.TryGetByte(out p.Look)) return false;
            if ((f & FieldRing) != 0 && !r.TryGetByte(out p.Ring)) return false;
            if ((f & FieldStruck) != 0 && !r.TryGetByte(out p.Struck)) return false;
        }
        return r.AvailableBytes == 0;
    }

    /// <summary>
    /// The host's own player of a client as of its input <paramref name="inputAck"/> (and <paramref name="inputPart"/>
    /// units of the next): where it is, and its flags (how its steering moves it from there).
    /// </summary>
    public static void WriteOwn(NetDataWriter w, byte slot, uint inputAck, byte inputPart, Vector3 position, byte flags)
    {
        w.Put(Own);
        w.Put(slot);
        w.Put(inputAck);
        w.Put(inputPart);
        PutVector(w, position);
        w.Put(flags);
    }

    public static bool TryReadOwn(NetDataReader r, out byte slot, out uint inputAck, out byte inputPart, out Vector3 position, out byte flags)
    {
        inputAck = 0;
        inputPart = flags = 0;
        position = default;
        return r.TryGetByte(out slot) && r.TryGetUInt(out inputAck) && r.TryGetByte(out inputPart) && TryGetVector(r, out position)
            && r.TryGetByte(out flags) && r.AvailableBytes == 0;
    }

    // ---- input ---------------------------------------------------------------------------------

    /// <summary>
    /// A client's input: the slot it steers, its input number, the last snapshot it has, and its moves on the ground
    /// with the time each covers (in <see cref="InputUnit"/>s), newest first: <paramref name="recent"/>[k] and
    /// <paramref name="units"/>[k] are those of input <paramref name="sequence"/> − k.
    /// </summary>
    public static void WriteInput(NetDataWriter w, byte slot, uint sequence, uint snapshotAck, ReadOnlySpan<Vector2> recent, ReadOnlySpan<byte> units)
    {
        w.Put(Input);
        w.Put(slot);
        w.Put(sequence);
        w.Put(snapshotAck);
        for (int k = 0; k < InputMoves; k++)
        {
            var m = k < recent.Length ? Clamp(recent[k]) : Vector2.Zero;
            w.Put(Quantize(m.X));
            w.Put(Quantize(m.Y));
            w.Put(k < units.Length ? Math.Min(units[k], (byte)MaxInputUnits) : (byte)0);
        }
    }

    /// <summary>Reads an input into <paramref name="recent"/> and <paramref name="units"/> (each at least <see cref="InputMoves"/> long), newest first.</summary>
    public static bool TryReadInput(NetDataReader r, out byte slot, out uint sequence, out uint ack, Span<Vector2> recent, Span<byte> units)
    {
        sequence = ack = 0;
        slot = 0;
        if (r.AvailableBytes != InputLength - 1 || recent.Length < InputMoves || units.Length < InputMoves) return false;
        if (!r.TryGetByte(out slot) || !r.TryGetUInt(out sequence) || !r.TryGetUInt(out ack) || sequence == 0) return false;
        for (int k = 0; k < InputMoves; k++)
        {
            if (!r.TryGetShort(out short x) || !r.TryGetShort(out short y) || !r.TryGetByte(out byte u)) return false;
            recent[k] = Clamp(new Vector2(x / MoveScale, y / MoveScale));
            // a claim of more time than one input covers is cut down, never trusted
            units[k] = Math.Min(u, (byte)MaxInputUnits);
        }
        return true;
    }

    private const float MoveScale = 32767f;

    private static short Quantize(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * MoveScale);

    // a move longer than a full stick is clamped, never trusted
    private static Vector2 Clamp(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;


    private static void PutVector(NetDataWriter w, Vector3 v)
    {
        w.Put(v.X);
        w.Put(v.Y);
        w.Put(v.Z);
    }

    private static bool TryGetVector(NetDataReader r, out Vector3 v)
    {
        v = default;
        if (!r.TryGetFloat(out float x) || !r.TryGetFloat(out float y) || !r.TryGetFloat(out float z)) return false;
        v = new Vector3(x, y, z);
        return true;
    }
}
