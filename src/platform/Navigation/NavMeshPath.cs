using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// A path as a list of corners joined by straight lines, the first at the start. A path read from an
/// agent is a copy: it can be kept and given back later with <see cref="NavMeshAgent.SetPath"/>.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> points = new();

    public NavMeshPath() { }

    public NavMeshPath(IEnumerable<Vector3> corners, NavMeshPathStatus status = NavMeshPathStatus.PathComplete)
    {
        points.AddRange(corners);
        this.status = points.Count > 0 ? status : NavMeshPathStatus.PathInvalid;
    }

    /// <summary>A copy of the corners.</summary>
    public Vector3[] corners => points.ToArray();

    public int cornerCount => points.Count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Length along the corners.</summary>
    public float length
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < points.Count; i++) total += Vector3.Distance(points[i - 1], points[i]);
            return total;
        }
    }

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, points.Count);
        points.CopyTo(0, results, 0, n);
        return n;
    }

    public void ClearCorners()
    {
        points.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    internal NavMeshPath Copy() => new(points, status);

    public override string ToString() => $"{status}, {points.Count} corners, {length:0.##} long";
}
