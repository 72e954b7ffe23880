using Thudsphere.Game.Content;

namespace Thudsphere.Game.Scripts;

/// <summary>The cloud profile record's keys, its owned-content id table and the union that a load applies.</summary>
public static class CloudRecord
{
    public const string CoinsKey = "c";
    public const string DiamondsKey = "d";
    public const string OwnedContentKey = "oc";

    /// <summary>Owned-content ids in the order writers list them: the catalogue's unlock items' codes.</summary>
    public static IReadOnlyList<string> ContentIds => Codes.Of(Catalogue.Current);

    /// <summary>The rights field of the unlock item at that index of the owned-content table.</summary>
    public static int Rights(int index) => Catalogue.Current.Unlocks[index].Rights();

    /// <summary>Sets the rights field of the item in that row of the owned-content table to 1.</summary>
    internal static void Grant(int index) => Catalogue.Current.Unlocks[index].SetRights(1);

    private static class Codes
    {
        private static Catalogue? _for;
        private static string[] _codes = [];

        public static string[] Of(Catalogue catalogue)
        {
            if (ReferenceEquals(_for, catalogue)) return _codes;
            var codes = new string[catalogue.Unlocks.Count];
            for (int i = 0; i < codes.Length; i++) codes[i] = catalogue.Unlocks[i].CloudCode;
            (_for, _codes) = (catalogue, codes);
            return codes;
        }
    }

    /// <summary>The "oc" list: each owned id once, in table order; empty when nothing is owned.</summary>
    public static List<string> OwnedContent()
    {
        var owned = new List<string>(ContentIds.Count);
        for (int i = 0; i < ContentIds.Count; i++)
            if (Rights(i) == 1) owned.Add(ContentIds[i]);
        return owned;
    }

    /// <summary>One bit per id that is owned: what a content save carries, compared when it completes.</summary>
    public static int OwnedMask()
    {
        int mask = 0;
        for (int i = 0; i < ContentIds.Count; i++)
            if (Rights(i) == 1) mask |= 1 << i;
        return mask;
    }

    /// <summary>Grants every listed id (any order, repeats allowed); unknown strings are ignored and nothing is taken away.</summary>
    public static void Merge(IReadOnlyList<string> ids)
    {
        for (int i = 0; i < ids.Count; i++)
        {
            for (int j = 0; j < ContentIds.Count; j++)
            {
                if (!string.Equals(ids[i], ContentIds[j], StringComparison.Ordinal)) continue;
                Grant(j);
                break;
            }
        }
    }
}
