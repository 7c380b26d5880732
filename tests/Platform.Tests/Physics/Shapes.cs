/*
 * Builds a named object with one collider for the physics tests and returns the collider, from
 * which callers reach the object to add bodies or handlers. Each builder places the object first
 * and then sizes the collider around that position. Floor goes through Box and lowers the centre
 * by half the thickness: top 0 and thickness 0.2 give a centre at -0.1.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>Small builders for objects with colliders.</summary>
internal static class Shapes
{
    /// <summary>
    /// The position is the centre and the size is the full edge length, so a box of height 1 at
    /// -0.5 has its top at 0.
    /// </summary>
    public static BoxCollider Box(Vector3 position, Vector3 size, int layer = 0, string name = "box")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    public static SphereCollider Sphere(Vector3 position, float radius, int layer = 0, string name = "sphere")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        return sphere;
    }

    public static CapsuleCollider Capsule(Vector3 position, float radius, float height, int direction = 1, int layer = 0, string name = "capsule")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = radius;
        capsule.height = height;
        capsule.direction = direction;
        return capsule;
    }

    /// <summary>A floor slab whose top is at height <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float top = 0f, float size = 40f, float thickness = 0.2f)
        => Box(new Vector3(0f, top - thickness / 2f, 0f), new Vector3(size, thickness, size), name: "floor");
}
