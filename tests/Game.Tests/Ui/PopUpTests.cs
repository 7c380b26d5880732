/*
 * Covers a pop-up's whole cycle: toggling it open and closed, its animations, dimmed background,
 * sounds, self-closing, and the elements it highlights. NewPopUp builds one on the shared canvas
 * and writes its four events into one list, so tests can check both that an event came and in
 * which order. Opening and closing each take about half a second, during which further toggles are
 * ignored; that is why tests wait 0.6 s before the next toggle. The static popup_opened_ field
 * remembers one pop-up across instances, namely the one the back key would close.
 */
using System.Numerics;
using Game.Ui;
using Platform.Core;
using Platform.Rendering;
using Platform.Tweening;
using Platform.UI;

namespace Game.Tests.Ui;

public class PopUpTests : UiTest
{
    readonly Canvas canvas;
    readonly List<string> events = new();

    public PopUpTests()
    {
        canvas = PixelCanvas();
        Step();
    }

    /// <summary>
    /// Uses the same animation for both directions and prefixes each event with the name, which
    /// keeps several pop-ups apart in the shared list.
    /// </summary>
    PopUp NewPopUp(string name = "PopUp", PopUpAnimation animation = PopUpAnimation.BOUNCE)
    {
        var popUp = PopUpBuilder.Create(canvas.transform, name, new Vector2(400f, 300f));
        popUp.in_animation_type_ = popUp.out_animation_type_ = animation;
        popUp.OnStartOpen.AddListener(() => events.Add(name + " start open"));
        popUp.OnOpen.AddListener(() => events.Add(name + " open"));
        popUp.OnStartClose.AddListener(() => events.Add(name + " start close"));
        popUp.OnClose.AddListener(() => events.Add(name + " close"));
        return popUp;
    }

    Transform Content(PopUp popUp) => popUp.content_!.transform;

    [Fact]
    public void A_toggle_opens_with_the_pop_sound_and_a_second_one_closes_with_its_own_sound_putting_everything_back()
    {
        var popUp = NewPopUp();
        // Pose and dim colour are noted before the first toggle, because the animation changes
        // them and closing has to put back exactly these values.
        var scale = Content(popUp).localScale;
        var position = Content(popUp).position;
        var dim = popUp.blackground_!.color;

        popUp.toggle();
        Assert.True(popUp.isShown);
        Assert.Equal(["PopUp start open"], events);
        Assert.Equal([UiSound.POP], sounds);
        Wait(0.25);
        Assert.InRange(Content(popUp).localScale.X, 0.5f, 1.2f);
        Assert.InRange(popUp.blackground_.color.a, 0.05f, dim.a - 0.05f);
        Wait(0.3);
        Assert.Equal(["PopUp start open", "PopUp open"], events);
        Assert.Equal(scale, Content(popUp).localScale);
        Assert.Equal(dim, popUp.blackground_.color);
        Assert.Same(popUp, PopUp.popup_opened_);

        popUp.toggle();
        Assert.Equal([UiSound.POP, UiSound.BUTTON3], sounds);
        Wait(0.25);
        // It counts as shown until the closing animation has finished, not merely until closing is
        // asked for.
        Assert.True(popUp.isShown);
        Wait(0.3);
        Assert.False(popUp.isShown);
        Assert.Equal(["PopUp start open", "PopUp open", "PopUp start close", "PopUp close"], events);
        Assert.Equal(scale, Content(popUp).localScale);
        Assert.Equal(position, Content(popUp).position);
        Assert.Equal(dim, popUp.blackground_.color);
        Assert.Null(PopUp.popup_opened_);
    }

    [Fact]
    public void Two_taps_within_half_a_second_open_the_pop_up_once()
    {
        var popUp = NewPopUp();
        var button = UiFactory.CreateButton(canvas.transform, "Open", () => popUp.toggle());
        button.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(100f, 50f), new Vector2(10f, 10f));
        Step();

        Click(new Vector2(40f, 30f));
        Wait(0.2);
        // Only 0.2 s after the click, so the opening is still under way and this call must be
        // swallowed. If it were taken as a close, the pop-up would be hidden after the next wait.
        popUp.toggle();
        Wait(0.5);

