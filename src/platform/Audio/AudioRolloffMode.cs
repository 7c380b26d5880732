namespace Platform.Audio;

/// <summary>How a 3D source's volume falls between its <see cref="AudioSource.minDistance"/> and <see cref="AudioSource.maxDistance"/>.</summary>
public enum AudioRolloffMode
{
    /// <summary>
    /// Full volume up to the near distance, falling in a straight line to silence at the far one:
    /// 1 - (d - min) / (max - min), clamped to 0..1.
    /// </summary>
    Linear,

    /// <summary>
    /// Inverse distance, clamped: min / d between the two distances (half the volume at twice the near distance),
    /// full volume nearer, and min / max, never silence, beyond the far one.
    /// </summary>
    InverseDistance,
}
