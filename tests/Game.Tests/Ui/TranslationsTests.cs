/*
 * Checks how Translations chooses, stores and switches its language, how it reads texts from a
 * JSON table, and how labels, the language panel and the drop-down react to a switch.
 * Translations.inst is one shared object, so a test sets the system language, the stored code or
 * the table path before it first touches inst; set afterwards, they would come too late for the
 * first choice and the load. Tables go through UseTable, which writes a temporary file that the
 * base class deletes in Dispose. Log.History is checked as well, because a plain missing text must
 * stay silent while a broken table or an absent language must be reported.
 */
using Game.Ui;
using Platform.Core;
using Platform.Device;
using Platform.Diagnostics;
using Platform.UI;
using Tests.Shared;

namespace Game.Tests.Ui;

public class TranslationsTests : UiTest
{
    /// <summary>
    /// The gaps matter to the lookups: T40 has English alone, Number holds a number where a text
    /// belongs, Group needs a third level, and no entry knows IT.
    /// </summary>
    const string Table = """
        {
          "Title": { "ES": "Título", "EN": "Title", "FR": "Titre", "GR": "Titel" },
          "Game": {
            "T38": { "ES": "puertas", "EN": "doors", "FR": "portes", "GR": "Türen" },
            "T40": { "EN": "only English" },
            "Group": { "Inner": { "ES": "dentro", "EN": "inside", "FR": "dedans", "GR": "drinnen" } },
            "Number": { "EN": 5 }
          }
        }
        """;

    [Theory]
    [InlineData(SystemLanguage.Spanish, "", "ES")]
    [InlineData(SystemLanguage.French, "", "FR")]
    [InlineData(SystemLanguage.German, "", "GR")]
    [InlineData(SystemLanguage.English, "", "EN")]
    [InlineData(SystemLanguage.Other, "", "EN")]
    [InlineData(SystemLanguage.Unknown, "", "EN")]
    [InlineData(SystemLanguage.Spanish, "FR", "FR")]
    [InlineData(SystemLanguage.German, "EN", "EN")]
    [InlineData(SystemLanguage.English, "ES", "ES")]
    [InlineData(SystemLanguage.French, "IT", "IT")]
    public void The_stored_language_wins_and_the_system_language_chooses_only_on_the_first_run(SystemLanguage system, string stored, string expected)
    {
        DeviceInfo.systemLanguage = system;
        // Rows with an empty code write nothing, which leaves the store as on a first run.
        if (stored.Length > 0) KeyValueStore.Device.SetString(Translations.LanguageKey, stored);

        Assert.Equal(expected, Translations.inst.language);
        // The choice is written back too: with Spanish as system language and nothing stored, ES
        // must be in the store after the first read of inst.
        Assert.Equal(expected, KeyValueStore.Device.GetString(Translations.LanguageKey));
    }

    [Fact]
    public void The_language_is_chosen_once_and_a_later_change_of_the_system_language_does_not_change_it()
    {
        DeviceInfo.systemLanguage = SystemLanguage.German;
        Assert.Equal("GR", Translations.inst.language);
        // Two reads must give one object; otherwise the last check could be answered by a fresh
        // instance that had chosen again.
        Assert.Same(Translations.inst, Translations.inst);
        DeviceInfo.systemLanguage = SystemLanguage.Spanish;
        Assert.Equal("GR", Translations.inst.language);
    }

    [Fact]
    public void Setting_the_language_stores_it_at_once()
    {
        Translations.inst.language = "FR";
        Assert.Equal("FR", KeyValueStore.Device.GetString(Translations.LanguageKey));
        // The code is in the store as soon as the setter returns, but saving the store is a
        // separate step that is still pending here.
        Assert.True(KeyValueStore.Device.HasUnsavedChanges);
    }

