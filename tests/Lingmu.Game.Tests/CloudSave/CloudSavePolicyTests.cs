using System.Globalization;
using Lingmu.Game.CloudSave;
using Lingmu.Game.Persistence;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.CloudSave;

/// <summary>
/// Which side of the cloud save wins. The device was last in step with the cloud at version 8,
/// level 2 and 160 coins (or holds no record: never synced, or the record was damaged and read as
/// none). Each row gives the local progress, the cloud copy and the decision expected.
/// </summary>
public sealed class CloudSavePolicyTests
{
    private const int MaxLevel = 100;

    /// <summary>A progress of the given level, coins and save version.</summary>
    private static Dictionary<string, string> Progress(int level, int coins, long version, string sword = "青锋剑") => new(StringComparer.Ordinal)
    {
        ["PLAYER_LEVEL_CUR"] = level.ToString(CultureInfo.InvariantCulture),
        ["PLAYER_EXP_CUR"] = "0",
        ["PLAYER_COIN_CUR"] = coins.ToString(CultureInfo.InvariantCulture),
        ["PLAYER_JEWEL_CUR"] = "0",
        ["PLAYER_POWER_CUR"] = "0",
        ["武器"] = "{\"keys\":[\"name\"],\"values\":[\"" + sword + "\"]}",
        ["UserSignInCheckDic"] = """{"keys":["0"],"values":["1"]}""",
        ["SAVE_VERSION"] = version.ToString(CultureInfo.InvariantCulture),
    };

    private static readonly Dictionary<string, string> InStep = Progress(2, 160, 8);

    public enum Local
    {
        /// <summary>Unchanged since version 8.</summary>
        Unchanged,
        /// <summary>170 coins at version 9.</summary>
        Earned,
        /// <summary>Level 5, 170 coins at version 9.</summary>
        FarAhead,
        /// <summary>170 coins at version 12 (several stores since).</summary>
        EarnedOften,
        /// <summary>A new player's: level 1, nothing earned, version 0.</summary>
        Blank,
        /// <summary>Nothing stored at all.</summary>
        Nothing,
    }

    public enum Cloud
    {
        /// <summary>200 coins at version 10.</summary>
        Newer,
        /// <summary>170 coins (as much as <see cref="Local.Earned"/>) at version 10, another sword.</summary>
        NewerAsMuch,
        /// <summary>The version 8 this device had in step.</summary>
        Same,
        /// <summary>130 coins at version 5: a server restored from a backup.</summary>
        Older,
        /// <summary>The listing answered with no file at all.</summary>
        NoFiles,
        /// <summary>No listing answered.</summary>
        NotListed,
        /// <summary>One file could not be reached (perhaps only for now).</summary>
        OneUnreachable,
        /// <summary>One file too large to take.</summary>
        OneTooLarge,
        /// <summary>One file an HTML page.</summary>
        OneUnreadable,
        /// <summary>Six files of "{}".</summary>
        EmptyFiles,
        /// <summary>Two files of version 12, four of version 8.</summary>
        HalfUploaded,
        /// <summary>"PlayerCurrent.json" not among them.</summary>
        OneMissing,
        /// <summary>-5 coins at version 10.</summary>
        NegativeCoins,
        /// <summary>Level 500 at version 10, above the tables' 100.</summary>
        LevelAboveTables,
        /// <summary>11 talent pills taken (the cap is 10) at version 10.</summary>
        TalentAboveCap,
        /// <summary>Two doubled tribulations of one passed at version 10.</summary>
        MoreDoubledThanPassed,
        /// <summary>The same key in two files (a forged copy) at version 10.</summary>
        KeyInTwoFiles,
        /// <summary>As <see cref="KeyInTwoFiles"/>, and one file an HTML page.</summary>
        KeyInTwoFilesOneUnreadable,
    }

    private static Dictionary<string, string> LocalOf(Local kind) => kind switch
    {
        Local.Unchanged => InStep,
        Local.Earned => Progress(2, 170, 9),
        Local.FarAhead => Progress(5, 170, 9),
        Local.EarnedOften => Progress(2, 170, 12),
        Local.Blank => Progress(1, 0, 0),
        _ => [],
    };

