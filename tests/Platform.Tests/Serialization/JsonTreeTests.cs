/*
 * Checks JsonTree as a forgiving lookup: Parse turns text into a tree, Path follows object keys
 * and Text returns the string found, or empty text. A failed lookup is silent, while text that
 * cannot be parsed is logged under the label given to Parse.
 */
using Platform.Diagnostics;
using Platform.Serialization;

namespace Platform.Tests.Serialization;

public sealed class JsonTreeTests : EngineTest
{
    const string Table = """
        {
          "Game": { "T42": { "EN": "Hello", "ES": "Hola", "GR": 5 }, "Group": { "T1": { "FR": "Un" } } },
          "Title": { "EN": "Zombies" },
          "List": [ { "EN": "no" } ],
          "Plain": "text"
        }
        """;

    /// <summary>
    /// The number under GR gives empty text, not "5". Arrays cannot be entered with "0", and a path
    /// running past a string also ends empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Game", "T42", "EN" }, "Hello")]
    [InlineData(new[] { "Game", "T42", "ES" }, "Hola")]
    [InlineData(new[] { "Game", "T42", "GR" }, "")]
    [InlineData(new[] { "Game", "T42", "FR" }, "")]
    [InlineData(new[] { "Game", "Group", "T1", "FR" }, "Un")]
    [InlineData(new[] { "Title", "EN" }, "Zombies")]
    [InlineData(new[] { "Game", "T99", "EN" }, "")]
    [InlineData(new[] { "List", "0", "EN" }, "")]
    [InlineData(new[] { "Plain", "EN" }, "")]
    [InlineData(new[] { "Game", "T42", "EN", "deeper" }, "")]
    public void Walking_a_table_gives_texts_or_empty_and_never_throws(string[] path, string expected)
    {
        var root = JsonTree.Parse(Table, "Translations");
        Assert.Equal(expected, root.Path(path).Text());
        Assert.Empty(Log.History);
    }

    [Fact]
    public void A_text_that_is_not_json_gives_no_tree_and_a_log_line()
    {
        Assert.Null(JsonTree.Parse("{\"Game\":", "Translations"));
        Assert.Contains("Translations", Assert.Single(Log.History));
        // Parse gives null here, so Path and Text must accept a null tree; callers can chain them
        // without a check.
        Assert.Equal("", JsonTree.Parse("{", "x").Path("Game", "T1", "EN").Text());
    }
}
