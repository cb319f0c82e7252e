namespace Engine;

/// <summary>The playback of one clip in a legacy <see cref="Animation"/> player.</summary>
public sealed class AnimationState
{
    internal readonly Animation owner;
    internal bool fromStart;

    public readonly string name;
    public readonly AnimationClip clip;
    /// <summary>Seconds played; keeps counting past the end for looping modes.</summary>
    public float time;
    public float speed = 1f;
    public float weight = 1f;
    /// <summary>Default follows the player's mode, then the clip's.</summary>
    public WrapMode wrapMode = WrapMode.Default;
    /// <summary>Whether the state is playing.</summary>
    public bool enabled;

    internal AnimationState(Animation owner, string name, AnimationClip clip)
    {
        this.owner = owner;
        this.name = name;
        this.clip = clip;
    }

    public float length => clip.length;

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    internal WrapMode EffectiveWrapMode
    {
        get
        {
            var m = wrapMode != WrapMode.Default ? wrapMode : owner.wrapMode != WrapMode.Default ? owner.wrapMode : clip.wrapMode;
            return m == WrapMode.Default ? WrapMode.Once : m;
        }
    }
}

/// <summary>
/// The legacy clip player: clips by name, one playing at a time. Advanced once per frame on game
/// time with the animators. A clip played Once stops at its end (showing its last pose) and rewinds;
/// ClampForever holds the last pose and keeps playing; Loop and PingPong go on until stopped.
/// </summary>
public sealed class Animation : Behaviour
{
    [Serializable]
    sealed class ClipEntry
    {
        public string name;
        public AnimationClip clip;
    }

    [SerializeField] List<ClipEntry> _clips = new();

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip clip;
    public bool playAutomatically = true;
    public WrapMode wrapMode = WrapMode.Default;

    readonly Dictionary<string, AnimationState> _states = new();

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        RemoveClip(newName);
        _clips.Add(new ClipEntry { name = newName, clip = clip });
    }

    public void RemoveClip(string clipName)
    {
        _clips.RemoveAll(e => e.name == clipName);
        _states.Remove(clipName);
    }

    public void RemoveClip(AnimationClip clip)
    {
        foreach (var e in _clips.FindAll(e => ReferenceEquals(e.clip, clip))) _states.Remove(e.name);
        _clips.RemoveAll(e => ReferenceEquals(e.clip, clip));
    }

    public int GetClipCount() => _clips.Count;

    public AnimationClip GetClip(string name) => _clips.Find(e => e.name == name)?.clip;

    /// <summary>The state of the clip added under <paramref name="name"/>, or none.</summary>
    public AnimationState this[string name] => State(name);

    AnimationState State(string name)
    {
        if (name == null) return null;
        if (_states.TryGetValue(name, out var s)) return s;
        var entry = _clips.Find(e => e.name == name);
        if (entry?.clip == null) return null;
        s = new AnimationState(this, name, entry.clip);
        _states[name] = s;
        return s;
    }

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states.Values) if (s.enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string name) => State(name)?.enabled ?? false;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (clip == null) return false;
        string n = string.IsNullOrEmpty(clip.name) ? "Default" : clip.name;
        if (GetClip(n) == null) AddClip(clip, n);
        return Play(n);
    }

    /// <summary>Stops the others and plays this one; one that is already playing goes on from where it is.</summary>
    public bool Play(string name)
    {
        var s = State(name);
        if (s == null)
        {
            Debug.LogWarning($"The animation state {name} could not be played because it couldn't be found!");
            return false;
        }
        foreach (var other in _states.Values)
            if (other != s && other.enabled) { other.enabled = false; other.time = 0f; }
        if (!s.enabled)
        {
            s.enabled = true;
            s.fromStart = true;
        }
        return true;
    }

    public bool CrossFade(string name, float fadeLength = 0.3f) => Play(name);

    public void Stop()
    {
        foreach (var s in _states.Values) { s.enabled = false; s.time = 0f; }
    }

    public void Stop(string name)
    {
        var s = State(name);
        if (s != null) { s.enabled = false; s.time = 0f; }
    }

    public void Rewind()
    {
        foreach (var s in _states.Values) s.time = 0f;
    }

    public void Rewind(string name)
    {
        var s = State(name);
        if (s != null) s.time = 0f;
    }

    /// <summary>Applies the pose of every playing state now.</summary>
    public void Sample()
    {
        foreach (var s in _states.Values)
            if (s.enabled) s.clip.SampleAnimation(gameObject, PoseTime(s, s.time));
    }

    static float PoseTime(AnimationState s, float t)
    {
        float len = s.length;
        if (len <= 0f) return 0f;
        switch (s.EffectiveWrapMode)
        {
            case WrapMode.Loop: return Mathf.Repeat(t, len);
            case WrapMode.PingPong:
                float r = Mathf.Repeat(t, len * 2f);
                return r <= len ? r : len * 2f - r;
            default: return Mathf.Clamp(t, 0f, len);
        }
    }

    internal void Advance(float dt)
    {
        if (_states.Count == 0) return;
        // a copy, since callbacks may add or remove states; kept between updates unless one is running already
        var buffer = _advancing || _advanceBuffer.Length < _states.Count ? new AnimationState[_states.Count] : _advanceBuffer;
        if (!_advancing) _advanceBuffer = buffer;
        int count = _states.Count;
        _states.Values.CopyTo(buffer, 0);
        bool outer = !_advancing;
        _advancing = true;
        try { AdvanceStates(buffer, count, dt); }
        finally
        {
            if (outer)
            {
                _advancing = false;
                Array.Clear(buffer, 0, count);
            }
        }
    }

    AnimationState[] _advanceBuffer = Array.Empty<AnimationState>();
    bool _advancing;

    void AdvanceStates(AnimationState[] states, int count, float dt)
    {
        for (int i = 0; i < count; i++)
        {
            var s = states[i];
            if (!s.enabled) continue;
            float t0 = s.time;
            float t1 = t0 + dt * s.speed;
            var mode = s.EffectiveWrapMode;
            float len = s.length;
            bool once = mode == WrapMode.Once;
            bool ended = once && (s.speed >= 0f ? t1 >= len : t1 <= 0f);
            if (mode is WrapMode.Once or WrapMode.ClampForever) t1 = Mathf.Clamp(t1, 0f, len);
            s.time = t1;
            bool fromStart = s.fromStart;
            s.fromStart = false;
            if (s.speed >= 0f)
                s.clip.FireEvents(gameObject, t0, t1, mode is WrapMode.Loop, fromStart);
            if (!s.enabled) continue; // an event stopped it
            s.clip.SampleAnimation(gameObject, PoseTime(s, t1));
            if (ended)
            {
                s.enabled = false;
                s.time = 0f;
            }
        }
    }

    protected internal override void OnEnable()
    {
        AnimationWorld.Add(this);
        if (playAutomatically && clip != null && !isPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        AnimationWorld.Remove(this);
        Stop();
    }

    protected internal override void OnDestroy() => AnimationWorld.Remove(this);
}
