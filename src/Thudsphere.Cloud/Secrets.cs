using System.Security.Cryptography;

namespace Thudsphere.Cloud;

/// <summary>Random ids and secrets, and the hashes that are all the store ever keeps of them.</summary>
public static class Secrets
{
    public const int SaltBytes = 16;
    public const int PasswordHashBytes = 32;

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>A 256-bit secret, URL-safe base64 without padding.</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>High-entropy secrets (tokens, sessions) need no stretching: a plain SHA-256 cannot be searched.</summary>
    public static byte[] HashSecret(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(SaltBytes);

    public static byte[] HashPassword(ReadOnlySpan<char> password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, PasswordHashBytes);

    public static bool PasswordMatches(ReadOnlySpan<char> password, byte[] salt, int iterations, byte[] expected) =>
        CryptographicOperations.FixedTimeEquals(Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length), expected);

    /// <summary>Compares two texts in time that depends only on their lengths.</summary>
    public static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
