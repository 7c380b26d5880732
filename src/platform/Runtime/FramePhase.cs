namespace Platform.Runtime;

/// <summary>The parts of a frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input is read and network messages are delivered, before any update.</summary>
    EarlyUpdate,
    /// <summary>After the behaviours' updates and the routines: tweens, physics, navigation, animation.</summary>
    Update,
    /// <summary>After the late updates.</summary>
    LateUpdate,
    /// <summary>Drawing; only a window host has anything here.</summary>
    Render,
    /// <summary>After drawing and the end-of-frame routines, before removals.</summary>
    EndOfFrame,
}
