using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>One live particle, in the system's simulation space (its object's space, or the world).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public float startSize;
    public float startLifetime;
    /// <summary>Seconds left to live; the particle is removed when it reaches 0.</summary>
    public float remainingLifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;
}
