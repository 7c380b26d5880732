namespace Platform.Tweening;

/// <summary>How a rotation tween given in Euler angles turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation (never more than 180°).</summary>
    Fast,
    /// <summary>Each Euler angle goes from its current value to the given one, so turns beyond 360° are kept.</summary>
    FastBeyond360,
    /// <summary>Adds the angles to the current rotation about the world's axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles to the current rotation about the object's own axes.</summary>
    LocalAxisAdd,
}
