using System.Numerics;

namespace Engine;

/// <summary>
/// Pointer and keyboard state of the current frame. The backend (or the headless host) feeds raw
/// events with the Set/Add calls; edges ("down this frame") are fixed at the start of each frame, so a
/// press and release that both arrive between two frames still count as one click.
/// The pointer position is in screen pixels with the origin at the top-left corner.
/// </summary>
public static class Input
{
    const int Buttons = 3;
    static readonly bool[] _held = new bool[Buttons], _pendingDown = new bool[Buttons], _pendingUp = new bool[Buttons];
    static readonly bool[] _down = new bool[Buttons], _up = new bool[Buttons];
    static readonly bool[] _keyHeld = new bool[(int)KeyCode.Count], _keyPendingDown = new bool[(int)KeyCode.Count], _keyPendingUp = new bool[(int)KeyCode.Count];
    static readonly bool[] _keyDown = new bool[(int)KeyCode.Count], _keyUp = new bool[(int)KeyCode.Count];
    static readonly System.Text.StringBuilder _pendingText = new();
    static Vector2 _pendingScroll;

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    public static string inputString { get; private set; } = "";
    public static bool anyKeyDown { get; private set; }

    public static bool GetMouseButton(int button) => (uint)button < Buttons && _held[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < Buttons && _down[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < Buttons && _up[button];
    public static bool GetKey(KeyCode k) => _keyHeld[(int)k];
    public static bool GetKeyDown(KeyCode k) => _keyDown[(int)k];
    public static bool GetKeyUp(KeyCode k) => _keyUp[(int)k];

    public static void SetMousePosition(Vector2 p) => mousePosition = p;

    public static void SetMouseButton(int button, bool pressed)
    {
        if ((uint)button >= Buttons || _held[button] == pressed) return;
        _held[button] = pressed;
        if (pressed) _pendingDown[button] = true; else _pendingUp[button] = true;
    }

    public static void SetKey(KeyCode key, bool pressed)
    {
        int k = (int)key;
        if (_keyHeld[k] == pressed) return;
        _keyHeld[k] = pressed;
        if (pressed) _keyPendingDown[k] = true; else _keyPendingUp[k] = true;
    }

    /// <summary>A key that went down and up between two frames.</summary>
    public static void TapKey(KeyCode key)
    {
        _keyPendingDown[(int)key] = true;
        _keyPendingUp[(int)key] = true;
    }

    public static void AddText(string text) => _pendingText.Append(text);
    public static void AddScroll(Vector2 delta) => _pendingScroll += delta;

    internal static void BeginFrame()
    {
        for (int i = 0; i < Buttons; i++)
        {
            _down[i] = _pendingDown[i]; _up[i] = _pendingUp[i];
            _pendingDown[i] = _pendingUp[i] = false;
        }
        bool any = false;
        for (int i = 0; i < _keyDown.Length; i++)
        {
            _keyDown[i] = _keyPendingDown[i]; _keyUp[i] = _keyPendingUp[i];
            any |= _keyDown[i];
            _keyPendingDown[i] = _keyPendingUp[i] = false;
        }
        anyKeyDown = any || _down[0];
        inputString = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();
        mouseScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
    }

    internal static void Reset()
    {
        Array.Clear(_held); Array.Clear(_pendingDown); Array.Clear(_pendingUp); Array.Clear(_down); Array.Clear(_up);
        Array.Clear(_keyHeld); Array.Clear(_keyPendingDown); Array.Clear(_keyPendingUp); Array.Clear(_keyDown); Array.Clear(_keyUp);
        _pendingText.Clear();
        _pendingScroll = Vector2.Zero;
        mousePosition = Vector2.Zero;
        mouseScrollDelta = Vector2.Zero;
        inputString = "";
        anyKeyDown = false;
    }
}
