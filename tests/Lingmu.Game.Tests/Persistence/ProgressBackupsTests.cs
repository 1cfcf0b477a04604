/*
 * Checks the copies of player progress kept outside the live store: backup files with their rule
 * for which to keep, the checksummed text inside them, and the split into cloud files tied
 * together by a version. Backups go to a temporary folder of the test's own, and time moves only
 * when a test advances the ManualClock, so the day limits come out the same in each run. The cloud
 * test works on dictionaries in memory.
 */
using Lingmu.Engine.Logging;
using Lingmu.Engine.Timing;
using Lingmu.Game.CloudSave;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Tests.Persistence;

public sealed class ProgressBackupsTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The random part keeps tests running at the same moment out of
    /// each other's folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lingmu-backups-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 20, 12, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        // Tests that write no backup may leave no folder to delete. DirectoryNotFoundException is
        // an IOException, so that case passes quietly.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The count serves as the version too, so equal counts mean equal progress and different
    /// counts differ in both values.
    /// </summary>
    private static Dictionary<string, string> Coins(int coins) => new() { ["PLAYER_COIN_CUR"] = coins.ToString(), [PlayerProgress.VersionKey] = coins.ToString() };

    [Fact]
    public void Keeps_the_ten_newest_and_the_newest_of_each_of_the_last_seven_days()
    {
        var backups = new ProgressBackups(_dir, _clock, new GameLog());
        // Three a day for twelve days: 36 backups, each different.
        var coins = 0;
        for (var day = 0; day < 12; day++)
        {
            for (var i = 0; i < 3; i++)
            {
                Assert.NotNull(backups.Write("7", Coins(++coins), "start"));
                _clock.Advance(TimeSpan.FromHours(1));
            }
            // Three steps of one hour plus 21 make 24, so each day starts at noon again and its
            // three backups never cross midnight.
            _clock.Advance(TimeSpan.FromHours(21));
        }

        // Day d holds coins 3d+1 to 3d+3, so day 8 ends at 27 and day 7 at 24. Counting back from
        // day 11, the seventh day is day 5, whose last backup is 18. The list comes newest first.
        var kept = backups.List("7");
        // The ten newest (days 11, 10, 9 and one of day 8), plus the last of days 7, 6, 5 (within the week).
        Assert.Equal(Enumerable.Range(27, 10).Reverse().Concat([24, 21, 18]), kept.Select(b => (int)b.Coins));
        Assert.Empty(Directory.GetFiles(backups.DirectoryOf("7"), "*.tmp"));
    }

    [Fact]
    public void The_same_progress_twice_is_one_backup_and_each_reads_back()
    {
        var backups = new ProgressBackups(_dir, _clock, new GameLog());
        var first = backups.Write("7", Coins(5), "start");
        _clock.Advance(TimeSpan.FromMinutes(1));
        // The clock has moved on a minute, yet the first backup is returned: progress decides, not
        // time.
        Assert.Equal(first, backups.Write("7", Coins(5), "start"));
        Assert.True(ProgressBackups.Read(first!, 100, out var file, out _));
        Assert.Equal("5", file!.Progress["PLAYER_COIN_CUR"]);
        Assert.Single(backups.List("7"));
    }

    /// <summary>
    /// Changing "5" alters coins and version alike, so only the checksum can tell. The pattern for
    /// the missing checksum also takes the comma before it, which keeps the text valid JSON.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Refusals => new()
    {
        { "another format version", t => t.Replace("\"formatVersion\": 1", "\"formatVersion\": 3"), "format version 3" },
        { "a changed value", t => t.Replace("\"5\"", "\"6\""), "checksum does not match" },
        { "no checksum", t => System.Text.RegularExpressions.Regex.Replace(t, ",\\s*\"sha256\": \"[0-9a-f]+\"", ""), "lacks" },
        { "not JSON", _ => "<html>", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_progress_file_is_refused_when_spoilt(string because, Func<string, string> spoil, string message)
    {
        // The replacements rely on the exact spacing ToJson writes. One that matched nothing would
        // leave a good file, and the refusal below would fail.
        var text = spoil(new ProgressFile("7", _clock.UtcNow, Coins(5)).ToJson());
        Assert.False(ProgressFile.TryRead(text, 100, out _, out var problem), because);
        Assert.Contains(message, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_cloud_files_split_the_progress_by_the_documented_rule_and_join_back_whole()
    {
        var progress = new Dictionary<string, string>
        {
            ["PLAYER_COIN_CUR"] = "1", ["UserSignInCheckDic"] = "{}", ["LAST_SIGN_IN_DAY"] = "2", ["武器"] = "w", ["WAITING_WEAPONS/3"] = "p",
            ["PLAYER_LEVEL_CUR"] = "3", ["PAY_CREDITED_ORDERS"] = "o", [PlayerProgress.VersionKey] = "9",
        };
        var files = CloudSaveSet.Split(progress);

        Assert.Equal(["PLAYER_COIN_CUR", PlayerProgress.VersionKey], files["PlayerCurrent"].Keys.Order());
        Assert.Equal(["LAST_SIGN_IN_DAY", PlayerProgress.VersionKey, "UserSignInCheckDic"], files["UserSignInCheckDic"].Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["SAVE_VERSION", "WAITING_WEAPONS/3", "武器"], files["PlayerWeapon"].Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["PAY_CREDITED_ORDERS", "PLAYER_LEVEL_CUR", PlayerProgress.VersionKey], files["PlayerProp"].Keys.Order(StringComparer.Ordinal));
        // PlayerPet receives none of the keys above and still carries the version.
        Assert.All(files.Values, f => Assert.Equal("9", f[PlayerProgress.VersionKey]));
        Assert.True(CloudSaveSet.TryJoin(files, out var joined, out _));
        Assert.Equal(progress.OrderBy(p => p.Key), joined.OrderBy(p => p.Key));

        // One file at 8 among files at 9 means a mix of two saves, which must not be joined.
        files["PlayerPet"][PlayerProgress.VersionKey] = "8";
        Assert.False(CloudSaveSet.TryJoin(files, out _, out var problem));
        Assert.Contains("half uploaded", problem, StringComparison.Ordinal);
    }
}