    private static List<FetchedCloudFile> Files(Dictionary<string, string> progress, Func<string, string>? content = null) =>
        [.. CloudSaveSet.Split(progress).Select(f => new FetchedCloudFile(f.Key + ".json", CloudFetch.Read, content?.Invoke(f.Key) ?? DictionaryJson.Write(f.Value)))];

    private static CloudLoad Load(Local local, Cloud cloud, bool synced)
    {
        var progress = LocalOf(local);
        var load = new CloudLoad
        {
            Local = progress,
            LocalVersion = ProgressRank.VersionOf(progress),
            Synced = synced ? new SyncRecord { Version = 8, Hash = SyncManifest.Hash(InStep) } : new SyncRecord(),
            MaxLevel = MaxLevel,
        };
        var newer = Progress(2, 200, 10);
        return cloud switch
        {
            Cloud.Newer => load with { Files = Files(newer) },
            Cloud.NewerAsMuch => load with { Files = Files(Progress(2, 170, 10, "木剑")) },
            Cloud.Same => load with { Files = Files(InStep) },
            Cloud.Older => load with { Files = Files(Progress(2, 130, 5)) },
            Cloud.NoFiles => load with { Listing = CloudListing.Empty },
            Cloud.NotListed => load with { Listing = CloudListing.NotAnswered },
            Cloud.OneUnreachable => load with { Files = [.. Files(newer).Select(f => f.Name == "PlayerProp.json" ? f with { Result = CloudFetch.Unreachable, Body = "", Error = "HTTP/1.1 500" } : f)] },
            Cloud.OneTooLarge => load with { Files = [.. Files(newer).Select(f => f.Name == "PlayerProp.json" ? f with { Result = CloudFetch.Failed, Body = "", Error = "too large" } : f)] },
            Cloud.OneUnreadable => load with { Files = Files(newer, key => key == "PlayerCurrent" ? "<html>oops</html>" : DictionaryJson.Write(CloudSaveSet.Split(newer)[key])) },
            Cloud.EmptyFiles => load with { Files = Files(newer, _ => "{}") },
            Cloud.HalfUploaded => load with
            {
                Files = Files(InStep, key => DictionaryJson.Write(CloudSaveSet.Split(key is "PlayerCurrent" or "PlayerWeapon" ? Progress(3, 900, 12) : InStep)[key])),
            },
            Cloud.OneMissing => load with { Files = [.. Files(newer).Where(f => f.Name != "PlayerCurrent.json")] },
            Cloud.NegativeCoins => load with { Files = Files(Progress(2, -5, 10)) },
            Cloud.LevelAboveTables => load with { Files = Files(Progress(500, 200, 10)) },
            Cloud.TalentAboveCap => load with { Files = Files(new Dictionary<string, string>(newer) { ["TALENT_BONUS"] = "11" }) },
            Cloud.MoreDoubledThanPassed => load with { Files = Files(new Dictionary<string, string>(newer) { ["REALM_BONUS"] = "1", ["REALM_BONUS_DOUBLED"] = "2" }) },
            _ => load with
            {
                Files = Files(newer, key => key switch
                {
                    "PlayerProp" => DictionaryJson.Write(new Dictionary<string, string>(CloudSaveSet.Split(newer)[key]) { ["PLAYER_COIN_CUR"] = "1" }),
                    "PlayerPet" when cloud == Cloud.KeyInTwoFilesOneUnreadable => "<html>oops</html>",
                    _ => DictionaryJson.Write(CloudSaveSet.Split(newer)[key]),
                }),
            },
        };
    }

