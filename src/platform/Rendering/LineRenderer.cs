using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// A ribbon through two or more points that always faces the camera (laser shots, aiming lines). Width
/// and colour go linearly from the start to the end. Lines are drawn without lighting, blended over the
/// scene; the material's colour tints them and its "_EmissionColor" is added.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = [Vector3.Zero, new(0f, 0f, 1f)];
    // Clones share the array until they change it.
    int pointsOwner;

    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;

    /// <summary>Points are in world space; otherwise in the object's space.</summary>
    public bool useWorldSpace { get; set; } = true;

    public int positionCount
    {
        get => points.Length;
        set
        {
            value = Math.Max(0, value);
            if (value == points.Length) return;
            var resized = new Vector3[value];
            Array.Copy(points, resized, Math.Min(value, points.Length));
            points = resized;
            pointsOwner = InstanceId;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)points.Length) throw new ArgumentOutOfRangeException(nameof(index));
        if (pointsOwner != InstanceId)
        {
            points = points.ToArray();
            pointsOwner = InstanceId;
        }
        points[index] = position;
    }

    public Vector3 GetPosition(int index) => points[index];

    public void SetPositions(Vector3[] positions)
    {
        points = positions.ToArray();
        pointsOwner = InstanceId;
    }

    public int GetPositions(Vector3[] positions)
    {
        int n = Math.Min(positions.Length, points.Length);
        Array.Copy(points, positions, n);
        return n;
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? points[index] : transform.TransformPoint(points[index]);

    public override Bounds bounds
    {
        get
        {
            if (points.Length == 0) return new Bounds(transform.position, default);
            var b = new Bounds(GetWorldPosition(0), default);
            for (int i = 1; i < points.Length; i++) b.Encapsulate(GetWorldPosition(i));
            b.Expand(MathF.Max(startWidth, endWidth) * widthMultiplier);
            return b;
        }
    }
}
