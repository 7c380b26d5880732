/*
 * Checks the geometry of the generated primitive meshes and the helpers that work on it. Two
 * theories run over the primitive types: one compares bounds and array sizes, the other walks the
 * triangles and compares winding, stored normals and the outward direction. The remaining tests
 * work out smooth normals, recalculated normals and transformed bounds by hand for one simple
 * shape each. Vectors are compared through AssertNear, which allows for rounding.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The size is the full extent along each axis: cylinder and capsule are 2 high, while plane
    /// and quad have no thickness along the axis they face.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> StandardSizes => new()
    {
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
        { PrimitiveType.Cone, new Vector3(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(StandardSizes))]
    public void Primitives_have_their_standard_size_centred_on_the_origin(PrimitiveType type, Vector3 size)
    {
        var mesh = MeshBuilder.Create(type);

        AssertNear(Vector3.Zero, mesh.bounds.center);
        AssertNear(size, mesh.bounds.size);
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        // An index outside this range would point past the vertex arrays, which the two checks
        // above hold to one length.
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, mesh.vertexCount - 1));
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    [InlineData(PrimitiveType.Cone)]
    public void Triangles_wind_counter_clockwise_towards_their_outward_normals(PrimitiveType type)
    {
        var mesh = MeshBuilder.Create(type);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;

        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, and its length is twice the area. A near-zero length therefore
            // means a collapsed triangle, whose direction would say nothing.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.Length() > 1e-7f, $"{type}: triangle {i / 3} has no area");
            // Back-face culling keeps a triangle only when it winds towards the viewer, so the winding
            // must agree with the normal the lighting uses, and both must point out of the shape.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // For a solid around the origin, the way from the origin to a triangle's centre leads
            // outwards. The plane and the quad lie in a plane through the origin, where that
            // product would be 0, so they get their facing axis instead.
            var outward = type switch
            {
                PrimitiveType.Plane => Vector3.UnitY,
                PrimitiveType.Quad => Vector3.UnitZ,
                _ => centroid,
            };
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{type}: triangle {i / 3} faces inwards");
            for (int k = 0; k < 3; k++)
            {
                // The stored normal needs unit length, but only has to lie on the same side as the
                // face: on a rounded shape it leans away from the flat triangle.
                Assert.Equal(1f, n[t[i + k]].Length(), 3);
                Assert.True(Vector3.Dot(n[t[i + k]], face) > 0f, $"{type}: a normal of triangle {i / 3} disagrees with its winding");
            }
        }
    }

    [Fact]
    public void Smooth_normals_of_a_cube_point_out_through_its_corners()
    {
        var cube = MeshBuilder.Cube(Vector3.One);

        var smooth = cube.GetSmoothNormals();

        // The faces that meet at a corner pull its normal equally along three axes. At (0.5, 0.5,
        // 0.5) that gives about 0.577 on each, the direction of the corner itself.
        for (int i = 0; i < cube.vertexCount; i++)
            AssertNear(Vector3.Normalize(cube.vertices[i]), smooth[i]);
    }

    [Fact]
    public void Recalculated_normals_follow_the_triangles()
    {
        // The edges are (1, 0, 0) and (0, 0, -1), and their cross product is (0, 1, 0), so the
        // triangle faces up. The bounds are not asked for separately, yet must already fit the
        // vertices.
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, -1)],
            triangles = [0, 1, 2],
        };

        mesh.RecalculateNormals();

        Assert.All(mesh.normals, normal => AssertNear(Vector3.UnitY, normal));
        AssertNear(new Vector3(0.5f, 0f, -0.5f), mesh.bounds.center);
    }

    [Fact]
    public void Bounds_of_a_turned_and_scaled_box_enclose_its_corners()
    {
        var box = new Bounds(Vector3.Zero, Vector3.One);
        // System.Numerics multiplies row vectors, so the factors apply from left to right: scale,
        // turn, move. With the move last, the box turns about its own centre and ends up at x = 5.
        var matrix = Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(5f, 0f, 0f);

        var moved = box.Transformed(matrix);

        // The long side (2) and the short side (1) at 45 degrees each reach sqrt(1/2) per unit.
        float reach = (2f + 1f) * MathF.Sqrt(0.5f) / 2f;
        // The reach comes to about 1.061 in x and z. The height stays 0.5 because the turn is
        // about the Y axis.
        AssertNear(new Vector3(5f, 0f, 0f), moved.center);
        AssertNear(new Vector3(reach, 0.5f, reach), moved.extents);
    }

    /// <summary>
    /// The tolerance applies to the distance between the points, not to each component.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
