using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Cloud;

/// <summary>Writes the rights fields of the game state by their index in the cloud record's id table.</summary>
public static class ProfileState
{
    public static void SetRight(int index, int value)
    {
        switch (index)
        {
            case 0: TheVariables.DoggiesRights = value; break;
            case 1: TheVariables.DragonsRights = value; break;
            case 2: TheVariables.EskimosRights = value; break;
            case 3: TheVariables.PinguinsRights = value; break;
            case 4: TheVariables.RabbitsRights = value; break;
            case 5: TheVariables.SkyDiamondRights = value; break;
            case 6: TheVariables.PurpleHazeRights = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public static int[] Rights() => Enumerable.Range(0, 7).Select(CloudRecord.Rights).ToArray();
}
