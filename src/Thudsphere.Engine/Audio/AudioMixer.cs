namespace Thudsphere.Engine;

public enum SoundCategory { Effects, Music }

/// <summary>
/// The gains between the game's audio sources and the speakers: master, music and effects, mute, and the mute
/// the window's focus loss brings. The sound output asks it for each source's volume.
/// </summary>
public sealed class AudioMixer
{
    public float Master { get; private set; } = 1f;
    public float Music { get; private set; } = 0.8f;
    public float Effects { get; private set; } = 1f;
    public bool Muted { get; private set; }
    public bool MuteOnFocusLoss { get; private set; } = true;

    /// <summary>Set by the host while the window is in the background.</summary>
    public bool FocusLost { get; set; }

    private int _applied = -1;

    public static AudioMixer For(World world)
    {
        if (world.GetService<AudioMixer>() is { } mixer) return mixer;
        mixer = new AudioMixer();
        world.SetService(mixer);
        return mixer;
    }

    /// <summary>Takes the sound settings; they are heard on the next frame.</summary>
    public void Apply(GameSettings settings)
    {
        if (settings.Version == _applied) return;
        _applied = settings.Version;
        Master = settings.MasterVolume / 100f;
        Music = settings.MusicVolume / 100f;
        Effects = settings.EffectsVolume / 100f;
        Muted = settings.Mute;
        MuteOnFocusLoss = settings.MuteOnFocusLoss;
    }

    public bool Silent => Muted || (FocusLost && MuteOnFocusLoss);

    /// <summary>What the speakers get of a source: its own volume times its category's and the master gain.</summary>
    public float VolumeOf(AudioSource source)
    {
        if (Silent) return 0f;
        float category = source.Category == SoundCategory.Music ? Music : Effects;
        return Math.Clamp(source.Volume, 0f, 1f) * category * Master;
    }
}
