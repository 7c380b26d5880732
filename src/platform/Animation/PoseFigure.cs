using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using static Platform.Animation.PoseParts;

namespace Platform.Animation;

/// <summary>
/// Builds a standing figure about 1.8 m tall out of boxes and a ball, facing -z with its feet at the
/// object's origin, with the pivots the pose clips expect (<see cref="PoseParts"/>) and a <see cref="PoseRig"/>
/// on the figure's object. Each part's shapes hang under its pivot as separate objects, so the pivots keep a
/// scale of one.
/// </summary>
public static class PoseFigure
{
    /// <summary>Height of the hip pivot above the feet.</summary>
    public const float HipHeight = 0.95f;

    public static GameObject Create(string name, Material skin, Material shirt, Material trousers, Transform? parent = null)
    {
        var root = new GameObject(name);
        if (parent is not null) root.transform.SetParent(parent, false);

        var body = Pivot(Body, root.transform, new Vector3(0f, HipHeight, 0f));
        Shape(body, PrimitiveType.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(0.34f, 0.16f, 0.2f), trousers, "Pelvis");

        var torso = Pivot(Torso, body, new Vector3(0f, 0.05f, 0f));
        Shape(torso, PrimitiveType.Cube, new Vector3(0f, 0.3f, 0f), new Vector3(0.38f, 0.52f, 0.22f), shirt, "Chest");
        var head = Pivot(Head, torso, new Vector3(0f, 0.6f, 0f));
        Shape(head, PrimitiveType.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(0.09f, 0.08f, 0.09f), skin, "Neck");
        Shape(head, PrimitiveType.Sphere, new Vector3(0f, 0.16f, 0f), new Vector3(0.24f, 0.27f, 0.25f), skin, "Skull");
        Shape(head, PrimitiveType.Cube, new Vector3(0f, 0.17f, -0.12f), new Vector3(0.05f, 0.06f, 0.05f), skin, "Nose");

        foreach (var (arm, forearm, side) in new[] { (LeftArm, LeftForearm, -1f), (RightArm, RightForearm, 1f) })
        {
            var upper = Pivot(arm, torso, new Vector3(0.245f * side, 0.52f, 0f));
            Shape(upper, PrimitiveType.Cube, new Vector3(0f, -0.14f, 0f), new Vector3(0.11f, 0.31f, 0.12f), shirt, "UpperArm");
            var lower = Pivot(forearm, upper, new Vector3(0f, -0.29f, 0f));
            Shape(lower, PrimitiveType.Cube, new Vector3(0f, -0.13f, 0f), new Vector3(0.1f, 0.27f, 0.11f), skin, "Lower");
            Shape(lower, PrimitiveType.Cube, new Vector3(0f, -0.31f, 0f), new Vector3(0.09f, 0.1f, 0.1f), skin, "Hand");
        }

        foreach (var (leg, shin, side) in new[] { (LeftLeg, LeftShin, -1f), (RightLeg, RightShin, 1f) })
        {
            var thigh = Pivot(leg, body, new Vector3(0.1f * side, -0.02f, 0f));
            Shape(thigh, PrimitiveType.Cube, new Vector3(0f, -0.22f, 0f), new Vector3(0.15f, 0.46f, 0.17f), trousers, "Thigh");
            var lower = Pivot(shin, thigh, new Vector3(0f, -0.45f, 0f));
            Shape(lower, PrimitiveType.Cube, new Vector3(0f, -0.22f, 0f), new Vector3(0.13f, 0.44f, 0.14f), trousers, "Lower");
            Shape(lower, PrimitiveType.Cube, new Vector3(0f, -0.445f, -0.05f), new Vector3(0.14f, 0.07f, 0.26f), shirt, "Foot");
        }

        root.AddComponent<PoseRig>().AddChildren(root.transform);
        return root;
    }

    static Transform Pivot(string name, Transform parent, Vector3 localPosition)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = localPosition;
        return t;
    }

    static void Shape(Transform pivot, PrimitiveType type, Vector3 position, Vector3 size, Material material, string name)
        => Primitives.Create(type, position, size, material, $"{pivot.name}{name}", pivot);
}
