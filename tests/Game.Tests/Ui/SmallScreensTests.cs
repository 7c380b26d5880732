/*
 * Runs small screens and scene behaviours on the test clock and compares their state at chosen
 * moments. Step advances by frames and Wait by seconds, and the waits within a test add up, so
 * changing one moves every later check in that test. Several checks sit just before or after a
 * change of phase, which is why some waits add or subtract Frame.
 */
using System.Numerics;
using Game.Ui;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Ui;

public class SmallScreensTests : UiTest
{
    /// <summary>
    /// The checks fall at 0.3, 1.5, 4.5, 5.5 and 5.8 s. At 5.5 s all has faded but the object is
    /// still active; it goes off at the end of the 5.75 s sequence. The test needs the static
    /// first_time_ to be true when it starts.
    /// </summary>
    [Fact]
    public void The_splash_plays_its_timeline_once_per_run_and_later_entries_skip_it()
    {
        var splash = SplashScreen.Create(PixelCanvas().transform);
        var logo = splash.mid_logo_!;
        var group = logo.GetComponent<CanvasGroup>()!;
        var hazard = splash.hazard_text_!;
        var sequence = splash.Animate();
        Assert.True(splash.gameObject.activeSelf);
        Assert.Equal(0f, logo.transform.localScale.X);

        Wait(0.3);
        Assert.Equal(1f, logo.transform.localScale.X, 3);
        Assert.Equal(0f, hazard.color.a);
        Wait(1.2);
        Assert.Equal(1f, hazard.color.a, 3);
        Wait(3.0);
        Assert.Equal(1f, group.alpha, 3);
        Wait(1.0);
        Assert.Equal(0f, group.alpha, 3);
        Assert.Equal(0f, hazard.color.a, 3);
        Assert.True(splash.gameObject.activeSelf);
        Wait(0.3);
        Assert.False(splash.gameObject.activeSelf);
        Assert.False(SplashScreen.first_time_);
        Assert.Equal(5.75f, sequence.Duration, 3);

        var again = SplashScreen.Create(PixelCanvas().transform);
        // Activated by hand, so that the check after Animate proves that skipping switches the
        // object off.
        again.gameObject.SetActive(true);
        var empty = again.Animate();
        Assert.False(again.gameObject.activeSelf);
        Assert.Equal(0f, empty.Duration);
    }

    [Fact]
    public void Without_the_background_fade_the_splash_still_waits_its_last_quarter_second()
    {
        var splash = SplashScreen.Create(PixelCanvas().transform);
        splash.fadeout_background_ = false;
        var sequence = splash.Animate();
        Wait(5.8);
        Assert.False(splash.gameObject.activeSelf);
        // With the fade turned off the background keeps its full alpha, yet the sequence is no
        // shorter.
        Assert.Equal(1f, splash.background_!.color.a);
        Assert.Equal(5.75f, sequence.Duration, 3);
    }

    [Fact]
    public void The_tiled_background_scrolls_its_offset_for_ever_and_gives_the_shared_material_zero_when_it_goes()
    {
        var tiled = UITiledBackground.Create(PixelCanvas().transform, Color.black, Color.white);
        tiled.direction_ = new Vector4(0f, 1f, 0f, 0f);
        tiled.speed_ = 10f;
        Step();
        Wait(5.0);
        // The offset grows by a hundredth of the speed per second: 10 * 5 s / 100 = 0.5. After 11
        // s it would be 1.1, and it wraps round to 0.1.
        Assert.Equal(0.5f, tiled.offset_.Y, 2);
        Assert.Equal(tiled.offset_, tiled.material.GetVector(Material.OffsetProperty));
        Wait(6.0);
        Assert.Equal(0.1f, tiled.offset_.Y, 2);
        Assert.True(tiled.GetComponentsInChildren<Image>().Length > 40, "the screen is not covered with tiles");

        EngineObject.Destroy(tiled.gameObject);
        // The material is shared, so an offset left in it would outlive this object. The step lets
        // the destruction take effect before the material is read.
        Step();
        Assert.Equal(Vector4.Zero, UITiledBackground.SharedMaterial.GetVector(Material.OffsetProperty));
    }

