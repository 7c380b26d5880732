using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// A capsule around <see cref="center"/>: two half-balls of <see cref="radius"/> joined by a cylinder,
/// <see cref="height"/> long from end to end along the object's axis <see cref="direction"/>
/// (0 = X, 1 = Y, 2 = Z). The height follows the object's scale along that axis, the radius the
/// larger of the other two.
/// </summary>
public sealed class CapsuleCollider : RoundCollider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;
    float heightValue = 2f;
    int directionValue = 1;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; ShapeChanged(); }
    }

    public float radius
    {
        get => radiusValue;
        set { radiusValue = MathF.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>Length from end to end, the half-balls included; a height below twice the radius makes a ball.</summary>
    public float height
    {
        get => heightValue;
        set { heightValue = MathF.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>The object's axis the capsule lies along: 0 = X, 1 = Y (upright, the default), 2 = Z.</summary>
    public int direction
    {
        get => directionValue;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "a capsule lies along axis 0 (X), 1 (Y) or 2 (Z)");
            directionValue = value;
            ShapeChanged();
        }
    }

    internal override void Refresh(in Matrix4x4 localToWorld)
    {
        Geometry.Frame(localToWorld, out var x, out var y, out var z, out var scale);
        var c = Vector3.Transform(centerValue, localToWorld);
        var (axis, along, across) = directionValue switch
        {
            0 => (x, scale.X, MathF.Max(scale.Y, scale.Z)),
            1 => (y, scale.Y, MathF.Max(scale.X, scale.Z)),
            _ => (z, scale.Z, MathF.Max(scale.X, scale.Y)),
        };
        float r = radiusValue * across;
        float halfLine = MathF.Max(0f, heightValue * along * 0.5f - r);
        shape = new Capsule(c + axis * halfLine, c - axis * halfLine, r);
        worldBox = shape.Bounds();
    }
}
