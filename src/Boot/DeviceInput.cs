/*
 * Turns a test's key names and mouse button numbers into checked engine values and hands them to
 * the simulated input source, which is looked up anew on each call.
 */
using System.Numerics;
using Game.Contracts;
using Platform.Input;

namespace Game.Boot;

/// <summary>Passes a test's input to the engine's simulated source, which the next frame reads.</summary>
internal sealed class DeviceInput : IDeviceInput
{
    public void Press(string key) => Source.Press(ParseKey(key));
    public void Release(string key) => Source.Release(ParseKey(key));
    public void Tap(string key) => Source.Tap(ParseKey(key));
    public void MoveMouse(Vector2 position) => Source.MoveMouse(position);
    public void MoveMouseBy(Vector2 delta) => Source.MoveMouseBy(delta);
    public void PressMouse(int button = 0) => Source.PressMouse(Button(button));
    public void ReleaseMouse(int button = 0) => Source.ReleaseMouse(Button(button));
    public void Click(Vector2 position, int button = 0) => Source.Click(position, Button(button));
    public void Scroll(Vector2 delta) => Source.Scroll(delta);
    public void Type(string text) => Source.Type(text);

    /// <summary>
    /// This is evaluated before the arguments, so on real input a bad key name still gives this
    /// error, not the one from ParseKey.
    /// </summary>
    static SimulatedInput Source
        => Input.Simulated ?? throw new InvalidOperationException("the device reads a real keyboard and mouse, not simulated input");

    /// <summary>
    /// Case matters, and TryParse also accepts digits, so IsDefined turns away numbers that match
    /// no key. The "key" query in DeviceProbes parses names here too.
    /// </summary>
    internal static KeyCode ParseKey(string name)
        => Enum.TryParse<KeyCode>(name, ignoreCase: false, out var key) && key != KeyCode.None && Enum.IsDefined(key)
            ? key
            : throw new ArgumentException($"no key named '{name}'", nameof(name));

    static int Button(int button)
        => button is >= 0 and <= 2 ? button : throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0 (left), 1 (right) and 2 (middle)");
}
