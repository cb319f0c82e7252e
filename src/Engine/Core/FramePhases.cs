namespace Engine;

/// <summary>
/// An allocation and time counter per part of the frame, for benchmarks that look for where a step's
/// bytes and time go. Off unless <see cref="Enabled"/>; then each part of the frame adds the bytes this
/// thread allocated and the stopwatch ticks that passed while it ran (the caller's own code between
/// frames is left out).
/// </summary>
public static class FramePhases
{
    public const int Starts = 0, FixedBehaviours = 1, Physics = 2, Navigation = 3, FixedRoutines = 4, LateFixedBehaviours = 5,
        FixedAnimation = 6, Update = 7, Routines = 8, Invokes = 9, DelayedDestroys = 10, Animation = 11, LateUpdate = 12,
        Render = 13, EndOfFrame = 14, Destroys = 15, Count = 16;

    public static readonly string[] Names =
    {
        "starts", "fixed updates", "physics", "navigation", "fixed routines", "late fixed updates", "fixed animation",
        "updates", "routines", "invokes", "delayed destroys", "animation", "late updates", "render", "end of frame", "destroys",
    };

    public static bool Enabled;
    public static readonly long[] Bytes = new long[Count];
    public static readonly long[] Ticks = new long[Count];
    static long _last, _lastTick;
    static int _phase;

    public static void Clear()
    {
        Array.Clear(Bytes);
        Array.Clear(Ticks);
    }

    // the loop calls these a score of times a frame: off, each is one test of the switch in the caller
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void BeginFrame()
    {
        if (Enabled) Begin();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void Enter(int phase)
    {
        if (Enabled) Add(phase);
    }

    static void Begin()
    {
        _last = GC.GetAllocatedBytesForCurrentThread();
        _lastTick = System.Diagnostics.Stopwatch.GetTimestamp();
        _phase = Starts;
    }

    static void Add(int phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread(), tick = System.Diagnostics.Stopwatch.GetTimestamp();
        Bytes[_phase] += now - _last;
        Ticks[_phase] += tick - _lastTick;
        _last = now;
        _lastTick = tick;
        _phase = phase;
    }

    internal static void EndFrame() => Enter(Starts);
}
