using System.Numerics;

namespace Engine;

/// <summary>
/// Drives the loop without a window, for tests and tools: fixed frame times, a seeded random source,
/// synthetic pointer and key input. Creating a host resets the engine.
/// </summary>
public sealed class HeadlessHost
{
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 30f, int seed = 1, bool keepSceneRegistry = true)
    {
        Runtime.Reset(keepSceneRegistry);
        Random.InitState(seed);
        FrameTime = frameTime;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="gameSeconds"/> of game time (or, at time scale 0, of real time) have passed.</summary>
    public void RunFor(float seconds)
    {
        float start = Time.timeScale > 0 ? Time.time : Time.realtimeSinceStartup;
        int guard = 0;
        while ((Time.timeScale > 0 ? Time.time : Time.realtimeSinceStartup) - start < seconds - 1e-5f && guard++ < 10_000_000)
            Runtime.Frame(FrameTime);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> of real time passed first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        float end = Time.realtimeSinceStartup + maxSeconds;
        while (!condition())
        {
            if (Time.realtimeSinceStartup >= end) return false;
            Runtime.Frame(FrameTime);
        }
        return true;
    }

    /// <summary>Loads a registered scene at once (it is switched in by the frame this runs).</summary>
    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        Step();
    }

    public void PointerDown(Vector2 p) { Input.SetMousePosition(p); Input.SetMouseButton(0, true); Step(); }
    public void PointerMove(Vector2 p) { Input.SetMousePosition(p); Step(); }
    public void PointerUp(Vector2 p) { Input.SetMousePosition(p); Input.SetMouseButton(0, false); Step(); }

    /// <summary>Press and release of another button (1 = right, 2 = middle).</summary>
    public void PointerDown(Vector2 p, int button) { Input.SetMousePosition(p); Input.SetMouseButton(button, true); Step(); }
    public void PointerUp(Vector2 p, int button) { Input.SetMousePosition(p); Input.SetMouseButton(button, false); Step(); }

    public void Click(Vector2 p)
    {
        PointerDown(p);
        PointerUp(p);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    public void PressKey(KeyCode key) { Input.TapKey(key); Step(); }
    public void Type(string text) { Input.AddText(text); Step(); }
    public void Scroll(float dy, Vector2 at) { Input.SetMousePosition(at); Input.AddScroll(new Vector2(0, dy)); Step(); }
}
