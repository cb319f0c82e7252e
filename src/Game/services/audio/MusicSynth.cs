/// <summary>
/// Builds the game's two music tracks from code: a calm menu track and a driving battle loop.
/// Each track is a whole number of bars and every voice that rings past the end wraps around to
/// the start, so the clip loops without a click.
/// </summary>
public static class MusicSynth
{
    public const int SAMPLE_RATE = 22050;

    // note numbers: MIDI, 69 = A4 = 440 Hz
    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>C major, I-V-vi-IV at 90 bpm, soft pad, plucked arpeggio, round bass, light shaker. 4 bars.</summary>
    public static AudioClip CreateMenuTrack()
    {
        const float bpm = 90f;
        float beat = 60f / bpm;
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } };
        int[] roots = { 36, 43, 45, 41 };
        var buf = new float[(int)(beat * 4 * chords.Length * SAMPLE_RATE)];

        for (int bar = 0; bar < chords.Length; bar++)
        {
            float barStart = bar * 4 * beat;
            foreach (int n in chords[bar])
                AddPad(buf, barStart, 4 * beat, Hz(n), 0.07f);
            AddBass(buf, barStart, 2 * beat, Hz(roots[bar]), 0.22f);
            AddBass(buf, barStart + 2 * beat, 2 * beat, Hz(roots[bar]), 0.18f);
            // arpeggio in eighths, one octave up
            for (int i = 0; i < 8; i++)
            {
                int n = chords[bar][i % 3] + 12 + (i >= 6 ? 12 : 0);
                AddPluck(buf, barStart + i * beat / 2f, beat, Hz(n), 0.09f);
            }
            for (int i = 0; i < 8; i++)
                AddNoiseHit(buf, barStart + i * beat / 2f + beat / 4f, 0.05f, 0.025f, 9000 + bar * 8 + i);
        }
        return ToClip("MenuTrack", buf);
    }

    /// <summary>A minor, i-VI-III-VII at 132 bpm, FM bass in eighths, brass-like stabs, kick, snare and hats. 4 bars.</summary>
    public static AudioClip CreateBattleLoop()
    {
        const float bpm = 132f;
        float beat = 60f / bpm;
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        int[] roots = { 33, 29, 36, 31 };
        var buf = new float[(int)(beat * 4 * chords.Length * SAMPLE_RATE)];

        for (int bar = 0; bar < chords.Length; bar++)
        {
            float barStart = bar * 4 * beat;
            for (int i = 0; i < 8; i++)
                AddFmBass(buf, barStart + i * beat / 2f, beat / 2f * 0.9f, Hz(roots[bar] + (i == 7 ? 12 : 0)), 0.2f);
            foreach (int n in chords[bar])
            {
                AddStab(buf, barStart, beat * 1.5f, Hz(n), 0.06f);
                AddStab(buf, barStart + 2.5f * beat, beat, Hz(n), 0.05f);
            }
            for (int b = 0; b < 4; b++)
            {
                float t = barStart + b * beat;
                AddKick(buf, t, 0.35f);
                if (b % 2 == 1) AddNoiseHit(buf, t, 0.18f, 0.16f, 100 + bar * 4 + b);
                AddNoiseHit(buf, t + beat / 2f, 0.04f, 0.05f, 500 + bar * 4 + b);
            }
            if (bar == 3) AddKick(buf, barStart + 3.5f * beat, 0.25f);
        }
        return ToClip("BattleLoop", buf);
    }

    static AudioClip ToClip(string name, float[] buf)
    {
        // normalise with headroom so the mix never clips whatever the voice count
        float peak = 0f;
        foreach (float s in buf) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0.8f) for (int i = 0; i < buf.Length; i++) buf[i] *= 0.8f / peak;
        var clip = AudioClip.Create(name, buf.Length, 1, SAMPLE_RATE);
        clip.SetData(buf, 0);
        return clip;
    }

    // Writes a voice; samples past the end wrap to the start, which is what keeps the loop seamless.
    static void Render(float[] buf, float start, float duration, Func<float, float> voice)
    {
        int s0 = (int)(start * SAMPLE_RATE);
        int n = (int)(duration * SAMPLE_RATE);
        for (int i = 0; i < n; i++)
            buf[(s0 + i) % buf.Length] += voice(i / (float)SAMPLE_RATE);
    }

    static float Env(float t, float attack, float duration, float release)
    {
        if (t < attack) return t / attack;
        float tail = duration - release;
        return t < tail ? 1f : MathF.Max(0f, (duration - t) / release);
    }

    static void AddPad(float[] buf, float start, float dur, float f, float amp) =>
        Render(buf, start, dur + 0.4f, t =>
        {
            float e = Env(t, 0.35f, dur + 0.4f, 0.6f);
            float w = MathF.Sin(2 * MathF.PI * f * t) + 0.5f * MathF.Sin(2 * MathF.PI * f * 1.003f * t)
                      + 0.25f * MathF.Sin(4 * MathF.PI * f * t);
            return amp * e * w;
        });

    static void AddPluck(float[] buf, float start, float dur, float f, float amp) =>
        Render(buf, start, dur, t =>
        {
            float e = MathF.Exp(-t * 6f) * MathF.Min(1f, t * 400f);
            return amp * e * (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(6 * MathF.PI * f * t));
        });

    static void AddBass(float[] buf, float start, float dur, float f, float amp) =>
        Render(buf, start, dur, t =>
        {
            float e = Env(t, 0.02f, dur, 0.15f) * (0.6f + 0.4f * MathF.Exp(-t * 3f));
            return amp * e * (MathF.Sin(2 * MathF.PI * f * t) + 0.2f * MathF.Sin(4 * MathF.PI * f * t));
        });

    static void AddFmBass(float[] buf, float start, float dur, float f, float amp) =>
        Render(buf, start, dur, t =>
        {
            float e = Env(t, 0.005f, dur, 0.04f);
            float index = 2.5f * MathF.Exp(-t * 12f);
            return amp * e * MathF.Sin(2 * MathF.PI * f * t + index * MathF.Sin(2 * MathF.PI * f * t));
        });

    static void AddStab(float[] buf, float start, float dur, float f, float amp) =>
        Render(buf, start, dur, t =>
        {
            float e = Env(t, 0.01f, dur, 0.2f);
            float w = 0f;
            for (int h = 1; h <= 5; h++) w += MathF.Sin(2 * MathF.PI * f * h * t) / h;
            return amp * e * w;
        });

    static void AddKick(float[] buf, float start, float amp) =>
        Render(buf, start, 0.3f, t =>
        {
            float f = 50f + 90f * MathF.Exp(-t * 30f);
            return amp * MathF.Exp(-t * 10f) * MathF.Sin(2 * MathF.PI * f * t);
        });

    // noise from a fixed seed, so a track is the same on every run
    static void AddNoiseHit(float[] buf, float start, float dur, float amp, int seed)
    {
        var rng = new System.Random(seed);
        float prev = 0f;
        Render(buf, start, dur, t =>
        {
            float white = (float)(rng.NextDouble() * 2 - 1);
            float high = white - prev; // crude high-pass so hats sound bright rather than rumbly
            prev = white;
            return amp * MathF.Exp(-t * 40f / MathF.Max(0.05f, dur * 10f)) * high;
        });
    }
}
