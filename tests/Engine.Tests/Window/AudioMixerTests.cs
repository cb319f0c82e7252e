/*
 * Calls AudioMixer.Mix directly on small buffers and compares the samples it writes, frame by
 * frame, with values worked out by hand. A test sets up a HeadlessHost, builds sources with
 * Source, starts them, then mixes; the sources reach the mixer through AudioSource.All. The mixer
 * remembers its place in a playing source between calls, so a test that mixes several blocks has
 * to keep using the same mixer.
 */
using Engine.RaylibBackend.Audio;

namespace Engine.Tests.Window;

public class AudioMixerTests
{
    /// <summary>
    /// At 1000 Hz a frame lasts 1 ms, and a clip of the same rate moves one sample per output
    /// frame, so expected values can be read straight off the arrays.
    /// </summary>
    const int Rate = 1000;

    static AudioSource Source(float[] samples, int frequency = Rate, int channels = 1, bool loop = false, float volume = 1f)
    {
        // The clip length is counted per channel: four floats with two channels make a clip of two
        // frames.
        var clip = AudioClip.Create("c", samples.Length / channels, channels, frequency);
        clip.SetData(samples, 0);
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.volume = volume;
        return s;
    }

    static float[] Mix(AudioMixer m, int frames)
    {
        // Left and right alternate, so frame i sits at buf[2 * i] and buf[2 * i + 1].
        var buf = new float[frames * 2];
        m.Mix(buf, AudioSource.All);
        return buf;
    }

    /// <summary>
    /// Sample i has the value i / n, so an output value reveals the position it was read from.
    /// </summary>
    static float[] Ramp(int n) => Enumerable.Range(0, n).Select(i => i / (float)n).ToArray();

    [Fact]
    public void Mono_clip_reaches_both_channels_scaled_by_source_and_listener_volume()
    {
        new HeadlessHost();
        var s = Source(new[] { 0.5f, -0.5f, 0.25f, 0f }, volume: 0.5f);
        AudioListener.volume = 0.5f;
        s.Play();
        var buf = Mix(new AudioMixer(Rate), 3);
        // First sample: 0.5 * 0.5 (source) * 0.5 (listener) = 0.125, written to both sides.
        Assert.Equal(new[] { 0.125f, 0.125f, -0.125f, -0.125f, 0.0625f, 0.0625f }, buf);
    }

    [Fact]
    public void Stereo_keeps_its_sides_and_the_sum_is_clamped()
    {
        new HeadlessHost();
        Source(new[] { 0.9f, -0.9f, 0.9f, -0.9f }, channels: 2).Play();
        Source(new[] { 0.9f, -0.2f, 0.9f, -0.2f }, channels: 2).Play();
        var buf = Mix(new AudioMixer(Rate), 2);
        // Left sums to 1.8 and right to -1.1, so both limits are reached.
        Assert.Equal(new[] { 1f, -1f, 1f, -1f }, buf);
    }

    [Fact]
    public void Clip_at_half_the_output_rate_is_interpolated()
    {
        new HeadlessHost();
        Source(new[] { 0f, 1f, 0f }, frequency: Rate / 2).Play();
        var buf = Mix(new AudioMixer(Rate), 4);
        // The cursor moves half a sample per frame: positions 0, 0.5, 1 and 1.5. The filter keeps
        // the left side.
        Assert.Equal(new[] { 0f, 0.5f, 1f, 0.5f }, buf.Where((_, i) => i % 2 == 0).ToArray());
    }

    [Theory]
    [InlineData(true, 0.5f)]   // wraps to the clip's start
    [InlineData(false, 0f)]    // one-shot falls silent after its last sample
    public void End_of_clip_loops_or_stops(bool loop, float afterEnd)
    {
        new HeadlessHost();
        Source(new[] { 0.5f, 0.25f }, loop: loop).Play();
        var buf = Mix(new AudioMixer(Rate), 3);
        Assert.Equal(0.5f, buf[0]);
        Assert.Equal(0.25f, buf[2]);
        Assert.Equal(afterEnd, buf[4]);
    }

    [Fact]
    public void Mixing_continues_across_blocks_and_play_restarts_from_the_first_sample()
    {
        new HeadlessHost();
        var s = Source(Ramp(100));
        s.Play();
        var m = new AudioMixer(Rate);
        Mix(m, 10);
        // The first block used samples 0 to 9, so this frame is sample 10.
        Assert.Equal(0.10f, Mix(m, 1)[0], 4);
        s.Play();
        Assert.Equal(0f, Mix(m, 1)[0]);
    }

    [Fact]
    public void Cursor_jumps_to_the_engine_position_when_they_drift_apart()
    {
        new HeadlessHost();
        var s = Source(Ramp(1000));
        s.Play();
        var m = new AudioMixer(Rate) { maxDriftSeconds = 0.1 };
        Mix(m, 10);
        // The mixer stands at sample 10 and the engine at 500; the gap of 490 exceeds the allowed
        // 0.1 s, which is 100 samples.
        s.timeSamples = 500;   // the game seeked
        Assert.Equal(0.5f, Mix(m, 1)[0], 3);
    }

    [Fact]
    public void Stopped_paused_and_muted_sources_are_silent_as_is_a_paused_listener()
    {
        new HeadlessHost();
        var m = new AudioMixer(Rate);
        var stopped = Source(new[] { 1f, 1f, 1f, 1f });
        // One frame is mixed before Stop, so the mixer has already begun this source; an explicit
        // stop must cut it off, unlike a natural end, whose tail is played out.
        stopped.Play(); Mix(m, 1); stopped.Stop();
        var paused = Source(new[] { 1f, 1f, 1f, 1f });
        paused.Play(); paused.Pause();
        var muted = Source(new[] { 1f, 1f, 1f, 1f });
        muted.Play(); muted.mute = true;
        Assert.All(Mix(m, 2), v => Assert.Equal(0f, v));

        // Unmuted, this source would be heard again, so only the listener's pause can explain the
        // silence.
        muted.mute = false;
        AudioListener.pause = true;
        Assert.All(Mix(m, 2), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void One_shot_the_engine_ended_early_still_plays_its_tail()
    {
        new HeadlessHost();
        var s = Source(Enumerable.Repeat(0.5f, 100).ToArray());
        s.Play();
        var m = new AudioMixer(Rate);
        Mix(m, 80);
        // 0.2 s is 200 samples, twice the clip's length, while the mixer has played only 80.
        s.Advance(0.2f);       // the engine's clock ran past the end: the source no longer plays
        Assert.False(s.isPlaying);
        var tail = Mix(m, 30);
        // Twenty samples remain, so frame 19 is the last audible one and frame 20 is silent.
        Assert.Equal(0.5f, tail[19 * 2]);
        Assert.Equal(0f, tail[20 * 2]);
        Assert.All(Mix(m, 5), v => Assert.Equal(0f, v));
    }
}
