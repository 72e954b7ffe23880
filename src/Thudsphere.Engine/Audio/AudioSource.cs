namespace Thudsphere.Engine;

/// <summary>Plays one clip at a time. Headless runs keep the same state without output.</summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            _clip = value;
            IsPlaying = false;
            IsPaused = false;
            Position = 0;
            PrepareClip();
        }
    }

    // a clip made on first use is made off the game thread as soon as a source in the world holds it
    private void PrepareClip()
    {
        if (_clip is { IsMade: false } clip && GameObject?.World is { } world) clip.Prepare(world.Work);
    }

    protected internal override void OnCreate() => PrepareClip();

    public float Volume { get; set; } = 1f;

    /// <summary>Which of the mixer's volumes this source follows.</summary>
    public SoundCategory Category { get; set; }
    public bool Loop { get; set; }

    /// <summary>Sounds with this set follow the match clock (they stop with the pause); others run on real time.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; private set; }

    /// <summary>Counts every Play from the start, so the output restarts the sound each time.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (IsPaused && _clip is not null)
        {
            IsPaused = false;
            IsPlaying = true;
            return;
        }
        Position = 0;
        IsPlaying = _clip is not null;
        IsPaused = false;
        PlayCount++;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Position = 0;
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Advances playback on real time (sounds go on while game time stands still).</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying || _clip is null) return;
        Position += seconds;
        if (Position < _clip.Length) return;
        if (Loop && _clip.Length > 0) Position %= _clip.Length;
        else { IsPlaying = false; Position = 0; }
    }
}
