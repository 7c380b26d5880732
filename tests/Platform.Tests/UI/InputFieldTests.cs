/*
 * Drives input fields with simulated mouse and keyboard input and checks focus, filtering, caret
 * moves, key repeat and the end of an edit. MakeField places a field at (100, 100), 300 by 50, so
 * Click(150, 125) focuses it; Type and Tap then send keys and step frames before the test reads
 * the text. A field must have focus before typed text reaches it. The InputApi alias is needed
 * because inside this namespace the bare name Input means the namespace Platform.Input, not the
 * class.
 */
using Platform.Input;
using Platform.UI;
using InputApi = Platform.Input.Input;

namespace Platform.Tests.UI;

public class InputFieldTests : UiTest
{
    readonly Canvas canvas;

    public InputFieldTests() => canvas = PixelCanvas();

    /// <summary>
    /// A limit of 0 leaves the length open: one test types 26 letters into such a field.
    /// </summary>
    InputField MakeField(ContentType type = ContentType.Standard, int limit = 0)
    {
        var field = UiFactory.CreateInputField(canvas.transform, "Name", type, limit);
        PlaceTopLeft(field, 100, 100, 300, 50);
        Step();
        return field;
    }

    /// <summary>
    /// The whole string is sent at once and handled in a single frame.
    /// </summary>
    static void Type(string text)
    {
        InputApi.Simulated!.Type(text);
        Step();
    }

    /// <summary>
    /// Steps one frame more than Type, so a key can go down and up again before the next tap, which
    /// may be of the same key.
    /// </summary>
    static void Tap(KeyCode key)
    {
        InputApi.Simulated!.Tap(key);
        Step(2);
    }

    [Fact]
    public void Click_focuses_and_captures_the_keyboard_then_typing_fills_the_text()
    {
        var field = MakeField();
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        Assert.False(field.isFocused);

        Click(150, 125);
        Assert.True(field.isFocused);
        Assert.True(InputApi.KeyboardCaptured);
        Type("Zoé");
        Assert.Equal("Zoé", field.text);
        Assert.Equal("Zoé", field.textComponent!.text);
        Assert.False(field.placeholder!.enabled);
        // Listeners hear once per character, although all three arrive in the same frame.
        Assert.Equal(["Z", "Zo", "Zoé"], changes);
    }

    [Fact]
    public void Typing_without_focus_does_nothing()
    {
        var field = MakeField();
        Type("abc");
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.enabled);
    }

    [Fact]
    public void Character_limit_drops_the_rest()
    {
        var field = MakeField(limit: 4);
        Click(150, 125);
        Type("123456");
        Assert.Equal("1234", field.text);
        // The limit holds for text set from code as well as for typed text.
        field.text = "abcdefgh";
        Assert.Equal("abcd", field.text);
    }

    /// <summary>
    /// The rows show that a minus survives only at the front of a number, that a decimal keeps only
    /// its first point, and that a pin drops even a leading minus.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-4.5", "-12345")]
    [InlineData(ContentType.IntegerNumber, "4-2", "42")]
    [InlineData(ContentType.DecimalNumber, "-1.5.2x", "-1.52")]
    [InlineData(ContentType.Pin, "-12a34", "1234")]
    [InlineData(ContentType.Alphanumeric, "ab c-1!", "abc1")]
    [InlineData(ContentType.Standard, "a b-c!", "a b-c!")]
    public void Content_type_keeps_only_what_it_allows(ContentType type, string typed, string expected)
    {
        var field = MakeField(type);
        Click(150, 125);
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Pin_shows_only_masks()
    {
        var field = MakeField(ContentType.Pin);
        Click(150, 125);
        Type("1234");
        Assert.Equal("1234", field.text);
        // The field keeps the real digits; only the text component shows one mask character for
        // each.
        Assert.Equal(new string(field.asteriskChar, 4), field.textComponent!.text);
    }

    [Fact]
    public void Backspace_and_arrows_edit_at_the_caret()
    {
        var field = MakeField();
        Click(150, 125);
        Type("abcd");
        Tap(KeyCode.Backspace);
        Assert.Equal("abc", field.text);
        // After the backspace the caret is at 3. Two steps left bring it to 1, so X lands between
        // a and b; Home then puts it at 0, where Delete removes the a.
        Tap(KeyCode.LeftArrow);
        Tap(KeyCode.LeftArrow);
        Type("X");
        Assert.Equal("aXbc", field.text);
        Tap(KeyCode.Home);
        Tap(KeyCode.Delete);
        Assert.Equal("Xbc", field.text);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_delay()
    {
        var field = MakeField();
        Click(150, 125);
        Type("abcdefghijklmnopqrstuvwxyz");
        InputApi.Simulated!.Press(KeyCode.Backspace);
        Step(20); // a third of a second: only the first deletion
        Assert.Equal(25, field.text.Length);
        Step(30);
        // Below 25 proves that the key repeats. At least 10 proves that it does not delete on each
        // frame, since 30 more deletions would have emptied the field.
        Assert.InRange(field.text.Length, 10, 24);
        InputApi.Simulated.Release(KeyCode.Backspace);
    }

    [Fact]
    public void Return_ends_the_edit_and_releases_the_keyboard()
    {
        var field = MakeField();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        Click(150, 125);
        Type("Wendrolin");
        Tap(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.False(InputApi.KeyboardCaptured);
        Assert.Equal(["Wendrolin"], ended);
        // Text typed after the edit has ended must not reach the field.
        Type("more");
        Assert.Equal("Wendrolin", field.text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit()
    {
        var field = MakeField();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        Click(150, 125);
        Type("8");
        // This point is on empty canvas, so the selection is cleared as well as the focus.
        Click(900, 600);
        Assert.False(field.isFocused);
        Assert.Equal(["8"], ended);
        Assert.Null(Platform.UI.EventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void Focus_moves_from_one_field_to_the_other()
    {
        var first = MakeField();
        var second = UiFactory.CreateInputField(canvas.transform, "Code");
        PlaceTopLeft(second, 100, 200, 300, 50);
        Step();
        Click(150, 125);
        // One click both ends the first field's focus and starts the second's. The keyboard must
        // still be captured afterwards, so the first field letting go must not undo the second's
        // capture.
        Click(150, 225);
        Assert.False(first.isFocused);
        Assert.True(second.isFocused);
        Assert.True(InputApi.KeyboardCaptured);
        Type("7");
        Assert.Equal("", first.text);
        Assert.Equal("7", second.text);
    }

    [Fact]
    public void Not_interactable_field_does_not_take_focus()
    {
        var field = MakeField();
        field.interactable = false;
        Click(150, 125);
        Assert.False(field.isFocused);
        Assert.False(InputApi.KeyboardCaptured);
    }

    [Fact]
    public void Press_inside_the_focused_field_moves_the_caret_to_the_nearest_gap()
    {
        var field = MakeField();
        Click(150, 125);
        Type("aaaa");
        // The text starts 14 in from the field (114 on screen); at size 22 an a is 11.44 wide, so the gap after two is at 136.9.
        Click(114 + 2 * 0.52f * 22 + 3, 125);
        // The click is at about 139.9, 3 past the gap after two letters; the next gap is at about
        // 148.3, so 2 is nearest.
        Assert.Equal(2, field.caretPosition);
        Type("X");
        Assert.Equal("aaXaa", field.text);
        // Inside the field, which ends at 400, but beyond the text, so the caret goes to the end.
        Click(390, 125);
        Assert.Equal(field.text.Length, field.caretPosition);
    }
}
