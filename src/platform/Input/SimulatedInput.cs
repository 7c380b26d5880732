using System.Numerics;

namespace Platform.Input;

/// <summary>
/// Input set by code: tests and the headless host press keys, move and click the mouse.
/// A press lasts until released; <see cref="Tap"/> and <see cref="Click"/> release on the following frame.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    readonly InputFrame state = new();
    readonly List<Action> releaseNextFrame = new();
    readonly List<Action> releaseNow = new();
    Vector2 pendingDelta;
    Vector2 pendingScroll;
    string pendingTyped = "";

    public void Press(KeyCode key) => state.KeysDown.Add(key);
    public void Release(KeyCode key) => state.KeysDown.Remove(key);

    /// <summary>Holds the key for one frame.</summary>
    public void Tap(KeyCode key)
    {
        Press(key);
        releaseNextFrame.Add(() => Release(key));
    }

    public void MoveMouse(Vector2 position)
    {
        pendingDelta += position - state.MousePosition;
        state.MousePosition = position;
    }

    /// <summary>Moves the mouse by a delta, as a captured-cursor look does.</summary>
    public void MoveMouseBy(Vector2 delta)
    {
        pendingDelta += delta;
        state.MousePosition += delta;
    }

    public void PressMouse(int button = 0) => state.MouseButtons[button] = true;
    public void ReleaseMouse(int button = 0) => state.MouseButtons[button] = false;

    /// <summary>Moves to the position and holds the button for one frame.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        PressMouse(button);
        releaseNextFrame.Add(() => ReleaseMouse(button));
    }

    public void Scroll(Vector2 delta) => pendingScroll += delta;
    public void Type(string text) => pendingTyped += text;

    public void Read(InputFrame frame)
    {
        foreach (var release in releaseNow) release();
        releaseNow.Clear();
        state.MouseDelta = pendingDelta;
        state.ScrollDelta = pendingScroll;
        state.Typed = pendingTyped;
        pendingDelta = pendingScroll = Vector2.Zero;
        pendingTyped = "";
        state.CopyTo(frame);
        releaseNow.AddRange(releaseNextFrame);
        releaseNextFrame.Clear();
    }
}
