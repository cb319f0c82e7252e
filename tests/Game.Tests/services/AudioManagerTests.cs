/*
 * Checks the music player through its real settings and frame steps: fades, the switch between
 * menu and battle tracks, pausing, and the synthesised clips. AudioManager reads the stored switch
 * and volume when set up, then moves the volume a little per frame, so most tests step the host
 * and compare volume or frame counts. Turning sound on or off takes two calls: setting
 * IsSoundEnable stores the choice and raises the event, and UpdateSound then acts on the source.
 */
using Engine;

namespace Game.Tests.services;

public class AudioManagerTests
{
    // fades step once per frame, so the frame time only matters for the clip position
    static HeadlessHost NewHost() => new(1f / 60f);

    /// <summary>
    /// The settings are written before the component is created, so that setup finds them. With
    /// soundOn false nothing is stored, which is the state of a fresh install.
    /// </summary>
    static AudioManager Started(bool soundOn, float? volume = null)
    {
        if (soundOn) PlayerPrefs.SetInt("IsSoundEnable", 1);
        if (volume.HasValue) PlayerPrefs.SetFloat("volume", volume.Value);
        var audio = AudioManager.CreateDefault();
        audio.InitAudio();
        return audio;
    }

    /// <summary>
    /// The condition is tested before each step, so 0 means it already held. A result of -1 means
    /// it never did, and fails the InRange checks of the callers.
    /// </summary>
    static int FramesUntil(HeadlessHost host, Func<bool> condition, int max = 1000)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return i;
            host.Step();
        }
        return -1;
    }

    [Fact]
    public void Fresh_install_runs_the_fade_silently_until_music_is_switched_on()
    {
        var host = NewHost();
        var audio = Started(soundOn: false);
        Assert.False(AudioManager.IsSoundEnable);
        Assert.Same(audio.clipMainScene, audio.audioSource.clip);
        // The fade moves 0.005 per frame, so full volume takes 1 / 0.005 = 200 frames; the 250
        // below leave some room.
        Assert.True(audio.audioSource.volume <= 0.005f + 1e-6f); // the fade takes its first step at once

        host.Step(250);
        Assert.True(audio.audioSource.volume >= 1f - 1e-4f);
        Assert.False(audio.audioSource.isPlaying);

        AudioManager.IsSoundEnable = true;
        audio.UpdateSound(true);
        Assert.True(audio.audioSource.isPlaying);
        Assert.Same(audio.clipMainScene, audio.audioSource.clip);
        Assert.Equal(1, PlayerPrefs.GetInt("IsSoundEnable"));
    }

    [Fact]
    public void Fade_in_stops_at_the_stored_volume()
    {
        var host = NewHost();
        var audio = Started(soundOn: true, volume: 0.5f);
        Assert.True(audio.audioSource.isPlaying);
        int frames = FramesUntil(host, () => audio.audioSource.volume >= 0.5f);
        // 0.5 / 0.005 gives 100 frames, with five either way for rounding and the first step.
        Assert.InRange(frames, 95, 105);
        host.Step(60);
        // The fade may pass its target by one step of 0.005 at most; the small extra covers float
        // rounding.
        Assert.InRange(audio.audioSource.volume, 0.5f, 0.5f + 0.0051f);
    }

    [Fact]
    public void Battle_start_ramps_down_switches_to_the_battle_loop_and_back_up()
    {
        var host = NewHost();
        var audio = Started(soundOn: true, volume: 0.5f);
        host.Step(150);

        audio.OnBattleStart();
        float lowest = 1f;
        AudioClip clipAtLowest = null;
        // Going from 0.5 to near zero and back within 40 frames needs about 0.025 per frame, so
        // this ramp is much steeper than the normal fade.
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            if (audio.audioSource.volume < lowest) { lowest = audio.audioSource.volume; clipAtLowest = audio.audioSource.clip; }
        }
        Assert.True(lowest <= 0.01f);
        Assert.Same(audio.clipBattleLoop, audio.audioSource.clip);
        Assert.True(audio.audioSource.isPlaying);
        Assert.True(audio.audioSource.volume >= 0.5f);

        audio.OnBattleEnd();
        host.Step(40);
        Assert.Same(audio.clipMainScene, audio.audioSource.clip);
        Assert.True(audio.audioSource.volume >= 0.5f);
        // The 40 frames since the battle ended last about 0.67 seconds. Before the battle the menu
        // track had played for 150 frames, or 2.5 seconds, so resuming it would give a time above
        // 1.
        Assert.True(audio.audioSource.time < 1f); // the menu track starts over, it does not resume mid-way
    }

    [Fact]
    public void Switching_off_stores_at_once_and_fades_to_silence_but_on_again_comes_back()
    {
        var host = NewHost();
        var audio = Started(soundOn: true);
        host.Step(210);
        Assert.True(audio.audioSource.volume >= 1f - 1e-4f);

        var seen = new List<bool>();
        AudioManager.SoundStateChanged += seen.Add;
        AudioManager.IsSoundEnable = false;
        // Setting the same value again must not raise the event, so seen holds a single false.
        AudioManager.IsSoundEnable = false;
        audio.UpdateSound(false);
        Assert.Equal(0, PlayerPrefs.GetInt("IsSoundEnable"));
        Assert.Equal(new[] { false }, seen);

        int frames = FramesUntil(host, () => audio.audioSource.volume <= 0f);
        // From full volume to zero at 0.005 per frame is 200 frames.
        Assert.InRange(frames, 190, 210);

        AudioManager.IsSoundEnable = true;
        audio.UpdateSound(true);
        host.Step(210);
        Assert.True(audio.audioSource.isPlaying);
        Assert.True(audio.audioSource.volume >= 1f - 1e-4f, $"volume {audio.audioSource.volume}");
        AudioManager.SoundStateChanged -= seen.Add;
    }

    [Fact]
    public void Switching_back_on_during_the_fade_out_brings_the_music_back()
    {
        var host = NewHost();
        var audio = Started(soundOn: true);
        host.Step(210);
        AudioManager.IsSoundEnable = false;
        audio.UpdateSound(false);
        // After 30 frames the volume has only dropped by about 0.15, so the fade-out is still
        // running when sound returns. If it were not replaced, it would go on pulling the volume
        // down.
        host.Step(30);
        AudioManager.IsSoundEnable = true;
        audio.UpdateSound(true);
        host.Step(250);
        Assert.True(audio.audioSource.volume >= 1f - 1e-4f, $"volume {audio.audioSource.volume}");
    }

    [Fact]
    public void Pause_silences_at_once_and_resume_continues_where_it_was_without_a_ramp()
    {
        var host = NewHost();
        var audio = Started(soundOn: true, volume: 0.6f);
        // 0.6 is reached after about 120 frames, so the volume is steady when it is recorded.
        host.Step(200);
        float volume = audio.audioSource.volume;

        audio.PauseInstant();
        Assert.False(audio.audioSource.isPlaying);
        Assert.Equal(volume, audio.audioSource.volume);
        float position = audio.audioSource.time;
        // Thirty frames are half a second of game time; a position that moved during the pause
        // would miss the comparison to three decimals below.
        host.Step(30);

        audio.Resume();
        Assert.True(audio.audioSource.isPlaying);
        Assert.Equal(volume, audio.audioSource.volume);
        Assert.Equal(position, audio.audioSource.time, 3);
    }

    [Fact]
    public void Volume_slider_applies_and_stores_at_once()
    {
        NewHost();
        var audio = Started(soundOn: true);
        // No frame is stepped afterwards, so the new volume must be applied and stored within the
        // call, without a fade.
        audio.UpdateVolume(0.3f);
        Assert.Equal(0.3f, audio.audioSource.volume);
        Assert.Equal(0.3f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(0.3f, audio.volume);
    }

    [Fact]
    public void Battle_calls_before_the_splash_set_audio_up_do_not_fail()
    {
        var host = NewHost();
        PlayerPrefs.SetInt("IsSoundEnable", 1);
        var go = new GameObject("AudioManager");
        // Added by hand without InitAudio, so OnBattleStart has to prepare the clips and the
        // source itself.
        var audio = go.AddComponent<AudioManager>();
        audio.OnBattleStart();
        host.Step(60);
        Assert.Same(audio.clipBattleLoop, audio.audioSource.clip);
        Assert.True(audio.audioSource.isPlaying);

        // the splash setting audio up afterwards keeps the one fade runner
        audio.InitAudio();
        // A second runner would let two fades change the same volume, so InitAudio must reuse the
        // one OnBattleStart made.
        Assert.Single(go.GetComponents<TransformCoroutine>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Synthesised_tracks_are_audible_unclipped_and_loop_without_a_jump(bool battle)
    {
        var clip = battle ? MusicSynth.CreateBattleLoop() : MusicSynth.CreateMenuTrack();
        var data = clip.Data;
        Assert.InRange(clip.length, 3f, 15f);

        double sumSquares = 0;
        float peak = 0f, largestStep = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            sumSquares += data[i] * data[i];
            peak = MathF.Max(peak, MathF.Abs(data[i]));
            // Records the largest jump between neighbouring samples. It is the yardstick for the
            // loop point, where the last sample is followed by the first.
            if (i > 0) largestStep = MathF.Max(largestStep, MathF.Abs(data[i] - data[i - 1]));
        }
        double rms = Math.Sqrt(sumSquares / data.Length);
        Assert.True(rms > 0.03, $"rms {rms}");
        Assert.True(peak <= 0.8f + 1e-4f, $"peak {peak}");
        // the seam is no rougher than any step inside the track
        Assert.True(MathF.Abs(data[0] - data[^1]) <= largestStep);
    }
}
