/*
 * Checks two limits on stored files, both answered with 507: a total per account
 * (account_storage_full) and a floor of free disk space (storage_full). UploadAsync and PutAsync
 * send zero-filled files of an exact size, so the tests can reason in bytes, and IdOf gives the id
 * for later replacing or deleting. Free space is faked through IFreeSpaceProbe in one test and
 * real in the last, which fills a small Tmpfs and then starts a second server on the same data.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Lingmu.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests;

public sealed class StorageLimitTests
{
    private static async Task<HttpResponseMessage> UploadAsync(HttpClient http, string token, string name, int size)
        => await http.SendAsync(HttpMethod.Post, "/api/files", token, Api.FileForm(name, new byte[size]));

    private static async Task<HttpResponseMessage> PutAsync(HttpClient http, string token, int id, int size)
        => await http.SendAsync(HttpMethod.Put, $"/api/files/{id}", token, Api.FileForm("a.json", new byte[size], purpose: null, isPublic: null));

    /// <summary>
    /// Meant for answers to accepted uploads: GetProperty throws if the body has no id.
    /// </summary>
    private static async Task<int> IdOf(HttpResponseMessage r) => (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetInt32();

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task The_files_of_an_account_together_stay_within_its_total(string engine)
    {
        using var f = new ServerFactory(engine, new Dictionary<string, string?> { ["Files:MaxBytesPerAccount"] = "3000" });
        var http = f.CreateClient();
        var (token, playerId) = await http.NewPlayerAsync("total@example.com");
        var (other, _) = await http.NewPlayerAsync("other@example.com");

        var a = await UploadAsync(http, token, "a.json", 2000);
        Assert.Equal(HttpStatusCode.Created, a.StatusCode);
        var aId = await IdOf(a);
        // 2000 + 1001 is one byte over the total of 3000. The 1000 bytes sent next land on it
        // exactly and are accepted.
        var over = await UploadAsync(http, token, "b.json", 1001);
        Assert.Equal(HttpStatusCode.InsufficientStorage, over.StatusCode);
        Assert.Equal("account_storage_full", await over.ErrorCodeAsync());
        var b = await UploadAsync(http, token, "b.json", 1000);
        Assert.Equal(HttpStatusCode.Created, b.StatusCode);

        // A replacement counts the other files and its own new size, not the old one.
        var grown = await PutAsync(http, token, aId, 2001);
        // 1000 for b.json and 2001 for the new a.json make 3001, again one byte over.
        Assert.Equal(HttpStatusCode.InsufficientStorage, grown.StatusCode);
        Assert.Equal("account_storage_full", await grown.ErrorCodeAsync());
        // 1500 + 1000 = 2500 leaves just the 500 bytes that c.json takes next. Were the old 2000
        // still counted, both writes would be refused.
        Assert.Equal(HttpStatusCode.OK, (await PutAsync(http, token, aId, 1500)).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await UploadAsync(http, token, "c.json", 500)).StatusCode);

        // The total is per account; the refused writes stored nothing.
        Assert.Equal(HttpStatusCode.Created, (await UploadAsync(http, other, "a.json", 3000)).StatusCode);
        var list = await (await http.SendAsync(HttpMethod.Get, $"/api/players/{playerId}/files", token)).Content.ReadFromJsonAsync<JsonElement[]>();
        // 1500 is the accepted replacement, not the first 2000 or the refused 2001, and the
        // refused 1001 bytes have no entry.
        Assert.Equal([1500L, 1000L, 500L], list!.Select(e => e.GetProperty("size").GetInt64()));
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Parallel_uploads_cannot_together_pass_the_account_total(string engine)
    {
        using var f = new ServerFactory(engine, new Dictionary<string, string?> { ["Files:MaxBytesPerAccount"] = "3000" });
        var http = f.CreateClient();
        var (token, _) = await http.NewPlayerAsync("race@example.com");
        // Eight uploads of 1000 bytes start together against a total of 3000. If the total were
        // checked apart from the write, several could see the same free room and more than three
        // would pass. Which three win is open, so the answers are only counted.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => UploadAsync(http, token, $"f{i}.json", 1000)));
        Assert.Equal(3, answers.Count(a => a.StatusCode == HttpStatusCode.Created));
        // The losers must be refused for lack of room, not fail in some other way under the load.
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.Created), a => Assert.Equal(HttpStatusCode.InsufficientStorage, a.StatusCode));
    }

    [Fact]
    public async Task Below_the_free_space_floor_uploads_get_507_and_everything_else_goes_on()
    {
        // The test keeps this object and changes its Bytes between requests. The first upload
        // relies on its starting value being above the floor.
        var disk = new FakeFreeSpace();
        using var f = new ServerFactory(Engines.Sqlite, new Dictionary<string, string?> { ["Storage:MinFreeBytes"] = "1048576", ["Storage:ReserveBytes"] = "0" })
        {
            TestServices = s => s.AddSingleton<IFreeSpaceProbe>(disk),
        };
        var http = f.CreateClient();
        var (token, playerId) = await http.NewPlayerAsync("floor@example.com");
        var kept = await UploadAsync(http, token, "a.json", 100);
        Assert.Equal(HttpStatusCode.Created, kept.StatusCode);
        var keptFile = await kept.Content.ReadFromJsonAsync<JsonElement>();
        // Only path and query are kept, so the download goes through the test client's own base
        // address whatever host the url names.
        var url = new Uri(keptFile.GetProperty("url").GetString()!).PathAndQuery;

        // 900 KiB is 921600 bytes, below the floor of 1048576.
        disk.Bytes = 900 * 1024;
        var refused = await UploadAsync(http, token, "b.json", 100);
        Assert.Equal(HttpStatusCode.InsufficientStorage, refused.StatusCode);
        Assert.Equal("storage_full", await refused.ErrorCodeAsync());
        // Even replacing 100 bytes with 100 bytes is refused below the floor, though the account
        // would hold no more than before.
        var put = await PutAsync(http, token, keptFile.GetProperty("id").GetInt32(), 100);
        Assert.Equal(HttpStatusCode.InsufficientStorage, put.StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("floor@example.com")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(HttpMethod.Get, $"/api/players/{playerId}/files", token)).StatusCode);
        Assert.Equal(100, (await http.GetByteArrayAsync(url)).Length);
        // The health check keeps answering 200 and tells of the shortage only in its status text.
        var health = await http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("degraded", (await health.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());

        // Back above the floor, uploads work again at once, without a restart.
        disk.Bytes = 2 * 1024 * 1024;
        Assert.Equal(HttpStatusCode.Created, (await UploadAsync(http, token, "b.json", 100)).StatusCode);
    }

    [TmpfsTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_full_disk_is_answered_507_deletes_free_it_and_a_restart_on_it_logs_in(bool filledByAnotherProgram)
    {
        // On a disk of 3 MiB, uploads of 100 KiB soon reach the floor of 512 KiB. The account
        // total of 100000000 bytes is far larger than the disk, so it cannot be what stops them.
        using var disk = new Tmpfs(3 * 1024 * 1024);
        var settings = new Dictionary<string, string?>
        {
            ["Storage:MinFreeBytes"] = (512 * 1024).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Storage:ReserveBytes"] = (256 * 1024).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Files:MaxBytesPerAccount"] = "100000000",
        };
        var dir = Path.Combine(disk.Path, "server");
        var ids = new List<int>();
        // Declared outside the block because the second server is sent this same token at the end:
        // a 507 there, not a 401, shows that the session outlived the restart.
        string token;
        {
            var f = new ServerFactory(Engines.Sqlite, settings, dir);
            var http = f.CreateClient();
            (token, _) = await http.NewPlayerAsync("full@example.com");
            Assert.True(File.Exists(Path.Combine(dir, StorageGuard.ReserveFileName)));
            HttpResponseMessage r;
            // The count of ids numbers the files. The loop ends at the first answer other than
            // 201, which stays in r for the checks below.
            while ((r = await UploadAsync(http, token, $"f{ids.Count}.json", 100 * 1024)).StatusCode == HttpStatusCode.Created)
                ids.Add(await IdOf(r));
            Assert.Equal(HttpStatusCode.InsufficientStorage, r.StatusCode);
            Assert.Equal("storage_full", await r.ErrorCodeAsync());
            Assert.NotEmpty(ids);

            string? filler = null;
            if (filledByAnotherProgram)
            {
                filler = disk.Fill();
                // The first write that finds no room at all is refused and gives up the reserve.
                var first = await http.LogInAsync("full@example.com");
                // Either answer will do for this login; the one after it must succeed.
                Assert.Contains(first.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.InsufficientStorage });
            }
            Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("full@example.com")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(HttpMethod.Get, "/api/accounts/session", token)).StatusCode);

            if (filler is not null) File.Delete(filler);
            // Deleting has to work on the full disk, as it is the way to get room back.
            // Assert.True is used because it takes a message, here the server's log and the size
            // of each file.
            foreach (var id in ids.Take(3))
                Assert.True(HttpStatusCode.NoContent == (await http.SendAsync(HttpMethod.Delete, $"/api/files/{id}", token)).StatusCode,
                    string.Join("\n", f.Logs.Lines) + "\n" + string.Join("\n", Directory.GetFiles(dir).Select(p => p + " " + new FileInfo(p).Length)));
            // SQLite writes changes to this write-ahead log first. It must have been cut back
            // after the deletes, or it would itself hold on to scarce room.
            Assert.True(new FileInfo(Path.Combine(dir, "lingmu-server.db-wal")).Length < 64 * 1024);
            // The deleted files' room serves new ones.
            Assert.Equal(HttpStatusCode.Created, (await UploadAsync(http, token, "again.json", 100 * 1024)).StatusCode);
            // Stops the first server but leaves its folder, which the second one opens.
            await f.DisposeAsyncKeepingData();
        }

        // Filled while no server is running, so the next one has to start with no room left.
        disk.Fill();
        await using var again = new ServerFactory(Engines.Sqlite, settings, dir);
        var http2 = again.CreateClient();
        var login = await http2.LogInAsync("full@example.com");
        // One refusal is allowed, as before the restart; a second one fails the test.
        if (login.StatusCode == HttpStatusCode.InsufficientStorage) login = await http2.LogInAsync("full@example.com");
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        var refused = await UploadAsync(http2, token, "more.json", 1024);
        Assert.Equal(HttpStatusCode.InsufficientStorage, refused.StatusCode);
    }
}
