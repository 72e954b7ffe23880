using System.Buffers.Binary;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Audio;

/// <summary>A clip's samples as a 16-bit mono WAV file in memory, the form the window library loads sounds from.</summary>
internal static class WaveFile
{
    public static byte[] From(AudioClip clip)
    {
        var samples = clip.Samples;
        var wav = WaveFormat.NewFile(samples.Length, clip.SampleRate);
        var s = wav.AsSpan(WaveFormat.HeaderBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(i * 2)..], samples[i]);
        return wav;
    }
}
