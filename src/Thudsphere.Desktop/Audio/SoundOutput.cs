using Raylib_cs;
using Thudsphere.Desktop.Hosting;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Audio;

/// <summary>
/// Plays the world's audio sources: each clip becomes one sound, each source an alias of it; every frame the
/// output follows the source (restarts on a new play, pauses, resumes, volume, loops) and stops sources that are gone.
/// With no audio device the game runs silent after one warning.
/// </summary>
internal sealed unsafe class SoundOutput : IDisposable
{
    /// <summary>The device's usual rate; the bus only needs it for how fast the limiter recovers.</summary>
    private const int DeviceRate = 48000;

    // touched only on the audio thread, inside the mixed-output callback
    private static MasterBus _bus = new(DeviceRate);

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public bool HasSound;
        public int PlayCount;
        public float Volume = -1;
        public bool Paused;
        public int SeenFrame;
    }

    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly Log _log;
    private int _frame;
    private AudioMixer _mixer = new();

    private static Task<bool>? _opening;

    /// <summary>
    /// Starts opening the audio device on the thread pool, so that it opens while the window does (a sound server
    /// can take tens of milliseconds to answer). The window library's log must be attached first.
    /// </summary>
    public static void OpenAhead() => _opening ??= Task.Run(OpenDevice);

    /// <summary>Closes a device opened ahead that no output took, when the window could not be opened.</summary>
    public static void CloseUntaken()
    {
        if (_opening is not null && TakeDevice()) Raylib.CloseAudioDevice();
    }

    private static bool TakeDevice()
    {
        var opening = _opening;
        _opening = null;
        return opening?.GetAwaiter().GetResult() ?? OpenDevice();
    }

    private static bool OpenDevice()
    {
        AlsaQuiet.Apply();
        RaylibLog.Muted = true;
        try { Raylib.InitAudioDevice(); }
        finally { RaylibLog.Muted = false; }
        return Raylib.IsAudioDeviceReady();
    }

    public SoundOutput(Log log)
    {
        _log = log;
        Ready = TakeDevice();
        if (Ready)
        {
            log.Info("Audio device opened");
            Raylib.AttachAudioMixedProcessor(&Master);
        }
        else log.Warning("No audio device could be opened; the game runs without sound.");
    }

    public bool Ready { get; }

    /// <summary>The mixed output, 32-bit float stereo frames, through the same master bus as a recording.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Master(void* buffer, uint frames)
    {
        var s = (float*)buffer;
        for (uint i = 0; i < frames; i++)
        {
            float l = s[2 * i], r = s[2 * i + 1];
            float g = _bus.FrameGain(MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            s[2 * i] = l * g;
            s[2 * i + 1] = r * g;
        }
    }

    public void Update(List<AudioSource> sources, AudioMixer mixer)
    {
        if (!Ready) return;
        _mixer = mixer;
        _frame++;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!_voices.TryGetValue(source, out var voice))
            {
                voice = new Voice { PlayCount = source.PlayCount - (source.IsPlaying ? 1 : 0) };
                _voices[source] = voice;
            }
            voice.SeenFrame = _frame;
            Follow(source, voice);
        }
        foreach (var (source, voice) in _voices)
            if (voice.SeenFrame != _frame) _gone.Add(source);
        for (int i = 0; i < _gone.Count; i++)
        {
            Release(_voices[_gone[i]]);
            _voices.Remove(_gone[i]);
        }
        _gone.Clear();
    }

    private void Follow(AudioSource source, Voice voice)
    {
        if (!ReferenceEquals(source.Clip, voice.Clip))
        {
            Release(voice);
            voice.Clip = source.Clip;
            voice.Volume = -1;
            if (voice.Clip is not null && BaseSound(voice.Clip) is { } sound)
            {
                voice.Sound = Raylib.LoadSoundAlias(sound);
                voice.HasSound = Raylib.IsSoundValid(voice.Sound);
            }
        }
        if (!voice.HasSound) { voice.PlayCount = source.PlayCount; return; }
        var s = voice.Sound;
        float volume = _mixer.VolumeOf(source);
        if (volume != voice.Volume)
        {
            Raylib.SetSoundVolume(s, volume);
            voice.Volume = volume;
        }
        if (source.PlayCount != voice.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            if (source.IsPlaying)
            {
                Raylib.PlaySound(s);
                voice.Paused = false;
                return;
            }
        }
        if (source.IsPaused)
        {
            if (!voice.Paused && Raylib.IsSoundPlaying(s)) Raylib.PauseSound(s);
            voice.Paused = true;
        }
        else if (source.IsPlaying)
        {
            if (voice.Paused) Raylib.ResumeSound(s);
            else if (source.Loop && !Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
            voice.Paused = false;
        }
        else
        {
            if (Raylib.IsSoundPlaying(s) || voice.Paused) Raylib.StopSound(s);
            voice.Paused = false;
        }
    }

    private Sound? BaseSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return Raylib.IsSoundValid(sound) ? sound : null;
        var wave = Raylib.LoadWaveFromMemory(".wav", WaveFile.From(clip));
        if (Raylib.IsWaveValid(wave))
        {
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        else _log.Warning($"Sound {clip.Name} could not be loaded.");
        _clips[clip] = sound;
        return Raylib.IsSoundValid(sound) ? sound : null;
    }

    private static void Release(Voice voice)
    {
        if (!voice.HasSound) return;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
        voice.HasSound = false;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var voice in _voices.Values) Release(voice);
        _voices.Clear();
        foreach (var sound in _clips.Values)
            if (Raylib.IsSoundValid(sound)) Raylib.UnloadSound(sound);
        _clips.Clear();
        Raylib.DetachAudioMixedProcessor(&Master);
        Raylib.CloseAudioDevice();
    }
}
