namespace Game;

/// <summary>
/// The battle's playback speed, through the engine's time scale. The pause stays the battle screens'
/// own (time scale 0): while paused a choice is only remembered, and once anything resumes the clock
/// (which sets the scale back to 1) the chosen speed is put back in the next frame. Keys: 1 to 6 pick
/// 0.25x to 8x, minus and equals step slower and faster. 8x is offered only while the frames keep up
/// with it (the fixed steps it needs fit in a frame's cap).
/// </summary>
public class SpeedControl : MonoBehaviour
{
    public static readonly float[] SPEEDS = { 0.25f, 0.5f, 1f, 2f, 4f, 8f };
    public const float FASTEST_ALWAYS = 4f;

    static readonly KeyCode[] PickKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6 };

    // recent real frame times, for the 8x budget
    readonly float[] _frames = new float[31];
    readonly float[] _sorted = new float[31];
    int _frameCount, _frameNext;

    /// <summary>The speed a new battle scene starts at (a command line may ask for another).</summary>
    public static float StartSpeed = 1f;

    static SpeedControl() => Application.engineReset += () => StartSpeed = 1f;

    /// <summary>The chosen speed; applied whenever the clock runs.</summary>
    public float Speed { get; private set; } = 1f;

    protected override void Awake() => Speed = Nearest(StartSpeed);

    /// <summary>Raised when the chosen speed or the 8x offer changes.</summary>
    public event Action Changed;

    /// <summary>True when the clock is stopped (paused by the screens or anything else).</summary>
    public static bool Paused => Time.timeScale == 0f;

    public bool FastestAllowed { get; private set; } = true;

    /// <summary>Picks <paramref name="speed"/> (one of <see cref="SPEEDS"/>; others snap to the nearest); never resumes a pause.</summary>
    public void SetSpeed(float speed)
    {
        float chosen = Nearest(speed);
        if (chosen > FASTEST_ALWAYS && !FastestAllowed) chosen = FASTEST_ALWAYS;
        if (chosen == Speed) { Apply(); return; }
        Speed = chosen;
        Apply();
        Changed?.Invoke();
    }

    public void Step(int direction)
    {
        int i = Array.IndexOf(SPEEDS, Speed) + Math.Sign(direction);
        SetSpeed(SPEEDS[Math.Clamp(i, 0, SPEEDS.Length - 1)]);
    }

    static float Nearest(float speed)
    {
        float best = SPEEDS[0];
        foreach (var s in SPEEDS) if (MathF.Abs(MathF.Log2(s) - MathF.Log2(MathF.Max(speed, 1e-3f))) < MathF.Abs(MathF.Log2(best) - MathF.Log2(MathF.Max(speed, 1e-3f)))) best = s;
        return best;
    }

    void Apply()
    {
        if (!Paused && Time.timeScale != Speed) Time.timeScale = Speed;
    }

    protected override void Update()
    {
        for (int i = 0; i < PickKeys.Length; i++)
            if (Input.GetKeyDown(PickKeys[i])) SetSpeed(SPEEDS[i]);
        if (Input.GetKeyDown(KeyCode.Minus)) Step(-1);
        if (Input.GetKeyDown(KeyCode.Equals)) Step(+1);
        TrackBudget();
        // a resume sets the scale to 1: the chosen speed comes back here
        Apply();
    }

    void TrackBudget()
    {
        if (Paused) return;
        _frames[_frameNext] = Time.unscaledDeltaTime;
        _frameNext = (_frameNext + 1) % _frames.Length;
        if (_frameCount < _frames.Length) { _frameCount++; return; }
        Array.Copy(_frames, _sorted, _frames.Length);
        Array.Sort(_sorted);
        float median = _sorted[_sorted.Length / 2];
        // the steps a frame needs at 8x must fit the per-frame cap with a little room to spare
        bool allowed = median * SPEEDS[^1] <= Runtime.MaxFixedStepsPerFrame * Time.fixedDeltaTime * 0.9f;
        if (allowed == FastestAllowed) return;
        FastestAllowed = allowed;
        if (!allowed && Speed > FASTEST_ALWAYS) { Speed = FASTEST_ALWAYS; Apply(); }
        Changed?.Invoke();
    }

    /// <summary>The next scene starts at normal speed; a pause in force is left to its owner.</summary>
    protected override void OnDestroy()
    {
        if (!Paused) Time.timeScale = 1f;
    }
}
