/*
 * Tests sign-up, log-in and the address check of password reset over HTTP, each test against a
 * server of its own from ServerFactory. Requests go through the client, and some tests then open
 * the server's Database directly to see what was stored or to plant an old value. Tests that take
 * Engines.All repeat for each engine listed there; the others run on Sqlite alone. The SQL here
 * has no WHERE clause, which works only because those tests leave a single account in the table.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Dapper;
using Lingmu.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests;

public sealed class AccountTests
{
    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Sign_up_gives_a_player_with_its_identifiers_and_logs_in_with_any_case_of_the_address(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();

        // The spaces and capitals are deliberate: the log-in below uses neither the spaces nor the
        // same case, so it succeeds only if the address is normalised on both paths.
        var player = await http.SignUpAsync("  Newbie@Example.com  ");
        var id = player.GetProperty("playerId").GetInt32();
        Assert.True(id > 0);
        // The pattern is the Crockford base32 alphabet, which leaves out I, L, O and U.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{26}$", player.GetProperty("ulid").GetString());
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{12}$", player.GetProperty("uid").GetString());
        Assert.False(string.IsNullOrWhiteSpace(player.GetProperty("name").GetString()));
        // The name must not give away the part of the address before the @, just as the player
        // object must carry no email field.
        Assert.DoesNotContain("newbie", player.GetProperty("name").GetString(), StringComparison.OrdinalIgnoreCase);
        // Exact equality needs the time to come from the factory's clock and to lose no precision
        // on the way through the database.
        Assert.Equal(f.Clock.GetUtcNow(), player.GetProperty("createdAt").GetDateTimeOffset());
        Assert.False(player.TryGetProperty("email", out _));

        var second = await http.SignUpAsync("other@example.com");
        Assert.NotEqual(id, second.GetProperty("playerId").GetInt32());
        Assert.NotEqual(player.GetProperty("ulid").GetString(), second.GetProperty("ulid").GetString());

        var login = await http.LogInAsync("NEWBIE@example.COM");
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        var body = await login.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(id, body.GetProperty("player").GetProperty("playerId").GetInt32());
        Assert.Equal(43, body.GetProperty("token").GetString()!.Length);
    }

    /// <summary>
    /// Each row has one bad field beside a good one, so the code can only come from that field.
    /// Null and empty are refused with the same codes as other bad values, not with a server error.
    /// The row with a line break would add a Bcc header if such an address were ever written into a
    /// mail as it stands. Seven characters are too few.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", "long enough", "invalid_email")]
    [InlineData("a@b", "long enough", "invalid_email")]
    [InlineData("a b@example.com", "long enough", "invalid_email")]
    [InlineData("a@@example.com", "long enough", "invalid_email")]
    [InlineData("", "long enough", "invalid_email")]
    [InlineData("a@example.com\r\nBcc: all@example.com", "long enough", "invalid_email")]
    [InlineData("a@example.com", "257 characters is more than any hasher needs.........................................................................................................................................................................................................................", "password_too_long")]
    [InlineData(null, "long enough", "invalid_email")]
    [InlineData("a@example.com", "1234567", "weak_password")]
    [InlineData("a@example.com", "", "weak_password")]
    [InlineData("a@example.com", null, "weak_password")]
    public async Task Sign_up_refuses_bad_addresses_and_short_passwords(string? email, string? password, string code)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var r = await f.CreateClient().PostAsJsonAsync("/api/accounts/signup", new { email, password });
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(code, await r.ErrorCodeAsync());
    }

    /// <summary>
    /// No row is shorter than eight characters, so length is not what gets them refused. Three rows
    /// are judged against the address in the request: the whole address, the same in capitals, and
    /// the part before the @ with digits added.
    /// </summary>
    [Theory]
    [InlineData("12345678", "常见密码")]
    [InlineData("password", "常见密码")]
    [InlineData("        ", "重复的字符")]
    [InlineData("guess.me@example.com", "邮箱地址")]
    [InlineData("GUESS.ME@example.com", "邮箱地址")]
    [InlineData("guess.me2026", "邮箱地址")]
    [InlineData("qwertyuiop", "常见密码")]
    [InlineData("abcdefghijk", "连续的字符")]
    public async Task Guessable_passwords_are_refused_with_the_reason(string password, string reason)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var r = await f.CreateClient().PostAsJsonAsync("/api/accounts/signup", new { email = "guess.me@example.com", password });
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("weak_password", body.GetProperty("error").GetString());
        // A password that is too short has the same weak_password code, so only the message shows
        // which rule refused it.
        Assert.StartsWith("密码太容易被猜到：", body.GetProperty("message").GetString());
        Assert.Contains(reason, body.GetProperty("message").GetString());
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Addresses_that_look_the_same_are_one_account(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        // The first address uses the single character U+00E9. The lookalikes spell it as e with a
        // combining accent, use fullwidth letters, or use capitals. Composing accents alone would
        // leave the fullwidth letters as they are, so matching also needs compatibility
        // normalisation (as in NFKC) and case folding.
        await http.SignUpAsync("jos\u00E9@example.com");
        foreach (var lookalike in new[] { "jose\u0301@example.com", "\uFF4A\uFF4F\uFF53\u00E9@example.com", "JOS\u00C9@EXAMPLE.COM" })
        {
            // The password differs from the first one, so the log-in that follows also shows that
            // the refused sign-up did not replace it.
            var again = await http.PostAsJsonAsync("/api/accounts/signup", new { email = lookalike, password = "another strong passphrase" });
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync(lookalike)).StatusCode);
        }
        await using var c = await f.Services.GetRequiredService<Database>().OpenAsync();
        // What is stored is the normalised form: composed, narrow and lower case.
        Assert.Equal("jos\u00E9@example.com", await c.ExecuteScalarAsync<string>("SELECT email FROM accounts"));
    }

    [Theory]
    [InlineData("jo\u200Bse@example.com")]
    [InlineData("\u202Emoc.elpmaxe@esoj")]
    [InlineData("jose@exa\u200Dmple.com")]
    [InlineData("jose\u2066@example.com")]
    [InlineData("\uFEFFjose@example.com")]
    public async Task Invisible_and_direction_characters_are_refused_with_a_clear_reason(string email)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        // Both endpoints take an address and have to refuse it alike, with a reason that names the
        // invisible character, since the user cannot see what is wrong.
        foreach (var url in new[] { "/api/accounts/signup", "/api/accounts/password-reset" })
        {
            var r = await http.PostAsJsonAsync(url, new { email, password = Api.Password });
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            var body = await r.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal("invalid_email", body.GetProperty("error").GetString());
            Assert.Contains("invisible", body.GetProperty("message").GetString());
        }
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task An_account_stored_before_addresses_were_normalised_is_still_found(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        await http.SignUpAsync("old@example.com");
        // Writes the uncomposed spelling straight into the table, past the normalisation that
        // sign-up applies.
        await using (var c = await f.Services.GetRequiredService<Database>().OpenAsync())
            await c.ExecuteAsync("UPDATE accounts SET email = @e", new { e = "jose\u0301@example.com" });
        // Trimmed and lowered, this equals the stored text, but composing its accent gives U+00E9,
        // which does not. A lookup by the normalised form alone would therefore miss the row.
        Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("  JOSE\u0301@example.com ")).StatusCode);
        // Sign-up has to find the old row too, or its owner could end up with two accounts.
        Assert.Equal(HttpStatusCode.Conflict, (await http.PostAsJsonAsync("/api/accounts/signup", new { email = "jose\u0301@example.com", password = Api.Password })).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Second_sign_up_with_the_same_address_is_a_conflict_and_keeps_the_first_password(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        await http.SignUpAsync("twice@example.com");
        var r = await http.PostAsJsonAsync("/api/accounts/signup", new { email = "TWICE@example.com", password = "another strong passphrase" });
        Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);
        Assert.Equal("email_taken", await r.ErrorCodeAsync());
        // Both passwords are tried because the conflict status alone would not show whether the
        // stored hash had been overwritten.
        Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("twice@example.com")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.LogInAsync("twice@example.com", "another strong passphrase")).StatusCode);
    }

    /// <summary>
    /// The rows are an unknown address, a wrong password, an empty password and a malformed
    /// address. The last gets 401 here, not the 400 it would get at sign-up; any difference between
    /// the answers would tell a caller which addresses have accounts.
    /// </summary>
    [Theory]
    [InlineData("nobody@example.com", Api.Password)]
    [InlineData("known@example.com", "wrong password")]
    [InlineData("known@example.com", "")]
    [InlineData("not an address", Api.Password)]
    public async Task Wrong_credentials_answer_the_same_whether_or_not_the_account_exists(string email, string password)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        await http.SignUpAsync("known@example.com");
        var r = await http.LogInAsync(email, password);
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Equal("invalid_credentials", await r.ErrorCodeAsync());
    }

    [Fact]
    public async Task Passwords_are_stored_as_pbkdf2_hashes_with_at_least_210000_iterations()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        await f.CreateClient().SignUpAsync("hash@example.com", "my secret staple horse");
        var db = f.Services.GetRequiredService<Database>();
        await using var c = await db.OpenAsync();
        var stored = await c.ExecuteScalarAsync<string>("SELECT password_hash FROM accounts");
        Assert.DoesNotContain("my secret staple horse", stored);
        // Identity's version 3 layout: marker, PRF, iteration count (big-endian), salt length, salt, subkey.
        var bytes = Convert.FromBase64String(stored!);
        // The marker takes one byte and the PRF four, so the iteration count starts at offset 5.
        // It is a lower bound, so raising the count keeps this test passing.
        Assert.Equal(0x01, bytes[0]);
        Assert.Equal(2u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(1)));   // HMAC-SHA512
        Assert.True(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(5)) >= 210_000);

        // The column check above would miss a password kept in some other place, so the whole
        // database file is searched. Recent writes may still be only in the write-ahead log, which
        // is read as well when it exists. Bytes that are not valid UTF-8 turn into replacement
        // characters, but plain ASCII text such as this password would survive the decoding.
        var raw = await File.ReadAllBytesAsync(Path.Combine(f.DataDirectory, "lingmu-server.db"));
        var wal = Path.Combine(f.DataDirectory, "lingmu-server.db-wal");
        var all = Encoding.UTF8.GetString(raw) + (File.Exists(wal) ? Encoding.UTF8.GetString(await File.ReadAllBytesAsync(wal)) : "");
        Assert.DoesNotContain("my secret staple horse", all);
    }

    /// <summary>
    /// The bodies are a JSON object cut short, an array where an object is expected, and a form
    /// sent as plain text. Either 400 or 415 will do for each of them.
    /// </summary>
    [Theory]
    [InlineData("{\"email\":", "application/json")]
    [InlineData("[1,2,3]", "application/json")]
    [InlineData("email=a@b.co", "text/plain")]
    public async Task Malformed_bodies_get_a_json_error_not_a_crash(string body, string contentType)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var r = await f.CreateClient().PostAsync("/api/accounts/login", new StringContent(body, Encoding.UTF8, contentType));
        Assert.True(r.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.UnsupportedMediaType, r.StatusCode.ToString());
        // The answer must still be JSON with an error code, and neither the code nor the text may
        // show an unhandled exception.
        var code = await r.ErrorCodeAsync();
        Assert.NotEqual("server_error", code);
        Assert.DoesNotContain("Exception", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Sql_in_the_address_and_password_is_only_data()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        // If the values were pasted into the SQL text, the quotes would close the literal and the
        // rest would run as a command. Logging in with the same pair shows that both were kept
        // whole and that the table is still there.
        const string hostile = "x'OR'1'='1@example.com";
        const string password = "'; DROP TABLE accounts; --";
        await http.SignUpAsync(hostile, password);
        Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync(hostile, password)).StatusCode);
        // Pasted into a query, OR 1=1 would match the existing account; as a parameter it is just
        // an address nobody has.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.LogInAsync("' OR 1=1 --@example.com", password)).StatusCode);
        await using var c = await f.Services.GetRequiredService<Database>().OpenAsync();
        // Addresses are stored in lower case, so OR comes back as or.
        Assert.Equal(hostile.ToLowerInvariant(), await c.ExecuteScalarAsync<string>("SELECT email FROM accounts"));
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Parallel_sign_ups_with_one_address_make_one_account(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        // The requests are started together and awaited as a group, so several can pass the check
        // for an existing address before one of them inserts.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            http.PostAsJsonAsync("/api/accounts/signup", new { email = "rush@example.com", password = "parallel horse staple " + i })));
        // Exactly one may win. The rest must get 409, so a clash found only at the insert has to
        // be reported as a conflict, not as a server error.
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.Created));
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.Created), a => Assert.Equal(HttpStatusCode.Conflict, a.StatusCode));
    }
}
