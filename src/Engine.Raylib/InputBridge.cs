using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Copies the window's mouse, wheel, typed text and keys into <see cref="Input"/> once per frame. Key
/// presses come from the window's press queue, so a tap that goes down and up between two polls still
/// counts; releases follow from the held state, which the same poll leaves up for such a tap.
/// </summary>
internal sealed class InputBridge
{
    static readonly (KeyCode engine, KeyboardKey rl)[] Keys = BuildKeys();

    // held keys that repeat while held, so an input field can delete or move on
    static readonly KeyCode[] Repeating = { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow };

    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash),
        };
        for (int i = 0; i <= 9; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        // the keypad's Enter confirms like the main one
        return list.ToArray();
    }

    public void Poll()
    {
        Input.SetMousePosition(Raylib.GetMousePosition());
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(wheel);

        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0)
        {
            var key = EngineKey((KeyboardKey)queued);
            if (key != KeyCode.None) Input.PressKey(key);
        }
        // the held state settles the rest: releases, and presses the queue had no room for
        foreach (var (engine, rl) in Keys)
        {
            bool down = Raylib.IsKeyDown(rl) || (engine == KeyCode.Return && Raylib.IsKeyDown(KeyboardKey.KpEnter));
            Input.SetKey(engine, down);
        }
        foreach (var k in Repeating)
        {
            if (!Raylib.IsKeyPressedRepeat(RaylibKey(k))) continue;
            // a release and press within one frame reads as a fresh key-down
            Input.SetKey(k, false);
            Input.SetKey(k, true);
        }

        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            if (cp < 32 || cp == 127 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            Input.AddText(char.ConvertFromUtf32(cp));
        }
    }

    static readonly Dictionary<KeyboardKey, KeyCode> ByRaylib = BuildByRaylib();

    static Dictionary<KeyboardKey, KeyCode> BuildByRaylib()
    {
        var map = new Dictionary<KeyboardKey, KeyCode>();
        foreach (var (engine, rl) in Keys) map[rl] = engine;
        map[KeyboardKey.KpEnter] = KeyCode.Return;
        return map;
    }

    static KeyCode EngineKey(KeyboardKey rl) => ByRaylib.TryGetValue(rl, out var k) ? k : KeyCode.None;

    static KeyboardKey RaylibKey(KeyCode k)
    {
        foreach (var (engine, rl) in Keys) if (engine == k) return rl;
        return KeyboardKey.Null;
    }
}
