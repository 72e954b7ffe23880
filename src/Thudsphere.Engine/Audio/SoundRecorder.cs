using System.Buffers.Binary;

namespace Thudsphere.Engine;

/// <summary>
/// Mixes what the world's audio sources play into samples, following each source as the window's sound output does
/// (a new play restarts the clip, pause holds it, a loop runs on, the sound settings' mixer scales it, a source gone
/// stops), so a run
/// with no sound device can still be listened to and checked. Voices add up and end in the same master bus as the output.
/// </summary>
public sealed class SoundRecorder
{
    public const int SampleRate = 22050;

    /// <summary>One sound started: which clip, on which source object, at which sample of the recording.</summary>
    public readonly record struct Cue(string Clip, string Source, int Start, float Volume);

    private sealed class Voice
    {
        public AudioClip? Clip;
        public int PlayCount;
        public double Position;
        public bool Playing;
        public int SeenStep;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly List<AudioSource> _sources = new();
    private float[] _mix = new float[SampleRate * 10];
    private float[] _stem = new float[SampleRate * 10];
    private int _length;
    private double _due;
    private int _step;
    private MasterBus _bus = new(SampleRate);
    private AudioMixer? _mixer;

    /// <summary>Sources on objects of this name are also mixed on their own, to check one part of the mix.</summary>
    public string? StemSource { get; init; }

    public List<Cue> Cues { get; } = new();
    public int Length => _length;
    public ReadOnlySpan<float> Mix => _mix.AsSpan(0, _length);
    /// <summary>The chosen source's part alone, before the master bus.</summary>
    public ReadOnlySpan<float> Stem => _stem.AsSpan(0, _length);

    /// <summary>The loudest sample so far; 1 is full scale.</summary>
    public float Peak { get; private set; }

    /// <summary>Adds the next stretch of real time, as played after the frame just stepped.</summary>
    public void Record(World world, float seconds)
    {
        _step++;
        _mixer = world.GetService<AudioMixer>();
        _sources.Clear();
        var all = world.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is AudioSource s && !s.IsDestroyed) _sources.Add(s);
        _due += seconds * SampleRate;
        int count = (int)_due;
        _due -= count;
        Grow(_length + count);
        for (int i = 0; i < _sources.Count; i++) Follow(_sources[i], count);
        foreach (var (source, voice) in _voices)
            if (voice.SeenStep != _step) _gone.Add(source);
        foreach (var g in _gone) _voices.Remove(g);
        _gone.Clear();
        for (int i = _length; i < _length + count; i++)
        {
            float x = _mix[i];
            _mix[i] = x * _bus.FrameGain(MathF.Abs(x));
            Peak = MathF.Max(Peak, MathF.Abs(_mix[i]));
        }
        _length += count;
    }

    private void Follow(AudioSource source, int count)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice { PlayCount = source.PlayCount - (source.IsPlaying ? 1 : 0) };
            _voices[source] = voice;
        }
        voice.SeenStep = _step;
        if (!ReferenceEquals(source.Clip, voice.Clip))
        {
            voice.Clip = source.Clip;
            voice.Playing = false;
        }
        if (voice.Clip is null) { voice.PlayCount = source.PlayCount; return; }
        if (source.PlayCount != voice.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            if (source.IsPlaying)
            {
                voice.Position = 0;
                voice.Playing = true;
                Cues.Add(new Cue(voice.Clip.Name, source.GameObject.Name, _length, VolumeOf(source)));
            }
        }
        if (source.IsPaused) return;
        if (!source.IsPlaying) { voice.Playing = false; return; }
        if (!voice.Playing)
        {
            // a looping source that ran out starts over, as the output does
            if (!source.Loop) return;
            voice.Playing = true;
            voice.Position = 0;
        }
        Add(voice, source, count);
    }

    private void Add(Voice voice, AudioSource source, int count)
    {
        var clip = voice.Clip!;
        var samples = clip.Samples;
        if (samples.Length == 0) { voice.Playing = false; return; }
        float gain = VolumeOf(source) / 32768f;
        double step = clip.SampleRate / (double)SampleRate;
        bool stem = StemSource is not null && source.GameObject.Name == StemSource;
        for (int i = 0; i < count; i++)
        {
            int at = (int)voice.Position;
            if (at >= samples.Length)
            {
                if (!source.Loop) { voice.Playing = false; return; }
                voice.Position -= samples.Length;
                at = (int)voice.Position;
            }
            float v = samples[at] * gain;
            _mix[_length + i] += v;
            if (stem) _stem[_length + i] += v;
            voice.Position += step;
        }
    }

    /// <summary>The source's volume through the player's sound settings, as the output hears it.</summary>
    private float VolumeOf(AudioSource source) => _mixer?.VolumeOf(source) ?? Math.Clamp(source.Volume, 0f, 1f);

    private void Grow(int size)
    {
        if (size <= _mix.Length) return;
        int n = Math.Max(size, _mix.Length * 2);
        Array.Resize(ref _mix, n);
        Array.Resize(ref _stem, n);
    }

    /// <summary>The mix as a 16-bit mono WAV file; samples past full scale are clipped, as the output would.</summary>
    public byte[] ToWave()
    {
        var wav = WaveFormat.NewFile(_length, SampleRate);
        var s = wav.AsSpan(WaveFormat.HeaderBytes);
        for (int i = 0; i < _length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(i * 2)..], (short)Math.Clamp(MathF.Round(_mix[i] * 32767f), -32768f, 32767f));
        return wav;
    }

    /// <summary>Writes the WAV file whole (a new file beside it, then renamed over), so a reader never sees half of one.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".new";
        File.WriteAllBytes(temp, ToWave());
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Samples of a 16-bit mono WAV file as written by <see cref="ToWave"/>, scaled to ±1.</summary>
    public static float[] ReadWave(byte[] wav)
    {
        if (wav.Length < 44 || !wav.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !wav.AsSpan(36, 4).SequenceEqual("data"u8))
            throw new InvalidDataException("Not a 16-bit mono WAV file of this recorder.");
        int n = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)) / 2;
        var samples = new float[n];
        for (int i = 0; i < n; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)) / 32768f;
        return samples;
    }
}
