namespace Engine.RaylibBackend.Audio;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> into interleaved stereo float samples. Pure code
/// (no device), so it runs in tests.
///
/// The engine moves each source's position once per frame; the device asks for blocks at its own
/// pace. Each source therefore keeps a read cursor of its own (in <c>_mixedUpTo</c>, which Play and
/// Stop reset to 0): it follows the engine's position and is pulled back to it only when the two
/// drift apart, so sound stays continuous. A one-shot that the engine has just ended keeps playing
/// from the cursor to its last sample instead of losing its tail.
/// </summary>
public sealed class AudioMixer
{
    public readonly int outputRate;

    /// <summary>How far a source's cursor may run from the engine's position before it jumps there.</summary>
    public double maxDriftSeconds = 0.3;

    /// <summary>A non-looping source that ended within this much of its end plays on to the end.</summary>
    const double TailSeconds = 0.5;

    public AudioMixer(int outputRate = 44100) => this.outputRate = Math.Max(1, outputRate);

    /// <summary>Fills <paramref name="stereo"/> (frames * 2 samples) with the mix of <paramref name="sources"/>.</summary>
    public void Mix(Span<float> stereo, IReadOnlyList<AudioSource> sources)
    {
        stereo.Clear();
        if (AudioListener.pause) return;
        float master = Math.Clamp(AudioListener.volume, 0f, 1f);
        int frames = stereo.Length / 2;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var clip = s.clip;
            if (clip == null || clip.samples == 0) continue;
            bool playing = s.isPlaying && s.isActiveAndEnabled;
            double cursor = s._mixedUpTo;
            if (playing)
            {
                // fresh start: from the first sample, so the attack the engine already stepped past is heard
                if (cursor <= 0) cursor = s.Position <= maxDriftSeconds * clip.frequency ? 0 : s.Position;
                else if (Drift(s.Position, cursor, clip, s.loop) > maxDriftSeconds * clip.frequency) cursor = s.Position;
            }
            else
            {
                // ended by itself: Stop and Play zero the cursor, pausing keeps the position away from 0
                bool tail = !s.loop && cursor > 0 && cursor < clip.samples && s.Position == 0
                            && clip.samples - cursor <= TailSeconds * clip.frequency;
                if (!tail) continue;
            }
            float gain = s.mute ? 0f : s.volume * master;
            s._mixedUpTo = MixOne(stereo, frames, clip, cursor, Math.Max(0f, s.pitch), s.loop, gain);
            if (s._mixedUpTo <= 0) s._mixedUpTo = clip.samples; // finished: nothing left to mix until the next Play
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    static double Drift(double position, double cursor, AudioClip clip, bool loop)
    {
        double d = Math.Abs(position - cursor);
        if (loop) d = Math.Min(d, clip.samples - d);
        return d;
    }

    /// <summary>Adds one clip from <paramref name="cursor"/> with linear interpolation; returns the new cursor, or 0 once a one-shot ran out.</summary>
    double MixOne(Span<float> stereo, int frames, AudioClip clip, double cursor, float pitch, bool loop, float gain)
    {
        var data = clip.Data;
        int ch = clip.channels, n = clip.samples;
        double step = (double)clip.frequency / outputRate * pitch;
        if (step <= 0) return cursor;
        for (int f = 0; f < frames; f++)
        {
            if (cursor >= n)
            {
                if (!loop) return 0;
                cursor %= n;
            }
            int i0 = (int)cursor;
            int i1 = i0 + 1 < n ? i0 + 1 : (loop ? 0 : i0);
            float t = (float)(cursor - i0);
            float l = Lerp(data[i0 * ch], data[i1 * ch], t);
            float r = ch > 1 ? Lerp(data[i0 * ch + 1], data[i1 * ch + 1], t) : l;
            stereo[f * 2] += l * gain;
            stereo[f * 2 + 1] += r * gain;
            cursor += step;
        }
        if (cursor >= n && !loop) return 0;
        return loop ? cursor % n : cursor;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
