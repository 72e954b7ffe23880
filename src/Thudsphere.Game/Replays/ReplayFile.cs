/*
 * Saves a list of match recordings to a file and loads it back. Write and Read deal with the path
 * and file errors, while WriteTo and ReadFrom lay out the same fields over a stream, so those two
 * must change together and keep one order. Integers take four bytes, little-endian, and data of
 * varying length travels as a block: its length, then its bytes. ReadFrom checks signature, format
 * and game version before it parses a match, and reports what it rejects as a ReplayFileException.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Thudsphere.Game.Replays;

/// <summary>A replay file could not be used; the message says why, in the player's words.</summary>
public sealed class ReplayFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The recorded matches of a run in one file: a signature, the format and game version, then each match's
/// set-up (JSON) and its input tape. A file from another version is refused: the rules it was played under may differ.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;
    private static readonly byte[] Signature = "THUDREPLAY\n"u8.ToArray();

    /// <summary>The game build that records and plays replays.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static void Write(string path, IReadOnlyList<MatchRecording> matches, string? gameVersion = null)
    {
        var full = Path.GetFullPath(path);
        // The temporary file sits in the target's own folder, so the move below is a rename there;
        // process id and GUID keep concurrent writers apart.
        var temp = $"{full}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                WriteTo(file, matches, gameVersion ?? GameVersion);
                file.Flush(flushToDisk: true);
            }
            // The inner using has closed the file by now, and its bytes are flushed; a failure
            // before this point leaves an earlier replay at this path untouched.
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name no longer exists, so this deletes only
            // what a failed write left behind.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static void WriteTo(Stream stream, IReadOnlyList<MatchRecording> matches, string gameVersion)
    {
        stream.Write(Signature);
        WriteInt(stream, FormatVersion);
        WriteBlock(stream, Encoding.UTF8.GetBytes(gameVersion));
        WriteInt(stream, matches.Count);
        foreach (var m in matches)
        {
            using var header = new MemoryStream();
            // Utf8JsonWriter buffers its output; disposing it here pushes the last bytes into the
            // header before ToArray copies them.
            using (var json = new Utf8JsonWriter(header)) m.WriteHeader(json);
            WriteBlock(stream, header.ToArray());
            WriteInt(stream, m.Frames);
            WriteBlock(stream, m.Tape);
        }
    }

    public static IReadOnlyList<MatchRecording> Read(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return ReadFrom(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"cannot read the replay \"{path}\": {e.Message}", e);
        }
    }

    public static IReadOnlyList<MatchRecording> ReadFrom(Stream stream)
    {
        var signature = new byte[Signature.Length];
        // With throwOnEndOfStream off, a file shorter than the signature gets the same message as
        // one with other contents, not an end-of-stream error.
        if (stream.ReadAtLeast(signature, signature.Length, throwOnEndOfStream: false) != signature.Length || !signature.AsSpan().SequenceEqual(Signature))
            throw new ReplayFileException("this is not a Thudsphere replay file");
        // ReplayFileException derives straight from Exception, so the format and version refusals
        // thrown inside pass the filter below with their own wording.
        try
        {
            int format = ReadInt(stream);
            if (format != FormatVersion)
                throw new ReplayFileException($"the replay is in format {format}; this version of the game plays format {FormatVersion}");
            var version = Encoding.UTF8.GetString(ReadBlock(stream, 256));
            if (version != GameVersion)
                throw new ReplayFileException($"the replay was recorded by game version {version}, and this is {GameVersion}; matches are replayed only by the version that played them");
            int count = ReadInt(stream);
            // Checked before the count becomes the list's capacity, so a damaged number cannot
            // request a huge allocation.
            if (count is < 0 or > 10_000) throw new InvalidDataException("bad match count");
            var matches = new List<MatchRecording>(count);
            for (int i = 0; i < count; i++)
            {
                using var header = JsonDocument.Parse(ReadBlock(stream, 64 * 1024));
                var m = MatchRecording.ReadHeader(header.RootElement);
                m.Frames = ReadInt(stream);
                m.Tape = ReadBlock(stream, 256 * 1024 * 1024);
                // A match of zero frames may have an empty tape, but frames without tape bytes
                // mean damage.
                if (m.Frames < 0 || (m.Frames > 0 && m.Tape.Length == 0)) throw new InvalidDataException("bad frame count");
                matches.Add(m);
            }
            return matches;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or EndOfStreamException or FormatException or OverflowException or KeyNotFoundException or InvalidOperationException)
        {
            throw new ReplayFileException("the replay file is damaged: " + e.Message, e);
        }
    }

    private static void WriteInt(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteBlock(Stream s, byte[] bytes)
    {
        WriteInt(s, bytes.Length);
        s.Write(bytes);
    }

    private static int ReadInt(Stream s)
    {
        Span<byte> b = stackalloc byte[4];
        // A stream that ends early throws EndOfStreamException here, which ReadFrom reports as
        // damage.
        s.ReadExactly(b);
        return BinaryPrimitives.ReadInt32LittleEndian(b);
    }

    private static byte[] ReadBlock(Stream s, int max)
    {
        int length = ReadInt(s);
        // The length is tested before the buffer is allocated: a version block claiming 300 bytes
        // against its limit of 256 fails here, with none of its content read.
        if (length < 0 || length > max) throw new InvalidDataException($"a block of {length} bytes");
        var bytes = new byte[length];
        s.ReadExactly(bytes);
        return bytes;
    }
}
