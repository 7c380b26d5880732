/*
 * Tests the two pop-ups that stand before an outside link: the rating question and the parental
 * gate. The rating tests set the stored counters and the static "level ended" flag, create the
 * pop-up, and then check which question is open, what was stored and which address was opened. The
 * gate tests type an answer to a small multiplication and see whether the link opens. Since a
 * pop-up ignores requests while it animates, the tests wait out each animation before going on.
 */
using Game.Boot;
using Game.Ui;
using Platform.Device;
using Platform.UI;

namespace Game.Tests.Ui;

public class RatingAndGateTests : UiTest
{
    /// <summary>
    /// The step after creation lets the pop-up decide for itself whether to ask. Flag and counters
    /// must therefore be set before this is called.
    /// </summary>
    RateAppPopUp NewRating()
    {
        GameSettings.Current = new GameSettings { StoreAppId = "org.example.zombies" };
        var rate = RateAppPopUp.Create(PixelCanvas().transform);
        Step();
        return rate;
    }

    [Theory]
    [InlineData(false, 0, 0, false, true)]
    [InlineData(true, 1, 0, false, true)]
    [InlineData(true, 0, 0, true, true)]
    [InlineData(true, 0, 2, true, true)]
    [InlineData(true, 0, 3, true, false)]
    [InlineData(true, 0, 7, true, false)]
    public void The_question_comes_only_after_a_level_and_never_after_never_with_the_remind_button_gone_after_three_reminders(
        bool levelEnded, int noRateMore, int rateCount, bool asked, bool remindShown)
    {
        if (levelEnded) RateAppPopUp.SetActive();
        KeyValueStore.Device.SetInt("noRateMore", noRateMore);
        KeyValueStore.Device.SetInt("rateCount", rateCount);

        var rate = NewRating();

        Assert.Equal(asked, rate.ratePopUp!.isShown);
        // The remind button goes by the count alone: at 2 it is still there, at 3 the other button
        // takes its place, whether or not the question is asked.
        Assert.Equal(remindShown, rate.remindLaterButton!.activeSelf);
        Assert.Equal(!remindShown, rate.noRemindButton!.activeSelf);
        // Asking uses up the flag. When "never" suppresses the question, the flag stays set.
        Assert.Equal(levelEnded && !asked, RateAppPopUp.show);
        Assert.Same(rate, RateAppPopUp.Instance);
    }

