namespace Thudsphere.Game.Scripts;

/// <summary>The cloud profile record's keys, its owned-content id table and the union that a load applies.</summary>
public static class CloudRecord
{
    public const string CoinsKey = "c";
    public const string DiamondsKey = "d";
    public const string OwnedContentKey = "oc";

    /// <summary>Owned-content ids in the order writers list them; index i is the i-th rights field below.</summary>
    public static IReadOnlyList<string> ContentIds { get; } = ["1", "2", "3", "4", "5", "A", "B"];

    /// <summary>The rights field of the id at that index (doggies, dragons, eskimos, pinguins, rabbits, stadium 2, stadium 3).</summary>
    public static int Rights(int index) => index switch
    {
        0 => TheVariables.DoggiesRights,
        1 => TheVariables.DragonsRights,
        2 => TheVariables.EskimosRights,
        3 => TheVariables.PinguinsRights,
        4 => TheVariables.RabbitsRights,
        5 => TheVariables.SkyDiamondRights,
        6 => TheVariables.PurpleHazeRights,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>Sets the rights field of the item in that row of the owned-content table to 1.</summary>
    internal static void Grant(int index)
    {
        switch (index)
        {
            case 0: TheVariables.DoggiesRights = 1; break;
            case 1: TheVariables.DragonsRights = 1; break;
            case 2: TheVariables.EskimosRights = 1; break;
            case 3: TheVariables.PinguinsRights = 1; break;
            case 4: TheVariables.RabbitsRights = 1; break;
            case 5: TheVariables.SkyDiamondRights = 1; break;
            case 6: TheVariables.PurpleHazeRights = 1; break;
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
