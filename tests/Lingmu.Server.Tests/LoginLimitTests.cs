/*
 * Checks the two brakes on password guessing, a growing delay per account and a stop per client
 * address, along with their hashing and logging. GuessAsync makes an attempt that should fail, and
 * RefusedAsync makes one that must be turned away and returns the wait it was told. A 401 means
 * the attempt was let through and failed; a 429 means it was refused for its count. Time moves
 * only through the factory's clock, so waits can be compared exactly. Tests that look at one brake
 * raise the limit of the other.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Lingmu.Server.Accounts;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests;

/// <summary>Failed log-ins slow guessers down without locking the owner out, on every instance of one database.</summary>
public sealed partial class LoginLimitTests
{
    private const string Owner = "owner@example.com";
    /// <summary>
    /// Addresses are only labels given to ClientFrom. This one gains its standing when the owner
    /// logs in from it.
    /// </summary>
    private const string Home = "203.0.113.1";

    [GeneratedRegex(@"/reset\?token=([A-Za-z0-9_-]+)")]
    private static partial Regex Link();

    /// <summary>
    /// Returns the bare status, so callers can tell a wrong password (401) from a refused attempt
    /// (429).
    /// </summary>
    private static async Task<HttpStatusCode> GuessAsync(ServerFactory f, string address, string password = "wrong guess")
        => (await f.ClientFrom(address).LogInAsync(Owner, password)).StatusCode;

    /// <summary>
    /// Sends the right password by default, which shows that the refusal does not depend on it.
    /// Delta is set only if Retry-After is given in seconds; a date there would make this throw.
    /// </summary>
    private static async Task<TimeSpan> RefusedAsync(ServerFactory f, string address, string password = Api.Password)
    {
        var r = await f.ClientFrom(address).LogInAsync(Owner, password);
        Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
        Assert.Equal("too_many_attempts", await r.ErrorCodeAsync());
        return r.Headers.RetryAfter!.Delta!.Value;
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Guesses_from_many_addresses_slow_new_addresses_down_in_growing_steps_but_never_the_owner_at_home(string engine)
    {
        using var f = new ServerFactory(engine);
        await f.ClientFrom(Home).SignUpAsync(Owner);
        // The success must come before the guesses: it makes Home an address the account has
        // logged in from.
        Assert.Equal(HttpStatusCode.OK, (await f.ClientFrom(Home).LogInAsync(Owner)).StatusCode);

        // Five failures pass, one from each address, so no single address nears its own limit. The
        // next attempt from a new address meets the first delay.
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(f, $"198.51.100.{i}"));
        // Each further failure doubles the wait for addresses the account never logged in from.
        foreach (var seconds in new[] { 1, 2, 4, 8 })
        {
            Assert.Equal(TimeSpan.FromSeconds(seconds), await RefusedAsync(f, "192.0.2.77"));
            // This success must leave the failures standing, or the next wait would not double.
            Assert.Equal(HttpStatusCode.OK, (await f.ClientFrom(Home).LogInAsync(Owner)).StatusCode);
            f.Clock.Advance(TimeSpan.FromSeconds(seconds));
            Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(f, "192.0.2." + seconds));
        }
        // The owner's own typo at home is no lock either.
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(f, Home));
        Assert.Equal(HttpStatusCode.OK, (await f.ClientFrom(Home).LogInAsync(Owner)).StatusCode);
    }

    [Fact]
    public async Task The_delay_stops_growing_at_its_cap_and_old_failures_leave_the_window()
    {
        // Without the cap the waits after failures five to nine would be 1, 2, 4, 8 and 16
        // seconds; here they stop at 5.
        using var f = new ServerFactory(Engines.Sqlite, new Dictionary<string, string?> { ["Accounts:LoginDelayCap"] = "00:00:05" });
        await f.CreateClient().SignUpAsync(Owner);
        for (var i = 0; i < 9; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(f, $"198.51.100.{i}"));
            // Five seconds is the longest wait the cap allows, so the next guess is let through
            // and counted.
            f.Clock.Advance(TimeSpan.FromSeconds(5));
        }
        // Takes back the last step, so the clock stands at the ninth failure with the whole wait
        // still ahead.
        f.Clock.Advance(TimeSpan.FromSeconds(-5));
        Assert.Equal(TimeSpan.FromSeconds(5), await RefusedAsync(f, "192.0.2.1"));
        // A day later the nine failures no longer count, so an address new to the account gets in
        // at once.
        f.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, (await f.ClientFrom("192.0.2.1").LogInAsync(Owner)).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task One_address_that_keeps_guessing_is_stopped_for_the_window_and_nobody_else(string engine)
    {
        // The account limit is raised to 100 so that five failures trigger the address limit
        // alone.
        using var f = new ServerFactory(engine, new Dictionary<string, string?> { ["Accounts:LoginFailuresPerAccount"] = "100" });
        await f.CreateClient().SignUpAsync(Owner);
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(f, "198.51.100.9"));
        Assert.InRange(await RefusedAsync(f, "198.51.100.9"), TimeSpan.FromMinutes(14), TimeSpan.FromMinutes(15));
        // The clock has not moved, so the success from another address shows that the stop is
        // bound to 198.51.100.9.
        Assert.Equal(HttpStatusCode.OK, (await f.ClientFrom("192.0.2.1").LogInAsync(Owner)).StatusCode);
        f.Clock.Advance(TimeSpan.FromMinutes(15));
        // The guess is wrong on purpose: 401 instead of 429 shows that the address may try again.
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(f, "198.51.100.9"));
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task A_completed_password_reset_clears_the_failures_of_the_account(string engine)
    {
        using var f = new ServerFactory(engine);
        await f.CreateClient().SignUpAsync(Owner);
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(f, $"198.51.100.{i}"));
        // Proves that the delay is in force. The clock stands still from here on, so only the
        // reset can explain the success at the end.
        await RefusedAsync(f, "192.0.2.1");

        // The reset is made from a different address than the log-in that follows, so the clearing
        // has to hold for the account and not just for the client that did the reset.
        var http = f.ClientFrom("192.0.2.50");
        Assert.Equal(HttpStatusCode.Accepted, (await http.PostAsJsonAsync("/api/accounts/password-reset", new { email = Owner })).StatusCode);
        await f.MailsWrittenAsync();
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(f.DataDirectory, "outbox")).Single());
        var token = Link().Match(mail).Groups[1].Value;
        var done = await http.PostAsync("/reset", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = "a fresh staple horse", ["confirm"] = "a fresh staple horse" }));
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await f.ClientFrom("192.0.2.1").LogInAsync(Owner, "a fresh staple horse")).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Two_instances_on_one_database_count_the_same_failures(string engine)
    {
        using var first = new ServerFactory(engine);
        // Takes over the first server's settings, data directory and schema, so both work on the
        // same accounts.
        using var second = new ServerFactory(engine, first.Settings, first.DataDirectory, first.Schema);
        await first.CreateClient().SignUpAsync(Owner);
        // Three failures here and two on the other server make five. Neither has seen five itself,
        // so a refusal proves a shared count.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(first, "198.51.100.9"));
        for (var i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(second, "198.51.100.9"));
        await RefusedAsync(first, "198.51.100.9");
        await RefusedAsync(second, "198.51.100.9");
        // A new address is refused as well, so the delay of the account is shared and not just the
        // stop of the address.
        await RefusedAsync(second, "192.0.2.1");
    }

    /// <summary>
    /// Unknown account, empty, wrong and overlong password: if one of them skipped the hash, its
    /// quicker answer would tell it from the rest.
    /// </summary>
    [Theory]
    [InlineData("unknown@example.com", Api.Password)]
    [InlineData(Owner, "")]
    [InlineData(Owner, "wrong guess")]
    [InlineData(Owner, "a password longer than any hasher is given: 257 characters are refused before the hash.............................................................................................................................................................................................")]
    public async Task Every_refused_password_costs_one_full_hash(string email, string password)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        await f.CreateClient().SignUpAsync(Owner);
        var hashing = f.Services.GetRequiredService<PasswordHashing>();
        // Read after sign-up, so that only the hashes of the refused log-in are in the difference.
        var before = hashing.HashesComputed;
        Assert.Equal(HttpStatusCode.Unauthorized, (await f.CreateClient().LogInAsync(email, password)).StatusCode);
        Assert.Equal(before + 1, hashing.HashesComputed);
    }

    [Fact]
    public async Task Failures_are_logged_with_the_account_id_and_client_address_at_a_bounded_rate()
    {
        // Three log lines a minute are allowed. The account limit of 100 keeps the six guesses
        // from being delayed.
        using var f = new ServerFactory(Engines.Sqlite, new Dictionary<string, string?>
        {
            ["Accounts:LoginFailureLogLinesPerMinute"] = "3",
            ["Accounts:LoginFailuresPerAccount"] = "100",
        });
        var id = (await f.CreateClient().SignUpAsync(Owner)).GetProperty("playerId").GetInt32();
        // Six failures here and one for an unknown account make seven. Three are logged, which
        // leaves the 4 reported further down.
        for (var i = 0; i < 6; i++) await GuessAsync(f, $"198.51.100.{i}");
        // The mixed case matters: the last check ignores case, so the address may not appear in
        // lowered form either.
        await f.ClientFrom("192.0.2.9").LogInAsync("Nobody@Example.com", "wrong guess");

        var lines = f.Logs.Lines.Where(l => l.Contains("log-in", StringComparison.Ordinal) && !l.Contains("logged in", StringComparison.Ordinal)).ToList();
        // LogCapture writes level and category before the first ": ", which is cut off here. Trim
        // removes the space left where no exception follows.
        Assert.Equal(
            [$"log-in failed: account {id}, client 198.51.100.0", $"log-in failed: account {id}, client 198.51.100.1", $"log-in failed: account {id}, client 198.51.100.2"],
            lines.Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..].Trim()));

        // A new minute allows new lines, so this failure is logged itself, with none in place of
        // an account id.
        f.Clock.Advance(TimeSpan.FromMinutes(1));
        await f.ClientFrom("192.0.2.9").LogInAsync("Nobody@Example.com", "wrong guess");
        var log = f.Logs.All;
        Assert.Contains("4 more log-in failures or refusals in the minute before were not logged one by one", log);
        Assert.Contains("log-in failed: account none, client 192.0.2.9", log);
        Assert.DoesNotContain(Owner, log, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("nobody@", log, StringComparison.OrdinalIgnoreCase);
    }
}
