/*
 * Checks which events a PointerTrigger reports, and in what order, for presses, drags, exits and
 * touches on a 200 by 200 pad. The constructor adds a listener to each event that appends a word
 * to one shared list. Each test makes one gesture and compares the whole list, so an extra,
 * missing or misplaced event fails it.
 */
using System.Numerics;
using Platform.UI;
using InputApi = Platform.Input.Input;

namespace Platform.Tests.UI;

public class PointerTriggerTests : UiTest
{
    readonly PointerTrigger trigger;
    readonly List<string> heard = new();

    public PointerTriggerTests()
    {
        var canvas = PixelCanvas();
        var pad = Box(canvas.transform, 100, 100, 200, 200, "Pad");
        trigger = pad.gameObject.AddComponent<PointerTrigger>();
        trigger.onPointerDown.AddListener(_ => heard.Add("down"));
        trigger.onPointerUp.AddListener(_ => heard.Add("up"));
        trigger.onPointerClick.AddListener(_ => heard.Add("click"));
        trigger.onBeginDrag.AddListener(_ => heard.Add("begin"));
        trigger.onDrag.AddListener(e => heard.Add($"drag {e.delta.X}"));
        trigger.onEndDrag.AddListener(_ => heard.Add("end"));
        trigger.onPointerEnter.AddListener(_ => heard.Add("enter"));
        trigger.onPointerExit.AddListener(_ => heard.Add("exit"));
        Step();
    }

    [Fact]
    public void Hold_and_release_reports_down_up_and_click()
    {
        Press(150, 150);
        // Holding still for 30 frames reports nothing and does not spoil the click.
        Step(30);
        Release(150, 150);
        Assert.Equal(["enter", "down", "up", "click"], heard);
    }

    [Fact]
    public void Dragging_past_the_threshold_reports_the_drag_and_its_end()
    {
        Press(150, 150);
        MoveTo(154, 150); // under the 8-pixel threshold
        MoveTo(170, 150);
        MoveTo(190, 150);
        Release(190, 150);
        // The first reported drag is 16, from 154 to 170, so the 4 pixels moved below the
        // threshold are not added. The release is still on the pad, so a click comes too, before
        // the end of the drag.
        Assert.Equal(["enter", "down", "begin", "drag 16", "drag 20", "up", "click", "end"], heard);
    }

    [Fact]
    public void Leaving_the_pad_reports_exit_and_a_release_outside_is_no_click()
    {
        Press(150, 150);
        MoveTo(600, 150);
        Release(600, 150);
        // The pad keeps receiving the drag and the release after the pointer has left it.
        Assert.Equal(["enter", "down", "exit", "begin", "drag 450", "up", "end"], heard);
    }

    [Fact]
    public void Touches_drive_the_same_events()
    {
        // The left mouse button is finger 0: the events come from the touch's phases.
        InputApi.Simulated!.Click(new Vector2(150, 150));
        Step();
        // The simulated click lasts two frames: after the first the touch still counts, and by the
        // second it has been released.
        Assert.Equal(1, InputApi.touchCount);
        Step();
        Assert.Equal(["enter", "down", "up", "click"], heard);
    }
}
