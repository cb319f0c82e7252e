namespace Game;

/// <summary>
/// Keyboard controls of the battle until its screens exist: Space skips the intro, P pauses and
/// resumes, W/A/S/D steer the camera like the joystick. The result is printed when the battle ends.
/// </summary>
public class BattleKeyboard : MonoBehaviour
{
    /// <summary>Off when the caller reports the result itself (the headless run).</summary>
    public static bool PrintResult = true;

    bool _paused;
    Vector2 _keys;
    float _startTime = -1f;

    protected override void OnEnable()
    {
        LevelManager.GameStarted += OnGameStarted;
        LevelManager.GameOver += OnGameOver;
    }

    protected override void OnDisable()
    {
        LevelManager.GameStarted -= OnGameStarted;
        LevelManager.GameOver -= OnGameOver;
    }

    void OnGameStarted() => _startTime = Time.time;

    void OnGameOver(bool won)
    {
        var lm = LevelManager.Instance;
        if (!lm || !PrintResult) return;
        // the battle's own seconds, counted in steps: the same at every frame rate
        string line = BattleReport.Describe(lm, won, lm.BattleSeconds);
        Console.WriteLine(line);
    }

    protected override void Update()
    {
        var lm = LevelManager.Instance;
        if (!lm) return;
        if (Input.GetKeyDown(KeyCode.Space) && lm.CurrentState == LevelManager.State.Intro)
            lm.CancelIntro();
        if (Input.GetKeyDown(KeyCode.P))
        {
            if (_paused) lm.ResumeGame(); else lm.PauseGame();
            _paused = !_paused;
            Console.WriteLine(_paused ? "Paused (P to resume)" : "Resumed");
        }
        SteerWithKeys();
    }

    void SteerWithKeys()
    {
        var v = new Vector2(
            (Input.GetKey(KeyCode.D) ? 1 : 0) - (Input.GetKey(KeyCode.A) ? 1 : 0),
            (Input.GetKey(KeyCode.W) ? 1 : 0) - (Input.GetKey(KeyCode.S) ? 1 : 0));
        if (v == _keys) return;
        _keys = v;
        var stick = FindObjectOfType<JoyStickController>();
        if (!stick) return;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        // screen y grows downward, so "up" on the stick is a smaller y
        stick.JoyStickHandlePos = stick.CenterWorldPos + new Vector3(v.X, -v.Y, 0f) * stick.Radius;
    }
}
