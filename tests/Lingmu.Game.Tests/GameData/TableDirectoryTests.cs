/*
 * Tests GameTables reading its sheets from a folder, one JSON file per sheet. The constructor
 * writes the valid fixture to a temporary folder, a test may then delete or override a sheet, and
 * Dispose removes the folder.
 */
using GameData;

namespace Lingmu.Game.Tests.GameData;

public sealed class TableDirectoryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so the GUID gives each test a folder of its own to
    /// change.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lingmu-tables-" + Guid.NewGuid().ToString("N"));

    public TableDirectoryTests()
    {
        Directory.CreateDirectory(_folder);
        foreach (var (sheet, json) in TableFixture.Sheets())
            File.WriteAllText(Path.Combine(_folder, sheet + ".json"), json);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Sheets_load_from_one_file_each()
    {
        var store = new DataTableStore(new GameTables(_folder));

        store.Load();

        Assert.Equal("WuQi2", store.Get<WuQi>(2).Name);
    }

    [Fact]
    public void A_missing_file_is_named_with_its_path()
    {
        File.Delete(Path.Combine(_folder, "Skill.json"));

        var error = Assert.Throws<DataTableException>(new GameTables(_folder).EnsureLoaded);

        Assert.Equal("Skill", error.Sheet);
        Assert.Contains(Path.Combine(_folder, "Skill.json"), error.Message);
    }

    [Fact]
    public void Given_texts_replace_single_files()
    {
        // Only WuQi comes from the dictionary; the folder fills in the rest. Fixture names are
        // prefix plus ID, so Sword2 and TouKui2 show which source was used.
        var tables = GameTables.FromJson(
            new Dictionary<string, string> { ["WuQi"] = TableFixture.Items("Sword", 1, 2, 3) }, _folder);
        var store = new DataTableStore(tables);

        store.Load();

        Assert.Equal("Sword2", store.Get<WuQi>(2).Name);
        Assert.Equal("TouKui2", store.Get<TouKui>(2).Name);
    }
}
