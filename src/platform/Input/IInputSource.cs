namespace Platform.Input;

/// <summary>Where input comes from: the window's keyboard and mouse, or a test's script.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state at the start of this frame.</summary>
    void Read(InputFrame frame);
}
