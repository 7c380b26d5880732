using System.Numerics;

namespace Game.Contracts;

/// <summary>
/// Keyboard and mouse input injected into a device; it is read at the start of the device's next frame.
/// Keys are named as the engine names them ("W", "Escape", "Alpha1", "LeftShift").
/// The left button (0) held down is also the device's single touch.
/// </summary>
public interface IDeviceInput
{
    void Press(string key);
    void Release(string key);

    /// <summary>Holds the key for one frame.</summary>
    void Tap(string key);

    /// <summary>Moves the pointer to a screen position in pixels, origin top left.</summary>
    void MoveMouse(Vector2 position);

    /// <summary>Moves the pointer by a delta, as a captured-cursor look does.</summary>
    void MoveMouseBy(Vector2 delta);

    void PressMouse(int button = 0);
    void ReleaseMouse(int button = 0);

    /// <summary>Moves to the position and holds the button for one frame: a tap on a touch screen.</summary>
    void Click(Vector2 position, int button = 0);

    void Scroll(Vector2 delta);

    /// <summary>Types text into whatever text field has the keyboard.</summary>
    void Type(string text);
}
