/*
 * Checks the geometry that Image.PopulateMesh builds for filled, rounded and plain images, with no
 * canvas or drawing involved. Filled sets up an image, MeshOf collects its triangles, and Area and
 * Centroid reduce them to numbers that can be compared with exact values. Most tests use a 100 by
 * 100 square around the origin, whose full area is 10000. Screen y runs down, so the bottom half
 * has positive y.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class ImageMeshTests : UiTest
{
    static readonly Rect Square = new(-50f, -50f, 100f, 100f); // centred on the pivot

    /// <summary>
    /// The origin is a plain int because its meaning depends on the method: callers cast it from
    /// Origin360, OriginHorizontal or OriginVertical.
    /// </summary>
    static Image Filled(FillMethod method, int origin, bool clockwise, float amount)
    {
        var image = new Platform.Core.GameObject("Gauge").AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        return image;
    }

    static UiMesh MeshOf(Image image, Rect rect)
    {
        var mesh = new UiMesh();
        image.PopulateMesh(mesh, rect);
        return mesh;
    }

    /// <summary>
    /// Sums half the absolute cross product of each triangle, so winding does not matter: (0,0),
    /// (10,0), (0,10) gives 50. Overlapping triangles count twice, so a matching total also speaks
    /// against overlaps.
    /// </summary>
    static float Area(UiMesh mesh)
    {
        float total = 0f;
        for (int i = 0; i < mesh.TriangleCount; i++)
        {
            var (a, b, c) = mesh.Triangle(i);
            total += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return total;
    }

    /// <summary>
    /// Weights each triangle's mean corner by its area, so thin slivers hardly pull the result. A
    /// mesh with no area would give NaN, so check the area first, as the quarter test does.
    /// </summary>
    static Vector2 Centroid(UiMesh mesh)
    {
        Vector2 sum = Vector2.Zero;
        float area = 0f;
        for (int i = 0; i < mesh.TriangleCount; i++)
        {
            var (a, b, c) = mesh.Triangle(i);
            float t = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
            sum += (a + b + c) / 3f * t;
            area += t;
        }
        return sum / area;
    }

    [Fact]
    public void Radial_fill_of_zero_has_no_triangles()
        => Assert.Equal(0, MeshOf(Filled(FillMethod.Radial360, (int)Origin360.Bottom, true, 0f), Square).TriangleCount);

    [Fact]
    public void Full_radial_fill_covers_the_rectangle()
        => Assert.Equal(10000f, Area(MeshOf(Filled(FillMethod.Radial360, (int)Origin360.Top, true, 1f), Square)), 1);

    // Screen y runs down: from the bottom, clockwise on screen goes to the left.
    [Theory]
    [InlineData(Origin360.Bottom, true, -1, 1)]
    [InlineData(Origin360.Bottom, false, 1, 1)]
    [InlineData(Origin360.Top, true, 1, -1)]
    [InlineData(Origin360.Top, false, -1, -1)]
    [InlineData(Origin360.Right, true, 1, 1)]
    [InlineData(Origin360.Left, true, -1, -1)]
    public void Quarter_radial_fill_is_the_quadrant_after_its_origin(Origin360 origin, bool clockwise, int sideX, int sideY)
    {
        var mesh = MeshOf(Filled(FillMethod.Radial360, (int)origin, clockwise, 0.25f), Square);
        Assert.Equal(2500f, Area(mesh), 1);
        foreach (var v in mesh.Vertices)
        {
            // Multiplying by the expected sign makes the right side positive. The small tolerance
            // admits vertices that lie on the axes.
            Assert.True(v.position.X * sideX >= -0.01f, $"x {v.position.X} on the wrong side");
            Assert.True(v.position.Y * sideY >= -0.01f, $"y {v.position.Y} on the wrong side");
        }
        // A full 50 by 50 quadrant has its centroid 25 from both axes, so a limit of 10 leaves
        // room for rounding.
        var centroid = Centroid(mesh);
        Assert.True(centroid.X * sideX > 10f && centroid.Y * sideY > 10f, $"centroid {centroid}");
    }

    [Fact]
    public void Radial_sweep_is_split_into_wedges_of_at_most_90_degrees()
    {
        // A fill of 0.6 sweeps 216 degrees, and the top is at 270, so the sweep ends at 486. It is
        // cut at 360 and 450, and angles past 360 are not wrapped.
        var wedges = Filled(FillMethod.Radial360, (int)Origin360.Top, true, 0.6f).RadialWedges().ToList();
        Assert.Equal([(270f, 360f), (360f, 450f), (450f, 486f)], wedges);
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Radial_fill_area_grows_with_the_angle_swept_over_a_square(float amount)
    {
        // Over a square, equal angles from the centre do not cover equal areas; the exact part is known per octant.
        float expected = ExactSquareSweep(amount * 360f) * 10000f;
        // For 0.3 the sweep is 108 degrees: two full octants give 0.25, and the last 18 degrees
        // give 0.125 * tan(18), about 0.0406. The expected area is therefore about 2906, not 3000.
        Assert.Equal(expected, Area(MeshOf(Filled(FillMethod.Radial360, (int)Origin360.Top, true, amount), Square)), 0);
    }

    // Part of a square swept from its top middle, clockwise, by an angle in degrees.
    static float ExactSquareSweep(float degrees)
    {
        float area = 0f;
        float remaining = degrees;
        float[] octants = [45f, 45f, 45f, 45f, 45f, 45f, 45f, 45f];
        // Octants alternate between starting at the middle of an edge and starting at a corner.
        // From a corner, the part swept is what remains after taking off the tangent of the angle
        // still to go.
        bool fromEdgeMiddle = true;
        foreach (var octant in octants)
        {
            float a = MathF.Min(remaining, octant);
            // Stops once the angle is used up. With eight octants, anything above 360 degrees
            // gives the full area of 1.
            if (a <= 0f) break;
            // A triangle between the centre, an edge point and the sweep: half side 0.5, at 45-degree octants.
            float t = fromEdgeMiddle ? MathF.Tan(a * MathF.PI / 180f) : 1f - MathF.Tan((45f - a) * MathF.PI / 180f);
            // Half of height 0.5 times base 0.5 * t. A full octant has t = 1 and gives 0.125, so
            // eight make the unit square.
            area += 0.5f * 0.5f * 0.5f * t;
            remaining -= a;
            fromEdgeMiddle = !fromEdgeMiddle;
        }
        return area;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.3f, -50f, -20f)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.3f, 20f, 50f)]
    public void Horizontal_fill_keeps_a_bar_from_its_origin(FillMethod method, int origin, float amount, float minX, float maxX)
    {
        // A fill of 0.3 keeps 30 of the 100 units: from the left edge that is -50 to -20, from the
        // right edge 20 to 50.
        var mesh = MeshOf(Filled(method, origin, true, amount), Square);
        Assert.Equal(amount * 10000f, Area(mesh), 1);
        Assert.Equal(minX, mesh.Vertices.Min(v => v.position.X), 2);
        Assert.Equal(maxX, mesh.Vertices.Max(v => v.position.X), 2);
    }

    /// <summary>
    /// With y running down, the bar from the bottom has the positive range.
    /// </summary>
    [Theory]
    [InlineData((int)OriginVertical.Bottom, 20f, 50f)]
    [InlineData((int)OriginVertical.Top, -50f, -20f)]
    public void Vertical_fill_keeps_a_bar_from_its_origin(int origin, float minY, float maxY)
    {
        var mesh = MeshOf(Filled(FillMethod.Vertical, origin, true, 0.3f), Square);
        Assert.Equal(3000f, Area(mesh), 1);
        Assert.Equal(minY, mesh.Vertices.Min(v => v.position.Y), 2);
        Assert.Equal(maxY, mesh.Vertices.Max(v => v.position.Y), 2);
    }

    [Fact]
    public void Round_corners_cut_the_corners_and_a_half_side_radius_makes_a_disc()
    {
        var image = new Platform.Core.GameObject("Panel").AddComponent<Image>();
        // The four 10 by 10 corner squares lose 400 and their quarter discs give back 100 pi,
        // which leaves about 9914.
        image.cornerRadius = 10f;
        // Arcs are polygons, a little inside the true curve.
        float exact = 10000f - (400f - MathF.PI * 100f);
        Assert.InRange(Area(MeshOf(image, Square)), exact * 0.998f, exact);

        // Far more than the half side of 50, so the radius has to be limited to 50. The shape is
        // then a disc of about 7854.
        image.cornerRadius = 500f;
        float disc = MathF.PI * 2500f;
        Assert.InRange(Area(MeshOf(image, Square)), disc * 0.995f, disc);
    }

    [Fact]
    public void Texture_coordinates_span_the_rectangle()
    {
        var image = new Platform.Core.GameObject("Picture").AddComponent<Image>();
        var mesh = MeshOf(image, new Rect(10f, 20f, 100f, 50f));
        // The far corner is (10 + 100, 20 + 50). Single also requires that exactly one vertex sits
        // there.
        var corner = mesh.Vertices.Single(v => v.position == new Vector2(110f, 70f));
        Assert.Equal(Vector2.One, corner.uv);
    }
}
