using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Every point within <see cref="Radius"/> of the segment from <see cref="A"/> to <see cref="B"/>:
/// a capsule, or a sphere when the two ends meet.
/// </summary>
internal readonly struct Capsule(Vector3 a, Vector3 b, float radius)
{
    public readonly Vector3 A = a;
    public readonly Vector3 B = b;
    public readonly float Radius = radius;

    public bool IsSphere => A == B;

    public Aabb Bounds() => new(Vector3.Min(A, B) - new Vector3(Radius), Vector3.Max(A, B) + new Vector3(Radius));
}
