/*
 * Checks that a player's progress survives a trip through an export file, and that a file which
 * fails a check leaves the store as it was. Each test seeds the store with Store, runs the app
 * in-process through Launch, then reads the result back with Stored. Launch runs and the helpers
 * work on the same prefs.db, so each helper closes the store before the next step opens it. The
 * refusal cases spoil a genuine export, so they follow whatever the exporter writes.
 */
using System.Text.Json.Nodes;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;
using Lingmu.Game.Persistence;

namespace Lingmu.Desktop.Tests.Startup;

/// <summary>--export and --import move a player's whole progress through one checked file, headless.</summary>
public sealed class ExportImportTests : IDisposable
{
    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the file calls below spell out the full
    /// name.
    /// </summary>
    private string File(string name) => Path.Combine(_launch.Root, name);

    private Dictionary<string, string> Stored()
    {
        using var prefs = KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock());
        return new PlayerProgress(prefs, new GameLog()).Snapshot();
    }

    /// <summary>
    /// Replaces the whole progress rather than adding to it, so a second call leaves nothing from
    /// the first. The player id 7 is stored beside the progress and later names the backup folder.
    /// </summary>
    private void Store(int level, int coins, long version)
    {
        Directory.CreateDirectory(_launch.DataDirectory);
        using var prefs = KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock());
        prefs.SetString("PLAYER_ID", "7");
        new PlayerProgress(prefs, new GameLog()).Replace(new Dictionary<string, string>
        {
            ["PLAYER_LEVEL_CUR"] = level.ToString(), ["PLAYER_COIN_CUR"] = coins.ToString(), ["武器"] = "{\"keys\":[],\"values\":[]}",
            [PlayerProgress.VersionKey] = version.ToString(),
        });
    }

    [Fact]
    public void Export_then_import_brings_the_progress_back_as_the_newest_version_after_a_backup()
    {
        Store(level: 3, coins: 160, version: 5);
        var export = _launch.Start("--data-dir", _launch.DataDirectory, "--export", File("save.json"));
        Assert.Equal(ExitCodes.Done, export.ExitCode);
        var json = JsonNode.Parse(System.IO.File.ReadAllText(File("save.json")))!;
        Assert.Equal(ProgressFile.FormatVersion, (int)json["formatVersion"]!);
        Assert.Equal("160", (string)json["progress"]!["PLAYER_COIN_CUR"]!);
        Assert.Matches("^[0-9a-f]{64}$", (string)json["sha256"]!);

        // Different values at a higher version make the outcome unambiguous: 160 coins and level 3
        // can only come from the file, and the version must become 9 + 1 = 10, not the file's 5 or
        // 5 + 1 = 6.
        Store(level: 1, coins: 1, version: 9);
        var import = _launch.Start("--data-dir", _launch.DataDirectory, "--import", File("save.json"));

        Assert.Equal(ExitCodes.Done, import.ExitCode);
        var now = Stored();
        Assert.Equal("160", now["PLAYER_COIN_CUR"]);
        Assert.Equal("3", now["PLAYER_LEVEL_CUR"]);
        Assert.Equal("10", now[PlayerProgress.VersionKey]);
        // Backups are kept per player id, and one import makes exactly one. It holds the progress
        // that was replaced (1 coin), not the imported one.
        var backup = Assert.Single(Directory.GetFiles(Path.Combine(_launch.DataDirectory, "backups", "7")));
        Assert.True(ProgressBackups.Read(backup, 100, out var kept, out _));
        Assert.Equal("1", kept!.Progress["PLAYER_COIN_CUR"]);
    }

    /// <summary>
    /// Each row holds the reason shown when the last assertion fails, an edit to the exported text,
    /// and a part of the expected message. The two Replace rows match the exporter's exact text,
    /// including the space after the colon; if that layout changed, the edit would do nothing and
    /// the import would succeed. REALM_BONUS 7 is refused because the exported level is 3.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Refusals => new()
    {
        { "another format version", text => text.Replace("\"formatVersion\": 1", "\"formatVersion\": 2"), "format version 2" },
        { "a changed value", text => text.Replace("\"160\"", "\"99999\""), "checksum does not match" },
        { "a negative balance", text => Resigned(text, "PLAYER_COIN_CUR", "-5"), "a balance is a whole number from 0 up" },
        { "a negative pill count", text => Resigned(text, "PILL_2", "-1"), "a count is a whole number from 0 up" },
        { "a negative tree level", text => Resigned(text, "TREE_LEVEL", "-3"), "a count is a whole number from 0 up" },
        { "a level out of the table", text => Resigned(text, "PLAYER_LEVEL_CUR", "999"), "a level is from 1 to" },
        { "more tribulations than levels", text => Resigned(text, "REALM_BONUS", "7"), "tribulations passed are a whole number below the level" },
        { "a stage beyond the roster", text => Resigned(text, "BATTLE_STAGE", "101"), "a stage is from 1 to 100" },
        { "not a progress file", _ => "{\"keys\":[],\"values\":[]}", "not a progress file" },
    };

    // The same file with one value changed and a checksum made to match: only the value check can refuse it.
    private static string Resigned(string text, string key, string value)
    {
        // Keeps the player id and time, and lets ProgressFile.ToJson compute the new checksum.
        // Setting by key also adds one the export lacks, such as PILL_2.
        var json = JsonNode.Parse(text)!;
        var progress = json["progress"]!.AsObject().ToDictionary(p => p.Key, p => (string)p.Value!);
        progress[key] = value;
        return new ProgressFile((string)json["playerId"]!, DateTimeOffset.Parse((string)json["writtenAt"]!), progress).ToJson();
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Import_refuses_a_bad_file_with_a_clear_message_and_changes_nothing(string because, Func<string, string> spoil, string message)
    {
        Store(level: 3, coins: 160, version: 5);
        Assert.Equal(ExitCodes.Done, _launch.Start("--data-dir", _launch.DataDirectory, "--export", File("save.json")).ExitCode);
        System.IO.File.WriteAllText(File("bad.json"), spoil(System.IO.File.ReadAllText(File("save.json"))));
        // Moves the store away from the exported values, so 50 coins and version 8 afterwards
        // prove that nothing was imported.
        Store(level: 2, coins: 50, version: 8);

        var import = _launch.Start("--data-dir", _launch.DataDirectory, "--import", File("bad.json"));

        Assert.Equal(ExitCodes.ImportRefused, import.ExitCode);
        Assert.Contains(message, import.Stderr, StringComparison.Ordinal);
        Assert.Equal("50", Stored()["PLAYER_COIN_CUR"]);
        Assert.Equal("8", Stored()[PlayerProgress.VersionKey]);
        // No backup folder means the file was refused before the import began to touch the store.
        Assert.False(Directory.Exists(Path.Combine(_launch.DataDirectory, "backups")), because);
    }

    [Fact]
    public void Import_of_a_missing_file_or_both_options_are_bad_arguments()
    {
        // A path with no file counts as a bad argument; ImportRefused is for a file that was read
        // and then rejected.
        Assert.Equal(ExitCodes.BadArguments, _launch.Start("--data-dir", _launch.DataDirectory, "--import", File("none.json")).ExitCode);
        Assert.Equal(ExitCodes.BadArguments, _launch.Start("--data-dir", _launch.DataDirectory, "--import", File("a.json"), "--export", File("b.json")).ExitCode);
    }
}
