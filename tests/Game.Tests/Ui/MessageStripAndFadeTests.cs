/*
 * Exercises the message strip and the fade panel that PopUpBuilder makes, against simulated time.
 * Each test builds one of them on a canvas, steps a frame before using it, starts an animation,
 * and then moves the clock to moments just before and just after a change is due. What it reads
 * there is the content's scale, the image's alpha and whether the piece is showing or active.
 */
using Game.Ui;
using Platform.Core;
using Platform.Tweening;

namespace Game.Tests.Ui;

public class MessageStripAndFadeTests : UiTest
{
    [Fact]
    public void A_message_unfolds_after_its_delay_stays_for_its_duration_and_folds_away()
    {
        var strip = PopUpBuilder.CreateMessageStrip(PixelCanvas().transform);
        Step();
        // The arguments are text, duration and delay. With half a second each for unfolding and
        // folding, the strip should vanish at 1 + 0.5 + 2 + 0.5 = 4 s; the waits below look at
        // 3.55 s and 4.05 s.
        strip.showMessage("Wave!", 2f, 1f);
        Assert.True(strip.isShowing);
        Assert.Equal("Wave!", strip.text!.text);
        Assert.Equal(0f, strip.content!.localScale.Y);
        Wait(1.0);
        Assert.Equal(0f, strip.content.localScale.Y, 3);
        Wait(0.55);
        Assert.Equal(1f, strip.content.localScale.Y, 3);
        Wait(2.0);
        Assert.True(strip.isShowing);
        Wait(0.5);
        Assert.False(strip.isShowing);
    }

    [Fact]
    public void A_second_message_replaces_the_first_at_once_and_keeps_its_own_time()
    {
        var strip = PopUpBuilder.CreateMessageStrip(PixelCanvas().transform);
        Step();
        strip.showMessage("first", 2f, 0f);
        Wait(0.2);
        strip.showMessage("second", 2f, 0f);
        Assert.Equal("second", strip.text!.text);
        Assert.True(strip.isShowing);
        // The first message would have ended 3.0 s after its start, which is 2.8 s after the
        // second began. Still showing at 2.9 s therefore proves that the first sequence no longer
        // controls the strip.
        Wait(2.9);
        Assert.True(strip.isShowing);
        Wait(0.2);
        Assert.False(strip.isShowing);
    }

    [Fact]
    public void Close_hides_the_strip_at_once_and_the_finished_sequence_does_not_show_it_again()
    {
        var strip = PopUpBuilder.CreateMessageStrip(PixelCanvas().transform);
        Step();
        strip.showMessage("gone", 2f, 0f);
        Wait(0.3);
        strip.Close();
        Assert.False(strip.isShowing);
        // Goes past the 3 s the whole sequence would have taken, so a leftover step would have
        // shown itself by now.
        Wait(3.0);
        Assert.False(strip.isShowing);
    }

    [Fact]
    public void A_fade_in_leaves_an_opaque_panel_until_a_fade_out_hides_it()
    {
        var panel = PopUpBuilder.CreateFadePanel(PixelCanvas().transform);
        var image = panel.GetComponent<Platform.UI.Image>()!;
        Step();

        panel.fadeIn(1f);
        Step();
        Assert.True(panel.gameObject.activeSelf);
        Assert.InRange(image.color.a, 0f, 0.1f);
        Wait(1.0);
        Assert.Equal(1f, image.color.a);
        Wait(5.0);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(1f, image.color.a);

        panel.fadeOut(0.25f);
        Wait(0.15);
        // At 0.15 s of a 0.25 s fade a linear fall would leave 0.4; the wide range leaves room for
        // frame rounding and easing.
        Assert.InRange(image.color.a, 0.05f, 0.6f);
        Wait(0.15);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(Color.black.WithAlpha(0f), image.color);
    }

    [Fact]
    public void Fades_appended_to_a_callers_sequence_begin_when_the_sequence_reaches_them()
    {
        var panel = PopUpBuilder.CreateFadePanel(PixelCanvas().transform);
        var image = panel.GetComponent<Platform.UI.Image>()!;
        Step();
        // The second argument of fadeIn is a delay inside the sequence: the panel becomes active
        // at 1 s, stays at alpha 0 until 1.5 s and is opaque at 2.5 s.
        Tween.Sequence().AppendInterval(1f).Append(panel.fadeIn(1f, 0.5f));
        Wait(0.9);
        Assert.False(panel.gameObject.activeSelf);
        Wait(0.2);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(0f, image.color.a);
        Wait(1.45);
        Assert.Equal(1f, image.color.a);
    }
}
