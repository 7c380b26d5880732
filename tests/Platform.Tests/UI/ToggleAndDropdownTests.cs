/*
 * Checks toggles, toggle groups, dropdowns and a slider through simulated clicks and drags on one
 * pixel canvas per test. MakeToggle and MakeDropdown place controls at known screen positions, so
 * tests can work out where to click. Listeners collect each reported value, which catches extra
 * notifications as well as missing ones. A dropdown's list exists only while open and is removed
 * at the end of the frame, so a frame must pass before clicking what lay beneath it.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public class ToggleAndDropdownTests : UiTest
{
    readonly Canvas canvas;

    public ToggleAndDropdownTests() => canvas = PixelCanvas();

    /// <summary>
    /// Does not step a frame, unlike MakeDropdown, so tests that click call Step first. The group
    /// is joined only after the toggle has its starting state.
    /// </summary>
    Toggle MakeToggle(float x, float y, bool isOn = false, ToggleGroup? group = null)
    {
        var toggle = UiFactory.CreateToggle(canvas.transform, "Sound", isOn);
        PlaceTopLeft(toggle, x, y, 200, 40);
        toggle.group = group;
        return toggle;
    }

    [Fact]
    public void Click_flips_the_toggle_tells_listeners_and_shows_the_mark()
    {
        var toggle = MakeToggle(100, 100);
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);
        Step();

        Click(120, 120);
        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic!.enabled);
        Click(250, 120); // on the label: the whole row is the toggle
        // The second click is at x 250, far from the mark but still inside the 200-wide row.
        Assert.False(toggle.isOn);
        Assert.False(toggle.graphic.enabled);
        Assert.Equal([true, false], heard);
    }

    [Fact]
    public void Setting_without_notify_changes_the_state_quietly()
    {
        var toggle = MakeToggle(100, 100);
        int calls = 0;
        toggle.onValueChanged.AddListener(_ => calls++);
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.isOn);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void In_a_group_one_toggle_is_on_and_the_one_on_cannot_be_clicked_off()
    {
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var handheld = MakeToggle(100, 100, isOn: true, group);
        var stick = MakeToggle(100, 200, isOn: false, group);
        var turnedOff = new List<bool>();
        handheld.onValueChanged.AddListener(turnedOff.Add);
        Step();

        Click(120, 220);
        Assert.True(stick.isOn);
        Assert.False(handheld.isOn);
        // The group turned this toggle off without a click on it, and its listener still hears
        // exactly one change.
        Assert.Equal([false], turnedOff);

        // Clicking the toggle that is on changes nothing while the group forbids switching off.
        // After allowSwitchOff is set, the same click leaves the group with none on.
        Click(120, 220);
        Assert.True(stick.isOn);

        group.allowSwitchOff = true;
        Click(120, 220);
        Assert.False(stick.isOn);
        Assert.False(group.AnyTogglesOn());
    }

    Dropdown MakeDropdown(float x, float y)
    {
        var dropdown = UiFactory.CreateDropdown(canvas.transform, ["English", "Español", "Français", "Deutsch"]);
        PlaceTopLeft(dropdown, x, y, 240, 50);
        Step();
        return dropdown;
    }

    [Fact]
    public void Clicking_an_option_of_the_open_list_chooses_it_and_closes_the_list()
    {
        var dropdown = MakeDropdown(100, 100);
        var heard = new List<int>();
        dropdown.onValueChanged.AddListener(heard.Add);
        Assert.Equal("English", dropdown.captionText!.text);

        Click(150, 125);
        Assert.True(dropdown.IsExpanded);
        // The control ends at y 150, and the list starts 2 units below it, at 152.
        var list = dropdown.listObject!.GetComponent<UiRect>()!.screenRect;
        // Opens just below the control, as wide as it.
        Assert.Equal(152f, list.y, 1);
        Assert.Equal(240f, list.width, 1);

        // Items are 40 high after a 4-unit margin: the third starts at 152 + 4 + 80.
        Click(200, 152 + 4 + 80 + 20);
        Assert.False(dropdown.IsExpanded);
        // The click at y 256 is the middle of the third item, which has index 2 counting from
        // zero.
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Français", dropdown.captionText.text);
        Assert.Equal([2], heard);
    }

    [Fact]
    public void Clicking_outside_the_open_list_closes_it_and_reaches_nothing_else()
    {
        var dropdown = MakeDropdown(100, 100);
        int clicks = 0;
        var button = UiFactory.CreateButton(canvas.transform, "Play", () => clicks++);
        PlaceTopLeft(button, 800, 500, 200, 60);
        // Moved behind the dropdown in sibling order, so the button cannot be what covers the open
        // list.
        button.transform.SetAsFirstSibling();
        Step();

        Click(150, 125);
        Assert.True(dropdown.IsExpanded);
        Click(850, 520);
        Assert.False(dropdown.IsExpanded);
        // Closing by a click outside keeps the old choice.
        Assert.Equal(0, dropdown.value);
        Assert.Equal(0, clicks);
        Step(); // the closed list is gone at the end of the frame

        // The same point now reaches the button, which shows that the first click was swallowed by
        // the open list and did not simply miss.
        Click(850, 520);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Near_the_bottom_the_list_opens_above()
    {
        // The control ends at y 690 and the screen at 720, so four items of 40 have no room below.
        var dropdown = MakeDropdown(100, 640);
        Click(150, 660);
        var list = dropdown.listObject!.GetComponent<UiRect>()!.screenRect;
        // The list keeps the same gap of 2, now measured up from the control's top edge.
        Assert.Equal(640f - 2f, list.yMax, 1);
    }

    [Fact]
    public void Value_is_clamped_to_the_options_and_quiet_when_unchanged()
    {
        var dropdown = MakeDropdown(100, 100);
        var heard = new List<int>();
        dropdown.onValueChanged.AddListener(heard.Add);
        // 9 is clamped to 3 and reported. Setting 3 again is no change and stays quiet, and -4 is
        // clamped to 0 and reported.
        dropdown.value = 9;
        dropdown.value = 3;
        dropdown.value = -4;
        Assert.Equal([3, 0], heard);
    }

    [Fact]
    public void Dragging_the_slider_follows_the_pointer()
    {
        var slider = UiFactory.CreateSlider(canvas.transform);
        PlaceTopLeft(slider, 100, 100, 200, 28);
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        Step();

        // The slider runs from x 100 to 300, so 150 is 50 / 200 = 0.25 and 250 gives 0.75.
        Press(150, 114);
        Assert.Equal(0.25f, slider.value, 3);
        MoveTo(250, 114);
        Assert.Equal(0.75f, slider.value, 3);
        // Released beyond the right end, which neither moves the value nor adds a third
        // notification.
        Release(400, 114);
        Assert.Equal(0.75f, slider.value, 3);
        // The fill follows the value through its right anchor, a fraction of the parent's width.
        Assert.Equal(0.75f, slider.fillRect!.anchorMax.X, 3);
        Assert.Equal(2, heard.Count);
    }
}
