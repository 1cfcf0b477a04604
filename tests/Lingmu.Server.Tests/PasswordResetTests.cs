/*
 * Drives the password reset from the request for a link, through the mail in the outbox folder, to
 * the page that sets the new password. RequestTokenAsync asks for a link and reads its token from
 * the mail, and SubmitAsync posts the form. The request is answered before the mail is written, so
 * tests go through OutboxAsync or MailsWrittenAsync before they look at mails or log lines. Each
 * test has its own server, and the factory's clock is moved by hand to test expiry. Whether a
 * password really changed is checked by logging in, not just by the status of the page.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lingmu.Server.Tests;

public sealed partial class PasswordResetTests
{
    /// <summary>
    /// Group 1 is the token. The character class stops at "&amp;", so a following lang parameter is
    /// not taken with it.
    /// </summary>
    [GeneratedRegex(@"/reset\?token=([A-Za-z0-9_-]+)")]
    private static partial Regex Link();

    /// <summary>
    /// Waits for pending mails before it looks. A missing folder counts as no mail and gives an
    /// empty array.
    /// </summary>
    private static async Task<string[]> OutboxAsync(ServerFactory f)
    {
        await f.MailsWrittenAsync();
        var dir = Path.Combine(f.DataDirectory, "outbox");
        return Directory.Exists(dir) ? Directory.GetFiles(dir) : [];
    }

    /// <summary>
    /// GetFiles promises no order, so the names are sorted and the last one is taken as the newest
    /// mail. That holds only while file names sort by the time of writing. With no mail at all,
    /// Last throws and fails the test.
    /// </summary>
    private static async Task<string> RequestTokenAsync(ServerFactory f, HttpClient http, string email)
    {
        var r = await http.PostAsJsonAsync("/api/accounts/password-reset", new { email });
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        var mail = (await OutboxAsync(f)).OrderBy(p => p, StringComparer.Ordinal).Last();
        return Link().Match(await File.ReadAllTextAsync(mail)).Groups[1].Value;
    }

    /// <summary>
    /// Without confirm the password is repeated, as a careful user would do. Without lang the field
    /// is left out altogether, not sent empty.
    /// </summary>
    private static Task<HttpResponseMessage> SubmitAsync(HttpClient http, string token, string password, string? confirm = null, string? lang = null)
    {
        var fields = new Dictionary<string, string> { ["token"] = token, ["password"] = password, ["confirm"] = confirm ?? password };
        if (lang is not null)
            fields["lang"] = lang;
        return http.PostAsync("/reset", new FormUrlEncodedContent(fields));
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Mailed_link_sets_a_new_password_once_and_ends_the_old_sessions(string engine)
    {
        // The configured address ends in a slash, and the link expected below still has just one
        // before reset.
        using var f = new ServerFactory(engine, new Dictionary<string, string?> { ["Server:PublicUrl"] = "https://game.example/" });
        var http = f.CreateClient();
        var (session, _) = await http.NewPlayerAsync("forgot@example.com");

        // The link's host comes from the settings, never from the request that asked for it.
        http.DefaultRequestHeaders.Host = "attacker.example";
        // The address is written in another case than at sign-up. The account must still be found,
        // and the mail goes to the address as it was registered.
        var token = await RequestTokenAsync(f, http, "Forgot@Example.com");
        http.DefaultRequestHeaders.Host = null;
        var mail = await File.ReadAllTextAsync((await OutboxAsync(f)).Single());
        Assert.Contains("To: forgot@example.com", mail);
        Assert.Contains("https://game.example/reset?token=" + token, mail);
        Assert.DoesNotContain("attacker", mail);

        var page = await http.GetAsync("/reset?token=" + token);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<form", await page.Content.ReadAsStringAsync());
        // The token is part of the page's address, and this header keeps the browser from passing
        // that address on as the referrer.
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());

        var done = await SubmitAsync(http, token, "brand new password");
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        Assert.Contains("密码已修改", await done.Content.ReadAsStringAsync());

        // The old password fails, the new one works, and the session opened before the reset is no
        // longer valid.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.LogInAsync("forgot@example.com")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("forgot@example.com", "brand new password")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(HttpMethod.Get, "/api/accounts/session", session)).StatusCode);

        // One use: the same link neither shows the form nor changes the password again.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("/reset?token=" + token)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await SubmitAsync(http, token, "third password!")).StatusCode);
        // The second password still works, so the refused submit did not change it behind its 400.
        Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("forgot@example.com", "brand new password")).StatusCode);
    }

    [Fact]
    public async Task The_answer_is_the_same_for_unknown_addresses_and_no_mail_is_written()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        await http.SignUpAsync("real@example.com");
        var known = await http.PostAsJsonAsync("/api/accounts/password-reset", new { email = "real@example.com" });
        var unknown = await http.PostAsJsonAsync("/api/accounts/password-reset", new { email = "ghost@example.com" });
        Assert.Equal(known.StatusCode, unknown.StatusCode);
        // Status and body must both match, since any difference would reveal which addresses have
        // an account.
        Assert.Equal(await known.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());
        // Both requests are finished by now, so a single file means that the unknown address got
        // no mail.
        Assert.Single(await OutboxAsync(f));

        // A malformed address may be refused openly, because that says nothing about any account.
        var bad = await http.PostAsJsonAsync("/api/accounts/password-reset", new { email = "no address" });
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal("invalid_email", await bad.ErrorCodeAsync());
    }

    [Fact]
    public async Task Known_and_unknown_addresses_are_answered_before_any_work_on_the_account()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        await http.SignUpAsync("real@example.com");
        // While the database takes no writes, a known address's token could not be stored: no answer may wait for it.
        await using (var writer = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(f.DataDirectory, "lingmu-server.db")};Pooling=False"))
        {
            await writer.OpenAsync();
            await using var tx = await writer.BeginTransactionAsync(System.Data.IsolationLevel.Serializable);
            await using (var lockIt = writer.CreateCommand())
            {
                // Creating a table makes this transaction take SQLite's write lock, which it holds
                // until the rollback. Readers are not the point here: a write by the server has to
                // wait.
                lockIt.CommandText = "CREATE TABLE held (x)";
                await lockIt.ExecuteNonQueryAsync();
            }
            foreach (var email in new[] { "real@example.com", "ghost@example.com" })
            {
                // An answer that waited for the lock would run into this timeout and fail the test
                // instead of hanging it.
                var r = await http.PostAsJsonAsync("/api/accounts/password-reset", new { email }).WaitAsync(TimeSpan.FromSeconds(10));
                Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
            }
            // Frees the lock and discards the table, so the postponed token can be stored.
            await tx.RollbackAsync();
        }
        // One mail shows that the work for the known address was only put off, not lost, and that
        // the unknown one caused none.
        Assert.Single(await OutboxAsync(f));
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task An_outbox_that_cannot_be_written_gives_every_address_the_same_answer_and_is_logged(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        await http.SignUpAsync("real@example.com");
        Directory.CreateDirectory(f.DataDirectory);
        // A file of that name keeps the folder from being created, so writing a mail fails
        // whatever rights the test runs with.
        await File.WriteAllTextAsync(Path.Combine(f.DataDirectory, "outbox"), "a file where the folder should be");
        var known = await http.PostAsJsonAsync("/api/accounts/password-reset", new { email = "real@example.com" });
        var unknown = await http.PostAsJsonAsync("/api/accounts/password-reset", new { email = "ghost@example.com" });
        Assert.Equal(HttpStatusCode.Accepted, known.StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, unknown.StatusCode);
        Assert.Equal(await known.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());
        // The failure happens after the answers, so the log is complete only after this wait.
        await f.MailsWrittenAsync();
        // LogCapture starts each line with its level, so the prefix picks out errors. There is
        // exactly one, as the unknown address has no mail that could fail.
        Assert.Single(f.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("password-reset mail not written", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_link_expires_after_an_hour()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        await http.SignUpAsync("late@example.com");
        var token = await RequestTokenAsync(f, http, "late@example.com");
        // After 59 minutes the link still works. One more minute makes exactly 60, and the link is
        // already dead: the hour's end is not included.
        f.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/reset?token=" + token)).StatusCode);
        f.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("/reset?token=" + token)).StatusCode);
        // The submit checks the expiry itself, since a page opened in time may be sent too late.
        // The log-in below shows that the old password was kept.
        Assert.Equal(HttpStatusCode.BadRequest, (await SubmitAsync(http, token, "too late password")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("late@example.com")).StatusCode);
    }

    [Fact]
    public async Task A_refused_new_password_keeps_the_link_usable_and_a_new_link_voids_none_but_its_use_voids_all()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        await http.SignUpAsync("twice@example.com");
        // Both links are open at the same time; asking for the second leaves the first one valid.
        var first = await RequestTokenAsync(f, http, "twice@example.com");
        var second = await RequestTokenAsync(f, http, "twice@example.com");

        var weak = await SubmitAsync(http, first, "short");
        Assert.Equal(HttpStatusCode.BadRequest, weak.StatusCode);
        Assert.Contains("至少需要 8", await weak.Content.ReadAsStringAsync());
        // Long enough, but equal to the account's own address, so it is refused for another reason
        // than the one before.
        var guessable = await SubmitAsync(http, first, "twice@example.com");
        Assert.Equal(HttpStatusCode.BadRequest, guessable.StatusCode);
        Assert.Contains("邮箱地址", await guessable.Content.ReadAsStringAsync());
        // Two refused passwords have not used the link up.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/reset?token=" + first)).StatusCode);

        // Using the second link also ends the first, which had not been used.
        Assert.Equal(HttpStatusCode.OK, (await SubmitAsync(http, second, "second link won")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await SubmitAsync(http, first, "first link too late")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("twice@example.com", "second link won")).StatusCode);
    }

    /// <summary>
    /// The middle two would become live markup if the page repeated them unescaped. The last has
    /// only characters that a token may contain, so its form alone does not give it away.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<script>alert(1)</script>")]
    [InlineData("\"><img src=x onerror=alert(1)>")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task Made_up_tokens_get_the_invalid_page_without_echoing_them(string token)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        // Escaping carries the quotes and angle brackets to the server as part of the token.
        var r = await f.CreateClient().GetAsync("/reset?token=" + Uri.EscapeDataString(token));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        var html = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>alert", html);
        Assert.DoesNotContain("onerror", html);
        // The page for a bad token offers no form, so there is nothing to submit.
        Assert.DoesNotContain("<form", html);
    }

    [Fact]
    public async Task A_reset_post_that_is_no_form_is_a_bad_request()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var noBoundary = new StringContent("garbage");
        // Multipart data cannot be split without a boundary, so reading the form fails. That has
        // to end in a 400, not a server error.
        noBoundary.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("multipart/form-data");
        var r = await f.CreateClient().PostAsync("/reset", noBoundary);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Fact]
    public async Task Mails_per_account_are_capped_but_the_answer_stays_the_same()
    {
        // With a cap of 2, four requests get four equal statuses but write only two mails. The
        // sender cannot tell from the status that the cap was reached.
        using var f = new ServerFactory(Engines.Sqlite, new Dictionary<string, string?> { ["Accounts:ResetMailsPerAccountPerHour"] = "2" });
        var http = f.CreateClient();
        await http.SignUpAsync("flood@example.com");
        for (var i = 0; i < 4; i++)
        {
            var r = await http.PostAsJsonAsync("/api/accounts/password-reset", new { email = "flood@example.com" });
            Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
            Assert.Contains("message", (await r.Content.ReadFromJsonAsync<JsonElement>()).EnumerateObject().Select(p => p.Name));
        }
        Assert.Equal(2, (await OutboxAsync(f)).Length);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Two_submits_of_one_link_at_once_change_the_password_once(string engine)
    {
        using var f = new ServerFactory(engine);
        var http = f.CreateClient();
        await http.SignUpAsync("race@example.com");
        var token = await RequestTokenAsync(f, http, "race@example.com");
        // The submits run at the same time, each with its own password, so a later log-in can tell
        // which one was stored.
        var answers = await Task.WhenAll(
            Enumerable.Range(0, 4).Select(i => SubmitAsync(http, token, "parallel horse staple " + i)));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        // WhenAll returns the answers in the order of the tasks, so the index of the successful
        // one is also the number at the end of its password.
        var winner = Array.FindIndex(answers, a => a.StatusCode == HttpStatusCode.OK);
        Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("race@example.com", "parallel horse staple " + winner)).StatusCode);
    }

    /// <summary>
    /// No language and an unsupported one ("fr") both fall back to Chinese, so the lang expected in
    /// the link is zh.
    /// </summary>
    [Theory]
    [InlineData(null, "zh", "重置灵木密码", "设置新密码", "再次输入新密码", "两次输入的密码不一致", "密码已修改")]
    [InlineData("zh", "zh", "重置灵木密码", "设置新密码", "再次输入新密码", "两次输入的密码不一致", "密码已修改")]
    [InlineData("en", "en", "Reset your Lingmu password", "Choose a new password", "New password again", "The two passwords differ", "Password changed")]
    [InlineData("fr", "zh", "重置灵木密码", "设置新密码", "再次输入新密码", "两次输入的密码不一致", "密码已修改")]
    public async Task The_mail_and_its_page_speak_the_language_asked_for_and_the_page_wants_the_password_twice(
        string? language, string lang, string subject, string title, string confirmLabel, string mismatch, string done)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var http = f.CreateClient();
        await http.SignUpAsync("lang@example.com");
        Assert.Equal(HttpStatusCode.Accepted, (await http.PostAsJsonAsync("/api/accounts/password-reset", new { email = "lang@example.com", language })).StatusCode);
        var mail = await File.ReadAllTextAsync((await OutboxAsync(f)).Single());
        // Header lines end in CRLF. The subject may be an encoded word, as Chinese text is not
        // ASCII, so it is decoded before comparing.
        var subjectLine = mail.Split("\r\n").Single(l => l.StartsWith("Subject: ", StringComparison.Ordinal))["Subject: ".Length..];
        Assert.Equal(subject, Decode(subjectLine));
        Assert.Contains("text/html", mail);
        // The game's paper and jade.
        Assert.Contains("#F3EBDD", mail);
        Assert.Contains("#3E7C6B", mail);
        var token = Link().Match(mail).Groups[1].Value;
        // The language travels in the link, so the page can be opened in it without any earlier
        // request.
        Assert.Contains("/reset?token=" + token + "&lang=" + lang, mail);

        var page = await (await http.GetAsync("/reset?token=" + token + "&lang=" + lang)).Content.ReadAsStringAsync();
        Assert.Contains(title, page);
        Assert.Contains(confirmLabel, page);
        Assert.Contains("name=\"password\"", page);
        Assert.Contains("name=\"confirm\"", page);
        Assert.Contains("font-family:'Noto Sans SC'", page);
        // The page declares zh-CN where the link says just zh.
        Assert.Contains(lang == "zh" ? "lang=\"zh-CN\"" : "lang=\"en\"", page);

        // A mismatch is refused, says so in the page's language, and changes nothing.
        var refused = await SubmitAsync(http, token, "brand new password", "brand new passw0rd", lang);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains(mismatch, await refused.Content.ReadAsStringAsync());
        // SubmitAsync would fill confirm in, so this form is posted by hand. A missing
        // confirmation is refused like a wrong one.
        var missing = await http.PostAsync("/reset", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = "brand new password" }));
        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
        // The password from both refused forms does not log in, so neither of them changed the
        // account.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.LogInAsync("lang@example.com", "brand new password")).StatusCode);

        // The same link goes through with a matching pair, so the refusals did not use it up.
        var changed = await SubmitAsync(http, token, "brand new password", lang: lang);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.Contains(done, await changed.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await http.LogInAsync("lang@example.com", "brand new password")).StatusCode);
    }

    // An RFC 2047 "=?utf-8?B?...?=" word, or plain ASCII.
    private static string Decode(string header) =>
        header.StartsWith("=?utf-8?B?", StringComparison.Ordinal)
            ? System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(header[10..^2]))
            : header;
}
