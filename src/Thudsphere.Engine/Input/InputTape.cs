/*
 * Turns the stream of input frames into bytes and back, driven by one OnFrame call before each
 * frame. While recording, WriteFrame appends a mask byte and then the parts that differ from the
 * frame before; while playing, ReadFrame overwrites the snapshot with those parts, carries over
 * the rest and returns the recorded frame length. Both sides share the fields that hold the last
 * frame's values, and they must handle the parts in the same order, since the bytes hold no names
 * or lengths. Record and Play each end the other mode.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Thudsphere.Engine;

/// <summary>
/// The input of every frame and its length, recorded compactly or played back in place of the host's input.
/// A frame stores only what changed since the one before (one byte when nothing did); the first frame also
/// stores the state "before" it, so a played-back frame sees the same presses and releases as the original.
/// </summary>
public sealed class InputTape
{
    /// <summary>
    /// Leads each frame as one byte, a bit for each part present. All eight bits are taken, so
    /// another part would need a wider mask in both WriteFrame and ReadFrame.
    /// </summary>
    [Flags]
    private enum Parts : byte
    {
        None = 0,
        Delta = 1, Keys = 2, Pad = 4, Flags = 8, Pointer = 16, Sticks = 32, Wheel = 64, Typed = 128,
        All = 255,
    }

    private byte[] _buffer;
    private int _length;
    /// <summary>
    /// Position of the next byte to play; between frames it rests on a mask byte, or at _length
    /// once the tape is used up.
    /// </summary>
    private int _read;
    private bool _playing;
    /// <summary>
    /// True until the first frame after Record or Play has been handled; that frame also carries
    /// the state before it.
    /// </summary>
    private bool _first;
    private readonly bool[] _liveKeys = new bool[(int)Key.Count];

    // what the frame before held, to write only the changes
    private float _delta;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _pad = new bool[(int)PadButton.Count];
    private byte _flags;
    private Vector2 _pointer, _left, _right;

    public InputTape(int capacity = 64 * 1024) => _buffer = new byte[capacity];

    public bool IsPlaying => _playing;
    public bool IsRecording => !_playing && _recording;
    private bool _recording;

    /// <summary>Frames recorded, or frames still to play.</summary>
    public int Frames { get; private set; }

    /// <summary>Playback has used its last frame.</summary>
    public bool AtEnd => _playing && _read >= _length;

    /// <summary>Starts recording afresh, keeping the buffer.</summary>
    public void Record()
    {
        _playing = false;
        _recording = true;
        _length = 0;
        Frames = 0;
        _first = true;
    }

    /// <summary>
    /// Leaves the bytes and the frame count in place, so a finished recording can still be read
    /// through Bytes.
    /// </summary>
    public void Stop() => _recording = _playing = false;

    /// <summary>The recorded bytes.</summary>
    public ReadOnlySpan<byte> Bytes => _buffer.AsSpan(0, _length);

    /// <summary>Plays these bytes back from the next frame on.</summary>
    public void Play(ReadOnlySpan<byte> bytes, int frames)
    {
        if (_buffer.Length < bytes.Length) _buffer = new byte[bytes.Length];
        bytes.CopyTo(_buffer);
        _length = bytes.Length;
        _read = 0;
        Frames = frames;
        _playing = true;
        _recording = false;
        _first = true;
    }

    /// <summary>While playing: whether the host's own input holds the key this frame (a way out of a replay).</summary>
    public bool LiveDown(Key key) => _liveKeys[(int)key];

    /// <summary>Called by the world before each frame: records the input, or replaces it; returns the frame's length.</summary>
    internal float OnFrame(InputSnapshot input, float delta)
    {
        if (_playing)
        {
            // Past the last frame the host's input and frame length go through untouched, though
            // IsPlaying stays true until Stop or Record.
            if (_read >= _length) return delta;
            // Must come before ReadFrame, which overwrites the held keys with the recorded ones.
            Array.Copy(input.HeldKeys, _liveKeys, _liveKeys.Length);
            return ReadFrame(input);
        }
        if (_recording) WriteFrame(input, delta);
        return delta;
    }

    // ---- writing ---------------------------------------------------------------------------------

    private void WriteFrame(InputSnapshot input, float delta)
    {
        // Reserves the whole frame at once, because the write helpers don't check for room. With
        // 73 keys, 12 pad buttons and nothing typed this asks for 234 bytes, while a first frame,
        // the largest, takes 68.
        Ensure(64 + input.TypedCount * 2 + 2 * ((int)Key.Count + (int)PadButton.Count));
        // Holds a place for the mask, which is known only after the parts are written.
        int maskAt = _length++;
        // The first frame writes every part, so values left over from an earlier recording or
        // playback never reach it.
        var parts = _first ? Parts.All : Parts.None;
        if (_first)
        {
            // the state before the first frame, in full
            WriteBits(input.KeysBefore);
            WriteBits(input.PadBefore);
            WriteBits(input.PointerBefore);
            WriteVector(input.PointerBeforePosition);
        }
        if (_first || delta != _delta) { parts |= Parts.Delta; WriteFloat(delta); _delta = delta; }
        if (_first || Changed(input.HeldKeys, _keys)) { parts |= Parts.Keys; WriteBits(input.HeldKeys); Array.Copy(input.HeldKeys, _keys, _keys.Length); }
        if (_first || Changed(input.HeldPad, _pad)) { parts |= Parts.Pad; WriteBits(input.HeldPad); Array.Copy(input.HeldPad, _pad, _pad.Length); }
        byte flags = Flags(input);
        if (_first || flags != _flags) { parts |= Parts.Flags; _buffer[_length++] = flags; _flags = flags; }
        if (_first || input.PointerPosition != _pointer) { parts |= Parts.Pointer; WriteVector(input.PointerPosition); _pointer = input.PointerPosition; }
        if (_first || input.LeftStick != _left || input.RightStick != _right)
        {
            parts |= Parts.Sticks;
            WriteVector(input.LeftStick);
            WriteVector(input.RightStick);
            _left = input.LeftStick;
            _right = input.RightStick;
        }
        // Compared with zero rather than the last frame, since the snapshot clears the wheel after
        // each frame; a missing part plays back as 0.
        if (_first || input.Wheel != 0) { parts |= Parts.Wheel; WriteFloat(input.Wheel); }
        if (_first || input.TypedCount > 0)
        {
            parts |= Parts.Typed;
            // One byte is enough, as the snapshot holds at most 64 typed characters.
            _buffer[_length++] = (byte)input.TypedCount;
            for (int i = 0; i < input.TypedCount; i++) WriteShort(input.TypedBuffer[i]);
        }
        _buffer[maskAt] = (byte)parts;
        _first = false;
        Frames++;
    }

    /// <summary>
    /// Pointer buttons take the low bits, from bit 0. Primary held with the pointer present and no
    /// gamepad gives 0x01 + 0x20 = 0x21.
    /// </summary>
    private static byte Flags(InputSnapshot input)
    {
        byte f = 0;
        for (int i = 0; i < input.HeldPointer.Length; i++) if (input.HeldPointer[i]) f |= (byte)(1 << i);
        if (input.PointerPresent) f |= 0x20;
        if (input.GamepadConnected) f |= 0x40;
        return f;
    }

    private static bool Changed(bool[] now, bool[] before)
    {
        for (int i = 0; i < now.Length; i++) if (now[i] != before[i]) return true;
        return false;
    }

    private void Ensure(int more)
    {
        if (_length + more <= _buffer.Length) return;
        // Doubling keeps copies rare over a long recording; the second size covers a buffer too
        // small for doubling to be enough.
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }

    private void WriteBits(bool[] bits)
    {
        // Packs eight entries to a byte, lowest bit first: Key.W is 23, so it lands in byte 2, bit
        // 7. The 73 keys take 10 bytes, the last only partly used.
        for (int i = 0; i < bits.Length; i += 8)
        {
            byte b = 0;
            for (int j = 0; j < 8 && i + j < bits.Length; j++) if (bits[i + j]) b |= (byte)(1 << j);
            _buffer[_length++] = b;
        }
    }

    private void WriteFloat(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), v);
        _length += 4;
    }

    private void WriteShort(char c)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_length), c);
        _length += 2;
    }

    private void WriteVector(Vector2 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
    }

    // ---- reading ---------------------------------------------------------------------------------

    private float ReadFrame(InputSnapshot input)
    {
        var parts = (Parts)_buffer[_read++];
        if (_first)
        {
            ReadBits(input.KeysBefore);
            ReadBits(input.PadBefore);
            ReadBits(input.PointerBefore);
            input.PointerBeforePosition = ReadVector();
            _first = false;
        }
        if ((parts & Parts.Delta) != 0) _delta = ReadFloat();
        // Without the part, the last frame's keys are put back, so what the host wrote for this
        // frame doesn't leak into the replay.
        if ((parts & Parts.Keys) != 0) ReadBits(input.HeldKeys);
        else Array.Copy(_keys, input.HeldKeys, _keys.Length);
        Array.Copy(input.HeldKeys, _keys, _keys.Length);
        if ((parts & Parts.Pad) != 0) ReadBits(input.HeldPad);
        else Array.Copy(_pad, input.HeldPad, _pad.Length);
        Array.Copy(input.HeldPad, _pad, _pad.Length);
        if ((parts & Parts.Flags) != 0) _flags = _buffer[_read++];
        for (int i = 0; i < input.HeldPointer.Length; i++) input.HeldPointer[i] = (_flags & (1 << i)) != 0;
        input.PointerPresent = (_flags & 0x20) != 0;
        input.GamepadConnected = (_flags & 0x40) != 0;
        if ((parts & Parts.Pointer) != 0) _pointer = ReadVector();
        input.PointerPosition = _pointer;
        if ((parts & Parts.Sticks) != 0)
        {
            _left = ReadVector();
            _right = ReadVector();
        }
        input.LeftStick = _left;
        input.RightStick = _right;
        input.Wheel = (parts & Parts.Wheel) != 0 ? ReadFloat() : 0f;
        int typed = 0;
        if ((parts & Parts.Typed) != 0)
        {
            typed = _buffer[_read++];
            for (int i = 0; i < typed; i++)
            {
                char c = (char)BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(_read));
                _read += 2;
                // Characters that don't fit are dropped but still read past, so _read ends on the
                // next frame's mask.
                if (i < input.TypedBuffer.Length) input.TypedBuffer[i] = c;
            }
        }
        input.SetTypedCount(typed);
        Frames--;
        return _delta;
    }

    private void ReadBits(bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            byte b = _buffer[_read++];
            for (int j = 0; j < 8 && i + j < bits.Length; j++) bits[i + j] = (b & (1 << j)) != 0;
        }
    }

    private float ReadFloat()
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(_read));
        _read += 4;
        return v;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so X is read before Y, as WriteVector wrote them.
    /// </summary>
    private Vector2 ReadVector() => new(ReadFloat(), ReadFloat());
}
