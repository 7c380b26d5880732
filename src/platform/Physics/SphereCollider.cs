using System.Numerics;

namespace Platform.Physics;

/// <summary>A ball around <see cref="center"/> (in the object's space). Its radius grows with the largest of the object's scales.</summary>
public sealed class SphereCollider : RoundCollider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;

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

    internal override void Refresh(in Matrix4x4 localToWorld)
    {
        Geometry.Frame(localToWorld, out _, out _, out _, out var scale);
        var c = Vector3.Transform(centerValue, localToWorld);
        shape = new Capsule(c, c, radiusValue * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        worldBox = shape.Bounds();
    }
}
