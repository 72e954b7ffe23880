using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Cloud;

/// <summary>Writes the rights fields of the game state by their index in the cloud record's id table.</summary>
public static class ProfileState
{
    public static void SetRight(int index, int value) => Catalogue.Current.Unlocks[index].SetRights(value);

    public static int[] Rights() => Enumerable.Range(0, Catalogue.Current.Unlocks.Count).Select(CloudRecord.Rights).ToArray();
}
