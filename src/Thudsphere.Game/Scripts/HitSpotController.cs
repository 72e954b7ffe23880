using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>A player's hit spot, its striking point, and the name of the opponent it struck last.</summary>
public sealed class HitSpotController : Component
{
    public GameObject ThePlayer = null!;
    public GameObject PlayerBubble = null!;
    public string? ThePlayerName;
    public string? LastHit;
    public string youhittempname = "";
    public string? PlayerType;

    protected override void OnStart()
    {
        GameObject.Name = ThePlayer.Name + "_HitSpot";
        ThePlayerName = ThePlayer.Name;
        PlayerType = ThePlayer.Tag;
    }
}
