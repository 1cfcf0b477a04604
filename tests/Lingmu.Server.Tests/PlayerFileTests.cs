/*
 * Exercises the player file API over HTTP: upload, list, update, download and delete, with the
 * rules on ownership, public and private files, revisions, size, quota and names. Each test starts
 * its own ServerFactory with its own clock, registers players and works with their session tokens;
 * tests fed from Engines.All run once per engine. UploadAsync and ListAsync assert success
 * themselves, so refusals are tested with direct requests. A file's answer carries its id, used
 * for updates and deletes, and its url, used for downloads, of which only the path and query are
 * requested.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Dapper;
using Lingmu.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests;

public sealed class PlayerFileTests
{
    /// <summary>
    /// Kept as bytes because downloads must return exactly what was uploaded, not merely equivalent
    /// JSON.
    /// </summary>
    private static readonly byte[] Save = Encoding.UTF8.GetBytes("{\"coin\":\"120\"}");

    /// <summary>
    /// The purpose sent is the name without ".json", so PlayerCurrent.json is stored with the
    /// purpose PlayerCurrent. Insists on 201, which makes it unfit for uploads that should fail.
    /// </summary>
    private static async Task<JsonElement> UploadAsync(HttpClient http, string token, string name, byte[] content, string isPublic = "true")
    {
        var r = await http.SendAsync(HttpMethod.Post, "/api/files", token, Api.FileForm(name, content, name.Replace(".json", ""), isPublic));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// The token says who is asking and playerId whose files are listed; the two may differ, and
    /// then only public files come back.
    /// </summary>
    private static async Task<JsonElement[]> ListAsync(HttpClient http, string token, int playerId)
    {
        var r = await http.SendAsync(HttpMethod.Get, $"/api/players/{playerId}/files", token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<JsonElement[]>())!;
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Upload_list_update_download_and_delete_a_file(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (token, id) = await http.NewPlayerAsync("files@example.com");

        var first = await UploadAsync(http, token, "PlayerCurrent.json", Save);
        Assert.Equal("PlayerCurrent.json", first.GetProperty("name").GetString());
        Assert.Equal("PlayerCurrent", first.GetProperty("purpose").GetString());
        Assert.True(first.GetProperty("isPublic").GetBoolean());
        Assert.Equal(Save.Length, first.GetProperty("size").GetInt64());
        var url = first.GetProperty("url").GetString()!;
        // The address is absolute and ends in a 22-character key of URL-safe characters, with
        // nothing of the file's name in it.
        Assert.Matches("^http://.+/dl/[A-Za-z0-9_-]{22}$", url);
        await UploadAsync(http, token, "PlayerWeapon.json", "{}"u8.ToArray());

        var list = await ListAsync(http, token, id);
        Assert.Equal(["PlayerCurrent.json", "PlayerWeapon.json"], list.Select(e => e.GetProperty("name").GetString()));
        // The list runs in order of upload, shown by the rising ids.
        Assert.True(list[0].GetProperty("id").GetInt32() < list[1].GetProperty("id").GetInt32());

        // Downloads need no session: the address is the key.
        var path = new Uri(url).PathAndQuery;
        // A new client with no token reads the file, which works because it was uploaded as
        // public.
        Assert.Equal(Save, await f.CreateClient().GetByteArrayAsync(path));

        // Moves the clock so that the update time can be told from the upload time.
        f.Clock.Advance(TimeSpan.FromMinutes(5));
        // As long as Save, 14 bytes, so it is the download further down and not the size that
        // shows the content was replaced.
        var newer = "{\"coin\":\"999\"}"u8.ToArray();
        var fileId = first.GetProperty("id").GetInt32();
        // Carries the file part only, with no purpose and no flag. Both must keep their stored
        // values, which is why the url and the purpose are compared below.
        var put = new MultipartFormDataContent { { new ByteArrayContent(newer), "file", "PlayerCurrent.json" } };
        var updated = await http.SendAsync(HttpMethod.Put, $"/api/files/{fileId}", token, put);
        Assert.Equal(HttpStatusCode.OK, updated.StatusCode);
        var info = await updated.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(url, info.GetProperty("url").GetString());
        Assert.Equal(newer.Length, info.GetProperty("size").GetInt64());
        Assert.Equal(f.Clock.GetUtcNow(), info.GetProperty("updatedAt").GetDateTimeOffset());
        Assert.Equal("PlayerCurrent", info.GetProperty("purpose").GetString());
        // The old address now serves the new content, so a link given out earlier survives an
        // update.
        Assert.Equal(newer, await http.GetByteArrayAsync(path));

        Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(HttpMethod.Delete, $"/api/files/{fileId}", token)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
        // Only the deleted file is gone; PlayerWeapon.json is still listed.
        Assert.Single(await ListAsync(http, token, id));
        // A second delete finds nothing and answers 404, not 204 again.
        Assert.Equal(HttpStatusCode.NotFound, (await http.SendAsync(HttpMethod.Delete, $"/api/files/{fileId}", token)).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task A_change_of_the_public_flag_ends_the_old_download_address(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (token, _) = await http.NewPlayerAsync("flag@example.com");
        var file = await UploadAsync(http, token, "PlayerCurrent.json", Save, isPublic: "true");
        var id = file.GetProperty("id").GetInt32();
        var publicPath = new Uri(file.GetProperty("url").GetString()!).PathAndQuery;

        // Updates with unchanged content, so the flag is the only thing that can move the address.
        // Null sends no flag at all. Returns the path from the answer, ready to compare or
        // request.
        async Task<string> Put(string? isPublic)
        {
            var r = await http.SendAsync(HttpMethod.Put, $"/api/files/{id}", token, Api.FileForm("PlayerCurrent.json", Save, purpose: null, isPublic));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return new Uri((await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("url").GetString()!).PathAndQuery;
        }

        var privatePath = await Put("false");
        Assert.NotEqual(publicPath, privatePath);
        // Whoever kept the public address loses access as soon as the file turns private.
        Assert.Equal(HttpStatusCode.NotFound, (await f.CreateClient().GetAsync(publicPath)).StatusCode);
        // Private: only the owner's session reads it.
        Assert.Equal(Save, await (await http.SendAsync(HttpMethod.Get, privatePath, token)).Content.ReadAsByteArrayAsync());
        // Neither the same flag again nor an update without one hands out a new address.
        Assert.Equal(privatePath, await Put("false"));
        // Leaving the flag out keeps the file private and does not fall back to a default.
        Assert.Equal(privatePath, await Put(null));

        var republished = await Put("true");
        Assert.NotEqual(privatePath, republished);
        // Publishing again makes a third address. If the first one came back, everyone who had it
        // would regain access.
        Assert.NotEqual(publicPath, republished);
        // Asked with the owner's own token, so the 404 means the address itself is dead and not
        // that the reader lacks the right.
        Assert.Equal(HttpStatusCode.NotFound, (await http.SendAsync(HttpMethod.Get, privatePath, token)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(publicPath)).StatusCode);
        Assert.Equal(Save, await http.GetByteArrayAsync(republished));
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task An_update_naming_a_revision_replaces_only_that_revision_and_a_private_file_downloads_only_for_its_owner(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (token, _) = await http.NewPlayerAsync("cas@example.com");
        var (other, _) = await http.NewPlayerAsync("cas-other@example.com");
        var file = await UploadAsync(http, token, "PlayerCurrent.json", Save, isPublic: "false");
        var id = file.GetProperty("id").GetInt32();
        // The revision returned by the upload is what a client must name to replace exactly this
        // content.
        var seen = file.GetProperty("revision").GetInt64();
        // Builds the request by hand because it needs an If-Match header. The revision goes in
        // double quotes, as HTTP writes entity tags: 7 is sent as "7".
        async Task<HttpResponseMessage> Put(string content, long? revision)
        {
            var put = new MultipartFormDataContent { { new ByteArrayContent(Encoding.UTF8.GetBytes(content)), "file", "PlayerCurrent.json" } };
            using var request = new HttpRequestMessage(HttpMethod.Put, $"/api/files/{id}") { Content = put };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (revision is { } r)
                request.Headers.TryAddWithoutValidation("If-Match", $"\"{r}\"");
            return await http.SendAsync(request);
        }

        // The clock stands still: the revision still moves with each change.
        var first = await Put("{\"a\":\"1\"}", seen);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var now = (await first.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("revision").GetInt64();
        // Only growth is required; a client must not count on steps of one.
        Assert.True(now > seen);
        // Names the revision that was just replaced, as a second device with an old copy would. It
        // is refused with 412 so that the newer content is not overwritten.
        var stale = await Put("{\"a\":\"2\"}", seen);
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        // The revision read before the stale attempt still fits, so the refused update did not
        // move it.
        Assert.Equal(HttpStatusCode.OK, (await Put("{\"a\":\"3\"}", now)).StatusCode);
        // A value that is no quoted revision is a malformed request, answered with 400 and not
        // with the 412 of a mismatch.
        Assert.Equal(HttpStatusCode.BadRequest, (await PutRaw("W/x")).StatusCode);

        var path = new Uri(file.GetProperty("url").GetString()!).PathAndQuery;
        // Without a session or with another account's, a private file answers 404, the same as an
        // address that does not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await f.CreateClient().GetAsync(path)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.SendAsync(HttpMethod.Get, path, other)).StatusCode);
        var mine = await http.SendAsync(HttpMethod.Get, path, token);
        // The content of the last accepted update; the stale one with "2" left no trace.
        Assert.Equal("{\"a\":\"3\"}", await mine.Content.ReadAsStringAsync());

        // Sends the header text exactly as given, without the quotes that Put adds.
        async Task<HttpResponseMessage> PutRaw(string ifMatch)
        {
            var put = new MultipartFormDataContent { { new ByteArrayContent("{}"u8.ToArray()), "file", "PlayerCurrent.json" } };
            using var request = new HttpRequestMessage(HttpMethod.Put, $"/api/files/{id}") { Content = put };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            request.Headers.TryAddWithoutValidation("If-Match", ifMatch);
            return await http.SendAsync(request);
        }
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Only_the_owner_changes_or_deletes_and_others_see_only_public_files(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (owner, ownerId) = await http.NewPlayerAsync("owner@example.com");
        var (other, _) = await http.NewPlayerAsync("other@example.com");
        var shown = await UploadAsync(http, owner, "PlayerCurrent.json", Save, isPublic: "true");
        var hidden = await UploadAsync(http, owner, "PlayerProp.json", Save, isPublic: "false");

        Assert.Equal(2, (await ListAsync(http, owner, ownerId)).Length);
        // The other player is shown the public file alone, with no sign that a second one exists.
        Assert.Equal(["PlayerCurrent.json"], (await ListAsync(http, other, ownerId)).Select(e => e.GetProperty("name").GetString()));

        // Both files are tried, since a public file may be read by others but not changed by them.
        // The hidden one also answers 403 here, unlike a download of a private file, which answers
        // 404.
        foreach (var file in new[] { shown, hidden })
        {
            var id = file.GetProperty("id").GetInt32();
            var put = new MultipartFormDataContent { { new ByteArrayContent("{}"u8.ToArray()), "file", "PlayerCurrent.json" } };
            var change = await http.SendAsync(HttpMethod.Put, $"/api/files/{id}", other, put);
            Assert.Equal(HttpStatusCode.Forbidden, change.StatusCode);
            Assert.Equal("not_owner", await change.ErrorCodeAsync());
            var delete = await http.SendAsync(HttpMethod.Delete, $"/api/files/{id}", other);
            Assert.Equal(HttpStatusCode.Forbidden, delete.StatusCode);
        }
        // Neither the refused update nor the refused delete touched the stored file.
        Assert.Equal(Save, await http.GetByteArrayAsync(new Uri(shown.GetProperty("url").GetString()!).PathAndQuery));
        Assert.Equal(2, (await ListAsync(http, owner, ownerId)).Length);

        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(HttpMethod.Get, $"/api/players/{ownerId}/files", null)).StatusCode);
        // The null token sends the request without a session, and a valid form does not help.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(HttpMethod.Post, "/api/files", null, Api.FileForm("a.json", Save))).StatusCode);
        // The owner asks for an id no file has, which gives 404; 403 is kept for files that exist
        // and belong to someone else.
        Assert.Equal(HttpStatusCode.NotFound, (await http.SendAsync(HttpMethod.Delete, "/api/files/999999", owner)).StatusCode);
    }

    /// <summary>
    /// The limit itself is allowed: 1,048,576 bytes pass and 1,048,577 are refused. An empty file
    /// is accepted too.
    /// </summary>
    [Theory]
    [InlineData(0, HttpStatusCode.Created)]
    [InlineData(1024 * 1024, HttpStatusCode.Created)]
    [InlineData(1024 * 1024 + 1, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(8 * 1024 * 1024, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Files_above_one_mebibyte_are_refused(int size, HttpStatusCode expected)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (token, id) = await http.NewPlayerAsync("big@example.com");
        // Stored first so that each size is tried both as a new upload and as an update of an
        // existing file.
        var existing = await UploadAsync(http, token, "PlayerPet.json", Save);

        var r = await http.SendAsync(HttpMethod.Post, "/api/files", token, Api.FileForm("PlayerCurrent.json", new byte[size]));
        Assert.Equal(expected, r.StatusCode);
        var put = new MultipartFormDataContent { { new ByteArrayContent(new byte[size]), "file", "PlayerPet.json" } };
        var update = await http.SendAsync(HttpMethod.Put, $"/api/files/{existing.GetProperty("id").GetInt32()}", token, put);
        // The cases name the status of an upload. An accepted update answers 200 where an upload
        // answers 201, while a refusal is the same for both.
        Assert.Equal(expected == HttpStatusCode.Created ? HttpStatusCode.OK : expected, update.StatusCode);
        if (expected != HttpStatusCode.Created)
        {
            Assert.Equal("too_large", await r.ErrorCodeAsync());
            // The refused update left the stored content alone.
            Assert.Equal(Save, await http.GetByteArrayAsync(new Uri(existing.GetProperty("url").GetString()!).PathAndQuery));
            // Only the file stored at the start is there, so the refused upload left no entry.
            Assert.Single(await ListAsync(http, token, id));
        }
    }

    /// <summary>
    /// Checks that counting an account's files and adding one cannot interleave. With a plain count
    /// followed by an insert, several parallel uploads could each see a free place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task An_account_holds_at_most_the_quota_even_with_parallel_uploads(string engine)
    {
        using var f = new ServerFactory(engine, new Dictionary<string, string?> { ["Files:MaxFilesPerAccount"] = "3" });
        var http = f.CreateClient();
        var (token, id) = await http.NewPlayerAsync("quota@example.com");
        // Eight uploads with different names start together against a quota of 3, so three are
        // created and five must be refused.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            http.SendAsync(HttpMethod.Post, "/api/files", token, Api.FileForm($"f{i}.json", Save))));
        Assert.Equal(3, answers.Count(a => a.StatusCode == HttpStatusCode.Created));
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.Created), a => Assert.Equal(HttpStatusCode.Conflict, a.StatusCode));
        // Confirms that the conflict is about the quota and not some clash between the uploads.
        Assert.Equal("quota", await answers.First(a => a.StatusCode == HttpStatusCode.Conflict).ErrorCodeAsync());
        Assert.Equal(3, (await ListAsync(http, token, id)).Length);
    }

    /// <summary>
    /// Covers path separators of both kinds, a drive prefix, dot names, control characters and a
    /// leading space. Two dots are refused even inside a name, as in a..b.json.
    /// </summary>
    [Theory]
    [InlineData("../PlayerCurrent.json")]
    [InlineData("../../lingmu-server.db")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/PlayerCurrent.json")]
    [InlineData("sub\\PlayerCurrent.json")]
    [InlineData("C:PlayerCurrent.json")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a..b.json")]
    [InlineData("line\nbreak.json")]
    [InlineData("nul\0.json")]
    [InlineData(" padded.json")]
    public async Task Names_that_are_not_plain_file_names_are_refused(string name)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (token, id) = await http.NewPlayerAsync("names@example.com");
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(Save);
        // Set the header by hand so the hostile name reaches the server as written.
        file.Headers.TryAddWithoutValidation("Content-Disposition", $"form-data; name=\"file\"; filename*=UTF-8''{Uri.EscapeDataString(name)}");
        // Added without a name, because Add then keeps a Content-Disposition header that is
        // already set.
        form.Add(file);
        form.Add(new StringContent("x"), "purpose");
        var r = await http.SendAsync(HttpMethod.Post, "/api/files", token, form);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal("bad_name", await r.ErrorCodeAsync());
        // The name is refused outright; nothing was stored under a cleaned-up version of it.
        Assert.Empty(await ListAsync(http, token, id));
    }

    [Fact]
    public async Task Long_names_bad_flags_and_missing_parts_are_refused()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (token, _) = await http.NewPlayerAsync("parts@example.com");
        // Posts the given body as an upload and returns only the error code, so each case below is
        // one line.
        async Task<string> Code(HttpContent c) => await (await http.SendAsync(HttpMethod.Post, "/api/files", token, c)).ErrorCodeAsync();

        // One character over the limit; the upload at the end shows that 100 are still accepted.
        Assert.Equal("bad_name", await Code(Api.FileForm(new string('a', 101), Save)));
        Assert.Equal("bad_request", await Code(Api.FileForm("a.json", Save, isPublic: "yes")));
        Assert.Equal("bad_purpose", await Code(Api.FileForm("a.json", Save, purpose: new string('p', 101))));
        // A well-formed form with a purpose but no file part has its own code, apart from bodies
        // that are no form at all.
        Assert.Equal("missing_file", await Code(new MultipartFormDataContent { { new StringContent("x"), "purpose" } }));
        Assert.Equal("bad_request", await Code(new StringContent("{}", Encoding.UTF8, "application/json")));
        // Claims to be multipart but names no boundary, so the body cannot be split into parts. It
        // must be answered as a bad request and not end in a server error.
        var noBoundary = new StringContent("garbage");
        noBoundary.Headers.ContentType = new MediaTypeHeaderValue("multipart/form-data");
        Assert.Equal("bad_request", await Code(noBoundary));
        var ok = await http.SendAsync(HttpMethod.Post, "/api/files", token, Api.FileForm(new string('a', 100), Save));
        Assert.Equal(HttpStatusCode.Created, ok.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Sql_in_names_and_purposes_is_stored_as_text(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        var (token, id) = await http.NewPlayerAsync("sql@example.com");
        // Quotes, brackets and semicolons are allowed in a plain file name, so this upload must
        // succeed and come back unchanged.
        const string name = "x'); DROP TABLE player_files; --.json";
        const string purpose = "' OR 1=1; DELETE FROM accounts; --";
        var r = await http.SendAsync(HttpMethod.Post, "/api/files", token, Api.FileForm(name, Save, purpose));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);

        var list = await ListAsync(http, token, id);
        // The list returns one entry with the name intact, so the table still exists and the text
        // was not run as a statement.
        Assert.Equal(name, list.Single().GetProperty("name").GetString());
        Assert.Equal(purpose, list.Single().GetProperty("purpose").GetString());
        // Logging in needs the account's row, so this shows that the DELETE in the purpose had no
        // effect.
        Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("sql@example.com")).StatusCode);
    }

    /// <summary>
    /// Escaped and plain paths, a key of the right shape that was not issued, a quote meant for
    /// SQL, and player ids that are no number or too large for a 32-bit integer, whose maximum is
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("/dl/..%2F..%2Flingmu-server.db")]
    [InlineData("/dl/%2E%2E")]
    [InlineData("/dl/lingmu-server.db")]
    [InlineData("/dl/AAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("/dl/' OR '1'='1")]
    [InlineData("/api/players/abc/files")]
    [InlineData("/api/players/99999999999/files")]
    public async Task Made_up_download_keys_and_ids_find_nothing(string path)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (token, _) = await http.NewPlayerAsync("keys@example.com");
        // Puts a real file in place, so that a lookup matching too much would have something to
        // return.
        await UploadAsync(http, token, "PlayerCurrent.json", Save);
        var r = await http.SendAsync(HttpMethod.Get, path, token);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        // The body carries the same error code in each case, so a malformed id looks no different
        // from an unknown key.
        Assert.Equal("not_found", await r.ErrorCodeAsync());
    }

    [Fact]
    public async Task Stored_content_never_lands_on_disk_under_a_name_the_client_chose()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        var (token, _) = await http.NewPlayerAsync("disk@example.com");
        await UploadAsync(http, token, "PlayerCurrent.json", Save);
        // Searches the data directory with its subfolders and compares bare file names, so the
        // chosen name would be found at any depth.
        var names = Directory.GetFiles(f.DataDirectory, "*", SearchOption.AllDirectories).Select(Path.GetFileName);
        Assert.DoesNotContain("PlayerCurrent.json", names);
        await using var c = await f.Services.GetRequiredService<Database>().OpenAsync();
        // The table holds just the one upload, so the first value read is its content, kept in the
        // row byte for byte.
        Assert.Equal(Save, await c.ExecuteScalarAsync<byte[]>("SELECT content FROM player_files"));
    }
}
