namespace Engine;

/// <summary>One key of a curve: a value at a time with its incoming and outgoing slopes (per second).</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>
/// A value over time through cubic Hermite segments between keys. An infinite tangent makes the
/// segment a step. Outside the keys the curve clamps, loops or ping-pongs by its wrap modes.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField] Keyframe[] _keys;

    public WrapMode preWrapMode = WrapMode.Clamp;
    public WrapMode postWrapMode = WrapMode.Clamp;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (keys ?? Array.Empty<Keyframe>()).ToArray();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>A copy of the keys, in time order; assigning replaces them all.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = (value ?? Array.Empty<Keyframe>()).ToArray();
            Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    /// <summary>Inserts a key with a smooth slope through its neighbours; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value)
    {
        int i = InsertIndex(time);
        if (i < 0) return -1;
        float tangent = 0f;
        if (i > 0 && i < _keys.Length)
        {
            var prev = _keys[i - 1];
            var next = _keys[i];
            tangent = (next.value - prev.value) / (next.time - prev.time);
        }
        return Insert(i, new Keyframe(time, value, tangent, tangent));
    }

    public int AddKey(Keyframe key)
    {
        int i = InsertIndex(key.time);
        return i < 0 ? -1 : Insert(i, key);
    }

    int InsertIndex(float time)
    {
        int i = 0;
        while (i < _keys.Length && _keys[i].time < time) i++;
        if (i < _keys.Length && _keys[i].time == time) return -1;
        return i;
    }

    int Insert(int i, Keyframe key)
    {
        var list = new List<Keyframe>(_keys);
        list.Insert(i, key);
        _keys = list.ToArray();
        return i;
    }

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        float start = k[0].time, end = k[^1].time, span = end - start;
        if (time < start) time = Wrap(time, start, span, preWrapMode);
        else if (time > end) time = Wrap(time, start, span, postWrapMode);

        int i = 1;
        while (i < k.Length - 1 && k[i].time < time) i++;
        var k0 = k[i - 1];
        var k1 = k[i];
        float dt = k1.time - k0.time;
        if (dt <= 0f) return k1.value;
        if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent)) return time >= k1.time ? k1.value : k0.value;
        float t = (time - k0.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float m0 = k0.outTangent * dt, m1 = k1.inTangent * dt;
        return (2f * t3 - 3f * t2 + 1f) * k0.value + (t3 - 2f * t2 + t) * m0 + (-2f * t3 + 3f * t2) * k1.value + (t3 - t2) * m1;
    }

    static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (span <= 0f) return start;
        float local = time - start;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + Mathf.Repeat(local, span);
            case WrapMode.PingPong:
                float r = Mathf.Repeat(local, span * 2f);
                return start + (r <= span ? r : span * 2f - r);
            default:
                return local < 0f ? start : start + span;
        }
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A smooth start and stop between two values (flat slopes at both keys).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>The same value from timeStart to timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, value))
            : new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