    [Fact]
    public void The_question_comes_at_most_once_per_entry_to_the_menu()
    {
        RateAppPopUp.SetActive();
        Assert.True(NewRating().ratePopUp!.isShown);
        // The second pop-up is created without a new SetActive, and the first one has already
        // consumed the flag.
        Assert.False(NewRating().ratePopUp!.isShown);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    public void One_or_two_stars_open_the_opinion_form_three_or_more_the_store_page_for_good(int score, bool form)
    {
        RateAppPopUp.SetActive();
        var rate = NewRating();
        Wait(0.6);

        // Scores count from zero, so 1 means two stars. Stars up to and including that index are
        // filled, in the question and in the opinion form alike.
        rate.SetScore(score);

        var filled = Enumerable.Range(0, 5).Select(i => rate.rateStars!.GetChild(i).GetComponent<Image>()!.sprite == rate.fullStarSprite);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i <= score), filled);
        var formFilled = Enumerable.Range(0, 5).Select(i => rate.badRateStars!.GetChild(i).GetComponent<Image>()!.sprite == rate.fullStarSprite);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i <= score), formFilled);
        // Long enough for one pop-up to close and another to open, half a second each.
        Wait(1.1);
        if (form)
        {
            Assert.True(rate.badRatePopUp!.isShown);
            Assert.False(rate.ratePopUp!.isShown);
            Assert.Null(DeviceInfo.lastOpenedURL);
            Assert.Equal(0, KeyValueStore.Device.GetInt("noRateMore"));
            Assert.True(rate.gameObject.activeSelf);
        }
        else
        {
            Assert.Equal("https://play.google.com/store/apps/details?id=org.example.zombies", DeviceInfo.lastOpenedURL);
            Assert.Equal(1, KeyValueStore.Device.GetInt("noRateMore"));
            Assert.False(rate.badRatePopUp!.isShown);
            Assert.False(rate.gameObject.activeSelf);
            Assert.Null(PopUp.popup_opened_);
        }
    }

    [Fact]
    public void Remind_me_later_closes_whichever_question_is_open_and_counts()
    {
        KeyValueStore.Device.SetInt("rateCount", 1);
        RateAppPopUp.SetActive();
        var rate = NewRating();
        Wait(0.6);
        rate.RemindMeLater();
        Wait(0.6);
        Assert.False(rate.ratePopUp!.isShown);
        Assert.Equal(2, KeyValueStore.Device.GetInt("rateCount"));

        // Opens the opinion form directly, to show that the same button closes that one too and
        // again adds one to the count, from 2 to 3.
        rate.badRatePopUp!.toggle();
        Wait(0.6);
        rate.RemindMeLater();
        Wait(0.6);
        Assert.False(rate.badRatePopUp.isShown);
        Assert.Equal(3, KeyValueStore.Device.GetInt("rateCount"));
        Assert.Equal(0, KeyValueStore.Device.GetInt("noRateMore"));
    }

    [Fact]
    public void Never_again_is_stored_and_closes_the_question()
    {
        RateAppPopUp.SetActive();
        var rate = NewRating();
        Wait(0.6);
        rate.NoMorePlease();
        Wait(0.6);
        Assert.False(rate.ratePopUp!.isShown);
        Assert.Equal(1, KeyValueStore.Device.GetInt("noRateMore"));
        // The flag is set again here, so only the stored refusal can be keeping the question away.
        RateAppPopUp.SetActive();
        Assert.False(NewRating().ratePopUp!.isShown);
    }

    [Fact]
    public void Without_a_store_id_a_good_rating_says_so_in_the_log_and_opens_nothing()
    {
        RateAppPopUp.SetActive();
        var rate = NewRating();
        // Replaced after creation: the id is looked up when the score is given, not when the
        // pop-up is built.
        GameSettings.Current = new GameSettings();
        rate.SetScore(4);
        Assert.Null(DeviceInfo.lastOpenedURL);
        Assert.Contains(Platform.Diagnostics.Log.History, l => l.Contains("storeAppId"));
    }

    // ----- parental gate -----

    [Theory]
    [InlineData(2, 4, "8", true)]
    [InlineData(2, 4, "08", false)]
    [InlineData(2, 4, " 8", false)]
    [InlineData(2, 4, "8 ", false)]
    [InlineData(2, 4, "+8", false)]
    [InlineData(2, 4, "6", false)]
    [InlineData(2, 4, "", false)]
    [InlineData(3, 4, "12", true)]
    [InlineData(1, 1, "1", true)]
    public void The_gate_opens_its_link_only_for_the_exact_product(int a, int b, string answer, bool opens)
    {
        var popUp = ParentalGate.Create(PixelCanvas().transform, "https://example.org/more-games");
        var gate = popUp.GetComponentInChildren<ParentalGate>(includeInactive: true)!;
        popUp.toggle();
        Wait(0.6);
        // Set only after opening, because each opening draws new numbers and would overwrite them.
        gate.value1_ = a;
        gate.value2_ = b;

        gate.result_!.text = answer;
        // Confirms that the field keeps the text as given. If it trimmed spaces, the " 8" and "8 "
        // cases would no longer test the comparison.
        Assert.Equal(answer, gate.result_.text);
        gate.checkResult();
        Wait(0.6);

        Assert.Equal(opens ? "https://example.org/more-games" : null, DeviceInfo.lastOpenedURL);
        Assert.Equal(!opens, popUp.isShown);
        Assert.Equal(!opens, gate.incorrect_text_!.gameObject.activeSelf);
        // A wrong answer leaves the same question standing, so the player can try again.
        Assert.Equal((a, b), (gate.value1_, gate.value2_));
    }

    [Fact]
    public void Each_showing_of_the_gate_asks_a_new_question_from_one_to_four_and_clears_the_answer()
    {
        // A fixed seed makes the draws repeatable, so the count of different questions cannot vary
        // from run to run.
        ParentalGate.random = new Random(7);
        var popUp = ParentalGate.Create(PixelCanvas().transform, "https://example.org/");
        var gate = popUp.GetComponentInChildren<ParentalGate>(includeInactive: true)!;
        var seen = new HashSet<(int, int)>();
        for (int i = 0; i < 40; i++)
        {
            popUp.toggle();
            Wait(0.6);
            Assert.InRange(gate.value1_, 1, 4);
            Assert.InRange(gate.value2_, 1, 4);
            Assert.Equal($"{gate.value1_} x {gate.value2_} =", gate.operation_text_!.text);
            Assert.Equal("", gate.result_!.text);
            Assert.False(gate.incorrect_text_!.gameObject.activeSelf);
            seen.Add((gate.value1_, gate.value2_));
            // The largest product is 4 x 4 = 16, so 99 is wrong for any question. It leaves text
            // and the error message behind, which the next showing has to clear.
            gate.result_.text = "99";
            gate.checkResult();
            popUp.toggle();
            Wait(0.6);
        }
        // There are 4 x 4 = 16 ordered pairs, and at least nine of them must turn up.
        Assert.True(seen.Count > 8, $"only {seen.Count} different questions in 40 showings");
    }
}
