namespace Engine;

/// <summary>
/// The clocks. Game time (<see cref="time"/>, <see cref="deltaTime"/>) advances by the frame time
/// times <see cref="timeScale"/> and stands still at time scale 0; inside a fixed step it reads as the
/// fixed clock. Frames and real time (<see cref="unscaledDeltaTime"/>, <see cref="realtimeSinceStartup"/>) always advance.
/// </summary>
public static class Time
{
    internal static float _time, _deltaTime, _fixedTime;
    internal static bool _inFixed;
    static float _timeScale = 1f;

    public static float fixedDeltaTime = 0.02f;
    public static float maximumDeltaTime = 1f / 3f;

    public static float time => _inFixed ? _fixedTime : _time;
    public static float deltaTime => _inFixed ? fixedDeltaTime : _deltaTime;
    public static float fixedTime => _fixedTime;
    public static float unscaledDeltaTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float realtimeSinceStartup { get; internal set; }
    public static int frameCount { get; internal set; }
    /// <summary>Fixed steps run so far: the physics clock counted in steps, free of rounding.</summary>
    public static int fixedFrameCount { get; internal set; }
    public static bool inFixedTimeStep => _inFixed;

    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        _time = _deltaTime = _fixedTime = 0f;
        _inFixed = false;
        _timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        unscaledDeltaTime = unscaledTime = realtimeSinceStartup = 0f;
        frameCount = 0;
        fixedFrameCount = 0;
    }

    internal static void BeginFrame(float realDelta)
    {
        frameCount++;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        realtimeSinceStartup += realDelta;
        _deltaTime = MathF.Min(realDelta, maximumDeltaTime) * _timeScale;
        _time += _deltaTime;
    }
}
