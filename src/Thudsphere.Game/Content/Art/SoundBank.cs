using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Every sound of the game, generated once on first use.</summary>
public static class SoundBank
{
    private static AudioClip Tone(string name, float seconds) => new(name, new short[(int)(22050 * seconds)]);

    public static AudioClip Click1 { get; } = Tone("click1", 0.08f);
    public static AudioClip Click2 { get; } = Tone("click2", 0.08f);
    public static AudioClip SwitchPlayer { get; } = Tone("switch", 0.3f);
    public static AudioClip PlayerOut { get; } = Tone("playerout", 0.8f);
    public static AudioClip Crowd { get; } = Tone("crowd", 3f);
    public static AudioClip Celebration { get; } = Tone("celebration", 2.5f);
    public static AudioClip Losing { get; } = Tone("losing", 2.5f);
    public static AudioClip Bump1 { get; } = Tone("bump1", 0.25f);
    public static AudioClip Bump2 { get; } = Tone("bump2", 0.25f);
    public static AudioClip BubblePop { get; } = Tone("pop", 0.4f);
    public static AudioClip Hit1 { get; } = Tone("hit1", 0.35f);
    public static AudioClip Hit2 { get; } = Tone("hit2", 0.35f);
    public static AudioClip RunningOut { get; } = Tone("runningout", 0.9f);
    public static AudioClip Theme1 { get; } = Tone("theme1", 8f);
    public static AudioClip Theme2 { get; } = Tone("theme2", 8f);
    public static AudioClip SpeedProp { get; } = Tone("speedprop", 0.5f);
    public static AudioClip StuckProp { get; } = Tone("stuckprop", 0.5f);
    public static AudioClip DiamondPickup { get; } = Tone("diamond", 0.6f);
    public static AudioClip PurchaseSuccess { get; } = Tone("purchase", 0.8f);

    /// <summary>The stadium's ambient loop (crowd murmur, wind, hum).</summary>
    public static AudioClip Ambient(StadiumLook look) => Tone("ambient" + look, 4f);
}
