using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// Detects the objects whose colliders touch a volume around it: a ball of <see cref="radius"/> or a
/// box of <see cref="size"/>, around <see cref="center"/> in the object's space, turned and scaled with
/// the object. The nearest detection is the one whose object's position is nearest the volume's centre.
/// </summary>
public sealed class TriggerSensor : Sensor
{
    List<Collider> touching = new(TypicalDetections);

    public SensorShape shape { get; set; } = SensorShape.Sphere;

    public Vector3 center { get; set; }

    public float radius { get; set; } = 1f;

    public Vector3 size { get; set; } = Vector3.One;

    /// <summary>The centre of the volume in world space.</summary>
    public Vector3 worldCenter => transform.TransformPoint(center);

    internal override void Gather()
    {
        int mask = detectsOnLayers;
        var colliders = shape == SensorShape.Sphere
            ? Queries.Overlap(WorldBall(), mask, detectsTriggers)
            : Queries.Overlap(WorldBox(), mask, detectsTriggers);
        // Copied out: a filter may run queries of its own.
        touching.Clear();
        touching.AddRange(colliders);
        foreach (var collider in touching)
            if (Resolve(collider) is { } target) Consider(target);
    }

    internal override float DistanceTo(GameObject go) => Vector3.Distance(worldCenter, go.transform.position);

    protected internal override void OnEnable()
    {
        touching = new List<Collider>(TypicalDetections);
        base.OnEnable();
    }

    Capsule WorldBall()
    {
        var scale = Vector3.Abs(transform.lossyScale);
        var c = worldCenter;
        return new Capsule(c, c, MathF.Max(0f, radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }

    Obb WorldBox()
    {
        var half = Vector3.Abs(size * transform.lossyScale) * 0.5f;
        return Queries.Box(worldCenter, half, transform.rotation);
    }
}
