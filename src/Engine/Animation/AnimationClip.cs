namespace Engine;

/// <summary>How a clip or curve continues past its end. Clamp and Once are the same mode.</summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>
/// An animation asset: a length and curves that drive values. Each binding pairs a curve with a
/// setter that receives the animated root object, so one shared clip drives every copy of a
/// template. Clips are shared by reference between copies, never duplicated.
/// </summary>
public sealed class AnimationClip
{
    public readonly struct Binding
    {
        public readonly AnimationCurve curve;
        public readonly Action<GameObject, float> setter;
        public Binding(AnimationCurve curve, Action<GameObject, float> setter) { this.curve = curve; this.setter = setter; }
    }

    /// <summary>A callback at a point of the clip, fired when playback passes it.</summary>
    public readonly struct Event
    {
        public readonly float time;
        public readonly Action<GameObject> callback;
        public Event(float time, Action<GameObject> callback) { this.time = time; this.callback = callback; }
    }

    readonly List<Binding> _bindings = new();
    readonly List<Event> _events = new();
    float _length = -1f;

    public string name;
    public float frameRate = 30f;
    public WrapMode wrapMode = WrapMode.Default;

    public AnimationClip(string name = "", float length = -1f, WrapMode wrapMode = WrapMode.Default)
    {
        this.name = name ?? "";
        _length = length;
        this.wrapMode = wrapMode;
    }

    /// <summary>The set length, or else the time of the last key of any curve.</summary>
    public float length
    {
        get
        {
            if (_length >= 0f) return _length;
            float end = 0f;
            foreach (var b in _bindings)
                if (b.curve.length > 0) end = MathF.Max(end, b.curve[b.curve.length - 1].time);
            return end;
        }
        set => _length = value;
    }

    public bool isLooping
    {
        get => wrapMode == WrapMode.Loop || wrapMode == WrapMode.PingPong;
        set => wrapMode = value ? WrapMode.Loop : WrapMode.Once;
    }

    public IReadOnlyList<Binding> bindings => _bindings;
    public IReadOnlyList<Event> events => _events;
    public bool empty => _bindings.Count == 0;

    public void SetCurve(AnimationCurve curve, Action<GameObject, float> setter)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(setter);
        _bindings.Add(new Binding(curve, setter));
    }

    /// <summary>A curve for the object at <paramref name="relativePath"/> under the root ("" for the root itself); skipped when it is missing.</summary>
    public void SetCurve(string relativePath, AnimationCurve curve, Action<Transform, float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        SetCurve(curve, (root, v) =>
        {
            var t = string.IsNullOrEmpty(relativePath) ? root.transform : root.transform.Find(relativePath);
            if (t != null) setter(t, v);
        });
    }

    public void ClearCurves() => _bindings.Clear();

    public void AddEvent(float time, Action<GameObject> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _events.Add(new Event(time, callback));
        _events.Sort(static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>Sets every bound value of <paramref name="root"/> to the clip's pose at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        if (root == null) return;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            b.setter(root, b.curve.Evaluate(time));
        }
    }

    /// <summary>
    /// Fires the events passed while playback went from <paramref name="from"/> to <paramref name="to"/>
    /// seconds of unwrapped time (loops counted); <paramref name="includeStart"/> also fires one at <paramref name="from"/>.
    /// </summary>
    internal void FireEvents(GameObject root, float from, float to, bool looping, bool includeStart)
    {
        if (_events.Count == 0 || to < from || root == null) return;
        float len = length;
        // most updates pass no event: only a firing one needs the copy that callbacks may not disturb
        if (!AnyDue(from, to, looping, includeStart, len)) return;
        if (!looping || len <= 0f)
        {
            foreach (var e in _events.ToArray())
                if ((e.time > from || (includeStart && e.time == from)) && e.time <= to) Invoke(e, root);
            return;
        }
        int first = (int)MathF.Floor(from / len), last = (int)MathF.Floor(to / len);
        for (int k = first; k <= last; k++)
        {
            foreach (var e in _events.ToArray())
            {
                float at = k * len + e.time;
                if ((at > from || (includeStart && at == from)) && at <= to) Invoke(e, root);
            }
        }
    }

    /// <summary>The same test as <see cref="FireEvents"/>, without firing.</summary>
    bool AnyDue(float from, float to, bool looping, bool includeStart, float len)
    {
        if (!looping || len <= 0f)
        {
            for (int i = 0; i < _events.Count; i++)
            {
                float t = _events[i].time;
                if ((t > from || (includeStart && t == from)) && t <= to) return true;
            }
            return false;
        }
        int first = (int)MathF.Floor(from / len), last = (int)MathF.Floor(to / len);
        for (int k = first; k <= last; k++)
        {
            for (int i = 0; i < _events.Count; i++)
            {
                float at = k * len + _events[i].time;
                if ((at > from || (includeStart && at == from)) && at <= to) return true;
            }
        }
        return false;
    }

    static void Invoke(Event e, GameObject root)
    {
        try { e.callback(root); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    public override string ToString() => $"{name} (AnimationClip)";
}
