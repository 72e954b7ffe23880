using System.Globalization;

namespace Thudsphere.Game.Rules;

/// <summary>Which cover a store row shows: owned for good, short of diamonds (saying how many), or none over its unlock control.</summary>
public readonly record struct StoreCover(bool Owned, bool ShortOf, int Need)
{
    public static StoreCover Of(bool owned, int balance, int price) =>
        owned ? new(true, false, 0) : balance < price ? new(false, true, price - balance) : new(false, false, 0);

    /// <summary>The shortage cover's text.</summary>
    public string NeedText => "Need " + Need.ToString(CultureInfo.InvariantCulture) + " more";
}