    [Fact]
    public void The_code_signal_flashes_the_code_then_lights_and_dims_its_three_dots_in_a_loop()
    {
        var canvas = PixelCanvas();
        var signal = UiFactory.CreateObject("Signal", canvas.transform).AddComponent<CodeSignals>();
        var code = UiFactory.CreateLabel(signal.transform, "1234", color: new Color(0.2f, 0.8f, 0.3f));
        signal.codeText = code;
        // The dots are not assigned to the signal; it reaches them through the hierarchy, so they
        // are made before the first step.
        var dots = Enumerable.Range(0, 3).Select(i => UiFactory.CreateImage(signal.transform, Color.white, null, "Dot" + i)).ToArray();
        var own = new Color(0.2f, 0.8f, 0.3f);
        Step();
        Assert.All(dots, d => Assert.Equal(0f, d.color.a));

        // A round: two flashes of 0.3 s, three dots in (0.2 s each) and out again, then 0.5 s of rest.
        Wait(0.1 - Frame);
        Assert.InRange(code.color.r, own.r + 0.3f, 0.999f);
        // Now one frame past 0.6 s: the flashes are over and the first dot has only begun to
        // appear. The next waits land one frame into its fade-out (1.2 s), into the rest (1.8 s)
        // and into the next round (2.3 s).
        Wait(0.5 + Frame);
        Assert.Equal(own, code.color);
        Assert.InRange(dots[0].color.a, 0.01f, 0.5f);
        Wait(0.6);
        Assert.InRange(dots[0].color.a, 0.5f, 0.99f);
        Assert.Equal([1f, 1f], dots.Skip(1).Select(d => d.color.a));
        Wait(0.6);
        Assert.All(dots, d => Assert.Equal(0f, d.color.a));
        Assert.Equal(own, code.color);
        Wait(0.5);
        Assert.NotEqual(own, code.color);
    }

    [Fact]
    public void Small_behaviours_turn_rays_and_objects_switch_outlines_off_and_remove_editing_aids()
    {
        var spinner = new GameObject("Spinner");
        var rotate = new GameObject("Rotator").AddComponent<RotateObject>();
        rotate.rotateObj = spinner;
        rotate.mySpeed = new Vector3(0f, 2f, 0f);

        var rays = new GameObject("Rays").AddComponent<GodRays>();
        rays.ray1_ = new GameObject("Ray1");
        rays.ray2_ = new GameObject("Ray2");
        rays.duration_ = 2f;

        var crate = Primitives.Create(PrimitiveType.Cube, "Crate");
        crate.AddComponent<Platform.Rendering.Outline>();
        crate.AddComponent<HighlightObject>();
        var aid = new GameObject("Aid");
        aid.AddComponent<DestroyOnAwake>();

        Step(10);
        // The speed is applied per frame, not per second: 2 degrees * 10 frames = 20.
        Assert.Equal(20f, spinner.transform.eulerAngles.Y, 2);
        Assert.False(crate.GetComponent<Platform.Rendering.Outline>()!.enabled);
        Assert.False(aid);

        Wait(3.0 - 10 * Frame);
        // 270 degrees after 3 s at half a turn every 2 s: the rays go on past each half turn, one each way.
        Assert.Equal(Rotations.FromEuler(new Vector3(0f, 0f, 270f)), rays.ray1_.transform.localRotation, new QuaternionNear());
        Assert.Equal(Rotations.FromEuler(new Vector3(0f, 0f, -270f)), rays.ray2_.transform.localRotation, new QuaternionNear());
    }

    /// <summary>
    /// Compares rotations, not components: q and -q are the same rotation, hence the absolute
    /// value. A dot product above 0.9995 allows about 3.6 degrees of difference, while 270 and -270
    /// degrees about Z give 0, so a ray turning the wrong way is still caught.
    /// </summary>
    sealed class QuaternionNear : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9995f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }

    [Fact]
    public void Every_sandbox_scene_builds_without_an_error()
    {
        foreach (var name in UiSandbox.SceneNames)
        {
            SceneManager.LoadScene(name);
            Step(3);
            Assert.Equal(name, SceneManager.GetActiveScene().name);
        }
        // Reads the log as well, so an error that was logged rather than thrown also fails the
        // test.
        Assert.DoesNotContain(Platform.Diagnostics.Log.History, l => l.Contains("[Error]") || l.Contains("failed"));
    }
}
