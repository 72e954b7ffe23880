using System.Security.Cryptography;

namespace Thudsphere.Cloud;

/// <summary>
/// The short code a host gives its friends: six characters from 31 that cannot be mistaken for one another
/// (no 0/O, 1/I/L), drawn from the system's cryptographic generator.
/// </summary>
public static class RoomCode
{
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int Length = 6;

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>
    /// The code as stored (upper case) when the text is one: case does not matter, and a space or dash between the
    /// characters is allowed; anything else is not a code.
    /// </summary>
    public static bool TryNormalise(string? text, out string code)
    {
        code = "";
        if (text is null || text.Length > 2 * Length) return false;
        Span<char> chars = stackalloc char[Length];
        int n = 0;
        foreach (char raw in text.Trim())
        {
            if (raw is ' ' or '-') continue;
            char ch = char.ToUpperInvariant(raw);
            if (n == Length || Alphabet.IndexOf(ch, StringComparison.Ordinal) < 0) return false;
            chars[n++] = ch;
        }
        if (n != Length) return false;
        code = new string(chars);
        return true;
    }

    public const string Malformed = "A room code is 6 letters and digits (no 0, O, 1, I or L).";
}