    /// <summary>
    /// <paramref name="backup"/>: the reason of the backup written first (null: none);
    /// <paramref name="coins"/> and <paramref name="version"/>: what replaces the local progress (-1: nothing does).
    /// </summary>
    [Theory]
    // One side changed since the last sync: the changed side wins.
    [InlineData(Local.Unchanged, Cloud.Newer, true, CloudVerdict.CloudNewer, false, "before-cloud", 200, 10)]
    [InlineData(Local.Unchanged, Cloud.Same, true, CloudVerdict.InStep, false, null, -1, -1)]
    [InlineData(Local.Earned, Cloud.Same, true, CloudVerdict.LocalChanged, true, null, -1, -1)]
    // A server restored from a backup never takes progress back, changed or not.
    [InlineData(Local.Unchanged, Cloud.Older, true, CloudVerdict.CloudOlder, true, null, -1, -1)]
    [InlineData(Local.Earned, Cloud.Older, true, CloudVerdict.CloudOlder, true, null, -1, -1)]
    // Two machines on one account, both changed: more progress wins, then the higher version; the other is a backup.
    [InlineData(Local.Earned, Cloud.Newer, true, CloudVerdict.BothChangedTakeCloud, false, "before-cloud", 200, 10)]
    [InlineData(Local.FarAhead, Cloud.Newer, true, CloudVerdict.BothChangedKeepLocal, true, "cloud-copy", 170, 11)]
    [InlineData(Local.Earned, Cloud.NewerAsMuch, true, CloudVerdict.BothChangedTakeCloud, false, "before-cloud", 170, 10)]
    [InlineData(Local.EarnedOften, Cloud.NewerAsMuch, true, CloudVerdict.BothChangedKeepLocal, true, "cloud-copy", 170, 13)]
    // No record (never synced, or a damaged one read as none): a local progress that holds anything counts as changed.
    [InlineData(Local.Earned, Cloud.Newer, false, CloudVerdict.BothChangedTakeCloud, false, "before-cloud", 200, 10)]
    [InlineData(Local.FarAhead, Cloud.Newer, false, CloudVerdict.BothChangedKeepLocal, true, "cloud-copy", 170, 11)]
    [InlineData(Local.Blank, Cloud.Newer, false, CloudVerdict.CloudNewer, false, "before-cloud", 200, 10)]
    [InlineData(Local.Nothing, Cloud.Newer, false, CloudVerdict.CloudNewer, false, null, 200, 10)]
    [InlineData(Local.Unchanged, Cloud.Same, false, CloudVerdict.BothChangedTakeCloud, false, "before-cloud", 160, 8)]
    // No cloud copy: the local progress makes the first one, when there is one.
    [InlineData(Local.Earned, Cloud.NoFiles, true, CloudVerdict.NoCloudCopy, true, null, -1, -1)]
    [InlineData(Local.Blank, Cloud.NoFiles, false, CloudVerdict.NoCloudCopy, false, null, -1, -1)]
    // Not read (perhaps only for now): nothing decided, nothing sent.
    [InlineData(Local.Earned, Cloud.NotListed, true, CloudVerdict.NotListed, false, null, -1, -1)]
    [InlineData(Local.Unchanged, Cloud.OneUnreachable, true, CloudVerdict.FetchFailed, false, null, -1, -1)]
    // No usable copy: never taken, what could be read is kept, the local progress goes up over it.
    [InlineData(Local.Unchanged, Cloud.OneTooLarge, true, CloudVerdict.Unusable, true, "cloud-unusable", -1, -1)]
    [InlineData(Local.Unchanged, Cloud.OneUnreadable, true, CloudVerdict.Unusable, true, "cloud-unusable", -1, -1)]
    [InlineData(Local.Unchanged, Cloud.EmptyFiles, true, CloudVerdict.Unusable, true, null, -1, -1)]
    [InlineData(Local.Unchanged, Cloud.HalfUploaded, true, CloudVerdict.Unusable, true, "cloud-unusable", -1, -1)]
    [InlineData(Local.Unchanged, Cloud.OneMissing, true, CloudVerdict.Unusable, true, "cloud-unusable", -1, -1)]
    [InlineData(Local.Unchanged, Cloud.NegativeCoins, true, CloudVerdict.Absurd, true, "cloud-unusable", -1, -1)]
    [InlineData(Local.Unchanged, Cloud.LevelAboveTables, true, CloudVerdict.Absurd, true, "cloud-unusable", -1, -1)]
    // A forged copy naming one key in two files: the file of the key wins; unusable, it is still kept.
    [InlineData(Local.Unchanged, Cloud.KeyInTwoFiles, true, CloudVerdict.CloudNewer, false, "before-cloud", 200, 10)]
    [InlineData(Local.Unchanged, Cloud.KeyInTwoFilesOneUnreadable, true, CloudVerdict.Unusable, true, "cloud-unusable", -1, -1)]
    public void Which_side_wins(Local local, Cloud cloud, bool synced, CloudVerdict verdict, bool upload, string? backup, int coins, long version)
    {
        var load = Load(local, cloud, synced);

        var decision = CloudSavePolicy.Decide(load);

        Assert.Equal(verdict, decision.Verdict);
        Assert.Equal(upload, decision.Upload);
        Assert.Equal(backup, decision.Backup?.Reason);
        Assert.Equal(coins, decision.Replacement is { } r ? (int)ProgressRank.Coins(r) : -1);
        Assert.Equal(version, decision.Replacement is { } v ? ProgressRank.VersionOf(v) : -1);
        // What is replaced is what is kept.
        if (backup == "before-cloud")
            Assert.Equal(load.Local, decision.Backup!.Progress);
        if (backup == "cloud-copy")
            Assert.Equal(decision.Cloud, decision.Backup!.Progress);
        Assert.Equal(decision.Adopts, decision.Replacement is not null && decision.Replacement == decision.Cloud);
    }

