/*
 * Checks where UI elements land on screen by building a small canvas, reading `screenRect` or
 * `screenPosition`, and comparing with pixel values worked out by hand. The base class sets the
 * screen to 1280x720 before each test, so first expectations assume that size; tests that resize
 * it afterwards mostly run a frame with `Step` before reading rectangles again. Pixel canvases
 * isolate the anchor arithmetic, scaled canvases add the factor between units and pixels, and the
 * last test goes through a camera instead. Screen y grows downwards throughout.
 */
using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

public class UiRectTests : UiTest
{
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, expected screen rect at 1280x720, then at 1920x1080.
    public static TheoryData<float[], float[], float[]> Layouts => new()
    {
        // Centred, fixed size.
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0], [540, 310, 200, 100], [860, 490, 200, 100] },
        // Pinned to the top left, pivot in the corner.
        { [0, 0, 0, 0, 0, 0, 100, 50, 10, 20], [10, 20, 100, 50], [10, 20, 100, 50] },
        // Pinned to the bottom right, pivot in the corner, pulled in by 10.
        { [1, 1, 1, 1, 1, 1, 100, 50, -10, -10], [1170, 660, 100, 50], [1810, 1020, 100, 50] },
        // Pinned to the top centre with a centred pivot: the offset moves the centre.
        { [0.5f, 0, 0.5f, 0, 0.5f, 0.5f, 300, 80, 40, 60], [530, 20, 300, 80], [850, 20, 300, 80] },
        // Stretched over everything but a 10-unit margin.
        { [0, 0, 1, 1, 0.5f, 0.5f, -20, -20, 0, 0], [10, 10, 1260, 700], [10, 10, 1900, 1060] },
        // A bar along the top: stretched in x, 60 high, 16 down, 20 in from each side.
        { [0, 0, 1, 0, 0.5f, 0, -40, 60, 0, 16], [20, 16, 1240, 60], [20, 16, 1880, 60] },
    };

    /// <summary>
    /// Size is the anchor span times the parent's size plus `sizeDelta`, and the pivot point sits
    /// at the anchor plus `anchoredPosition`. For the bottom right row the pivot lands at (1280 -
    /// 10, 720 - 10) = (1270, 710), and taking off the 100x50 size gives (1170, 660). For the
    /// stretched row the width is 1280 - 20 = 1260.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_and_pivot_place_the_rectangle_at_both_screen_sizes(float[] setup, float[] small, float[] large)
    {
        var canvas = PixelCanvas();
        var go = UiFactory.CreateObject("Element", canvas.transform);
        var rect = go.GetComponent<UiRect>()!;
        rect.anchorMin = new Vector2(setup[0], setup[1]);
        rect.anchorMax = new Vector2(setup[2], setup[3]);
        rect.pivot = new Vector2(setup[4], setup[5]);
        rect.sizeDelta = new Vector2(setup[6], setup[7]);
        rect.anchoredPosition = new Vector2(setup[8], setup[9]);

        AssertRect(new Rect(small[0], small[1], small[2], small[3]), rect.screenRect);
        Screen.SetSize(1920, 1080);
        Step();
        AssertRect(new Rect(large[0], large[1], large[2], large[3]), rect.screenRect);
    }

    /// <summary>
    /// The blend is geometric, not an average: at 2560x720 the width ratio is 2 and the height
    /// ratio 1, so a match of 0.5 gives 2^0.5 * 1^0.5 = 1.41421 rather than 1.5. A match of 0
    /// follows the width alone and 1 the height alone.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void Scaler_blends_width_and_height_against_the_reference(int width, int height, float match, float expected)
    {
        var canvas = UiFactory.CreateCanvas(matchWidthOrHeight: match);
        Screen.SetSize(width, height);
        Assert.Equal(expected, canvas.scaleFactor, 3);
    }

    [Fact]
    public void Scaled_canvas_keeps_the_reference_layout_on_a_bigger_screen()
    {
        var canvas = UiFactory.CreateCanvas();
        var panel = Box(canvas.transform, 0, 0, 0, 0);
        // The first argument serves as both anchor and pivot, so the panel's own top right corner
        // is what sits 20 units in: x = 1280 - 20 - 200 = 1060.
        panel.rectTransform.Place(new Vector2(1f, 0f), new Vector2(200f, 100f), new Vector2(-20f, 20f));
        AssertRect(new Rect(1060, 20, 200, 100), panel.rectTransform.screenRect);

        Screen.SetSize(1920, 1080);
        Step();
        // Everything is 1.5 times bigger, still 20 (30 pixels) in from the top right corner.
        AssertRect(new Rect(1590, 30, 300, 150), panel.rectTransform.screenRect);
        // The canvas still measures itself in reference units: 1920 / 1.5 = 1280 and 1080 / 1.5 =
        // 720.
        Assert.Equal(new Vector2(1280f, 720f), canvas.GetComponent<UiRect>()!.size);
    }

    [Fact]
    public void Parent_scale_shrinks_children_about_the_parent_pivot()
    {
        var canvas = PixelCanvas();
        var parent = Box(canvas.transform, 100, 100, 400, 200, "Parent");
        // Changing the pivot alone would shift the parent, because `anchoredPosition` says where
        // the pivot goes. Moving it to the centre in the next line keeps the rectangle at (100,
        // 100, 400, 200).
        parent.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        parent.rectTransform.anchoredPosition = new Vector2(300, 200); // centre at (300, 200)
        var child = Box(parent.transform, 0, 0, 100, 50, "Child"); // top left of the parent

        AssertRect(new Rect(100, 100, 100, 50), child.rectTransform.screenRect);
        // Halving happens about (300, 200), so the child's corner goes from (100, 100) to (300 -
        // 200 / 2, 200 - 100 / 2) = (200, 150), and its size is halved too.
        parent.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        AssertRect(new Rect(200, 150, 50, 25), child.rectTransform.screenRect);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_it_stays_anchored_after_a_resize()
    {
        var canvas = PixelCanvas();
        var badge = Box(canvas.transform, 0, 0, 0, 0);
        badge.rectTransform.Place(new Vector2(1f, 1f), new Vector2(100f, 40f), new Vector2(-10f, -10f));
        Step();

        // What a position tween does: write the transform.
        badge.transform.localPosition += new Vector3(-50f, 0f, 0f);
        // The write to the transform has to come back as an anchor offset, -10 - 50 = -60.
        // Otherwise the next layout would put the badge back at its old place.
        Assert.Equal(new Vector2(-60f, -10f), badge.rectTransform.anchoredPosition);

        Screen.SetSize(1920, 1080);
        Step();
        AssertRect(new Rect(1920 - 60 - 100, 1080 - 10 - 40, 100, 40), badge.rectTransform.screenRect);
    }

    [Fact]
    public void Screen_canvas_world_positions_are_screen_pixels()
    {
        var canvas = UiFactory.CreateCanvas();
        Screen.SetSize(1920, 1080);
        var panel = Box(canvas.transform, 0, 0, 0, 0);
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(100f, 0f));
        Step();

        // The canvas scale is 1.5 here, so the offset of 100 units is 150 pixels from the centre:
        // 960 + 150 = 1110.
        Assert.Equal(new Vector2(1110f, 540f), panel.rectTransform.screenPosition);
        var world = panel.transform.position;
        Assert.Equal(1110f, world.X, 3);
        Assert.Equal(540f, world.Y, 3);

        panel.rectTransform.screenPosition = new Vector2(300f, 150f);
        Assert.Equal(new Vector2(300f, 150f), panel.rectTransform.screenPosition);
        // Setting a screen position converts back to units from the centre anchor: (300 - 960) /
        // 1.5 = -440 and (150 - 540) / 1.5 = -260.
        Assert.Equal(new Vector2(-440f, -260f), panel.rectTransform.anchoredPosition);
    }

    [Fact]
    public void World_canvas_is_projected_through_the_camera_and_shrinks_with_distance()
    {
        var cameraObject = new GameObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.tag = "MainCamera";
        var canvas = UiFactory.CreateWorldCanvas("Tag", new Vector2(200f, 100f), 0.01f);
        canvas.transform.position = new Vector3(0f, 0f, -5f);
        var rect = canvas.GetComponent<UiRect>()!;

        // The canvas lies straight ahead of the camera, so its centre projects to the middle of
        // the 1280x720 screen. Doubling the distance below must then halve both sides.
        var near = rect.screenRect;
        Assert.Equal(640f, near.center.X, 1);
        Assert.Equal(360f, near.center.Y, 1);

        canvas.transform.position = new Vector3(0f, 0f, -10f);
        var far = rect.screenRect;
        Assert.Equal(near.width / 2f, far.width, 1);
        Assert.Equal(near.height / 2f, far.height, 1);

        // The canvas's top is up in the world: a point 1 unit up is higher on screen.
        canvas.transform.position = new Vector3(0f, 1f, -10f);
        Assert.True(rect.screenRect.center.Y < 360f);
    }
}
