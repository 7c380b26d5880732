using System.Numerics;

namespace Platform.Tweening;

/// <summary>
/// A path through points, joined by straight lines or a Catmull-Rom curve, that can be walked
/// at constant speed: <see cref="PointAt"/> takes the fraction of the path's length. The curve
/// passes exactly through every point; its ends continue the first and last segments.
/// </summary>
public sealed class PathCurve
{
    readonly Vector3[] points;
    readonly int resolution;
    // Cumulative length at each sample: sample j of segment s sits at index s * resolution + j.
    readonly float[] lengths;

    public PathCurve(IReadOnlyList<Vector3> points, PathType type = PathType.CatmullRom, int resolution = 10)
    {
        if (points.Count == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        this.points = points.ToArray();
        Type = type;
        this.resolution = type == PathType.Linear ? 1 : Math.Max(resolution, 1);
        int segments = Math.Max(this.points.Length - 1, 0);
        lengths = new float[segments * this.resolution + 1];
        var previous = this.points[0];
        for (int i = 1; i < lengths.Length; i++)
        {
            int segment = (i - 1) / this.resolution;
            float u = (i - segment * this.resolution) / (float)this.resolution;
            var point = SegmentPoint(segment, u);
            lengths[i] = lengths[i - 1] + Vector3.Distance(previous, point);
            previous = point;
        }
    }

    public PathType Type { get; }

    /// <summary>The points the path passes through, first to last.</summary>
    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Length of the path as measured by its samples.</summary>
    public float Length => lengths[^1];

    /// <summary>The point at <paramref name="fraction"/> of the length (clamped to [0, 1]); exactly the first and last points at the ends.</summary>
    public Vector3 PointAt(float fraction)
    {
        if (points.Length == 1 || !(fraction > 0f)) return points[0];
        if (fraction >= 1f || Length <= 0f) return points[^1];
        float target = fraction * Length;
        int hi = Array.BinarySearch(lengths, target);
        if (hi >= 0) return SampleToPoint(hi);
        hi = ~hi;
        int lo = hi - 1;
        float span = lengths[hi] - lengths[lo];
        float k = span > 0f ? (target - lengths[lo]) / span : 0f;
        int segment = lo / resolution;
        float u = ((lo - segment * resolution) + k) / resolution;
        return SegmentPoint(segment, u);
    }

    /// <summary>The direction of travel at <paramref name="fraction"/> (unit length; zero for a path of one point).</summary>
    public Vector3 DirectionAt(float fraction)
    {
        const float step = 0.001f;
        float f = Math.Clamp(fraction, 0f, 1f);
        var a = PointAt(Math.Max(f - step, 0f));
        var b = PointAt(Math.Min(f + step, 1f));
        var direction = b - a;
        return direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    Vector3 SampleToPoint(int sample)
    {
        if (sample >= lengths.Length - 1) return points[^1];
        int segment = sample / resolution;
        return SegmentPoint(segment, (sample - segment * resolution) / (float)resolution);
    }

    Vector3 SegmentPoint(int segment, float u)
    {
        var p1 = points[segment];
        var p2 = points[segment + 1];
        if (u <= 0f) return p1;
        if (u >= 1f) return p2;
        if (Type == PathType.Linear) return p1 + (p2 - p1) * u;
        // The missing neighbours at the ends are mirrored so the curve leaves along its first segment.
        var p0 = segment > 0 ? points[segment - 1] : 2f * p1 - p2;
        var p3 = segment + 2 < points.Length ? points[segment + 2] : 2f * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
