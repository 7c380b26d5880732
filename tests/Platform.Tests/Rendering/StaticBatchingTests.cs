/*
 * Checks that StaticBatching.Combine lowers the draw calls of a level without changing what is
 * seen. The tests place parts under a scaled level object, combine them, and compare the merged
 * renderers with the parts in bounds, triangles, colours, facing and vertex count. The first test
 * also counts draw calls through a camera and a render list before and after. Expected values are
 * taken from the parts before Combine runs, because it switches the merged parts off.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class StaticBatchingTests : EngineTest
{
    readonly GameObject level = new("Level");
    readonly Camera camera;
    readonly RenderList list = new();

    public StaticBatchingTests()
    {
        // Scaled like a level built in metres, so merged meshes must land where their parts were.
        level.transform.localScale = new Vector3(2f);
        camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 12f, 30f);
        camera.transform.LookAt(Vector3.Zero);
    }

    /// <summary>
    /// Position and size are local to the parent, so under the level, which is scaled by 2, the
    /// default size of 0.8 comes out as 1.6 in the world.
    /// </summary>
    MeshRenderer Part(PrimitiveType type, Vector3 at, Material material, Transform? parent = null, Vector3? size = null)
        => Primitives.Create(type, at, size ?? Vector3.One * 0.8f, material, $"{type}", parent ?? level.transform).GetComponent<MeshRenderer>()!;

    /// <summary>Draw calls the list costs: a group of copies big enough is one instanced call, a smaller one a call per copy.</summary>
    int DrawCalls()
    {
        // The list is rebuilt on each call, so the count follows whatever renderers are enabled at
        // that moment.
        list.Build(camera);
        // Five copies in a group cost one call and two copies cost two. Transparent entries are
        // counted singly.
        return list.Opaque.Sum(b => b.Count >= 3 ? 1 : b.Count) + list.Transparent.Count;
    }

    [Fact]
    public void Still_meshes_merge_into_one_per_material_while_what_moves_or_shows_through_stays_apart()
    {
        Material[] looks = [new("Plaster"), new("Wood") { texture = "wood" }, new("Tiles") { texture = "checker" }];
        var parts = new List<MeshRenderer>();
        PrimitiveType[] shapes = [PrimitiveType.Cube, PrimitiveType.Cylinder, PrimitiveType.Sphere, PrimitiveType.Cone];
        for (int m = 0; m < looks.Length; m++)
            for (int s = 0; s < shapes.Length; s++)
                for (int copy = 0; copy < 2; copy++)
                {
                    // Three materials, four shapes and two copies make 24 parts. The copies come
                    // in pairs, so a shape with no further copies stays below the three needed for
                    // an instanced call.
                    var part = Part(shapes[s], new Vector3(s * 1.5f - 2f, m * 1.5f, copy * 1.5f - 1f), looks[m]);
                    part.gameObject.AddComponent<BoxCollider>();
                    parts.Add(part);
                }
        var door = new GameObject("Door");
        door.transform.SetParent(level.transform, false);
        // Even switched off, the Outline on the door must keep the leaf below it out of the merge.
        door.AddComponent<Outline>().enabled = false;
        var leaf = Part(PrimitiveType.Cube, new Vector3(3f, 0f, 0f), looks[0], door.transform);
        var crate = Part(PrimitiveType.Cube, new Vector3(-3f, 0f, 0f), looks[1]);
        // The Rigidbody is what marks the crate as moving. The drawer has none and is kept apart
        // only by the moves callback passed to Combine.
        crate.gameObject.AddComponent<Rigidbody>();
        var drawer = Part(PrimitiveType.Cube, new Vector3(-3f, 2f, 0f), looks[1]);
        // An alpha of 0.3 makes this the see-through case.
        var glass = Part(PrimitiveType.Cube, new Vector3(0f, 3f, 2f), new Material("Glass") { color = new Color(1f, 1f, 1f, 0.3f) });
        var worldBounds = parts.Select(p => p.bounds).ToArray();
        int before = DrawCalls();

        var merged = StaticBatching.Combine(level, moves: go => go == drawer.gameObject);

        int after = DrawCalls();
        Assert.Equal(looks.Length, merged.Count);
        // Pins the order as well as the set: merged renderers come out in the order in which their
        // materials were first met.
        Assert.Equal(looks, merged.Select(r => r.sharedMaterial));
        // Integer division: 23 calls before would allow at most 7 after.
        Assert.True(after <= before / 3, $"{before} draw calls before merging, {after} after");
        Assert.All(parts, p => Assert.False(p.enabled));
        // Only the drawing is taken over by the merged mesh; collisions still rest on the parts'
        // own colliders.
        Assert.All(parts, p => Assert.True(p.GetComponent<BoxCollider>()!.enabled));
        Assert.All(new[] { leaf, crate, drawer, glass }, p => Assert.True(p.enabled, $"{p.name} was merged"));
        // The merged meshes cover exactly the parts, wherever the level's scale put them.
        var together = worldBounds.Aggregate((a, b) => { a.Encapsulate(b); return a; });
        var mergedBounds = merged.Select(r => r.bounds).Aggregate((a, b) => { a.Encapsulate(b); return a; });
        Assert.Equal(together.min, mergedBounds.min, new VectorClose(1e-3f));
        Assert.Equal(together.max, mergedBounds.max, new VectorClose(1e-3f));
        // Bounds alone would miss a part that was dropped or merged twice inside the others, so
        // the triangles are counted too.
        Assert.Equal(parts.Sum(p => p.mesh!.triangleCount), merged.Sum(r => r.mesh!.triangleCount));
    }

    [Fact]
    public void Materials_that_differ_only_in_colour_merge_with_their_colours_moved_into_the_vertices()
    {
        var red = Part(PrimitiveType.Cube, new Vector3(-1f, 0f, 0f), new Material("Paint"));
        red.material.color = Color.red;
        var blue = Part(PrimitiveType.Cube, new Vector3(1f, 0f, 0f), new Material("Paint"));
        blue.material.color = Color.blue;

        var merged = Assert.Single(StaticBatching.Combine(level));

        // With a white material the vertex colours are the only tint left; a coloured one would
        // tint the faces a second time.
        Assert.Equal(Color.white, merged.sharedMaterial!.color);
        var colours = merged.mesh!.colors;
        var vertices = merged.mesh.vertices;
        // The cubes stand on either side of x = 0 and the level's scale is positive, so the sign
        // of a vertex's X tells which cube it came from.
        Assert.All(Enumerable.Range(0, colours.Length), i => Assert.Equal(vertices[i].X < 0f ? Color.red : Color.blue, colours[i]));
    }

    /// <summary>
    /// The second and third rows each mirror one axis. Mirroring reverses the winding of a
    /// triangle, so the merge has to turn the indices round again or the faces would point inwards.
    /// The third row also scales unevenly, which bends normals that are merely rotated.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(2f, -0.5f, 3f)]
    public void Merged_faces_keep_facing_outwards_under_any_scale(float x, float y, float z)
    {
        var box = Part(PrimitiveType.Cube, Vector3.Zero, new Material("Box"), size: new Vector3(x, y, z));
        box.transform.Rotate(new Vector3(0f, 30f, 0f));
        // For a convex box, outwards means away from this centre, which makes it the reference for
        // the facing check below.
        var centre = box.bounds.center;

        var mesh = Assert.Single(StaticBatching.Combine(level)).mesh!;

        // Merged vertices are stored in the level's space, so they are taken to the world before
        // being compared with the centre.
        var root = level.transform.localToWorldMatrix;
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = Vector3.Transform(mesh.vertices[mesh.triangles[i]], root);
            var b = Vector3.Transform(mesh.vertices[mesh.triangles[i + 1]], root);
            var c = Vector3.Transform(mesh.vertices[mesh.triangles[i + 2]], root);
            // The cross product points to the side from which a, b, c run counter-clockwise, which
            // is the side taken as the front.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"triangle {i / 3} faces inwards");
            // The normal stays in the level's space while the face is in world space. The two can
            // be compared because the level is only scaled evenly, which keeps directions.
            Assert.True(Vector3.Dot(face, mesh.normals[mesh.triangles[i]]) > 0f, $"triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void Parts_far_apart_go_into_meshes_of_their_own_cell_and_a_mesh_never_outgrows_16_bit_indices()
    {
        var paint = new Material("Paint");
        Part(PrimitiveType.Cube, new Vector3(0f, 0f, 0f), paint);
        // The level's scale doubles the gap to four cell sizes in the world, so the cubes are in
        // different cells whichever space the cells are measured in.
        Part(PrimitiveType.Cube, new Vector3(StaticBatching.DefaultCellSize * 2f, 0f, 0f), paint);
        Assert.Equal(2, StaticBatching.Combine(level).Count);

        var many = new GameObject("Many");
        // The division gives how many whole spheres fit under the limit; ten more force a second
        // mesh but are far too few for a third.
        int spheres = StaticBatching.MaxVertices / Mesh.GetPrimitive(PrimitiveType.Sphere).vertexCount + 10;
        // Rows of ten at a spacing of 0.3 keep the spheres close together, so the split must come
        // from the vertex limit and not from the cells. Their parent is not under the scaled
        // level.
        for (int i = 0; i < spheres; i++) Part(PrimitiveType.Sphere, new Vector3(i % 10 * 0.3f, i / 10 * 0.3f, 0f), paint, many.transform);
        var merged = StaticBatching.Combine(many);
        Assert.Equal(2, merged.Count);
        Assert.All(merged, r => Assert.True(r.mesh!.vertexCount <= StaticBatching.MaxVertices));
        // The split must neither lose nor repeat vertices.
        Assert.Equal(spheres * Mesh.GetPrimitive(PrimitiveType.Sphere).vertexCount, merged.Sum(r => r.mesh!.vertexCount));
    }

    sealed class VectorClose(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal but may differ in their bits, so only a
        /// constant hash agrees with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
