/*
 * Holds a float buffer whose size is fixed at creation; SetData and GetData copy in and out at
 * frame offsets, multiplied by the channel count to give array positions.
 */
namespace Engine;

/// <summary>PCM samples made in code (interleaved when stereo), shared by the sources that play it.</summary>
public sealed class AudioClip
{
    public string name;
    public readonly int channels;
    public readonly int frequency;
    readonly float[] _data;

    AudioClip(string name, int samples, int channels, int frequency)
    {
        this.name = name;
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
        // Sized with the clamped field, not the parameter, so 0 channels still makes a mono
        // buffer.
        _data = new float[Math.Max(0, samples) * this.channels];
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, lengthSamples, channels, frequency);

    /// <summary>Frames (one sample per channel).</summary>
    public int samples => _data.Length / channels;
    public float length => samples / (float)frequency;
    public ReadOnlySpan<float> Data => _data;

    public bool SetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        // All or nothing: with 100 stereo frames, offset 90 starts at 180, so 20 floats fit and 21
        // are refused.
        if (start < 0 || start + data.Length > _data.Length) return false;
        data.CopyTo(_data, start);
        return true;
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start >= _data.Length) return false;
        // A read near the end is cut short, leaving the rest of the caller's array untouched.
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }
}
