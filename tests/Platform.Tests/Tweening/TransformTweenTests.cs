/*
 * Checks the tween shortcuts on Transform and Material: moves, scales, rotations in their
 * different modes, and material properties addressed by name. Most tests start a tween on the
 * shared transform t, step to a halfway point where the value can be worked out, then to the end.
 * Rotations are compared by angle through AssertSameRotation, since rounding rules out exact
 * equality.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class TransformTweenTests : EngineTest
{
    readonly Transform t;

    // Made after the base class has reset the engine (a field initialiser would run before it).
    public TransformTweenTests() => t = new GameObject("thing").transform;

    /// <summary>
    /// The tolerance is in degrees; checks at the end of a turn pass a tighter one than those made
    /// midway.
    /// </summary>
    static void AssertSameRotation(Quaternion expected, Quaternion actual, float degrees = 0.1f)
        => Assert.True(Rotations.Angle(expected, actual) < degrees, $"{Rotations.Angle(expected, actual)}° apart");

    [Fact]
    public void World_and_local_moves_on_a_child()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        t.SetParent(parent, false);
        // The child starts at world x = 10, so reaching the world origin means local x = -10. The
        // two tweens aim at different heights, 0 and 1, and the expected y of 1 is that of the
        // tween created second.
        t.TweenMove(Vector3.Zero, 0.5f);
        t.TweenLocalMoveY(1f, 0.5f);
        Step(30);
        Assert.Equal(new Vector3(-10, 1, 0), t.localPosition);
    }

    [Fact]
    public void Grows_from_scale_zero_overshooting_with_out_back()
    {
        // From() swaps the ends: the scale jumps to 0 at once and grows back to the 1 it had.
        t.TweenScale(0f, 0.5f).From().SetEase(Ease.OutBack);
        Assert.Equal(Vector3.Zero, t.localScale);
        float peak = 0f;
        for (int i = 0; i < 30; i++)
        {
            Step();
            peak = Math.Max(peak, t.localScale.X);
        }
        Assert.True(peak > 1.05f);
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way_round_and_lands_on_the_target()
    {
        t.localEulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 degrees is 20 the short way, through 0, so halfway is the identity. The
        // long way would pass 180 there.
        t.TweenLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Step(30);
        AssertSameRotation(Quaternion.Identity, t.localRotation);
        Step(30);
        AssertSameRotation(Rotations.FromEuler(0, 10, 0), t.localRotation, 0.01f);
    }

    [Fact]
    public void Beyond_360_keeps_whole_turns()
    {
        t.TweenRotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        // A quarter of 720 is 180 degrees and half of it is 360, which looks like no turn at all.
        // Taking the shortest way would not move the object.
        Step(15);
        AssertSameRotation(Rotations.FromEuler(0, 180, 0), t.rotation);
        Step(15);
        AssertSameRotation(Quaternion.Identity, t.rotation);
    }

    [Fact]
    public void Axis_add_turns_a_full_turn_about_the_objects_own_axis()
    {
        var tilt = Rotations.FromEuler(90, 0, 0);
        t.localRotation = tilt;
        t.TweenLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        Step(30);
        // Multiplying on the right applies the half turn about the tilted object's own Y axis, not
        // the parent's.
        AssertSameRotation(tilt * Rotations.FromEuler(0, 180, 0), t.localRotation);
        Step(30);
        AssertSameRotation(tilt, t.localRotation, 0.01f);
    }

    [Fact]
    public void An_endless_incremental_spin_keeps_adding_turns()
    {
        t.TweenLocalRotate(new Vector3(0, 0, 90), 3f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        Step(540); // 9 s: three quarter turns
        AssertSameRotation(Rotations.FromEuler(0, 0, 270), t.localRotation);
    }

    [Fact]
    public void Look_at_turns_the_forward_direction_to_the_point()
    {
        t.position = new Vector3(1, 0, 0);
        t.TweenLookAt(new Vector3(1, 0, 10), 0.25f);
        Step(15);
        // The direction must be target minus position, which is exactly +Z. Using the target point
        // itself as a direction would give a dot product of only about 0.995.
        Assert.True(Vector3.Dot(t.forward, Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void Material_properties_tween_by_name()
    {
        var m = new Material();
        m.SetFloat(Material.DissolveProperty, 0.2f);
        m.TweenFloat(1f, Material.DissolveProperty, 1f).SetEase(Ease.Linear);
        m.TweenFloat(0.3f, Material.AlphaProperty, 1f).SetEase(Ease.Linear);
        // This changes the alpha of the main colour, which is separate from the float property
        // above: they end at 0 and 0.3.
        m.TweenFade(0f, 1f);
        m.TweenColor(Color.red, Material.EmissionProperty, 1f);
        m.TweenOffset(new Vector2(1f, 2f), 1f);
        Step(30);
        // Halfway from 0.2 to 1 is 0.6, and from 1 to 0.3 is 0.65. The tweens without a linear
        // ease are checked only at the end.
        Assert.Equal(0.6f, m.GetFloat(Material.DissolveProperty), 3);
        Assert.Equal(0.65f, m.GetFloat(Material.AlphaProperty), 3); // unset alpha starts at 1
        Step(30);
        Assert.Equal(1f, m.GetFloat(Material.DissolveProperty));
        Assert.Equal(0.3f, m.GetFloat(Material.AlphaProperty));
        Assert.Equal(Color.white.WithAlpha(0f), m.color);
        Assert.Equal(Color.red, m.GetColor(Material.EmissionProperty));
        Assert.Equal(new Vector2(1f, 2f), m.GetTextureOffset());
    }

    [Fact]
    public void Material_tweens_are_found_by_their_material()
    {
        var m = new Material();
        m.TweenFloat(1f, Material.DissolveProperty, 1f);
        m.TweenColor(Color.red, 1f);
        t.TweenScale(2f, 1f);
        // The material is the target of its own tweens, so the scale tween on t is not counted and
        // stays active.
        Assert.Equal(2, Tweens.Kill(m, complete: true));
        Assert.Equal(1f, m.GetFloat(Material.DissolveProperty));
        Assert.Equal(1, Tweens.ActiveCount);
    }
}
