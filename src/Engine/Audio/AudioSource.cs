namespace Engine;

/// <summary>
/// Plays a clip. The position advances with real time once per frame (headless too), so
/// <see cref="isPlaying"/> turns false when a clip that does not loop runs out; the backend mixes
/// what each playing source covered in that frame.
/// </summary>
public sealed class AudioSource : Behaviour
{
    static readonly List<AudioSource> _all = new();

    public AudioClip clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    public float pitch = 1f;
    [SerializeField] float _volume = 1f;

    bool _playing, _paused;
    double _position;     // in frames of the clip
    internal double _mixedUpTo; // backend bookkeeping

    public static IReadOnlyList<AudioSource> All => _all;

    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public bool isPlaying => _playing && !_paused;

    public float time
    {
        get => clip == null ? 0f : (float)(_position / clip.frequency);
        set => _position = clip == null ? 0 : Math.Clamp(value, 0f, clip.length) * clip.frequency;
    }

    public int timeSamples
    {
        get => (int)_position;
        set => _position = Math.Max(0, value);
    }

    /// <summary>Position in clip frames, fractional.</summary>
    public double Position => _position;

    public void Play()
    {
        if (clip == null) return;
        _playing = true;
        _paused = false;
        _position = 0;
        _mixedUpTo = 0;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
        _mixedUpTo = 0;
    }

    public void Pause() { if (_playing) _paused = true; }
    public void UnPause() { if (_playing) _paused = false; }

    protected internal override void Awake() { if (!_all.Contains(this)) _all.Add(this); }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null && !_playing) Play();
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        _paused = false;
    }

    protected internal override void OnDestroy() => _all.Remove(this);

    /// <summary>Moves the position by <paramref name="dt"/> real seconds; ends or wraps the clip.</summary>
    internal void Advance(float dt)
    {
        if (!isPlaying || clip == null) return;
        if (clip.samples == 0) { _playing = false; return; }
        _position += dt * clip.frequency * Math.Max(0f, pitch);
        if (_position >= clip.samples)
        {
            if (loop) { _position %= clip.samples; }
            else { _playing = false; _position = 0; }
        }
    }

    internal static void ResetAll() => _all.Clear();
}

/// <summary>The listener's master volume.</summary>
public static class AudioListener
{
    public static float volume = 1f;
    public static bool pause;
}