        Assert.True(popUp.isShown);
        Assert.True(popUp.enabled_);
        Assert.Equal(["PopUp start open", "PopUp open"], events);
    }

    [Fact]
    public void A_timed_pop_up_closes_by_itself_after_opening_plus_its_duration()
    {
        var popUp = NewPopUp();
        popUp.duration_ = 3f;
        popUp.toggle();

        // The duration counts from the end of the opening: 0.5 + 3 = 3.5 s. The checks fall at
        // 3.45 s and 3.55 s.
        Wait(3.45);
        Assert.DoesNotContain("PopUp start close", events);
        Wait(0.1);
        Assert.Contains("PopUp start close", events);
        Wait(0.5);
        Assert.False(popUp.isShown);
    }

    [Fact]
    public void Closing_a_timed_pop_up_by_hand_cancels_its_self_close()
    {
        var popUp = NewPopUp();
        popUp.duration_ = 3f;
        popUp.toggle();
        Wait(1.0);
        popUp.toggle();
        Wait(0.6);
        popUp.toggle();
        Wait(2.5);
        // The first opening's close was due 3.5 s after it began, 0.4 s ago; the second is due at 5.1 s.
        Assert.True(popUp.isShown);
        Assert.Single(events, e => e == "PopUp start close");
        // Takes the clock from 1.0 + 0.6 + 2.5 = 4.1 s to 5.2 s, just past the second opening's
        // own closing time of 1.6 + 3.5 = 5.1 s.
        Wait(1.1);
        Assert.Equal(2, events.Count(e => e == "PopUp start close"));
    }

    [Fact]
    public void Without_a_background_the_pop_up_is_see_through_and_touches_reach_what_lies_behind()
    {
        int clicks = 0;
        var behind = UiFactory.CreateButton(canvas.transform, "Behind", () => clicks++);
        behind.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(100f, 50f), new Vector2(10f, 10f));
        // Puts the button at the back, so the pop-up's background lies over it and decides whether
        // the click gets through.
        behind.transform.SetAsFirstSibling();
        var popUp = NewPopUp();
        popUp.show_blackground_ = false;

        popUp.toggle();
        Wait(0.6);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), popUp.blackground_!.color);
        Click(new Vector2(40f, 30f));
        Assert.Equal(1, clicks);

        popUp.toggle();
        Wait(0.6);
        // Closing restores the background's colour, so a second opening is needed to show that the
        // transparent setting does not wear off.
        popUp.toggle();
        Wait(0.6);
        Assert.Equal(0f, popUp.blackground_.color.a);
    }

    [Fact]
    public void A_dimmed_background_catches_touches_and_closes_the_pop_up_only_when_touch_continues()
    {
        int clicks = 0;
        var behind = UiFactory.CreateButton(canvas.transform, "Behind", () => clicks++);
        behind.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(100f, 50f), new Vector2(10f, 10f));
        behind.transform.SetAsFirstSibling();
        var modal = NewPopUp("Modal");
        modal.toggle();
        Wait(0.6);
        Click(new Vector2(40f, 30f));
        Assert.Equal(0, clicks);
        Assert.True(modal.isShown);

        // The modal pop-up is still open underneath. The click must close only the new one and
        // must not fall through to the button behind either.
        var tap = NewPopUp("Tap");
        tap.touch_to_continue_ = true;
        tap.toggle();
        Wait(0.6);
        Click(new Vector2(40f, 30f));
        Wait(0.6);
        Assert.False(tap.isShown);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void With_no_animation_the_pop_up_shows_at_once_and_is_open_in_the_same_frame()
    {
        var popUp = NewPopUp(animation: PopUpAnimation.NONE);
        var dim = popUp.blackground_!.color;
        popUp.toggle();
        Assert.True(popUp.isShown);
        Step();
        Assert.Equal(["PopUp start open", "PopUp open"], events);
        Assert.Equal(Vector3.One, Content(popUp).localScale);
        Assert.Equal(dim, popUp.blackground_.color);

        // Without an animation the delay is all that holds the closing back: still shown at 0.25
        // s, gone at 0.35 s.
        popUp.toggle(0.3f);
        Wait(0.25);
        Assert.True(popUp.isShown);
        Wait(0.1);
        Assert.False(popUp.isShown);
    }

    [Fact]
    public void A_delay_holds_the_background_fade_and_the_opening_back()
    {
        var popUp = NewPopUp();
        popUp.toggle(1f);
        Wait(0.9);
        Assert.Equal(0f, popUp.blackground_!.color.a);
        Assert.DoesNotContain("PopUp open", events);
        // Brings the total to 1.55 s, just past the 1 s delay plus the half second of opening.
        Wait(0.65);
        Assert.Contains("PopUp open", events);
    }

    [Fact]
    public void The_last_pop_up_opened_is_the_one_the_back_key_closes_and_any_closing_forgets_it()
    {
        var first = NewPopUp("First");
        var second = NewPopUp("Second");
        var quiet = NewPopUp("Quiet");
        quiet.back_to_close = false;

        first.toggle();
        Wait(0.6);
        second.toggle();
        Wait(0.6);
        Assert.Same(second, PopUp.popup_opened_);
        Assert.True(first.isShown);
        quiet.toggle();
        // A pop-up with back_to_close off does not register itself, so the earlier one keeps its
        // place.
        Assert.Same(second, PopUp.popup_opened_);

        // Comes while the opening still runs and is ignored, so the pop-up stays shown.
        quiet.toggle();
        Assert.True(quiet.isShown);
        Wait(0.6);
        quiet.toggle();
        // Closing clears the field at once, even though it held a different pop-up, and the
        // previous one is not put back although both others remain open.
        Assert.Null(PopUp.popup_opened_);
        Assert.True(first.isShown && second.isShown);
    }

    [Fact]
    public void Buttons_inside_work_only_once_the_pop_up_is_open_and_stop_as_soon_as_it_closes()
    {
        var popUp = NewPopUp();
        var ok = UiFactory.CreateButton(popUp.content_!.transform, "Ok");
        popUp.toggle();
        Wait(0.6);
        Assert.True(ok.enabled);
        popUp.toggle();
        Assert.False(ok.enabled);
        Wait(0.6);
        popUp.toggle();
        // Shown again but still animating: buttons come back only when the opening has finished,
        // so a tap cannot hit a moving button.
        Assert.False(ok.enabled);
        Wait(0.6);
        Assert.True(ok.enabled);
    }

    [Theory]
    [InlineData(PopUpAnimation.BOUNCE)]
    [InlineData(PopUpAnimation.SUPERBOUNCE)]
    [InlineData(PopUpAnimation.SHOWUP_HORIZONTAL)]
    [InlineData(PopUpAnimation.SLIDE_LEFT)]
    [InlineData(PopUpAnimation.SLIDE_DOWN)]
    [InlineData(PopUpAnimation.SLIDE_UP)]
    public void Each_animation_moves_the_content_towards_its_own_end_and_opening_comes_back_from_there(PopUpAnimation animation)
    {
        var popUp = NewPopUp(animation: animation);
        var content = Content(popUp);
        popUp.toggle();
        // Read straight after the toggle and before any frame passes, when the content must
        // already stand at the far end from which the opening starts.
        var (read, target) = Expected(animation, content);
        float atStart = read();
        Wait(0.6);
        float own = read();
        Assert.True(MathF.Abs(atStart - target) < 1e-3f, $"opening starts at {atStart}, not {target}");

        popUp.toggle();
        // Stops one frame short of the end, because once the closing is complete the content is
        // put back in its own pose and the end value can no longer be seen.
        Wait(PopUp.duration - Frame);
        float nearEnd = read();
        // InBack has covered most of the way a frame before the end.
        Assert.True(MathF.Abs(nearEnd - target) < 0.25f * MathF.Abs(own - target), $"{animation}: {nearEnd} is not near {target} (own {own})");
        Wait(0.1);
        Assert.Equal(own, read(), 3);
    }

    /// <summary>
    /// Gives, for an animation, the one value it moves and where that value ends. Slides end with
    /// the centre half a size beyond the edge of the 1280 by 720 canvas: content 400 by 300 would
    /// go to X -200, Y -150 or Y 870. The reader is a function, so it can be called again at later
    /// moments.
    /// </summary>
    static (Func<float> read, float target) Expected(PopUpAnimation animation, Transform content)
    {
        var size = content.GetComponent<UiRect>()!.screenRect.size;
        return animation switch
        {
            PopUpAnimation.SHOWUP_HORIZONTAL => (() => content.localScale.Y, 0f),
            PopUpAnimation.SLIDE_LEFT => (() => content.position.X, -0.5f * size.X),
            PopUpAnimation.SLIDE_DOWN => (() => content.position.Y, -0.5f * size.Y),
            PopUpAnimation.SLIDE_UP => (() => content.position.Y, 720f + 0.5f * size.Y),
            _ => (() => content.localScale.X, 0.5f),
        };
    }

    [Fact]
    public void A_lifted_ui_element_moves_into_the_pop_up_and_goes_back_to_its_place_when_closing_starts()
    {
        var bar = UiFactory.CreateObject("Bar", canvas.transform);
        var first = UiFactory.CreateImage(bar.transform, Color.white, null, "First");
        var lifted = UiFactory.CreateImage(bar.transform, Color.white, null, "Lifted");
        // A neighbour on each side makes index 1 meaningful: an element merely appended to the bar
        // again would end up last.
        UiFactory.CreateImage(bar.transform, Color.white, null, "Last");
        lifted.rectTransform.Place(Vector2.Zero, new Vector2(50f, 50f), new Vector2(20f, 30f));
        var local = lifted.transform.localPosition;
        var popUp = NewPopUp();

        popUp.toggle();
        popUp.highlightUIElement(lifted.gameObject, new Vector3(600f, 300f, 0f));
        Wait(0.6);
        Assert.Same(popUp.transform, lifted.transform.parent);
        Assert.Equal(new Vector3(600f, 300f, 0f), lifted.transform.position);

        popUp.toggle();
        // Parent and sibling index are back as soon as closing begins, before any frame passes.
        Assert.Same(bar.transform, lifted.transform.parent);
        Assert.Equal(1, lifted.transform.GetSiblingIndex());
        Wait(0.6);
        Assert.Equal(local, lifted.transform.localPosition);
        Assert.Null(popUp.highlightedElement);
        Assert.NotNull(first);
    }

    [Fact]
    public void Highlighted_3d_objects_are_drawn_by_an_extra_camera_on_layer_20_until_the_pop_up_has_closed()
    {
        var view = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        view.fieldOfView = 48f;
        var crate = Primitives.Create(PrimitiveType.Cube, "Crate");
        crate.layer = 9;
        var lid = Primitives.Create(PrimitiveType.Cube, "Lid", parent: crate.transform);
        lid.layer = 3;
        var empty = new GameObject("Empty") { layer = 5 };
        // This child has no renderer, so its layer must stay at 5 throughout.
        empty.transform.SetParent(crate.transform);
        var popUp = NewPopUp();

        popUp.highlight3DElement(crate);
        popUp.toggle();
        Assert.True(popUp.raw_image_!.gameObject.activeSelf);
        Assert.Equal(PopUp.HighlightLayer, crate.layer);
        Assert.Equal(PopUp.HighlightLayer, lid.layer);
        Assert.Equal(5, empty.layer);
        var camera = popUp.highlightCamera!;
        // The extra camera hangs under the main one and copies its field of view, so the
        // highlighted objects appear where the normal view would show them. Its mask holds layer
        // 20 alone.
        Assert.Same(view.transform, camera.transform.parent);
        Assert.Equal(48f, camera.fieldOfView);
        Assert.Equal(1 << 20, camera.cullingMask.value);
        Assert.Equal((1280, 720, 16), (camera.targetTexture!.width, camera.targetTexture.height, camera.targetTexture.depth));
        Assert.Same(camera.targetTexture, popUp.raw_image_.texture);

        Wait(0.6);
        popUp.toggle();
        Wait(0.25);
        // Halfway through the closing the objects must still be on the highlight layer, or they
        // would drop out of the picture while the pop-up is visible.
        Assert.Equal(PopUp.HighlightLayer, crate.layer);
        Wait(0.35);
        // Every renderer of the hierarchy takes the layer the given object had.
        Assert.Equal(9, crate.layer);
        Assert.Equal(9, lid.layer);
        Assert.Equal(5, empty.layer);
    }

    [Fact]
    public void A_pop_up_destroyed_while_it_animates_stops_quietly()
    {
        var popUp = NewPopUp();
        popUp.toggle();
        Wait(0.2);
        EngineObject.Destroy(popUp.gameObject);
        Wait(0.6);
        Assert.Equal(["PopUp start open"], events);
        // The tween has to die with its target; otherwise later frames would go on animating a
        // destroyed object and raise the open event.
        Assert.False(Tweens.IsTweening(popUp));
    }
}
