using System.Numerics;
using Platform.Runtime;

namespace Platform.Input;

/// <summary>
/// Keyboard, mouse and emulated touches as the game reads them during a frame. The state is taken
/// once at the start of each frame from the current <see cref="Source"/>. Escape is the device's back key.
/// The left mouse button stands in for a single finger: while held it is touch 0, with drag deltas.
/// </summary>
public static class Input
{
    static InputFrame current = new();
    static InputFrame previous = new();
    static readonly List<Touch> touches = new();
    static bool installed;

    /// <summary>Where input is read from; headless this is a <see cref="SimulatedInput"/>.</summary>
    public static IInputSource Source { get; set; } = new SimulatedInput();

    /// <summary>The simulated source, when that is what is in use.</summary>
    public static SimulatedInput? Simulated => Source as SimulatedInput;

    /// <summary>Set by the UI while a text field has the keyboard, so game keys stay quiet.</summary>
    public static bool KeyboardCaptured { get; set; }

    public static Vector2 mousePosition => current.MousePosition;
    public static Vector2 mouseDelta => current.MouseDelta;
    public static Vector2 mouseScrollDelta => current.ScrollDelta;
    public static string inputString => current.Typed;

    public static bool GetKey(KeyCode key) => current.KeysDown.Contains(key);
    public static bool GetKeyDown(KeyCode key) => current.KeysDown.Contains(key) && !previous.KeysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !current.KeysDown.Contains(key) && previous.KeysDown.Contains(key);

    public static bool GetMouseButton(int button) => current.MouseButtons[button];
    public static bool GetMouseButtonDown(int button) => current.MouseButtons[button] && !previous.MouseButtons[button];
    public static bool GetMouseButtonUp(int button) => !current.MouseButtons[button] && previous.MouseButtons[button];

    /// <summary>True on the frame the back key (Escape) goes down.</summary>
    public static bool BackPressed => GetKeyDown(KeyCode.Escape);

    public static int touchCount => touches.Count;
    public static Touch GetTouch(int index) => touches[index];
    public static IReadOnlyList<Touch> Touches => touches;

    /// <summary>Reads this frame's input; the engine does it at the start of every frame.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        Engine.AddSystem(FrameOrder.Input, Poll);
    }

    static Input() => Engine.Reseted += () =>
    {
        installed = false;
        current = new InputFrame();
        previous = new InputFrame();
        touches.Clear();
        Source = new SimulatedInput();
        KeyboardCaptured = false;
    };

    internal static void Poll()
    {
        (previous, current) = (current, previous);
        Source.Read(current);
        touches.Clear();
        bool down = current.MouseButtons[0], wasDown = previous.MouseButtons[0];
        if (down || wasDown)
        {
            var phase = !wasDown ? TouchPhase.Began
                      : !down ? TouchPhase.Ended
                      : current.MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : current.MouseDelta;
            touches.Add(new Touch(0, current.MousePosition, delta, phase));
        }
    }
}
