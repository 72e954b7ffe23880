/*
 * Checks through reflection that ResetToFresh undoes each change to a screen part. For each type
 * in Parts it makes two instances, changes all the declared fields of one, resets it, and compares
 * it with the untouched one. A field added to a part is covered without editing the test, unless
 * Other has no case for its type, in which case it throws.
 */
using System.Numerics;
using System.Reflection;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;

namespace Thudsphere.Tests.Engine.UI;

/// <summary>A screen part taken back for another scene starts as a new one.</summary>
public sealed class UiPartResetTests
{
    /// <summary>
    /// DeclaredOnly leaves out inherited fields, so the test handles Enabled separately through its
    /// property.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>A value of the field's type unlike the one it holds.</summary>
    private static object? Other(Type type, object? now) => type switch
    {
        _ when type == typeof(Vector2) => new Vector2(7, -3),
        _ when type == typeof(int) => 41,
        _ when type == typeof(bool) => !(bool)now!,
        _ when type == typeof(float) => 9.5f,
        _ when type == typeof(string) => "changed",
        _ when type == typeof(Color) => Color.Rgb(0x123456, 7),
        _ when type == typeof(Color?) => now is null ? Color.Rgb(0x654321) : null,
        _ when type == typeof(Picture) => new Picture("changed", 1, 1),
        _ when type.IsEnum => Enum.GetValues(type).GetValue(Enum.GetValues(type).Length - 1) is var last && !last!.Equals(now) ? last : Enum.GetValues(type).GetValue(0),
        _ => throw new InvalidOperationException($"no other value for {type.Name}: teach this test the new field's type"),
    };

    public static TheoryData<Type> Parts => new() { typeof(UIRect), typeof(UIImage), typeof(UIText) };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Every_field_changed_goes_back_to_what_a_new_part_holds(Type type)
    {
        var part = (Component)Activator.CreateInstance(type)!;
        var fresh = (Component)Activator.CreateInstance(type)!;
        var fields = type.GetFields(Fields);
        foreach (var f in fields) f.SetValue(part, Other(f.FieldType, f.GetValue(part)));
        part.Enabled = false;
        // Without this check, a field that Other failed to change would pass the final comparison
        // even if the reset ignored it.
        Assert.All(fields, f => Assert.NotEqual(f.GetValue(fresh), f.GetValue(part)));

        type.GetMethod("ResetToFresh")!.Invoke(part, null);

        Assert.All(fields, f => Assert.Equal(f.GetValue(fresh), f.GetValue(part)));
        Assert.True(part.Enabled);
    }
}
