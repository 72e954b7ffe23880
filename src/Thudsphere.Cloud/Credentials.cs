using System.Text;
using Thudsphere.Engine.Services;

namespace Thudsphere.Cloud;

/// <summary>The rules of account names and passwords.</summary>
public static class Credentials
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 20;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    public const string WrongCredentials = "Wrong account name or password.";
    public const string NameTaken = "That account name is taken.";
    public static readonly string BadName = $"Account names have {MinNameLength} to {MaxNameLength} letters, digits, '.', '-' or '_'.";
    public static readonly string BadPassword = $"Passwords have {MinPasswordLength} to {MaxPasswordLength} characters.";
    public const string BadText = "Passwords are text: a lone half of a surrogate pair is not.";

    public static void CheckName(string name)
    {
        if (name.Length is < MinNameLength or > MaxNameLength) throw new AuthenticationException(AuthenticationErrorCodes.InvalidAccountName, BadName);
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_'))
                throw new AuthenticationException(AuthenticationErrorCodes.InvalidAccountName, BadName);
    }

    /// <summary>
    /// The password as hashed: NFC, so the same password typed on two keyboards is one; a lone surrogate is refused
    /// rather than turned into a replacement character that many passwords would share.
    /// </summary>
    public static string NormalisePassword(string password)
    {
        for (int i = 0; i < password.Length; i++)
        {
            if (char.IsHighSurrogate(password[i]) && i + 1 < password.Length && char.IsLowSurrogate(password[i + 1])) { i++; continue; }
            if (char.IsSurrogate(password[i])) throw new AuthenticationException(AuthenticationErrorCodes.InvalidPassword, BadText);
        }
        var normal = password.Normalize(NormalizationForm.FormC);
        if (normal.Length is < MinPasswordLength or > MaxPasswordLength)
            throw new AuthenticationException(AuthenticationErrorCodes.InvalidPassword, BadPassword);
        return normal;
    }
}
