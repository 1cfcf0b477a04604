/*
 * Takes one account through sign-up, log-in, upload, download, password reset and log-out with
 * logging turned up, then searches the captured log for the secrets used on the way. Tokens and
 * keys are collected from the answers and the mail as the steps produce them, so the order of the
 * steps matters. The search comes last, when each secret has already been sent to the server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lingmu.Server.Tests;

public sealed class LogSecrecyTests
{
    /// <summary>
    /// Each row is laid over a general default of Trace and reaches the log filter through a
    /// different key.
    /// </summary>
    public static TheoryData<string, string> Levels => new()
    {
        { "Logging:LogLevel:Microsoft.AspNetCore", "Trace" },
        // A provider's own level outranks the general ones, and the most specific category wins.
        { "Logging:Console:LogLevel:Microsoft.AspNetCore", "Information" },
        { "Logging:Console:LogLevel:Default", "Trace" },
        { "Logging:Console:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics", "Trace" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task Passwords_tokens_reset_links_and_download_keys_stay_out_of_the_log(string setting, string level)
    {
        // Even an operator who turns every log category up to Trace gets no secrets.
        using var f = new ServerFactory(Engines.Sqlite, new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Trace",
            [setting] = level,
        });
        var http = f.CreateClient();
        const string password = "very secret words";
        const string newPassword = "newer secret words";
        await http.SignUpAsync("quiet@example.com", password);
        // A mistyped password is often close to the real one, so it is among the secrets searched
        // for below.
        await http.LogInAsync("quiet@example.com", "wrong secret words");
        var login = await (await http.LogInAsync("quiet@example.com", password)).Content.ReadFromJsonAsync<JsonElement>();
        var token = login.GetProperty("token").GetString()!;
        await http.SendAsync(HttpMethod.Get, "/api/accounts/session", token);
        var upload = await (await http.SendAsync(HttpMethod.Post, "/api/files", token, Api.FileForm("PlayerCurrent.json", "{}"u8.ToArray())))
            .Content.ReadFromJsonAsync<JsonElement>();
        // The key is the last segment of the returned address: a URL ending in /dl/abc gives abc.
        var key = upload.GetProperty("url").GetString()!.Split('/')[^1];
        await http.GetAsync("/dl/" + key);
        await http.PostAsJsonAsync("/api/accounts/password-reset", new { email = "quiet@example.com" });
        // The request may be answered before its mail is on disk, so the outbox can be read only
        // after this wait.
        await f.MailsWrittenAsync();
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(f.DataDirectory, "outbox")).Single());
        var resetToken = Regex.Match(mail, @"token=([A-Za-z0-9_-]+)").Groups[1].Value;
        await http.GetAsync("/reset?token=" + resetToken);
        var done = await http.PostAsync("/reset", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = resetToken, ["password"] = newPassword, ["confirm"] = newPassword }));
        // Success proves that the token cut from the mail is the real one, so its absence from the
        // log means something.
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        await http.SendAsync(HttpMethod.Post, "/api/accounts/logout", token);

        var log = f.Logs.All;
        // An empty log would pass the absence checks, so expected lines are looked for first.
        Assert.Contains("logged in", log);
        // The request lines are there, without what they carried.
        Assert.Contains("GET /dl/… answered 200", log);
        // The address asked for was /reset?token=..., so the query string must be gone from this
        // line.
        Assert.Contains("GET /reset answered 200", log);
        foreach (var secret in new[] { password, "wrong secret words", newPassword, token, resetToken, key })
            Assert.DoesNotContain(secret, log);
    }
}
