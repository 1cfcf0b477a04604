/*
 * Tests the string tables in two ways: the shipped Chinese and English JSON files are compared
 * with each other, and small tables written in the tests show how parsing, lookup and language
 * switching behave. The checks on shipped files collect the offending keys, sort them and assert
 * that none remain, so a failure lists the keys to repair. Shipped reads from the Content folder
 * beside the test binaries, so the files have to be copied there by the build.
 */
using System.Text.RegularExpressions;
using Lingmu.Game.Localization;

namespace Lingmu.Game.Tests.Localization;

/// <summary>The shipped string tables, and what a broken table does.</summary>
public sealed partial class StringTableTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Content", GameText.FolderName);

    private static StringTable Shipped(GameLanguage language) =>
        StringTable.FromFile(Path.Combine(Folder, GameLanguages.Code(language) + ".json"));

    [Fact]
    public void Every_key_is_in_both_languages_with_the_same_placeholders()
    {
        var zh = Shipped(GameLanguage.Chinese);
        var en = Shipped(GameLanguage.English);
        // Except reports just the keys missing from its argument, so both directions have to be
        // checked.
        Assert.Empty(zh.Keys.Except(en.Keys).Order(StringComparer.Ordinal));
        Assert.Empty(en.Keys.Except(zh.Keys).Order(StringComparer.Ordinal));
        // Placeholders are compared as sets, so a translation may reorder or repeat them: "{0} of
        // {1}" matches "{1}: {0}", but dropping {1} fails.
        var differing = zh.Keys
            .Where(key => !Holes(Text(zh, key)).SetEquals(Holes(Text(en, key))))
            .Order(StringComparer.Ordinal);
        Assert.Empty(differing);
    }

    [Fact]
    public void English_texts_are_english()
    {
        var en = Shipped(GameLanguage.English);
        // The language's own name is the one Chinese text the English table shows.
        var chinese = en.Keys
            .Where(key => key != "language.zh" && Han().IsMatch(Text(en, key)))
            .Order(StringComparer.Ordinal);
        Assert.Empty(chinese);
    }

    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"a\": \"x\", \"a\": \"y\"}", "not a JSON object")]
    [InlineData("{\"a\": null}", "\"a\": the text is null")]
    [InlineData("{\"level\": \"等级 {0\"}", "\"level\": broken placeholder")]
    [InlineData("{\" \": \"x\"}", "empty key")]
    public void A_broken_table_names_its_fault(string json, string expected)
    {
        // The second argument is the table's name, which the message must carry beside the fault
        // itself.
        var error = Assert.Throws<InvalidDataException>(() => StringTable.FromJson(json, "zh.json"));
        Assert.Contains("zh.json", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Switching_the_language_changes_every_lookup_at_once()
    {
        var text = new GameText(new Dictionary<GameLanguage, StringTable>
        {
            [GameLanguage.Chinese] = StringTable.FromJson("{\"level\": \"等级 {0}\", \"name.木剑\": \"木剑\"}", "zh"),
            [GameLanguage.English] = StringTable.FromJson("{\"level\": \"Level {0}\", \"name.木剑\": \"Wooden Sword\"}", "en"),
        });
        var changes = 0;
        text.Changed += () => changes++;
        Assert.Equal("等级 3", text.Format("level", 3));
        text.Use(GameLanguage.English);
        Assert.Equal(("Level 1,000", "Wooden Sword", 1), (text.Format("level", "1,000"), text.Name("木剑"), changes));
        // A key or name no table has shows as itself rather than nothing.
        Assert.Equal(("missing.key", "铁剑"), (text["missing.key"], text.Name("铁剑")));
        // Choosing the language already in use raises no second event, so the count stays at 1.
        text.Use(GameLanguage.English);
        Assert.Equal(1, changes);
    }

    private static string Text(StringTable table, string key) => table.TryGet(key, out var text) ? text : "";

    /// <summary>
    /// The captured number is what counts and a format suffix is ignored: "{0:N0} {1}" gives the
    /// set of "0" and "1".
    /// </summary>
    private static HashSet<string> Holes(string text) =>
        Hole().Matches(text).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);

    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex Hole();

    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}")]
    private static partial Regex Han();
}
