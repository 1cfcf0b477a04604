/*
 * Runs the game's cloud save against a backend on loopback and compares three places: the player's
 * local directory, the files the backend lists, and the running game's coins and log. A test makes
 * an account, prepares remote and local saves, then calls Play, which stores the player id, the
 * new-player flag and the session token before the game starts. Transfers run alongside the
 * frames, so tests wait for a log line or a coin count before asserting. An InterceptingHandler
 * stands between game and backend where a test needs slow, broken or altered answers.
 */
using System.Net;
using System.Text;
using Lingmu.Engine.Net;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Model;
using Lingmu.Game.Online;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Online;

/// <summary>The cloud save against the real backend on loopback.</summary>
public sealed class CloudSaveTests(LoopbackBackend backend) : IClassFixture<LoopbackBackend>, IDisposable
{
    private const string Password = "correct-horse-9";

    /// <summary>
    /// The random suffix gives each test instance its own directory, so saves left by one test
    /// cannot be read by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lingmu-cloud-" + Guid.NewGuid().ToString("N"));
    private readonly List<OnlineGame> _games = [];

    /// <summary>
    /// Games are disposed before the directory they write into is deleted. A directory that was
    /// never created ends in the catch as well, since DirectoryNotFoundException is an IOException.
    /// </summary>
    public void Dispose()
    {
        foreach (var game in _games)
            game.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// With two dollar signs just the doubled braces are filled in and single ones stay literal
    /// JSON. Save(77) puts "77" at the coin key's position and "0" at the other two, because keys
    /// and values pair up by index.
    /// </summary>
    private static string Save(int coins) =>
        $$"""{"keys":["PLAYER_COIN_CUR","PLAYER_JEWEL_CUR","PLAYER_POWER_CUR"],"values":["{{coins}}","0","0"]}""";

    private static readonly string Empty = """{"keys":[],"values":[]}""";

    /// <summary>A fresh account, logged in; returns its client and player id.</summary>
    private async Task<(BackendClient Client, int PlayerId)> Account()
    {
        // This client has its own HttpClient, so a handler given to the game does not touch the
        // test's own uploads and listings.
        var client = new BackendClient(new HttpClient(), backend.BaseAddress);
        var email = LoopbackBackend.NewEmail();
        Assert.True((await client.SignUpAsync(email, Password)).Success);
        var login = await client.LogInAsync(email, Password, remember: false);
        return (client, login.Value!.Player!.PlayerId);
    }

    /// <summary>The account's six saves at the backend, each with the given content.</summary>
    private static async Task UploadSaves(BackendClient client, Func<string, string> content)
    {
        // The save key serves as both file name and purpose: PlayerPet is uploaded as
        // PlayerPet.json with purpose PlayerPet, the same shape the game's own first upload is
        // tested for.
        foreach (var key in SyncData.SaveKeys)
            Assert.True((await client.UploadFileAsync(key + ".json", Encoding.UTF8.GetBytes(content(key)), key, true)).Success);
    }

    /// <summary>
    /// Starts a game as the given account without going through the log-in screen. The id, the flag
    /// and the token are all in place before Play runs, and the game is recorded in _games so that
    /// Dispose cleans it up even when an assertion fails.
    /// </summary>
    private OnlineGame Play(BackendClient account, int playerId, bool newPlayer, InterceptingHandler? handler = null)
    {
        var game = new OnlineGame(backend.BaseAddress, _dir, handler);
        _games.Add(game);
        game.Game.Host.Prefs.SetString("PLAYER_ID", playerId.ToString());
        game.Game.Host.Prefs.SetInt(game.Game.Key("IS_NEW_PLAYER"), newPlayer ? 1 : 0);
        game.Client.SessionToken = account.SessionToken;
        return game.Play();
    }

    /// <summary>
    /// Ends a game in the middle of a test so that another can start on the same directory. It
    /// leaves _games once disposed, which keeps Dispose from disposing it a second time.
    /// </summary>
    private void Quit(OnlineGame game)
    {
        Assert.True(game.Quit(), "the last uploads did not finish");
        game.Dispose();
        _games.Remove(game);
    }

    private string Local(int playerId, string key) => File.ReadAllText(Path.Combine(_dir, playerId.ToString(), key + ".json"));

    /// <summary>
    /// Without a time the file keeps the present moment as its write time and so counts as fresh. A
    /// given time has to be set after the text, because writing would move it forward again.
    /// </summary>
    private static void WriteLocal(string directory, string key, string text, DateTime? time = null)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, key + ".json");
        File.WriteAllText(path, text);
        if (time is { } t)
            File.SetLastWriteTimeUtc(path, t);
    }

    /// <summary>
    /// Reads what the backend really holds, by fetching the URL of each listed file. Results are
    /// keyed by name, so where two files share a name the later one in the listing wins.
    /// </summary>
    private static async Task<Dictionary<string, string>> Remote(BackendClient client, int playerId)
    {
        var listing = await client.ListFilesAsync(playerId);
        var result = new Dictionary<string, string>();
        using var http = new HttpClient();
        foreach (var file in listing.Value!)
            result[file.Name!] = await http.GetStringAsync(file.Url);
        return result;
    }

    [Fact]
    public async Task Init_writes_six_empty_saves_and_uploads_each_with_its_key_as_purpose()
    {
        var (account, id) = await Account();
        // The 500 coins are a leftover that a new player's start must overwrite: the upload is
        // expected to equal the empty save, not this one.
        WriteLocal(Path.Combine(_dir, id.ToString()), "PlayerCurrent", Save(500));

        var game = Play(account, id, newPlayer: true);
        game.UntilLog("init upload complete.");
        // The completion line is not taken as proof that the uploads have arrived, so the six
        // creation lines are counted too before the backend is asked.
        game.Until(() => game.Log.Texts().Count(t => t.StartsWith("[Create]-->", StringComparison.Ordinal)) == 6, "six uploads");

        var listing = (await account.ListFilesAsync(id)).Value!;
        Assert.Equal(SyncData.SaveKeys.Select(k => k + ".json"), listing.Select(f => f.Name));
        Assert.Equal(SyncData.SaveKeys, listing.Select(f => f.Purpose));
        Assert.All(listing, f => Assert.True(f.IsPublic));
        Assert.Contains("[Create]-->PlayerCurrent.json complete!!!", game.Log.Texts());
        Assert.Equal(Empty, (await Remote(account, id))["PlayerCurrent.json"]);
        // The default of -1 tells a flag that was cleared to 0 from one that is missing.
        Assert.Equal(0, game.Game.Host.Prefs.GetInt(game.Game.Key("IS_NEW_PLAYER"), -1));
    }

    [Fact]
    public async Task Load_with_six_remote_files_replaces_older_local_saves_and_keeps_other_files()
    {
        var (account, id) = await Account();
        await UploadSaves(account, key => key == "PlayerCurrent" ? Save(77) : Empty);
        var dir = Path.Combine(_dir, id.ToString());
        // A day-old write time makes the local saves older than the copies just uploaded, which is
        // what lets the download replace them.
        var stale = DateTime.UtcNow.AddDays(-1);
        foreach (var key in SyncData.SaveKeys)
            WriteLocal(dir, key, key == "PlayerCurrent" ? Save(1) : Empty, stale);
        // A file that is no save stands in the same directory, to show that replacing the saves
        // does not empty the folder.
        await File.WriteAllTextAsync(Path.Combine(dir, "notes.txt"), "mine");

        var game = Play(account, id, newPlayer: false);
        game.Until(() => _GAME_.PLAYER_COIN_CUR == 77, "the cloud's coins in the game");

        Assert.Equal(Save(77), Local(id, "PlayerCurrent"));
        Assert.Equal("mine", await File.ReadAllTextAsync(Path.Combine(dir, "notes.txt")));
        Assert.Contains("get file data complete.", game.Log.Texts());
        Assert.Contains(game.Log.Texts(), t => t == "File downloaded and saved to: " + game.Sync.localFilePath + "PlayerCurrent.json");
        Assert.Contains(game.Log.Texts(), t => t.StartsWith("Download progress: ", StringComparison.Ordinal) && t.EndsWith('%'));
    }

    [Fact]
    public async Task Load_with_eight_remote_files_takes_the_newest_copy_of_each_save_and_skips_other_names()
    {
        var (account, id) = await Account();
        await UploadSaves(account, key => key == "PlayerCurrent" ? Save(5) : Empty);
        // Six saves, a second PlayerCurrent.json and notes.txt make eight files. The second copy
        // is uploaded later, so its 900 coins must win over the first copy's 5.
        await account.UploadFileAsync("PlayerCurrent.json", Encoding.UTF8.GetBytes(Save(900)), "PlayerCurrent", true);
        await account.UploadFileAsync("notes.txt", Encoding.UTF8.GetBytes("not a save"), "notes", true);

        var game = Play(account, id, newPlayer: false);
        game.Until(() => _GAME_.PLAYER_COIN_CUR == 900, "the newest copy's coins");

        // The dictionary keeps the whole listing, both copies and the foreign name included; the
        // choice of what to download comes after it.
        Assert.Equal(8, game.Sync.fileDic.Count);
        Assert.Contains(game.Log.Texts(), t => t.StartsWith("skipped cloud file", StringComparison.Ordinal) && t.Contains("notes.txt", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_dir, id.ToString(), "notes.txt")));
    }

    [Fact]
    public async Task A_hostile_listing_cannot_name_a_path_outside_the_player_directory()
    {
        var (account, id) = await Account();
        await UploadSaves(account, key => key == "PlayerCurrent" ? Save(42) : Empty);
        // The hostile entries reuse the real save's working URL, so a download would succeed and
        // the name alone is left as the reason to skip them.
        var url = (await account.ListFilesAsync(id)).Value!.Single(f => f.Name == "PlayerCurrent.json").Url!;
        string[] hostile = ["../../escaped.json", "../PlayerCurrent.json", "sub/PlayerPet.json", "/tmp/PlayerProp.json",
            "playercurrent.json", "PlayerCurrent.json\\u0000.txt", "..\\\\PlayerWeapon.json", "PlayerCurrent.json "];
        // The date in 2099 makes these entries newer than the real save, so one accepted by
        // mistake would also win the choice of the newest copy.
        var extra = string.Join(",", hostile.Select((name, i) =>
            $$"""{"id":{{9000 + i}},"name":"{{name}}","purpose":"x","isPublic":true,"size":10,"updatedAt":"2099-01-01T00:00:00Z","url":"{{url}}"}"""));
        var handler = new InterceptingHandler
        {
            Rewrite = async (request, response) =>
            {
                // Just the listing is altered; other answers, the downloads among them, pass
                // through as they came.
                if (!request.RequestUri!.AbsolutePath.EndsWith("/files", StringComparison.Ordinal))
                    return response;
                var listing = await response.Content.ReadAsStringAsync();
                // Cutting the closing bracket and appending turns [a,b] into [a,b,extra]. This
                // needs a listing with at least one entry, or the text would begin with a stray
                // comma; the six uploads provide that.
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(listing.TrimEnd(']') + "," + extra + "]", Encoding.UTF8, "application/json") };
            },
        };

        var game = Play(account, id, newPlayer: false, handler);
        game.Until(() => _GAME_.PLAYER_COIN_CUR == 42, "the real save's coins");
        // The real save may arrive first, so this leaves time for a wrongly accepted file to land
        // before the directories are inspected.
        game.Seconds(1);

        Assert.Equal(hostile.Length, game.Log.Texts().Count(t => t.StartsWith("skipped cloud file", StringComparison.Ordinal)));
        Assert.Equal(["PlayerCurrent.json", "PlayerPartner.json", "PlayerPet.json", "PlayerProp.json", "PlayerWeapon.json", "UserSignInCheckDic.json"],
            Directory.GetFiles(Path.Combine(_dir, id.ToString())).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // From the player's directory, ../PlayerCurrent.json would land here and
        // ../../escaped.json one level higher, in the temp folder.
        Assert.Empty(Directory.GetFiles(_dir, "*.json", SearchOption.TopDirectoryOnly));
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escaped.json")));
        Assert.False(File.Exists("/tmp/PlayerProp.json"));
    }

    [Fact]
    public async Task The_offered_operations_refuse_quietly_on_nothing_and_clear_what_the_listing_named()
    {
        var (account, id) = await Account();
        // The account has no files yet, so loading ends in an error line and the listing stays
        // empty for the refusals below.
        var game = Play(account, id, newPlayer: false);
        game.UntilLog("load file error.");
        var sync = game.Sync;

        game.OnFrameThread(sync.ClearAllRemoteFile);
        game.OnFrameThread(() => sync.DeleteAllFilesInDirectory(Path.Combine(_dir, "missing")));
        Assert.Contains("[Failed]-->不存在任何文件", game.Log.Texts());
        Assert.Contains("Directory does not exist: " + Path.Combine(_dir, "missing"), game.Log.Texts());

        await UploadSaves(account, _ => Empty);
        game.OnFrameThread(sync.GetPlayerFileData);
        game.Until(() => sync.fileDic.Count >= 6, "the listing");
        // The ids are copied before the clearing starts, so the later comparison does not depend
        // on what happens to the dictionary meanwhile.
        var listed = sync.fileDic.Keys.ToList();
        game.OnFrameThread(sync.ClearAllRemoteFile);
        game.Until(() => game.Log.Texts().Count(t => t.StartsWith("Successfully deleted player file with id: ", StringComparison.Ordinal)) == listed.Count, "the deletions");
        // The cloud save may have sent the local saves up anew since; the listed ones are gone.
        Assert.DoesNotContain((await account.ListFilesAsync(id)).Value!, f => listed.Contains(f.Id));
    }

    [Fact]
    public async Task A_save_on_its_way_down_is_not_sent_up_meanwhile()
    {
        var (account, id) = await Account();
        await UploadSaves(account, key => key == "PlayerCurrent" ? Save(77) : Empty);
        var dir = Path.Combine(_dir, id.ToString());
        foreach (var key in SyncData.SaveKeys)
            WriteLocal(dir, key, key == "PlayerCurrent" ? Save(1) : Empty, DateTime.UtcNow.AddDays(-1));
        var currencyUrl = (await account.ListFilesAsync(id)).Value!.Single(f => f.Name == "PlayerCurrent.json").Url!;
        var handler = new InterceptingHandler
        {
            Rewrite = async (request, response) =>
            {
                // Holding back the currency file for five seconds leaves the old local save of 1
                // coin in place long enough for an upload of it to show.
                if (request.RequestUri!.AbsoluteUri == currencyUrl)
                    await Task.Delay(TimeSpan.FromSeconds(5));
                return response;
            },
        };

        var game = Play(account, id, newPlayer: false, handler);
        game.Until(() => _GAME_.PLAYER_COIN_CUR == 77, "the slow download", seconds: 30);
        // Running on after the download catches an upload that was merely late.
        game.Seconds(4);

        Assert.DoesNotContain("[Update]-->PlayerCurrent.json complete.", game.Log.Texts());
        Assert.Contains("\"77\"", (await Remote(account, id))["PlayerCurrent.json"]);
    }

    /// <summary>
    /// Ways for a download to fail. The cut text ends inside a string, at {"keys":["PLAYER_COI, and
    /// the flood is one byte over the limit. The entries are functions so that a fresh response is
    /// built per request, as a response's content may be used up by reading.
    /// </summary>
    public static TheoryData<string, Func<HttpResponseMessage>> BrokenDownloads => new()
    {
        { "server error", () => new HttpResponseMessage(HttpStatusCode.InternalServerError) },
        { "an HTML page instead of the save", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>oops</html>") } },
        { "cut short", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Save(77)[..20]) } },
        { "a flood", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[SyncData.MaxDownloadBytes + 1]) } },
    };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public async Task A_failed_download_keeps_the_local_copy_and_the_others_still_come(string because, Func<HttpResponseMessage> answer)
    {
        var (account, id) = await Account();
        // The other saves get content unlike the empty local ones, so a replaced file can be told
        // from one left alone.
        await UploadSaves(account, key => key == "PlayerCurrent" ? Save(77) : """{"keys":["cloud"],"values":["1"]}""");
        var dir = Path.Combine(_dir, id.ToString());
        var stale = DateTime.UtcNow.AddDays(-1);
        foreach (var key in SyncData.SaveKeys)
            WriteLocal(dir, key, key == "PlayerCurrent" ? Save(3) : Empty, stale);
        var currencyUrl = (await account.ListFilesAsync(id)).Value!.Single(f => f.Name == "PlayerCurrent.json").Url!;
        // Null lets a request go on to the backend, so the fault hits the currency file and the
        // other five download normally.
        var handler = new InterceptingHandler { Intercept = r => r.RequestUri!.AbsoluteUri == currencyUrl ? answer() : null };

        var game = Play(account, id, newPlayer: false, handler);
        game.Until(() => game.Log.Texts().Count(t => t.StartsWith("File downloaded and saved to: ", StringComparison.Ordinal)) == 5, "the five good downloads");
        game.UntilLog("Error downloading file: ");

        // The file and the coins are checked separately: the broken answer must neither reach the
        // disk nor the running game.
        Assert.Equal(Save(3), Local(id, "PlayerCurrent"));
        Assert.Equal(3, _GAME_.PLAYER_COIN_CUR);
        Assert.Equal("""{"keys":["cloud"],"values":["1"]}""", Local(id, "PlayerPet"));
        // A failed download must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.True(File.Exists(Path.Combine(dir, "PlayerCurrent.json")), because);
    }

    [Fact]
    public async Task Progress_reaches_the_cloud_within_seconds_and_at_quit_and_a_newer_local_save_is_never_replaced()
    {
        var (account, id) = await Account();
        var first = Play(account, id, newPlayer: true);
        first.UntilLog("init upload complete.");
        first.Until(() => first.Log.Texts().Count(t => t.StartsWith("[Create]-->", StringComparison.Ordinal)) == 6, "six uploads");

        // Coins earned: the cloud copy follows within a few seconds.
        CreditCoins(first, 10);
        first.UntilLog("[Update]-->PlayerCurrent.json complete.");
        // The quotes are part of the search, so "10" matches a whole stored value and not the
        // digits inside a longer number such as 100.
        Assert.Contains("\"10\"", (await Remote(account, id))["PlayerCurrent.json"]);

        // Coins earned just before quitting reach the cloud with the quit.
        CreditCoins(first, 5);
        Quit(first);
        Assert.Contains("\"15\"", (await Remote(account, id))["PlayerCurrent.json"]);

        // Earned while the server could not be told: the next start keeps them and sends them.
        var offline = Play(account, id, newPlayer: false, new InterceptingHandler { Intercept = _ => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) });
        offline.Game.Frames(5);
        CreditCoins(offline, 20);
        Quit(offline);
        // Everything the offline game sent was answered with 503, so the cloud still holds 10 + 5
        // = 15 while the local save has 15 + 20 = 35.
        Assert.Contains("\"15\"", (await Remote(account, id))["PlayerCurrent.json"]);

        // With the backend reachable again, the newer local save must survive the load and then go
        // up; taking the cloud copy would lose the 20 coins.
        var next = Play(account, id, newPlayer: false);
        next.UntilLog("[Update]-->PlayerCurrent.json complete.");
        Assert.Contains("kept the local PlayerCurrent.json: it is newer than its cloud copy", next.Log.Texts());
        Assert.Equal(35, _GAME_.PLAYER_COIN_CUR);
        Assert.Contains("\"35\"", (await Remote(account, id))["PlayerCurrent.json"]);
    }

    private static void CreditCoins(OnlineGame game, int count) =>
        EventManager.FireEvent("CreateCoinJewlPower", [EventValue.Of(CurrentType.铜币), count]);
}
