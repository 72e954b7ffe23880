using Thudsphere.Engine;

namespace Thudsphere.Game.Scripts;

/// <summary>A player's bubble: its looks, its sounds and the bookkeeping of the contact being handled.</summary>
public sealed class BubleController : Component
{
    public GameObject ThePlayer = null!;
    public GameObject PlayerHitSpot = null!;
    public GameObject? DestructionFX;
    public Animator? PlayerAnim;
    public string? ThePlayerName;
    public Material NormalBubble = null!;
    public Material WarningBubble = null!;
    public Material DangerBubble = null!;
    public AudioSource BubbleEffect = null!;
    public AudioClip Bump1 = null!;
    public AudioClip Bump2 = null!;
    public AudioClip BreakBubble = null!;
    public string hitbytemp = "";
    public string hitbytempname = "";
    public string? PlayerType;

    protected override void OnStart()
    {
        // the loader renames the player after spawning, so the name is copied here rather than in the template
        GameObject.Name = ThePlayer.Name + "_Bubble";
        ThePlayerName = ThePlayer.Name;
        PlayerType = ThePlayer.Tag;
        if (GameObject.GetComponent<ShapeRenderer>() is { } look) look.Material = NormalBubble;
    }

    public void BubblePopSound()
    {
        BubbleEffect.Clip = BreakBubble;
        BubbleEffect.Play();
    }
}
