/*
 * Checks the translation table from two sides: as raw JSON, for its shape and blanks, and through
 * getText, for what the game would show. The keys to look up come from three sources: the
 * catalogue in Texts, a list of named texts, and the literal calls found in the source tree. The
 * lookups go through the shared Translations.inst and change its language as they run, so a test
 * that depends on a language must set it itself. Most tests gather every problem before asserting,
 * so one run reports them all.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Game.Ui;

namespace Game.Tests.Ui;

/// <summary>The shipped table against what the game asks of it.</summary>
public partial class TranslationTableTests : UiTest
{
    /// <summary>
    /// Parsed once for the class; if the file is absent or is not a JSON object, every test here
    /// fails in the type initializer.
    /// </summary>
    static readonly JsonObject Table = (JsonObject)JsonNode.Parse(File.ReadAllText(Translations.DefaultResourcePath))!;

    [Fact]
    public void Every_catalogued_key_has_a_text_in_all_four_languages()
    {
        var missing = Texts.All.SelectMany(key => Missing(key.section, key.key, key.level3)).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
        // Without a lower bound an empty catalogue would have nothing missing and pass.
        Assert.True(Texts.All.Count > 100, $"the catalogue lists only {Texts.All.Count} keys");
    }

    [Fact]
    public void Every_text_the_screens_and_messages_name_is_in_the_table_in_all_four_languages()
    {
        // Tab-separated rows: section, key, and a third column that is used only in the failure
        // message. Empty lines and lines starting with # are skipped.
        var named = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Ui", "Data", "NamedTexts.tsv"))
            .Where(line => line.Length > 0 && !line.StartsWith('#'))
            .Select(line => line.Split('\t'))
            .ToList();
        Assert.True(named.Count >= 100, $"only {named.Count} named texts were read");
        var missing = named.SelectMany(row => Missing(row[0], row[1], "").Select(m => $"{m} ({row[2]})")).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
        // The third level is left out of the comparison because the rows do not carry one.
        var catalogued = Texts.All.Select(k => (k.section, k.key)).ToHashSet();
        var uncatalogued = named.Where(row => !catalogued.Contains((row[0], row[1]))).Select(row => row[0] + "/" + row[1]).ToList();
        Assert.True(uncatalogued.Count == 0, "named but not in the catalogue: " + string.Join(", ", uncatalogued));
    }

    [Fact]
    public void Every_literal_lookup_in_the_game_source_has_a_text_in_all_four_languages()
    {
        var source = Path.Combine(RepositoryRoot(), "src");
        // Build output is skipped so that generated sources are not searched.
        var lookups = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                        && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .SelectMany(f => Lookup().Matches(File.ReadAllText(f)).Select(m => (file: Path.GetFileName(f), m)))
            .ToList();
        // The pattern itself must find the usual forms of a call.
        Assert.Equal(["Game", "T38", ""], Lookup().Match("""x.getText("Game", "T38", "")""").Groups.Values.Skip(1).Select(g => g.Value));
        // A call with two arguments leaves the third group unmatched, and its value is then an
        // empty string, which is passed on as the third level.
        Assert.Equal(["Game", "T7", ""], Lookup().Match("""inst.getText( "Game","T7" )""").Groups.Values.Skip(1).Select(g => g.Value));
        var missing = lookups
            .SelectMany(l => Missing(l.m.Groups[1].Value, l.m.Groups[2].Value, l.m.Groups[3].Value).Select(x => $"{x} in {l.file}"))
            .ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Entries may sit at three depths: directly under the root, in a section, or in a group within
    /// a section. At each depth IsEntry decides whether to check the node or go deeper, and
    /// anything below a group must be an entry.
    /// </summary>
    [Fact]
    public void Every_entry_of_the_table_holds_exactly_the_four_languages_as_non_empty_texts()
    {
        var problems = new List<string>();
        foreach (var (name, section) in Table)
        {
            if (IsEntry(section)) { CheckEntry(name, section!, problems); continue; }
            foreach (var (key, node) in (JsonObject)section!)
            {
                if (IsEntry(node)) { CheckEntry($"{name}/{key}", node!, problems); continue; }
                if (node is not JsonObject group) { problems.Add($"{name}/{key} is neither a text entry nor a group"); continue; }
                foreach (var (inner, leaf) in group)
                    if (IsEntry(leaf)) CheckEntry($"{name}/{key}/{inner}", leaf!, problems);
                    else problems.Add($"{name}/{key}/{inner} is not a text entry");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("Network", "T51", false, true)]
    [InlineData("Network", "T5", true, false)]
    [InlineData("Network", "T6", true, false)]
    [InlineData("Network", "T7", true, false)]
    [InlineData("Game", "T60", true, false)]
    public void Texts_joined_to_a_name_or_code_without_a_separator_bring_their_own_blank(string section, string key, bool leading, bool trailing)
    {
        foreach (var language in Translations.Languages)
        {
            // Read from the raw table, so the blanks are judged as they are stored. A missing key
            // ends in an exception, which fails the test too.
            var text = Table[section]![key]![language]!.GetValue<string>();
            if (leading) Assert.True(text.StartsWith(' '), $"{section}/{key} in {language}: \"{text}\" must start with a blank");
            if (trailing) Assert.True(text.EndsWith(' '), $"{section}/{key} in {language}: \"{text}\" must end with a blank");
        }
    }

    /// <summary>
    /// Reports a key only when all four texts are identical; two or three equal ones pass. The
    /// exception for the key Languages applies to all the listed sections, because the whole "or"
    /// pattern is evaluated before the &amp;&amp;.
    /// </summary>
    [Fact]
    public void The_languages_differ_where_they_should()
    {
        // A text copied unchanged into every language is usually an untranslated one.
        var same = Texts.All.Where(k => k.section is "Game" or "Network" or "ItemsMsg" or "FinalDoor" or "Rate" or "Settings" && k.key != "Languages")
            .Where(k => Translations.Languages.Select(l => Text(k, l)).Distinct().Count() == 1)
            .Select(k => k.ToString())
            .ToList();
        Assert.True(same.Count == 0, "the same in every language: " + string.Join(", ", same));
    }

    /// <summary>
    /// Yields one line for each language whose text is empty or only blanks. As an iterator it sets
    /// the shared language while it is being enumerated, so callers run it to the end with ToList,
    /// and the last language stays set afterwards.
    /// </summary>
    IEnumerable<string> Missing(string section, string key, string level3)
    {
        foreach (var language in Translations.Languages)
        {
            Translations.inst.language = language;
            if (Translations.inst.getText(section, key, level3).Trim().Length == 0)
                yield return $"{new TextKey(section, key, level3)} [{language}]";
        }
    }

    /// <summary>
    /// The key's text follows the current language, so that is set first; the result is a plain
    /// string, which later changes do not affect.
    /// </summary>
    string Text(TextKey key, string language)
    {
        Translations.inst.language = language;
        return key.text;
    }

    /// <summary>
    /// One language key is enough. An entry holding only EN is therefore reported as incomplete
    /// rather than taken for a group, but a group must not use a language code as the name of a
    /// member.
    /// </summary>
    static bool IsEntry(JsonNode? node) => node is JsonObject obj && obj.Any(p => Translations.Languages.Contains(p.Key));

    static void CheckEntry(string where, JsonNode entry, List<string> problems)
    {
        // Both lists are sorted, so the order in the file does not matter, while a missing or an
        // extra language does.
        var members = ((JsonObject)entry).Select(p => p.Key).OrderBy(k => k).ToArray();
        if (!members.SequenceEqual(Translations.Languages.OrderBy(k => k)))
            problems.Add($"{where} has {string.Join(",", members)} instead of ES,EN,FR,GR");
        // The tests run in this order because GetValue<string> would throw on a number. A JSON
        // null arrives as a null node and is caught by the first one.
        foreach (var (language, value) in (JsonObject)entry)
            if (value is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.String || v.GetValue<string>().Trim().Length == 0)
                problems.Add($"{where} [{language}] is not a non-empty text");
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest parent that holds Game.sln, so the tests
    /// have to run from inside the repository.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Game.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Matches calls whose arguments are all string literals, one to three of them. A call such as
    /// getText("Game", key, "") does not match at all, so keys built at run time are not covered
    /// here.
    /// </summary>
    [GeneratedRegex("""getText\(\s*"([^"]*)"\s*(?:,\s*"([^"]*)"\s*)?(?:,\s*"([^"]*)"\s*)?\)""")]
    private static partial Regex Lookup();
}
