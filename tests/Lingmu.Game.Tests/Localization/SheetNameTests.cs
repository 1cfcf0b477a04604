using System.Text.RegularExpressions;
using GameData;
using Lingmu.Game.Localization;
using Lingmu.Game.Model;

namespace Lingmu.Game.Tests.Localization;

/// <summary>Every name and description the sheets give the player has its text in both languages.</summary>
public sealed partial class SheetNameTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Content");

    private static StringTable Shipped(GameLanguage language) =>
        StringTable.FromFile(Path.Combine(Content, GameText.FolderName, GameLanguages.Code(language) + ".json"));

    // Every Chinese text of every loaded sheet (names, descriptions, types, realms), with where it stands.
    private static IEnumerable<(string Where, string Text)> SheetTexts()
    {
        var store = new DataTableStore(new GameTables(Path.Combine(Content, GameTables.ContentFolder)));
        store.Load();
        var getList = typeof(DataTableStore).GetMethod(nameof(DataTableStore.GetList))!;
        foreach (var sheet in GameTables.SheetNames)
        {
            var rowType = typeof(IDataRow).Assembly.GetType($"GameData.{sheet}")!;
            var rows = (System.Collections.IList)getList.MakeGenericMethod(rowType).Invoke(store, null)!;
            foreach (var row in rows)
                foreach (var property in rowType.GetProperties().Where(p => p.PropertyType == typeof(string)))
                    if (property.GetValue(row) is string text && Han().IsMatch(text))
                        yield return ($"{sheet}.{property.Name} (row {((IDataRow)row!).Key})", text);
        }
    }

    // The sheet-like names the pieces show by their enumerators: slot, rarity and attributes.
    private static IEnumerable<(string Where, string Text)> ShownEnumerators() =>
        new[] { typeof(WeaponType), typeof(WeaponRarity), typeof(WeaponATKParam), typeof(WeaponDefenseParam) }
            .SelectMany(type => Enum.GetNames(type).Select(name => (type.Name, name)));

    [Fact]
    public void Every_shown_sheet_text_has_a_name_key_in_both_tables_chinese_as_itself()
    {
        var zh = Shipped(GameLanguage.Chinese);
        var en = Shipped(GameLanguage.English);
        var texts = SheetTexts().Concat(ShownEnumerators()).ToList();
        // The walk must find the sheets' names at all: an empty walk would pass anything.
        Assert.Contains(texts, t => t.Text == "木剑");
        Assert.Contains(texts, t => t.Text == "服用后立得少量修为。");

        var missing = texts
            .Where(t => !en.TryGet(GameText.NamePrefix + t.Text, out var english) || english.Length == 0 || Han().IsMatch(english)
                || !zh.TryGet(GameText.NamePrefix + t.Text, out var chinese) || chinese != t.Text)
            .Select(t => $"{t.Where}: {t.Text}")
            .Distinct()
            .Order(StringComparer.Ordinal);
        Assert.Empty(missing);
    }

    [Fact]
    public void One_english_name_stands_for_one_chinese_name()
    {
        // Two pieces or enemies with one English name could not be told apart.
        var en = Shipped(GameLanguage.English);
        var shared = en.Keys
            .Where(key => key.StartsWith(GameText.NamePrefix, StringComparison.Ordinal))
            .GroupBy(key => en.TryGet(key, out var text) ? text : "", StringComparer.Ordinal)
            .Where(group => group.Count() > 1)
            .Select(group => group.Key + ": " + string.Join(", ", group));
        Assert.Empty(shared);
    }

    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}")]
    private static partial Regex Han();
}
