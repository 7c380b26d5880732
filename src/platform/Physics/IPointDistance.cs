using System.Numerics;

namespace Platform.Physics;

/// <summary>A convex set that can tell how far a point is from it.</summary>
internal interface IPointDistance
{
    float DistanceSquared(Vector3 point);
}
