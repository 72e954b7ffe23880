using System.Globalization;

namespace Thudsphere.Engine;

/// <summary>
/// Object names and short texts that builders join from fixed parts (a prefix and an id, a number), made once
/// and handed out again at every later load instead of being built anew. Only for parts drawn from content, a
/// fixed set: a name from free input would stay here for good.
/// </summary>
public static class Names
{
    // room for what the screens and stadiums join (~380 names): grown from empty it copied itself at every doubling
    private static readonly Dictionary<(string, string), string> Joined = new(512);
    private static readonly string?[] Numbers = new string?[1024];
    private static readonly Lock Gate = new();

    public static string Join(string first, string second)
    {
        lock (Gate)
        {
            if (!Joined.TryGetValue((first, second), out var joined)) Joined[(first, second)] = joined = string.Concat(first, second);
            return joined;
        }
    }

    public static string Join(string first, string second, string third) => Join(Join(first, second), third);

    /// <summary>The number in the invariant culture.</summary>
    public static string Number(int value)
    {
        if ((uint)value >= (uint)Numbers.Length) return value.ToString(CultureInfo.InvariantCulture);
        return Numbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A prefix and a number, as in "Droplet3".</summary>
    public static string Join(string first, int number) => Join(first, Number(number));
}
