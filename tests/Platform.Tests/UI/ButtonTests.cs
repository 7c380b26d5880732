/*
 * Drives one 200 by 60 button with simulated pointer input and checks when its listener runs,
 * which state and tint it shows, and what can cover it. xUnit makes a new instance for each test,
 * so the constructor gives each one its own canvas, button and zero count. The tests act through
 * the inherited Click, Press, Release, MoveTo and Step helpers, then read the counter, the button
 * or the event system. State changes show at once, but tints fade, so tint checks first step
 * enough frames.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests.UI;

public class ButtonTests : UiTest
{
    readonly Canvas canvas;
    readonly Button button;
    /// <summary>
    /// Raised by the lambda given to CreateButton, so it counts listener calls, not pointer events.
    /// </summary>
    int clicks;

    public ButtonTests()
    {
        canvas = PixelCanvas();
        button = UiFactory.CreateButton(canvas.transform, "Ready", () => clicks++);
        PlaceTopLeft(button, 100, 100, 200, 60); // covers (100..300, 100..160)
        Step();
    }

    [Fact]
    public void Press_and_release_inside_clicks_once()
    {
        Click(150, 130);
        Assert.Equal(1, clicks);
        // Idle frames after the release must not raise the count again.
        Step(5);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Click_on_the_label_reaches_the_button()
    {
        // Makes the child text a raycast target, so a hit on it at the button's centre has to be
        // passed up to the parent button.
        button.GetComponentInChildren<Text>()!.raycastTarget = true;
        Click(200, 130);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// In each row one end is inside the button at (150, 130) and the other is well outside at
    /// (500, 500).
    /// </summary>
    [Theory]
    [InlineData(150, 130, 500, 500)] // pressed on it, released elsewhere
    [InlineData(500, 500, 150, 130)] // pressed elsewhere, released on it
    public void Press_and_release_must_both_be_on_the_button(float downX, float downY, float upX, float upY)
    {
        Press(downX, downY);
        Release(upX, upY);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Not_interactable_does_not_click_and_shows_the_disabled_tint()
    {
        button.interactable = false;
        Click(150, 130);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        // Ten frames of 1/60 s are about 0.17 s, longer than the 0.1 s fade, so the tint has
        // reached its final colour.
        Step(10);
        Assert.Equal(button.colors.disabledColor, button.targetGraphic!.stateTint);
    }

    [Fact]
    public void Disabled_component_does_not_click()
    {
        button.enabled = false;
        Click(150, 130);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Canvas_group_that_is_not_interactable_stops_the_click()
    {
        // The group sits on the canvas object, above the button, so its flag has to act on
        // descendants. Setting it back shows that the block is not permanent.
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Click(150, 130);
        Assert.Equal(0, clicks);

        group.interactable = true;
        Click(150, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Element_on_top_blocks_the_click_unless_its_group_lets_the_pointer_through()
    {
        var cover = Box(canvas.transform, 0, 0, 400, 400, "Cover"); // a later sibling: on top
        Click(150, 130);
        Assert.Equal(0, clicks);
        // The cover reacts to nothing, yet it still counts as UI under the pointer.
        Assert.True(Platform.UI.EventSystem.IsOverUi(new Vector2(150, 130)));

        cover.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Click(150, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Earlier_sibling_is_underneath_and_does_not_block()
    {
        var under = Box(canvas.transform, 0, 0, 400, 400, "Under");
        // The box has the size and place of the cover that blocks in the previous test; only the
        // sibling order differs.
        under.transform.SetAsFirstSibling();
        Click(150, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_with_a_higher_sorting_order_is_on_top()
    {
        var popup = PixelCanvas("Popup", sortingOrder: 10);
        // The box fills 1280 by 720 and so includes the button. Only the popup's sorting order
        // changes between the two clicks.
        Box(popup.transform, 0, 0, 1280, 720, "Dim");
        Click(150, 130);
        Assert.Equal(0, clicks);

        popup.sortingOrder = -1;
        Click(150, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Inactive_object_neither_clicks_nor_blocks()
    {
        var cover = Box(canvas.transform, 0, 0, 400, 400, "Cover");
        cover.gameObject.SetActive(false);
        Click(150, 130);
        Assert.Equal(1, clicks);

        // The count stays at 1 from the first click, because an inactive button adds nothing.
        button.gameObject.SetActive(false);
        Click(150, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_ui_is_reported_for_game_input()
    {
        MoveTo(150, 130);
        Assert.True(Platform.UI.EventSystem.IsPointerOverUi());
        Assert.Equal(button.gameObject, Platform.UI.EventSystem.hoveredObject);
        // Here the pointer is over the canvas but over no graphic, which must not count as UI.
        MoveTo(900, 500);
        Assert.False(Platform.UI.EventSystem.IsPointerOverUi());
    }

    [Fact]
    public void Tint_follows_hover_and_press_and_fades()
    {
        var graphic = button.targetGraphic!;
        MoveTo(150, 130);
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        Step(10);
        Assert.Equal(button.colors.highlightedColor, graphic.stateTint);

        // Pressed in place, with the pointer still at (150, 130), so the test itself controls how
        // many frames of the fade have run.
        Platform.Input.Input.Simulated!.PressMouse();
        Step();
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        // Half way through the 0.1 s fade after 3 frames of 1/60 s.
        Step(2);
        Assert.NotEqual(button.colors.pressedColor, graphic.stateTint);
        Step(10);
        Assert.Equal(button.colors.pressedColor, graphic.stateTint);

        Platform.Input.Input.Simulated.ReleaseMouse();
        // The pointer must also leave the button, since hovering would give the highlighted colour
        // and not the normal one.
        MoveTo(900, 500);
        Step(10);
        Assert.Equal(button.colors.normalColor, graphic.stateTint);
    }

    [Fact]
    public void Failing_listener_is_logged_and_the_others_still_run()
    {
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        int after = 0;
        // Registered after the throwing listener, so this count shows that the exception did not
        // end the round of calls.
        button.onClick.AddListener(() => after++);
        Click(150, 130);
        Assert.Equal(1, clicks);
        Assert.Equal(1, after);
        Assert.True(Platform.Diagnostics.Log.Contains("boom"));
    }

    [Fact]
    public void Pointer_handlers_hear_down_and_up_for_press_and_release_controls()
    {
        var probe = button.gameObject.AddComponent<PointerProbe>();
        Press(150, 130);
        Assert.Equal("down", string.Join(",", probe.Heard));
        // The release is outside the button, yet the object that was pressed still hears it.
        Release(600, 600);
        Assert.Equal("down,up", string.Join(",", probe.Heard));
    }

    /// <summary>
    /// Sits on the same object as the button and records handler calls in order, so the test sees
    /// both which calls came and their sequence.
    /// </summary>
    sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Heard { get; } = new();
        public void OnPointerDown(PointerEventData eventData) => Heard.Add("down");
        public void OnPointerUp(PointerEventData eventData) => Heard.Add("up");
    }
}