    /// <summary>
    /// An empty level ends the path, so Title is read at the first level and Game, Group, Inner at
    /// the third. Stopping on a group, going below a text, or meeting a number gives an empty
    /// string. T40 in GR is empty too: a lookup does not fall back to English.
    /// </summary>
    [Theory]
    [InlineData("EN", "Game", "T38", "", "doors")]
    [InlineData("GR", "Game", "T38", "", "Türen")]
    [InlineData("ES", "Title", "", "", "Título")]
    [InlineData("FR", "Game", "Group", "Inner", "dedans")]
    [InlineData("EN", "Game", "T42", "", "")]
    [InlineData("EN", "Nowhere", "T1", "", "")]
    [InlineData("GR", "Game", "T40", "", "")]
    [InlineData("EN", "Game", "T40", "", "only English")]
    [InlineData("EN", "Game", "Group", "Missing", "")]
    [InlineData("EN", "Game", "Group", "", "")]
    [InlineData("EN", "Game", "", "", "")]
    [InlineData("EN", "Game", "Number", "", "")]
    [InlineData("EN", "Game", "T38", "Deeper", "")]
    public void Lookups_walk_up_to_three_levels_and_missing_entries_are_empty(string language, string level0, string level1, string level2, string expected)
    {
        UseTable(Table);
        Translations.inst.language = language;
        Assert.Equal(expected, Translations.inst.getText(level0, level1, level2));
        // Missing entries must not be logged, or a screen with an untranslated text would fill the
        // log.
        Assert.Empty(Log.History);
    }

    /// <summary>
    /// A null content means that no file is written at all, and the two SpecialFiles constants ask
    /// for a directory or a pipe at the path.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"Game\": { \"T1\": ", "is not valid JSON")]
    [InlineData("{ \"Game\": { \"T1\": s3cret } }", "is not valid JSON")]
    [InlineData("", "is not valid JSON")]
    [InlineData("[1, 2]", "holds an array")]
    [InlineData(SpecialFiles.Directory, "is a directory, not a regular file")]
    [InlineData(SpecialFiles.Pipe, "is a pipe (FIFO), not a regular file")]
    public void A_missing_or_broken_table_or_something_else_in_its_place_is_reported_with_its_file_and_every_text_is_empty(string? content, string problem)
    {
        var path = Path.Combine(Path.GetTempPath(), $"translations-{Guid.NewGuid():N}.json");
        using var keep = content is SpecialFiles.Directory or SpecialFiles.Pipe ? SpecialFiles.Make(path, content) : null;
        // The path must be set before inst is first used. UseTable makes up its own path, so path
        // is replaced by the one it returns; the log check and the clean-up below rely on that.
        if (content is SpecialFiles.Directory or SpecialFiles.Pipe) Translations.ResourcePath = path;
        else if (content is not null) path = UseTable(content);
        else Translations.ResourcePath = path;

        try
        {
            // Opening a pipe that has no writer can block, so the lookup runs through
            // WithoutWaitingOn to keep the test from hanging.
            SpecialFiles.WithoutWaitingOn(path, () => Assert.Equal("", Translations.inst.getText("Game", "T38", "")));

            Assert.False(Translations.inst.isLoaded);
            var line = Assert.Single(Log.History, l => l.Contains("Translations:"));
            Assert.Contains(path, line);
            Assert.Contains(problem, line);
            // One broken table contains this word; the report may name the file and the problem
            // but must not quote the content.
            Assert.DoesNotContain("s3cret", line);
        }
        finally
        {
            // A directory needs its own call. File.Delete accepts a file that does not exist,
            // which covers the null row and the second delete in Dispose.
            if (Directory.Exists(path)) Directory.Delete(path);
            else File.Delete(path);
        }
    }

    [Theory]
    [InlineData("IT", Table)]
    [InlineData("GR", """{ "Game": { "T38": { "ES": "puertas", "EN": "doors" } }, "Title": { "EN": "Title" } }""")]
    public void A_language_the_table_has_no_texts_in_gets_one_warning_naming_it_when_it_is_chosen(string language, string table)
    {
        UseTable(table);
        // Storing the code before inst exists makes it the starting language, so the warning has
        // to come without any call to changeLanguage.
        KeyValueStore.Device.SetString(Translations.LanguageKey, language);

        Assert.Equal("", Translations.inst.getText("Game", "T38", ""));
        Translations.inst.changeLanguage("EN");
        Assert.Equal("doors", Translations.inst.getText("Game", "T38", ""));
        Translations.inst.changeLanguage(language);

        // The language is chosen twice, at the start and again after EN, yet one warning is
        // expected, and none for EN.
        var line = Assert.Single(Log.History);
        Assert.Contains($"has no texts in the language \"{language}\"", line);
        // Both tables list ES before EN, so the codes are not reported in table order. The bracket
        // is left open because the first table has further codes.
        Assert.Contains("(it has EN, ES", line);
    }

