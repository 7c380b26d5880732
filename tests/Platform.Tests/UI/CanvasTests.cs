/*
 * Checks what a built UiFrame contains and what a pointer raycast hits, for pixel canvases, world
 * canvases, canvas groups and masks, and that a closed dropdown leaves nothing behind. Each test
 * builds a small scene, then reads nodes from a new UiFrame, asks EventSystem.RaycastAt, or
 * clicks. The world canvas tests call MainCamera first, because what is seen and hit there depends
 * on the camera.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

public class CanvasTests : UiTest
{
    /// <summary>
    /// Builds a new frame on each call, so changes made between two assertions are seen. Single
    /// throws if the graphic has no node or several, which makes this a presence check too.
    /// </summary>
    static UiNode NodeOf(Graphic graphic)
        => new UiFrame().Build().SelectMany(c => c.nodes).Single(n => n.Graphic == graphic);

    [Fact]
    public void Group_alpha_multiplies_down_unless_a_group_ignores_its_parents()
    {
        var canvas = PixelCanvas();
        var popup = Box(canvas.transform, 0, 0, 400, 400, "Popup");
        popup.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var content = Box(popup.transform, 0, 0, 100, 100, "Content");
        var contentGroup = content.gameObject.AddComponent<CanvasGroup>();
        contentGroup.alpha = 0.5f;
        var icon = Box(content.transform, 0, 0, 10, 10, "Icon");

        Assert.Equal(0.5f, NodeOf(popup).Alpha);
        // The icon has no group of its own: it gets 0.5 from the content times 0.5 from the popup.
        // Once the content ignores its parents, only its own 0.5 is left.
        Assert.Equal(0.25f, NodeOf(icon).Alpha);
        contentGroup.ignoreParentGroups = true;
        Assert.Equal(0.5f, NodeOf(icon).Alpha);
    }

    [Fact]
    public void Disabled_canvas_and_disabled_graphic_are_left_out_but_children_of_a_disabled_graphic_stay()
    {
        var canvas = PixelCanvas();
        var parent = Box(canvas.transform, 0, 0, 400, 400, "Parent");
        var child = Box(parent.transform, 0, 0, 10, 10, "Child");
        // This disables the graphic component, not its game object, so the child stays active.
        parent.enabled = false;
        var graphics = new UiFrame().Build().SelectMany(c => c.nodes).Select(n => n.Graphic).ToList();
        Assert.DoesNotContain(parent, graphics);
        Assert.Contains(child, graphics);

        canvas.enabled = false;
        // A disabled canvas is missing from the result altogether, not listed with zero nodes.
        Assert.Empty(new UiFrame().Build());
    }

    Camera MainCamera()
    {
        var go = new GameObject("Camera");
        var camera = go.AddComponent<Camera>();
        camera.tag = "MainCamera";
        return camera;
    }

    [Fact]
    public void World_canvas_behind_the_camera_is_not_shown_and_not_hit()
    {
        var camera = MainCamera();
        var canvas = UiFactory.CreateWorldCanvas("Gauge", new Vector2(200f, 200f), 0.01f);
        Box(canvas.transform, 0, 0, 200, 200);
        // The camera starts out looking along negative z, so the canvas is straight ahead and
        // (640, 360) is the middle of the screen.
        canvas.transform.position = new Vector3(0f, 0f, -4f);
        Assert.NotNull(Platform.UI.EventSystem.RaycastAt(new Vector2(640f, 360f)));

        camera.transform.LookAt(new Vector3(0f, 0f, 4f)); // turn round: the canvas is behind
        Assert.Empty(new UiFrame().Build());
        Assert.Null(Platform.UI.EventSystem.RaycastAt(new Vector2(640f, 360f)));
    }

    [Fact]
    public void Button_on_a_world_canvas_is_clicked_where_it_appears()
    {
        MainCamera();
        var canvas = UiFactory.CreateWorldCanvas("Panel", new Vector2(400f, 200f), 0.01f);
        canvas.transform.position = new Vector3(1f, 0f, -5f);
        int clicks = 0;
        var button = UiFactory.CreateButton(canvas.transform, "Open", () => clicks++, new Vector2(100f, 50f));
        Step();

        // The click points are taken from the projected rectangle, so the test need not work out
        // the perspective itself.
        var onScreen = button.GetComponent<UiRect>()!.screenRect;
        Assert.True(onScreen.center.X > 640f, "a panel to the right of the view appears right of the centre");
        Click(onScreen.center.X, onScreen.center.Y);
        Assert.Equal(1, clicks);
        // Five pixels past the right edge is a miss, so the count stays at 1.
        Click(onScreen.xMax + 5f, onScreen.center.Y);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Masked_children_are_not_hit_outside_the_mask()
    {
        var canvas = PixelCanvas();
        var viewport = UiFactory.CreateObject("Viewport", canvas.transform);
        PlaceTopLeft(viewport.GetComponent<UiRect>()!, 100, 100, 100, 100);
        viewport.AddComponent<RectMask>();
        // The item spans x 100 to 400 but the mask ends at 200. So x 150 is inside both, while x
        // 250 is on the item and outside the mask.
        var item = Box(viewport.transform, 0, 0, 300, 50, "Wide item");

        Assert.Equal(item.gameObject, Platform.UI.EventSystem.RaycastAt(new Vector2(150f, 120f)));
        Assert.Null(Platform.UI.EventSystem.RaycastAt(new Vector2(250f, 120f)));
    }

    [Fact]
    public void Closing_a_dropdown_removes_its_list_objects()
    {
        var canvas = PixelCanvas();
        var dropdown = UiFactory.CreateDropdown(canvas.transform, ["a", "b"]);
        dropdown.Show();
        // Kept before Hide, so that the destroyed object can still be examined afterwards.
        var list = dropdown.listObject!;
        dropdown.Hide();
        // Destruction takes effect at the end of the frame, so a frame must pass before the
        // checks.
        Step();
        Assert.True(list.IsDestroyed);
        // The one child left is the dropdown itself.
        Assert.Single(canvas.transform.Children);
    }
}