    /// <summary>A damaged record under "CLOUD_SYNC_&lt;id&gt;" reads as never synced, so the side with more progress is kept.</summary>
    [Theory]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("""{"version":"eight","hash":"00"}""")]
    [InlineData("\u001b[2J")]
    public void A_damaged_sync_record_reads_as_never_synced(string stored)
    {
        using var game = new TestGame();
        game.Host.Prefs.SetString("CLOUD_SYNC_7", stored);

        var record = new SyncManifest(game.Host.Prefs, "7").Record;

        Assert.Equal(0, record.Version);
        Assert.Equal("", record.Hash);
        Assert.Empty(record.Files);
        var ahead = CloudSavePolicy.Decide(new CloudLoad { Local = LocalOf(Local.FarAhead), LocalVersion = 9, Synced = record, Files = Files(Progress(2, 200, 10)) });
        Assert.Equal(CloudVerdict.BothChangedKeepLocal, ahead.Verdict);
        var behind = CloudSavePolicy.Decide(new CloudLoad { Local = LocalOf(Local.Earned), LocalVersion = 9, Synced = record, Files = Files(Progress(4, 100, 10)) });
        Assert.Equal(CloudVerdict.BothChangedTakeCloud, behind.Verdict);
    }

    [Fact]
    public void An_unusable_copy_keeps_what_could_be_read_and_says_why()
    {
        var decision = CloudSavePolicy.Decide(Load(Local.Unchanged, Cloud.OneUnreadable, synced: true));

        Assert.Equal("a file is unreadable", decision.Problem);
        Assert.StartsWith("PlayerCurrent.json is not a save (", Assert.Single(decision.Unreadable), StringComparison.Ordinal);
        // The five readable files, without their version: the sword and the sign-in, not the coins.
        Assert.Equal("""{"keys":["0"],"values":["1"]}""", decision.Backup!.Progress["UserSignInCheckDic"]);
        Assert.Equal("""{"keys":["name"],"values":["青锋剑"]}""", decision.Backup.Progress["武器"]);
        Assert.DoesNotContain("PLAYER_COIN_CUR", decision.Backup.Progress.Keys);
        Assert.DoesNotContain("SAVE_VERSION", decision.Backup.Progress.Keys);
    }

    [Theory]
    [InlineData(Cloud.HalfUploaded, "is of version")]
    [InlineData(Cloud.EmptyFiles, "carries no save version")]
    [InlineData(Cloud.OneMissing, "PlayerCurrent.json is missing")]
    [InlineData(Cloud.NegativeCoins, "\"PLAYER_COIN_CUR\" is \"-5\"")]
    [InlineData(Cloud.LevelAboveTables, "a level is from 1 to 100")]
    [InlineData(Cloud.TalentAboveCap, "\"TALENT_BONUS\" is \"11\"")]
    [InlineData(Cloud.MoreDoubledThanPassed, "\"REALM_BONUS_DOUBLED\" is \"2\"")]
    public void A_refused_copy_says_why(Cloud cloud, string problem) =>
        Assert.Contains(problem, CloudSavePolicy.Decide(Load(Local.Unchanged, cloud, synced: true)).Problem, StringComparison.Ordinal);

    public enum Upload { Landed, Changed, Gone, Failed }

    /// <summary>
    /// A set of version 9 goes up over the files last seen (each at revision 1); the other four files
    /// land. Expected: what follows, the version the record then holds, and the mark it keeps for
    /// "PlayerCurrent.json" ("id:revision", or "" for none).
    /// </summary>
    [Theory]
    [InlineData(Upload.Landed, Upload.Landed, true, UploadVerdict.InCloud, 9, "6:2")]
    [InlineData(Upload.Changed, Upload.Landed, true, UploadVerdict.ReadAgain, 8, "6:1")]
    [InlineData(Upload.Changed, Upload.Landed, false, UploadVerdict.WaitAndRetry, 8, "6:1")]
    [InlineData(Upload.Changed, Upload.Gone, true, UploadVerdict.ReadAgain, 8, "6:1")]
    [InlineData(Upload.Changed, Upload.Gone, false, UploadVerdict.UploadAnew, 8, "6:1")]
    [InlineData(Upload.Gone, Upload.Landed, true, UploadVerdict.UploadAnew, 8, "")]
    [InlineData(Upload.Failed, Upload.Landed, true, UploadVerdict.WaitAndRetry, 8, "6:1")]
    [InlineData(Upload.Landed, Upload.Failed, true, UploadVerdict.WaitAndRetry, 8, "6:2")]
    public void After_an_upload(Upload currency, Upload weapon, bool mayReadAgain, UploadVerdict verdict, long recordVersion, string currencyMark)
    {
        var seen = new Dictionary<string, CloudFileMark>(StringComparer.Ordinal);
        for (var i = 0; i < CloudFileNames.SaveKeys.Length; i++)
            seen[CloudFileNames.SaveKeys[i] + ".json"] = new CloudFileMark(i + 1, 1);
        var synced = new SyncRecord { Version = 8, Hash = SyncManifest.Hash(InStep), Files = seen };
        var uploaded = Progress(2, 170, 9);
        var outcomes = seen.Select(f => (f.Key switch { "PlayerCurrent.json" => currency, "PlayerWeapon.json" => weapon, _ => Upload.Landed }) switch
        {
            Upload.Landed => new CloudFileUpload(f.Key, f.Value with { Revision = 2 }),
            Upload.Changed => new CloudFileUpload(f.Key, null, Changed: true),
            Upload.Gone => new CloudFileUpload(f.Key, null, Gone: true),
            _ => new CloudFileUpload(f.Key, null),
        }).ToList();

        var decision = CloudSavePolicy.AfterUpload(synced, uploaded, outcomes, mayReadAgain);

        Assert.Equal(verdict, decision.Verdict);
        Assert.Equal(recordVersion, decision.Record.Version);
        Assert.Equal(verdict == UploadVerdict.InCloud ? SyncManifest.Hash(uploaded) : synced.Hash, decision.Record.Hash);
        Assert.Equal(currencyMark, decision.Record.Files.TryGetValue("PlayerCurrent.json", out var m) ? $"{m.Id}:{m.Revision}" : "");
        // The files that landed are marked at their new revision whatever else happened.
        Assert.Equal(new CloudFileMark(3, 2), decision.Record.Files["PlayerProp.json"]);
    }

    [Theory]
    [InlineData("LAST_EXIT_TIME", false)]
    [InlineData("LAST_LOGIN_TIME", false)]
    [InlineData("SAVE_VERSION", false)]
    [InlineData("PLAYER_COIN_CUR", true)]
    [InlineData("武器", true)]
    public void Only_progress_counts_as_a_change(string key, bool changed)
    {
        var record = new SyncRecord { Version = 8, Hash = SyncManifest.Hash(InStep) };
        var progress = new Dictionary<string, string>(InStep) { [key] = "12345" };

        Assert.Equal(changed, CloudSavePolicy.Changed(record, progress));
        Assert.False(CloudSavePolicy.Changed(record, InStep));
    }
}
