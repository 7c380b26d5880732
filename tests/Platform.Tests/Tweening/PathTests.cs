/*
 * Checks how PathCurve turns waypoints into a curve addressed by a fraction from 0 to 1, and how
 * TweenPath moves a transform along such a curve. The first three tests build curves directly and
 * probe them with PointAt and Length. The last two step the engine frame by frame and compare the
 * transform with positions and frame numbers worked out by hand.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class PathTests : EngineTest
{
    /// <summary>
    /// Straight lines between these points make three legs of 5, 15 units in all, so a curve that
    /// bends through them must be longer than 15.
    /// </summary>
    static readonly Vector3[] Corner = [new(0, 0, 0), new(5, 0, 0), new(5, 0, 5), new(10, 0, 5)];

    static float Nearest(PathCurve path, Vector3 point)
        => Enumerable.Range(0, 2001).Min(i => Vector3.Distance(path.PointAt(i / 2000f), point));

    [Fact]
    public void A_catmull_rom_path_passes_through_every_point_and_curves_between_them()
    {
        var path = new PathCurve(Corner, PathType.CatmullRom, 10);
        Assert.Equal(Corner[0], path.PointAt(0f));
        Assert.Equal(Corner[^1], path.PointAt(1f));
        foreach (var point in Corner) Assert.True(Nearest(path, point) < 0.02f, $"misses {point}");
        // Around the corners the curve leaves the straight segments.
        Assert.Contains(Enumerable.Range(0, 101), i => path.PointAt(i / 100f).X > 5.2f && path.PointAt(i / 100f).Z < 5f);
        Assert.True(path.Length > 15f);
    }

    [Fact]
    public void Paths_are_walked_at_constant_speed()
    {
        var path = new PathCurve(Corner, PathType.CatmullRom, 10);
        // Equal steps of the fraction must cover nearly equal distances, whatever the spacing of
        // the waypoints; the 10% margin allows for chords cutting the bends.
        float expected = path.Length / 100f;
        for (int i = 0; i < 100; i++)
            Assert.InRange(Vector3.Distance(path.PointAt(i / 100f), path.PointAt((i + 1) / 100f)), expected * 0.9f, expected * 1.1f);
    }

    [Fact]
    public void A_linear_path_is_made_of_straight_segments()
    {
        // The legs add up to 20 units, so 0.25 lies 5 units along the first leg and 0.5 falls on
        // the corner.
        var path = new PathCurve([new(0, 0, 0), new(10, 0, 0), new(10, 10, 0)], PathType.Linear);
        Assert.Equal(20f, path.Length);
        Assert.Equal(new Vector3(5, 0, 0), path.PointAt(0.25f));
        Assert.Equal(new Vector3(10, 0, 0), path.PointAt(0.5f));
    }

    [Fact]
    public void A_transform_walks_from_its_position_through_the_waypoints_looking_ahead()
    {
        var t = new GameObject("walker").transform;
        t.position = new Vector3(0, 1, 0);
        int doneFrame = 0;
        var visited = new List<Vector3>();
        t.TweenPath([new Vector3(0, 1, 5), new Vector3(5, 1, 5)], 1.5f, lookAlongPath: true)
            .SetEase(Ease.Linear)
            .OnUpdate(() => visited.Add(t.position))
            .OnComplete(() => doneFrame = Platform.Timing.Time.frameCount);
        Step(10);
        Assert.True(Vector3.Dot(t.forward, Vector3.UnitZ) > 0.9f, "starts heading along +Z");
        Step(80);
        Assert.Equal(90, doneFrame);
        Assert.Equal(new Vector3(5, 1, 5), t.position);
        // Ten units or so over 90 frames is about 0.11 a frame, so the nearest recorded position
        // may miss the waypoint by a little.
        Assert.True(visited.Min(p => Vector3.Distance(p, new Vector3(0, 1, 5))) < 0.15f);
        Assert.True(Vector3.Dot(t.forward, Vector3.UnitX) > 0.95f, "ends heading along +X");
    }

    [Fact]
    public void A_speed_based_path_takes_its_length_over_the_speed()
    {
        var t = new GameObject("walker").transform;
        var tween = t.TweenPath([new Vector3(3, 0, 0), new Vector3(6, 0, 0)], 3f, PathType.Linear).SetSpeedBased(); // 6 units at 3 per second
        // Two seconds are 120 frames, so the tween must still be running after 119.
        Step(119);
        Assert.True(tween.IsActive);
        Step();
        Assert.False(tween.IsActive);
        Assert.Equal(new Vector3(6, 0, 0), t.position);
    }
}
