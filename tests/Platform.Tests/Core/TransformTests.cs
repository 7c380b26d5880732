/*
 * Checks transform arithmetic: parent and child spaces, Euler angles, looking at a point, and
 * parenting. Positions and directions are compared by distance with a small tolerance, because
 * float results are rarely exact. The space is right-handed with forward along -Z, and the
 * expected values depend on that.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Tests.Core;

public class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Children_follow_their_parent_and_world_values_round_trip()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, -1);

        // Yaw 90 turns forward (-Z) to -X; the parent's scale doubles the offset.
        Near(new Vector3(8, 0, 0), child.position);
        Near(new Vector3(-1, 0, 0), child.forward);

        child.position = new Vector3(10, 4, 0);
        // Undoes the parent: (10, 4, 0) less (10, 0, 0) is (0, 4, 0), halved by the scale of 2.
        // The yaw leaves Y as it is.
        Near(new Vector3(0, 2, 0), child.localPosition);

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 4, 0), child.position);
        // To keep its world size without a parent, the child takes over the parent's scale of 2.
        Near(new Vector3(2, 2, 2), child.localScale);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 180, 90)]
    [InlineData(90, 30, 0)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        // Compares rotations, not angles, since different triples can mean the same rotation. At a
        // pitch of 90, for example, yaw and roll turn about the same axis.
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.05f, $"{Rotations.ToEuler(q)} differs from ({x},{y},{z})");
    }

    /// <summary>
    /// (0, 0, -5) lies straight ahead. (0, 5, 0) lies straight up, where the view direction is
    /// parallel to the up axis and their cross product is zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -5)]
    [InlineData(3, 0, 0)]
    [InlineData(1, 2, 3)]
    [InlineData(0, 5, 0)]
    public void Look_at_points_forward_at_the_target(float x, float y, float z)
    {
        var t = new GameObject("eye").transform;
        t.position = new Vector3(0, 0, 0);
        var target = new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(target), t.forward);
        Near(Vector3.Cross(t.forward, t.up), t.right);
    }

    [Fact]
    public void Parenting_under_an_inactive_object_deactivates()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var go = new GameObject("go");
        go.transform.SetParent(off.transform);
        Assert.False(go.activeInHierarchy);
        // The other object is already the parent of this one, so the call would close a loop.
        Assert.Throws<InvalidOperationException>(() => off.transform.SetParent(go.transform));
    }
}
