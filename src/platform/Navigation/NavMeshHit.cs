using System.Numerics;

namespace Platform.Navigation;

/// <summary>The answer of a nearest-point search.</summary>
public struct NavMeshHit
{
    /// <summary>The walkable point found (at floor height); infinite when nothing was found.</summary>
    public Vector3 position;
    /// <summary>Always up: the walkable map is flat floors.</summary>
    public Vector3 normal;
    /// <summary>From the point asked about to the point found.</summary>
    public float distance;
    /// <summary>True when a point was found.</summary>
    public bool hit;
    /// <summary>The area of the point found; the map has one area, so this is 1 when something was found.</summary>
    public int mask;
}
