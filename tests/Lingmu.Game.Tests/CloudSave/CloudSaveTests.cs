/*
 * Runs whole game instances against a loopback backend and checks which progress wins, on the
 * device and in the cloud. A test usually makes an account, seeds the cloud with PutCloud, which
 * returns the sync record of a device in step, and starts a game through Play with local progress
 * and that record. Frames then run until a log line or a value shows what the sync decided, and
 * Cloud reads the result back over its own HTTP client. An InterceptingHandler, where given, sits
 * between the game and the backend to fail, hold or rewrite answers. Everything a game stores lies
 * under one temp folder, which Dispose removes.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Lingmu.Engine.Net;
using Lingmu.Game.CloudSave;
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.CloudSave;

/// <summary>The cloud save against the real backend on loopback.</summary>
public sealed class CloudSaveTests(LoopbackBackend backend) : IClassFixture<LoopbackBackend>, IDisposable
{
    private const string Password = "correct-horse-9";

    /// <summary>
    /// xunit builds a new instance for each test, so the Guid gives every test its own folder. The
    /// backend is shared through the class fixture, so tests are kept apart there by fresh accounts
    /// instead.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lingmu-cloud-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Games still running. Quit takes a game out, as does the test that shuts one down itself, so
    /// Dispose does not end it twice.
    /// </summary>
    private readonly List<OnlineGame> _games = [];

    /// <summary>
    /// A machine is a folder: the same name starts the same device again with what it stored,
    /// another name is a second device.
    /// </summary>
    private string Machine(string name) => Path.Combine(_root, name);

    public void Dispose()
    {
        // Games end before the folder goes, so that none still writes into it while it is deleted.
        foreach (var game in _games)
            game.Dispose();
        try
        {
            // Best effort. A test that started no game may have no folder, and the
            // DirectoryNotFoundException that follows is an IOException too, so it is swallowed
            // with the rest.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A progress of the given level, coins and save version.</summary>
    private static Dictionary<string, string> Progress(int level, int coins, long version, int exp = 0) => new(StringComparer.Ordinal)
    {
        ["PLAYER_LEVEL_CUR"] = level.ToString(CultureInfo.InvariantCulture),
        ["PLAYER_EXP_CUR"] = exp.ToString(CultureInfo.InvariantCulture),
        ["PLAYER_COIN_CUR"] = coins.ToString(CultureInfo.InvariantCulture),
        ["PLAYER_JEWEL_CUR"] = "0",
        ["PLAYER_POWER_CUR"] = "0",
        ["武器"] = """{"keys":["name"],"values":["青锋剑"]}""",
        ["UserSignInCheckDic"] = """{"keys":["0"],"values":["1"]}""",
        [PlayerProgress.VersionKey] = version.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>A fresh account, logged in; returns its client and player id.</summary>
    private async Task<(BackendClient Client, int PlayerId)> Account()
    {
        // This client has its own HttpClient, so what a test does through it is untouched by the
        // handler given to a game.
        var client = new BackendClient(new HttpClient(), backend.BaseAddress);
        var email = LoopbackBackend.NewEmail();
        Assert.True((await client.SignUpAsync(email, Password)).Success);
        var login = await client.LogInAsync(email, Password, remember: false);
        return (client, login.Value!.Player!.PlayerId);
    }

    // The six cloud files of a save, in the order a first upload sends them.
    private static readonly string[] SaveFiles = ["UserSignInCheckDic", "PlayerWeapon", "PlayerProp", "PlayerPet", "PlayerPartner", "PlayerCurrent"];

    /// <summary>Puts the six files at the backend (content per key, default: the split progress); returns what a device in step with them records.</summary>
    private static async Task<SyncRecord> PutCloud(BackendClient client, int playerId, Dictionary<string, string>? progress, Func<string, string>? content = null)
    {
        // Without a progress the caller has to pass content, because there is nothing to split and
        // the loop would fail on the null.
        var split = progress is null ? null : CloudSaveSet.Split(progress);
        var listing = (await client.ListFilesAsync(playerId)).Value!;
        var files = new Dictionary<string, CloudFileMark>(StringComparer.Ordinal);
        foreach (var key in SaveFiles)
        {
            // Content wins over the split progress when both are given.
            var bytes = content is not null ? Encoding.UTF8.GetBytes(content(key)) : DictionaryJson.WriteUtf8(split![key]);
            // If a name is listed more than once, the highest id counts; Cloud picks in the same
            // way.
            var existing = listing.Where(f => f.Name == key + ".json").MaxBy(f => f.Id);
            // The first call for an account creates the files, a later one updates them in place.
            // The update passes no revision, so it overwrites whatever is there, as another
            // machine would behind a device's back.
            var result = existing is null
                ? await client.UploadFileAsync(key + ".json", bytes, key, false)
                : await client.UpdateFileAsync(existing.Id, key + ".json", bytes);
            Assert.True(result.Success, result.Success ? "" : result.Error.Message);
            // The mark keeps the id and revision the backend answered with. A device holding this
            // record can tell later that the file has changed, because the revision no longer
            // matches.
            files[key + ".json"] = new CloudFileMark(result.Value.Id, result.Value.Revision);
        }
        // With no progress there is no version or hash to record; the callers that seed raw
        // content ignore the result.
        return progress is null ? new SyncRecord { Files = files }
            : new SyncRecord { Version = ProgressRank.VersionOf(progress), Hash = SyncManifest.Hash(progress), Files = files };
    }

    /// <summary>The cloud copy as the owner reads it, joined; null when it is no usable set.</summary>
    private static async Task<Dictionary<string, string>?> Cloud(BackendClient client, int playerId)
    {
        var files = new Dictionary<string, Dictionary<string, string>>();
        using var http = new HttpClient();
        // Names that are not save files are passed over, and of several files with one name the
        // one with the highest id is read.
        foreach (var file in (await client.ListFilesAsync(playerId)).Value!.Where(f => SyncData.IsSaveName(f.Name!)).GroupBy(f => f.Name).Select(g => g.MaxBy(f => f.Id)!))
        {
            // Save files are private, so the download needs the owner's token; without it the
            // backend answers 404.
            using var request = new HttpRequestMessage(HttpMethod.Get, file.Url);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", client.SessionToken);
            var text = await (await http.SendAsync(request)).Content.ReadAsStringAsync();
            // Text that does not parse is left out, so the join below sees that file as missing.
            // The cut of five characters drops ".json": "PlayerPet.json" becomes "PlayerPet".
            if (DictionaryJson.TryRead(text, out var d, out _))
                files[file.Name![..^5]] = d;
        }
        // Null also covers the moment in which an upload is half done, so tests that poll read it
        // as "not yet" and ask again.
        return CloudSaveSet.TryJoin(files, out var progress, out _) ? progress : null;
    }

    /// <summary>
    /// Seeds a device and starts it. Player id, local progress, new-player flag, sync record and
    /// session token are all in place before game.Play() runs, so the sync meets them on its first
    /// look. Leaving out local and record gives a device that adds nothing to what its folder
    /// already holds.
    /// </summary>
    private OnlineGame Play(BackendClient account, int playerId, string machine, bool newPlayer = false, InterceptingHandler? handler = null,
        Dictionary<string, string>? local = null, SyncRecord? record = null)
    {
        var game = new OnlineGame(backend.BaseAddress, machine, handler);
        _games.Add(game);
        var prefs = game.Game.Host.Prefs;
        prefs.SetString("PLAYER_ID", playerId.ToString(CultureInfo.InvariantCulture));
        // The builder overload makes a plain dictionary; this one is the game's live progress,
        // whose content is replaced whole.
        if (local is not null)
            Progress(game).Replace(local);
        prefs.SetInt(game.Game.Key("IS_NEW_PLAYER"), newPlayer ? 1 : 0);
        // The record is the device's memory of the cloud as it last saw it. Without it the game
        // cannot know from the test that it was ever in step.
        if (record is not null)
            new SyncManifest(prefs, playerId.ToString(CultureInfo.InvariantCulture)).Record = record;
        // The game takes over the account's session, so it plays as that player without logging in
        // again.
        game.Client.SessionToken = account.SessionToken;
        return game.Play();
    }

    /// <summary>
    /// Shares its name with the builder above but returns the running game's own progress, so a
    /// Commit on it is a change made by the player.
    /// </summary>
    private static PlayerProgress Progress(OnlineGame game) => game.Game.Host.Services.Get<PlayerProgress>();

    private static int Coins(OnlineGame game) => Progress(game).GetInt("PLAYER_COIN_CUR");

    /// <summary>
    /// Ends a game as a player would and insists that its last uploads got through. Tests that go
    /// on to read the cloud or start another machine rely on that.
    /// </summary>
    private void Quit(OnlineGame game)
    {
        Assert.True(game.Quit(), "the last uploads did not finish");
        game.Dispose();
        _games.Remove(game);
    }

    /// <summary>
    /// Parts of log lines, any one of which shows that the sync has made up its mind. They have to
    /// follow the wording of the sync's log, or UntilDecided waits in vain.
    /// </summary>
    private static readonly string[] Decisions =
    [
        "cloud save: in step with the cloud", "is in the cloud", "came down from the cloud", "cloud save: the cloud copy is not a usable save",
        "cloud save: the cloud copy could not be fetched",
    ];

    /// <summary>
    /// Searches the whole log, so it suits the first decision of a game; a later wait would be met
    /// at once by the old line.
    /// </summary>
    private static void UntilDecided(OnlineGame game) =>
        game.Until(() => game.Log.Texts().Any(t => Decisions.Any(d => t.Contains(d, StringComparison.Ordinal))), "the cloud save's decision");

    [Fact]
    public async Task Init_uploads_the_whole_progress_as_six_private_files_with_one_save_version()
    {
        var (account, id) = await Account();
        var game = Play(account, id, Machine("a"), newPlayer: true, local: Progress(level: 3, coins: 40, version: 4));
        // Both lines are awaited, since the files are listed below and a set still under way would
        // be incomplete.
        game.UntilLog("init upload complete.");
        game.UntilLog("is in the cloud");

        var listing = (await account.ListFilesAsync(id)).Value!;
        // Equal compares in order, so this checks the order of the uploads as well as the names.
        Assert.Equal(SaveFiles.Select(k => k + ".json"), listing.Select(f => f.Name));
        Assert.Equal(SaveFiles, listing.Select(f => f.Purpose));
        Assert.All(listing, f => Assert.False(f.IsPublic));
        var cloud = await Cloud(account, id);
        Assert.NotNull(cloud);
        // Both sides are sorted by key because a dictionary promises no order.
        Assert.Equal(Progress(game).Snapshot().OrderBy(p => p.Key), cloud!.OrderBy(p => p.Key));
        Assert.Equal("3", cloud["PLAYER_LEVEL_CUR"]);
        // The default of -1 tells a flag written as 0 from one that is not there.
        Assert.Equal(0, game.Game.Host.Prefs.GetInt(game.Game.Key("IS_NEW_PLAYER"), -1));
    }

    [Fact]
    public async Task Save_files_are_private_to_their_owner()
    {
        var (owner, id) = await Account();
        var (other, _) = await Account();
        await PutCloud(owner, id, Progress(2, 77, 3));

        // A stranger's listing succeeds but is empty, rather than failing.
        Assert.Empty((await other.ListFilesAsync(id)).Value!);
        var url = (await owner.ListFilesAsync(id)).Value!.First().Url!;
        using var http = new HttpClient();
        async Task<HttpStatusCode> Get(string? token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (token is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return (await http.SendAsync(request)).StatusCode;
        }
        // The answer is 404 and not 403, so it does not even tell the caller that the file exists.
        Assert.Equal(HttpStatusCode.NotFound, await Get(null));
        Assert.Equal(HttpStatusCode.NotFound, await Get(other.SessionToken));
        // The owner's 200 shows that the address is right, so the two 404 answers above come from
        // who asked.
        Assert.Equal(HttpStatusCode.OK, await Get(owner.SessionToken));
    }

    /// <summary>
    /// What the device finds in the cloud. Most kinds are stored there by the switch in the test;
    /// Same leaves the version 8 copy alone, Unreadable garbles a download on its way, and
    /// OlderDated2099 stores the same copy as Older but forges the dates in the listing.
    /// </summary>
    public enum CloudKind { Newer, Older, Same, Empty, Unreadable, HalfUploaded, OlderDated2099, NewerButAbsurd }

    /// <summary>
    /// This device was in step at version 8 with 160 coins. The local progress has changed since
    /// (170 coins, version 9) or not; the cloud holds one of the kinds of copy. Expected: the coins
    /// the device ends with, and the cloud's coins afterwards (null: left as it was, unreadable).
    /// </summary>
    [Theory]
    [InlineData(false, CloudKind.Newer, 200, 200)]
    [InlineData(false, CloudKind.Older, 160, 160)]
    [InlineData(false, CloudKind.Same, 160, 160)]
    [InlineData(false, CloudKind.Empty, 160, 160)]
    [InlineData(false, CloudKind.Unreadable, 160, 160)]
    [InlineData(false, CloudKind.HalfUploaded, 160, 160)]
    [InlineData(false, CloudKind.OlderDated2099, 160, 160)]
    [InlineData(false, CloudKind.NewerButAbsurd, 160, 160)]
    [InlineData(true, CloudKind.Older, 170, 170)]
    [InlineData(true, CloudKind.Same, 170, 170)]
    [InlineData(true, CloudKind.Empty, 170, 170)]
    [InlineData(true, CloudKind.OlderDated2099, 170, 170)]
    public async Task A_cloud_copy_replaces_local_progress_only_when_newer_by_version(bool localChanged, CloudKind kind, int coinsAfter, int cloudCoinsAfter)
    {
        var (account, id) = await Account();
        var synced = Progress(2, 160, 8);
        // Taken before the switch changes the cloud, so the record describes version 8 whatever is
        // stored afterwards.
        var record = await PutCloud(account, id, synced);
        var local = localChanged ? Progress(2, 170, 9) : synced;
        // Same and Unreadable have no case: the backend keeps the version 8 copy for both.
        switch (kind)
        {
            // Version 10 against the record's 8, with nothing changed locally: the one row in
            // which the device ends with coins other than its own.
            case CloudKind.Newer: await PutCloud(account, id, Progress(2, 200, 10)); break;
            // Newer by version, yet minus 5 coins is no possible progress, so the device keeps its
            // 160 and the cloud gets them back.
            case CloudKind.NewerButAbsurd: await PutCloud(account, id, Progress(2, -5, 10)); break;
            // A server restored from a backup: 160 coins back to 130.
            case CloudKind.Older or CloudKind.OlderDated2099: await PutCloud(account, id, Progress(2, 130, 5)); break;
            // Valid JSON without any entries, so the files can be read but hold no save.
            case CloudKind.Empty: await PutCloud(account, id, null, _ => "{}"); break;
            case CloudKind.HalfUploaded:
                var newer = CloudSaveSet.Split(Progress(3, 900, 12));
                // Two files come from a version 12 save and four from version 8, as if an upload
                // had stopped midway. Taking the set would mix 900 coins with the older items.
                await PutCloud(account, id, null, key => key is "PlayerCurrent" or "PlayerWeapon"
                    ? Encoding.UTF8.GetString(DictionaryJson.WriteUtf8(newer[key]))
                    : Encoding.UTF8.GetString(DictionaryJson.WriteUtf8(CloudSaveSet.Split(synced)[key])));
                break;
        }
        var listing = (await account.ListFilesAsync(id)).Value!;
        var currencyUrl = listing.Single(f => f.Name == "PlayerCurrent.json").Url!;
        // Intercept answers in the backend's place, or returns null to let the request through;
        // Rewrite gets the real answer and may swap it. Only the game uses this handler, so Cloud
        // still reads what is truly stored.
        var handler = new InterceptingHandler
        {
            Intercept = r => kind == CloudKind.Unreadable && r.Method == HttpMethod.Get && r.RequestUri!.AbsoluteUri == currencyUrl
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>oops</html>") }
                : null,
            Rewrite = async (request, response) =>
            {
                // Only the listing's path ends in "/files"; other answers pass unchanged.
                if (kind != CloudKind.OlderDated2099 || !request.RequestUri!.AbsolutePath.EndsWith("/files", StringComparison.Ordinal))
                    return response;
                // Every date in the listing moves to 2099. If the sync went by date, the version 5
                // copy with 130 coins would win.
                var text = System.Text.RegularExpressions.Regex.Replace(await response.Content.ReadAsStringAsync(),
                    "\"updatedAt\":\"[^\"]*\"", "\"updatedAt\":\"2099-01-01T00:00:00Z\"");
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
            },
        };

        var game = Play(account, id, Machine("a"), handler: handler, local: local, record: record);
        UntilDecided(game);
        game.Until(() => Coins(game) == coinsAfter, $"{coinsAfter} coins on the device");
        // Each check costs a listing and the downloads, so checkEvery spaces them out.
        game.Until(() => Cloud(account, id).GetAwaiter().GetResult() is { } c && c["PLAYER_COIN_CUR"] == cloudCoinsAfter.ToString(CultureInfo.InvariantCulture),
            $"{cloudCoinsAfter} coins in the cloud", checkEvery: 20);

        // Checked once more, since the coins could have changed while the test waited for the
        // cloud.
        Assert.Equal(coinsAfter, Coins(game));
        if (coinsAfter != ProgressRank.Coins(local))
        {
            // What was replaced is a backup, and the player was told.
            Assert.Contains(game.Game.Host.Services.Get<ProgressBackups>().List(id.ToString(CultureInfo.InvariantCulture)), b => b.Coins == ProgressRank.Coins(local));
            // The text must mention 云端, the cloud, so the player learns where the new progress
            // came from.
            game.Until(() => game.Sync.notice!.Text.Contains("云端", StringComparison.Ordinal), "the line in the window");
            // The static copy of the coins has to follow the replaced progress too.
            Assert.Equal(coinsAfter, _GAME_.PLAYER_COIN_CUR);
        }
    }

    [Fact]
    public async Task Two_machines_on_one_account_share_all_progress_and_both_changed_keeps_both()
    {
        var (account, id) = await Account();
        // Machine A starts the player and earns; B logs in and gets all of it.
        var a = Play(account, id, Machine("a"), newPlayer: true);
        a.UntilLog("init upload complete.");
        a.UntilLog("is in the cloud");
        // Kept as text so that B's stored weapon can be compared with it character for character.
        var sword = DictionaryJson.Write(WeaponRecord.ToDictionary(new Weapon
        {
            _name = "木剑",
            weaponType = WeaponType.武器,
            level = 3,
            weaponRarity = WeaponRarity.中品,
            _baseParam = new BaseParam { _base_atk = 12 },
            weaponAddParam = new WeaponAddParam { _weaponATKParam = [], _weaponDefenseParam = [] },
        }));
        Progress(a).Commit(c => c.SetInt("PLAYER_LEVEL_CUR", 3).SetInt("PLAYER_EXP_CUR", 40).SetString("武器", sword).SetString("LAST_SIGN_IN_DAY", "2026-03-01"));
        // B starts next, so A's uploads must be finished; otherwise B could fetch the state before
        // the sword.
        Quit(a);

        // Machine B has neither local progress nor a record, so all it shows must have come from
        // the cloud.
        var b = Play(account, id, Machine("b"));
        b.Until(() => Progress(b).GetInt("PLAYER_LEVEL_CUR") == 3, "A's level on B");
        b.Until(() => b.Game.Host.Scenes.Active.Find("GameManage") is not null && b.Log.Texts().Any(t => t.Contains("came down from the cloud", StringComparison.Ordinal)), "the download");
        Assert.Equal(sword, Progress(b).GetString("武器"));
        // Looks past the stored text: the weapon must also have reached the live player data.
        b.Until(() => PlayerData.instance?.GetWeaponData(WeaponType.武器)?.weapon._name == "木剑", "A's sword worn on B");
        Assert.Equal("2026-03-01", Progress(b).GetString("LAST_SIGN_IN_DAY"));
        b.Seconds(1);

        // Both change: B a little (uploaded), A a lot while the server cannot be reached.
        Progress(b).Commit(c => c.SetInt("PLAYER_EXP_CUR", 45));
        Quit(b);
        // Each request is answered with 503, so the level 5 set below stays on machine A while the
        // cloud holds B's level 3 with 45 exp.
        var offline = Play(account, id, Machine("a"), handler: new InterceptingHandler { Intercept = _ => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) });
        offline.Seconds(1);
        Progress(offline).Commit(c => c.SetInt("PLAYER_LEVEL_CUR", 5));
        // Shut down directly, because the Quit helper would fail on uploads that cannot finish
        // here.
        offline.Game.Host.Shutdown();
        offline.Dispose();
        _games.Remove(offline);

        var back = Play(account, id, Machine("a"));
        // Both sides have moved on since A was last in step. Level 5 beats level 3, so A's
        // progress goes up.
        back.Until(() => Cloud(account, id).GetAwaiter().GetResult() is { } c && c["PLAYER_LEVEL_CUR"] == "5", "A's level 5 in the cloud", checkEvery: 20);
        Assert.Contains(back.Log.Texts(), t => t.Contains("both changed", StringComparison.Ordinal));
        Assert.Equal(5, Progress(back).GetInt("PLAYER_LEVEL_CUR"));
        // B's progress is a backup on A, and restoring it makes it the newest.
        var backups = back.Game.Host.Services.Get<ProgressBackups>();
        // Picked by its reason, as the list may hold backups made for other causes.
        var fromB = backups.List(id.ToString(CultureInfo.InvariantCulture)).First(x => x.Reason == "cloud-copy");
        Assert.True(ProgressBackups.Read(fromB.Path, 100, out var file, out _));
        Assert.Equal("45", file!.Progress["PLAYER_EXP_CUR"]);
        // Changes live progress, so it runs on the frame thread.
        back.OnFrameThread(() => Assert.True(ProgressTransfer.PutBack(Progress(back), backups, file, "restore", out _)));
        // The level falls from 5 to 3: a restore replaces the progress whole and merges nothing.
        // It still reaches the cloud, although it has less progress than the copy there.
        Assert.Equal(3, Progress(back).GetInt("PLAYER_LEVEL_CUR"));
        back.Until(() => Cloud(account, id).GetAwaiter().GetResult() is { } c && c["PLAYER_EXP_CUR"] == "45", "the restored progress in the cloud", checkEvery: 20);
    }

    [Fact]
    public async Task An_upload_over_a_copy_changed_meanwhile_is_refused_and_the_cloud_read_again()
    {
        var (account, id) = await Account();
        var record = await PutCloud(account, id, Progress(2, 160, 8));
        var game = Play(account, id, Machine("a"), local: Progress(2, 160, 8), record: record);
        // The game must have settled on version 8 first; only then is the next upload made behind
        // its back.
        UntilDecided(game);
        // Another machine uploads version 20 behind this one's back; this one then changes too.
        var stale = record.Files["PlayerCurrent.json"];
        await PutCloud(account, id, Progress(4, 500, 20));
        // A control on the backend itself: an update that names the old revision gets 412,
        // Precondition Failed, and leaves the file as it is.
        Assert.Equal(412, (await account.UpdateFileAsync(stale.Id, "PlayerCurrent.json", "{}"u8.ToArray(), stale.Revision, false)).Error!.Status);
        // The change makes the game upload with the marks it still holds from version 8, which the
        // backend refuses.
        game.OnFrameThread(() => Progress(game).Commit(c => c.SetInt("PLAYER_COIN_CUR", 165)));

        game.UntilLog("the cloud copy changed since this device last saw it");
        game.Until(() => Progress(game).GetInt("PLAYER_LEVEL_CUR") == 4, "the other machine's level 4 (more progress)");
        // The refused 165 coins did not get over the other machine's 500.
        Assert.Equal(500, (int)ProgressRank.Coins((await Cloud(account, id))!));
    }

    [Fact]
    public async Task A_slow_download_logs_its_progress_at_most_once_a_second()
    {
        var (account, id) = await Account();
        await PutCloud(account, id, Progress(2, 77, 3));
        var currencyUrl = (await account.ListFilesAsync(id)).Value!.Single(f => f.Name == "PlayerCurrent.json").Url!;
        // The currency file's answer is held until the test lets it go: five seconds of frames run meanwhile.
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // RunContinuationsAsynchronously keeps SetResult from running the handler's waiting code
        // on the test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var handler = new InterceptingHandler
        {
            Rewrite = async (request, response) =>
            {
                if (request.RequestUri!.AbsoluteUri == currencyUrl)
                {
                    // TrySetResult, as SetResult would throw if the file were asked for a second
                    // time.
                    asked.TrySetResult();
                    await release.Task;
                }
                return response;
            },
        };
        var game = Play(account, id, Machine("a"), handler: handler);
        game.Until(() => asked.Task.IsCompleted, "the currency file asked for");
        // The clock starts once the answer is being held. Unscaled time is used so that the game's
        // time scale does not matter.
        var start = game.Game.Host.Time.UnscaledTime;
        game.Seconds(5);
        release.SetResult();
        game.UntilLog("came down from the cloud");
        var seconds = game.Game.Host.Time.UnscaledTime - start;

        // With just over 5 seconds measured, the bounds below come to 4 and 5 + 2 = 7 lines; a
        // line a frame would be about 300.
        var lines = game.Log.Texts().Count(t => t.StartsWith("Download progress: ", StringComparison.Ordinal) && t.EndsWith('%'));
        // 300 frames of waiting: about a line a second, not a line a frame.
        Assert.InRange(lines, 4, (int)seconds + 2);
    }

    [Fact]
    public async Task A_hostile_listing_cannot_name_a_path_outside_the_player_directory()
    {
        var (account, id) = await Account();
        await PutCloud(account, id, Progress(2, 42, 3));
        var url = (await account.ListFilesAsync(id)).Value!.Single(f => f.Name == "PlayerCurrent.json").Url!;
        string[] hostile = ["../../escaped.json", "../PlayerCurrent.json", "sub/PlayerPet.json", "/tmp/PlayerProp.json",
            "playercurrent.json", "PlayerCurrent.json\\u0000.txt", "..\\\\PlayerWeapon.json", "PlayerCurrent.json "];
        // Apart from the name each entry looks attractive: a high id, the latest date and an
        // address that returns real content. So the name alone must rule it out.
        var extra = string.Join(",", hostile.Select((name, i) =>
            $$"""{"id":{{9000 + i}},"name":"{{name}}","purpose":"x","isPublic":true,"size":10,"updatedAt":"2099-01-01T00:00:00Z","url":"{{url}}"}"""));
        var handler = new InterceptingHandler
        {
            Rewrite = async (request, response) =>
            {
                if (!request.RequestUri!.AbsolutePath.EndsWith("/files", StringComparison.Ordinal))
                    return response;
                // The closing bracket is cut off and the extra entries are appended. The comma
                // needs a listing that is not empty, which PutCloud has seen to.
                var listing = await response.Content.ReadAsStringAsync();
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(listing.TrimEnd(']') + "," + extra + "]", Encoding.UTF8, "application/json") };
            },
        };

        var game = Play(account, id, Machine("a"), handler: handler);
        game.UntilLog("came down from the cloud");
        game.Seconds(1);

        // The bad entries must not spoil the good ones: the real six files still came down.
        Assert.Equal(42, Coins(game));
        // One log line for each bad name, so none was dropped without a word or reported twice.
        Assert.Equal(hostile.Length, game.Log.Texts().Count(t => t.StartsWith("skipped cloud file", StringComparison.Ordinal)));
        var dir = Machine("a");
        Assert.Equal(["PlayerCurrent.json", "PlayerPartner.json", "PlayerPet.json", "PlayerProp.json", "PlayerWeapon.json", "UserSignInCheckDic.json"],
            Directory.GetFiles(Path.Combine(dir, id.ToString(CultureInfo.InvariantCulture))).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // "../PlayerCurrent.json" would land here, one step above the player's directory.
        Assert.Empty(Directory.GetFiles(dir, "*.json", SearchOption.TopDirectoryOnly));
        // Two steps up from the machine folder is the temp folder itself.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escaped.json")));
    }

    [Fact]
    public async Task A_cloud_copy_that_cannot_be_fetched_decides_nothing_and_sends_nothing_over_it()
    {
        var (account, id) = await Account();
        var record = await PutCloud(account, id, Progress(2, 160, 8));
        var currencyUrl = (await account.ListFilesAsync(id)).Value!.Single(f => f.Name == "PlayerCurrent.json").Url!;
        // One file of the six fails with 500. Unlike garbled content, which the device may replace
        // with its own save, a failed fetch says nothing about what the cloud holds.
        var handler = new InterceptingHandler { Intercept = r => r.RequestUri!.AbsoluteUri == currencyUrl ? new HttpResponseMessage(HttpStatusCode.InternalServerError) : null };

        // The local progress is newer, version 9 against 8, so there is something the game could
        // wrongly send.
        var game = Play(account, id, Machine("a"), handler: handler, local: Progress(2, 170, 9), record: record);
        game.UntilLog("cloud save: the cloud copy could not be fetched");
        // Leaves time for an upload to show itself if one were coming.
        game.Seconds(4);

        Assert.Equal(170, Coins(game));
        Assert.Equal("160", (await Cloud(account, id))!["PLAYER_COIN_CUR"]);
        // Updates are logged with this prefix, so its absence means that none completed.
        Assert.DoesNotContain(game.Log.Texts(), t => t.StartsWith("[Update]-->", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Progress_reaches_the_cloud_within_seconds_and_at_quit()
    {
        var (account, id) = await Account();
        var first = Play(account, id, Machine("a"), newPlayer: true);
        first.UntilLog("init upload complete.");
        first.UntilLog("is in the cloud");

        EventManager.FireEvent("CreateCoinJewlPower", [EventValue.Of(CurrentType.铜币), 10]);
        first.UntilLog("[Update]-->PlayerCurrent.json complete.");
        // The log line speaks of one file; the joined copy can be read only when the set fits
        // together, so the test polls until it does.
        first.Until(() => Cloud(account, id).GetAwaiter().GetResult()?["PLAYER_COIN_CUR"] == "10", "10 coins in the cloud", checkEvery: 20);

        EventManager.FireEvent("CreateCoinJewlPower", [EventValue.Of(CurrentType.铜币), 5]);
        // No frames are run between the event and the quit, so the 5 coins depend on what Quit
        // still sends.
        Quit(first);
        // Read once without polling, since Quit has confirmed the uploads: 10 + 5 = 15.
        Assert.Equal("15", (await Cloud(account, id))!["PLAYER_COIN_CUR"]);
    }

    [Fact]
    public async Task The_offered_operations_refuse_quietly_on_nothing_and_clear_what_the_listing_named()
    {
        var (account, id) = await Account();
        var game = Play(account, id, Machine("a"));
        game.UntilLog("load file error.");
        var sync = game.Sync;

        // Nothing has been listed yet, so there is nothing to clear; the call logs a failure
        // instead of throwing.
        game.OnFrameThread(sync.ClearAllRemoteFile);
        game.OnFrameThread(() => sync.DeleteAllFilesInDirectory(Path.Combine(_root, "missing")));
        Assert.Contains("[Failed]-->不存在任何文件", game.Log.Texts());
        Assert.Contains("Directory does not exist: " + Path.Combine(_root, "missing"), game.Log.Texts());

        game.Until(() => (account.ListFilesAsync(id).GetAwaiter().GetResult().Value?.Length ?? 0) >= 6, "the first upload", checkEvery: 20);
        // Fills fileDic, which ClearAllRemoteFile works from. Without this step the second clear
        // would refuse like the first.
        game.OnFrameThread(sync.GetPlayerFileData);
        game.Until(() => sync.fileDic.Count >= 6, "the listing");
        // Copied beforehand, so that the count and the check below do not depend on what the
        // deletion does to fileDic.
        var listed = sync.fileDic.Keys.ToList();
        game.OnFrameThread(sync.ClearAllRemoteFile);
        game.Until(() => game.Log.Texts().Count(t => t.StartsWith("Successfully deleted player file with id: ", StringComparison.Ordinal)) == listed.Count, "the deletions");
        // Only the listed ids have to be gone; a file uploaded since under another id would not
        // fail the test.
        Assert.DoesNotContain((await account.ListFilesAsync(id)).Value!, f => listed.Contains(f.Id));
    }
}
