using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Every sound of the game, generated once on first use.</summary>
/// <remarks>Clips are built lazily so a headless run pays only for the sounds it touches.</remarks>
public static class SoundBank
{
    private static readonly Lazy<AudioClip> _click1 = new(SoundEffects.Click1);
    private static readonly Lazy<AudioClip> _click2 = new(SoundEffects.Click2);
    private static readonly Lazy<AudioClip> _switchPlayer = new(SoundEffects.SwitchPlayer);
    private static readonly Lazy<AudioClip> _playerOut = new(SoundEffects.PlayerOut);
    // the match's closing sounds are made on the pool once a match is built (see MatchScene), not with the menus' effects
    private static readonly Lazy<AudioClip> _crowd = new(() => OnFirstPlay("crowd", SoundEffects.Crowd));
    private static readonly Lazy<AudioClip> _celebration = new(() => OnFirstPlay("celebration", SoundMusic.Celebration));
    private static readonly Lazy<AudioClip> _losing = new(() => OnFirstPlay("losing", SoundMusic.Losing));
    private static readonly Lazy<AudioClip> _bump1 = new(SoundEffects.Bump1);
    private static readonly Lazy<AudioClip> _bump2 = new(SoundEffects.Bump2);
    private static readonly Lazy<AudioClip> _bubblePop = new(SoundEffects.BubblePop);
    private static readonly Lazy<AudioClip> _hit1 = new(SoundEffects.Hit1);
    private static readonly Lazy<AudioClip> _hit2 = new(SoundEffects.Hit2);
    private static readonly Lazy<AudioClip> _runningOut = new(SoundEffects.RunningOut);
    // a match picks one theme of two: the other is never synthesized unless a later match plays it
    private static readonly Lazy<AudioClip> _theme1 = new(() => OnFirstPlay("theme1", SoundMusic.Theme1));
    private static readonly Lazy<AudioClip> _theme2 = new(() => OnFirstPlay("theme2", SoundMusic.Theme2));
    private static readonly Lazy<AudioClip> _speedProp = new(SoundEffects.SpeedProp);
    private static readonly Lazy<AudioClip> _stuckProp = new(SoundEffects.StuckProp);
    private static readonly Lazy<AudioClip> _diamondPickup = new(SoundEffects.DiamondPickup);
    private static readonly Lazy<AudioClip> _purchaseSuccess = new(SoundMusic.PurchaseSuccess);
    private static readonly Lazy<AudioClip>[] _ambient = BuildAmbient();

    private static Task? _making;

    /// <summary>
    /// Synthesizes the short effects (clicks, bumps, hits, the props' and the store's sounds) on the thread pool,
    /// once for the process, so the first screen that takes one finds it made instead of making it on the game
    /// thread. A clip taken while it is being made waits for it; the themes stay on first play, the closing sounds are made once a match is built.
    /// </summary>
    public static Task MakeAhead() => _making ??= Task.Run(static () =>
    {
        foreach (var effect in Effects) _ = effect.Value;
    });

    /// <summary>The short effects, in the order they are made ahead: the menus' first.</summary>
    internal static readonly Lazy<AudioClip>[] Effects =
    [
        _click1, _click2, _purchaseSuccess, _switchPlayer, _playerOut, _speedProp, _stuckProp, _diamondPickup,
        _bump1, _bump2, _bubblePop, _hit1, _hit2, _runningOut,
    ];

    private static AudioClip OnFirstPlay(string name, Func<AudioClip> make)
    {
        var made = new Lazy<AudioClip>(make);
        return new AudioClip(name, () => made.Value.Samples, Synth.Rate);
    }

    public static AudioClip Click1 => _click1.Value;
    public static AudioClip Click2 => _click2.Value;
    public static AudioClip SwitchPlayer => _switchPlayer.Value;
    public static AudioClip PlayerOut => _playerOut.Value;
    public static AudioClip Crowd => _crowd.Value;
    public static AudioClip Celebration => _celebration.Value;
    public static AudioClip Losing => _losing.Value;
    public static AudioClip Bump1 => _bump1.Value;
    public static AudioClip Bump2 => _bump2.Value;
    public static AudioClip BubblePop => _bubblePop.Value;
    public static AudioClip Hit1 => _hit1.Value;
    public static AudioClip Hit2 => _hit2.Value;
    public static AudioClip RunningOut => _runningOut.Value;
    public static AudioClip Theme1 => _theme1.Value;
    public static AudioClip Theme2 => _theme2.Value;
    public static AudioClip SpeedProp => _speedProp.Value;
    public static AudioClip StuckProp => _stuckProp.Value;
    public static AudioClip DiamondPickup => _diamondPickup.Value;
    public static AudioClip PurchaseSuccess => _purchaseSuccess.Value;

    /// <summary>The stadium's ambient loop (crowd murmur, wind, hum).</summary>
    public static AudioClip Ambient(StadiumLook look)
    {
        int i = (int)look;
        return (uint)i < (uint)_ambient.Length ? _ambient[i].Value : _ambient[0].Value;
    }

    private static Lazy<AudioClip>[] BuildAmbient()
    {
        var looks = Enum.GetValues<StadiumLook>();
        var list = new Lazy<AudioClip>[looks.Length];
        // synthesized off the scene build: the match's source starts making it on the pool as it takes the clip
        foreach (var look in looks) list[(int)look] = new Lazy<AudioClip>(() => OnFirstPlay("ambient-" + look, () => SoundAmbience.Build(look)));
        return list;
    }
}
