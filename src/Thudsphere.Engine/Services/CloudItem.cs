namespace Thudsphere.Engine.Services;

/// <summary>One stored cloud value with its key and write lock.</summary>
public sealed record CloudItem(string Key, CloudValue Value, string WriteLock);

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "the kinds are the record's value types: a 32-bit integer or a list of strings")]
public enum CloudValueKind { Integer, StringList }

/// <summary>A stored value, read as the type it was saved as; any other read throws.</summary>
public sealed class CloudValue
{
    private readonly int _int;
    private readonly IReadOnlyList<string>? _list;

    private CloudValue(int value) { _int = value; Kind = CloudValueKind.Integer; }
    private CloudValue(IReadOnlyList<string> list) { _list = list; Kind = CloudValueKind.StringList; }

    public static CloudValue Of(int value) => new(value);
    public static CloudValue Of(IReadOnlyList<string> list) => new(list ?? throw new ArgumentNullException(nameof(list)));

    public CloudValueKind Kind { get; }

    /// <exception cref="InvalidCastException">The value is not an integer.</exception>
    public int AsInt() => Kind == CloudValueKind.Integer ? _int : throw WrongType("an integer");

    /// <exception cref="InvalidCastException">The value is not a list of strings.</exception>
    public IReadOnlyList<string> AsStringList() => _list ?? throw WrongType("a list of strings");

    private InvalidCastException WrongType(string wanted) =>
        new($"The stored value is {(Kind == CloudValueKind.Integer ? "an integer" : "a list of strings")}, not {wanted}.");

    public override string ToString() => Kind == CloudValueKind.Integer ? _int.ToString(System.Globalization.CultureInfo.InvariantCulture) : "[" + string.Join(", ", _list!) + "]";
}
