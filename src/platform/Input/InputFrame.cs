using System.Numerics;

namespace Platform.Input;

/// <summary>What the input devices report for one frame.</summary>
public sealed class InputFrame
{
    public HashSet<KeyCode> KeysDown { get; } = new();
    /// <summary>Mouse buttons held: 0 left, 1 right, 2 middle.</summary>
    public bool[] MouseButtons { get; } = new bool[3];
    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>Mouse movement this frame; with a captured cursor this is all there is.</summary>
    public Vector2 MouseDelta { get; set; }
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Characters typed this frame, for text fields.</summary>
    public string Typed { get; set; } = "";

    public void CopyTo(InputFrame other)
    {
        other.KeysDown.Clear();
        other.KeysDown.UnionWith(KeysDown);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        other.MousePosition = MousePosition;
        other.MouseDelta = MouseDelta;
        other.ScrollDelta = ScrollDelta;
        other.Typed = Typed;
    }
}
