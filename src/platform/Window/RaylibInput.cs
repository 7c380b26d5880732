/*
 * Polls raylib for the current keyboard, mouse and text state and overwrites the caller's
 * InputFrame with it. Key polling walks a static table that pairs the engine's key codes with
 * raylib's, so a key missing from that table is never reported. Typed text takes a separate path,
 * through raylib's queue of characters.
 */
using System.Text;
using Platform.Input;
using Raylib_cs;

namespace Platform.Window;

/// <summary>Reads the window's keyboard and mouse through raylib, once per frame.</summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (KeyCode code, KeyboardKey key)[] keys = BuildKeyMap();
    readonly StringBuilder typed = new();

    public void Read(InputFrame frame)
    {
        // Without this, keys released since the last read would stay in the set, as the loop below
        // only adds.
        frame.KeysDown.Clear();
        foreach (var (code, key) in keys)
            if (Raylib.IsKeyDown(key)) frame.KeysDown.Add(code);
        frame.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.MousePosition = Raylib.GetMousePosition();
        frame.MouseDelta = Raylib.GetMouseDelta();
        frame.ScrollDelta = Raylib.GetMouseWheelMoveV();
        typed.Clear();
        // GetCharPressed removes one code point per call and returns 0 once the queue is empty, so
        // this drains it. Control codes are dropped, and so are surrogates and values past
        // 0x10FFFF, on which ConvertFromUtf32 throws. A code point above 0xFFFF, such as 0x1F600,
        // adds two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        frame.Typed = typed.ToString();
    }

    static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        // Pairing by offset needs both enums to number these keys consecutively in the same order:
        // i = 3 pairs A + 3 with A + 3.
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(
        [
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.BackQuote, KeyboardKey.Grave),
        ]);
        return map.ToArray();
    }
}
