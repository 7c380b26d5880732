namespace Platform.Runtime;

/// <summary>A place in the frame for a system: its phase, its order within the phase (lower first) and what runs there.</summary>
public readonly record struct FrameSlot(FramePhase Phase, int Order, string Work)
{
    public override string ToString() => $"{Phase} {Order}: {Work}";
}
