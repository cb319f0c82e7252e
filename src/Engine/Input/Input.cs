using System.Numerics;

namespace Engine;

/// <summary>
/// Pointer and keyboard state of the current frame. The backend (or the headless host) feeds raw
/// events with the Set/Add calls; edges ("down this frame") are fixed at the start of each frame, so a
/// press and release that both arrive between two frames still count as one click. Key presses and
/// releases are counted, not flagged: each one shows as an edge in exactly one frame, and a second
/// press of the same key between two frames shows in the frame after, so no tap is lost or doubled.
/// The pointer position is in screen pixels with the origin at the top-left corner.
/// </summary>
public static class Input
{
    const int Buttons = 3;
    static readonly bool[] _held = new bool[Buttons], _pendingDown = new bool[Buttons], _pendingUp = new bool[Buttons];
    static readonly bool[] _down = new bool[Buttons], _up = new bool[Buttons];
    static readonly bool[] _keyHeld = new bool[(int)KeyCode.Count];
    // presses and releases not yet shown; one of each is shown per frame, the rest wait for later frames
    static readonly int[] _keyPendingDown = new int[(int)KeyCode.Count], _keyPendingUp = new int[(int)KeyCode.Count];
    // a long burst of one key is not worth replaying over many frames
    const int MAX_PENDING = 4;
    static readonly bool[] _keyDown = new bool[(int)KeyCode.Count], _keyUp = new bool[(int)KeyCode.Count];
    // presses and releases waiting in all keys, and whether the last frame showed any key edge: a frame
    // with neither leaves every key's flags as they are, so it need not walk the key codes
    static int _keysPending;
    static bool _keyEdgesShown;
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

    /// <summary>The key's held state as polled; a change counts as one press or one release.</summary>
    public static void SetKey(KeyCode key, bool pressed)
    {
        if (_keyHeld[(int)key] == pressed) return;
        if (pressed) PressKey(key); else ReleaseKey(key);
    }

    /// <summary>
    /// One press from the backend's event queue. A press of a key already held means its release was
    /// missed, so that release is counted too.
    /// </summary>
    public static void PressKey(KeyCode key)
    {
        int k = (int)key;
        if (k <= 0 || k >= _keyHeld.Length) return;
        if (_keyHeld[k]) Count(_keyPendingUp, k);
        _keyHeld[k] = true;
        Count(_keyPendingDown, k);
    }

    /// <summary>One release; nothing when the key is not held.</summary>
    public static void ReleaseKey(KeyCode key)
    {
        int k = (int)key;
        if (k <= 0 || k >= _keyHeld.Length || !_keyHeld[k]) return;
        _keyHeld[k] = false;
        Count(_keyPendingUp, k);
    }

    /// <summary>A key that went down and up between two frames.</summary>
    public static void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    static void Count(int[] pending, int k)
    {
        if (pending[k] >= MAX_PENDING) return;
        pending[k]++;
        _keysPending++;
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
        if (_keysPending > 0 || _keyEdgesShown)
        {
            bool edges = false;
            for (int i = 0; i < _keyDown.Length; i++)
            {
                _keyDown[i] = _keyPendingDown[i] > 0;
                _keyUp[i] = _keyPendingUp[i] > 0;
                if (_keyDown[i]) { _keyPendingDown[i]--; _keysPending--; }
                if (_keyUp[i]) { _keyPendingUp[i]--; _keysPending--; }
                any |= _keyDown[i];
                edges |= _keyDown[i] | _keyUp[i];
            }
            _keyEdgesShown = edges;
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
        _keysPending = 0;
        _keyEdgesShown = false;
        _pendingText.Clear();
        _pendingScroll = Vector2.Zero;
        mousePosition = Vector2.Zero;
        mouseScrollDelta = Vector2.Zero;
        inputString = "";
        anyKeyDown = false;
    }
}