    [Fact]
    public void The_game_ships_its_table_and_reads_it_without_complaint()
    {
        Translations.inst.language = "EN";
        // UseTable is not called, so this reads the game's own table; loadProblem becomes the
        // failure message and tells why a load went wrong.
        Assert.True(Translations.inst.isLoaded, Translations.inst.loadProblem);
        Assert.Equal("The doors are locked while the wave lasts!", Texts.DoorsLockedDuringWave.text);
        Assert.Equal("Español", Translations.inst.getText("Settings", "Languages", "Spanish"));
    }

    [Fact]
    public void A_language_change_refreshes_active_texts_at_once_and_hidden_ones_when_they_show_again()
    {
        UseTable(Table);
        Translations.inst.language = "EN";
        var canvas = PixelCanvas();
        var shown = UiFactory.CreateLabel(canvas.transform, "");
        shown.gameObject.AddComponent<AutoTranslateText>().Set(new TextKey("Game", "T38"));
        var hidden = UiFactory.CreateLabel(canvas.transform, "");
        hidden.gameObject.AddComponent<AutoTranslateText>().Set(new TextKey("Game", "T38"));
        hidden.gameObject.SetActive(false);
        string? told = null;
        Translations.inst.languageChanged += code => told = code;

        Translations.inst.changeLanguage("GR");

        Assert.Equal("Türen", shown.text);
        // The inactive label still shows the old text after the switch; being activated again is
        // what makes it look up the new one.
        Assert.Equal("doors", hidden.text);
        Assert.Equal("GR", told);
        hidden.gameObject.SetActive(true);
        Assert.Equal("Türen", hidden.text);
    }

    /// <summary>
    /// Entries 1 and 2 both lead to EN, so the mark has to follow the clicked index and not the
    /// code: for index 2 the expected marks are false, false, true, false, false.
    /// </summary>
    [Theory]
    [InlineData(0, "ES")]
    [InlineData(1, "EN")]
    [InlineData(2, "EN")]
    [InlineData(3, "FR")]
    [InlineData(4, "GR")]
    public void The_language_panel_marks_the_chosen_entry_alone_and_switches_to_its_code(int index, string code)
    {
        Translations.inst.language = "FR";
        var panel = LanguagePanel();
        // The marks are all off when the panel is built; its first frame turns on the one for the
        // current language, FR at index 3.
        Step();
        Assert.Equal([false, false, false, true, false], Marks(panel));

        panel.changeLanguage(index);

        Assert.Equal(code, Translations.inst.language);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == index), Marks(panel));
    }

    [Fact]
    public void The_language_panel_leaves_the_mark_of_its_third_entry_alone_on_its_first_frame()
    {
        Translations.inst.language = "EN";
        var panel = LanguagePanel();
        // Switched on by hand before the first frame. EN marks entry 1, and entry 2 must still be
        // on afterwards, so that frame may not clear it.
        panel.MarkOf(2)!.enabled = true;
        Step();
        Assert.Equal([false, true, true, false, false], Marks(panel));
    }

    [Fact]
    public void The_language_drop_down_only_writes_its_choice_to_the_log()
    {
        var canvas = PixelCanvas();
        var dropdown = UiFactory.CreateDropdown(canvas.transform, ["ES", "EN", "FR"]);
        dropdown.gameObject.AddComponent<LocalizationDropDown>();
        Translations.inst.language = "EN";
        // The component gets a frame to start before the value changes, so that it is listening by
        // then.
        Step();
        dropdown.value = 2;
        Assert.Contains("Cambio a 2", Log.History);
        // Option 2 is FR, yet the language stays EN: the choice reaches the log as an index and
        // goes no further.
        Assert.Equal("EN", Translations.inst.language);
    }

    /// <summary>
    /// Builds five entries, each with a disabled Mark child, under a panel that has not run a frame
    /// yet. Callers set the language first and then Step, so that the first frame sees both.
    /// </summary>
    static LanguagesController LanguagePanel()
    {
        var canvas = PixelCanvas();
        var panel = UiFactory.CreateObject("Languages", canvas.transform).AddComponent<LanguagesController>();
        for (int i = 0; i < 5; i++)
        {
            var entry = UiFactory.CreateImage(panel.transform, Color.white, null, "Entry" + i);
            UiFactory.CreateImage(entry.transform, Color.white, null, "Mark").enabled = false;
        }
        return panel;
    }

    static bool[] Marks(LanguagesController panel) => Enumerable.Range(0, 5).Select(i => panel.MarkOf(i)!.enabled).ToArray();
}
