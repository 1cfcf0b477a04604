/*
 * Covers sign-up, a failed and a good log-in, a remembered session, a backend that cannot start
 * and one that starts late. The first two tests use Launch to run a script to its end and then
 * read the log and the files left behind. The last one runs the app on a task and holds its
 * backend behind a gate, so the test can look at the log while the game is still waiting.
 * Preferences are read from disk through a store opened for each read.
 */
using System.Text;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Desktop.Tests.Online;

/// <summary>The whole account flow through the executable's composition root, against the embedded backend.</summary>
public sealed class LoginFlowTests : IDisposable
{
    private const string Password = "Pa55word-of-the-woodcutter";

    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    [Fact]
    public void A_new_player_signs_up_fails_once_logs_in_remembered_and_the_next_start_skips_the_forms()
    {
        // The wrong password contains the right one, so the later searches for the password also
        // catch a leak of the failed attempt. The address is typed once and has to survive that
        // failure, since the retry types only the password.
        var script = _launch.Script($"""
            click ShowRegister
            type RegisterEmail newbie@example.com
            type RegisterPassword {Password}
            click RegisterButton
            until-log user created successfully
            type LoginEmail newbie@example.com
            type LoginPassword wrong-{Password}
            click LoginButton
            until-log error while logging in
            type LoginPassword {Password}
            toggle RememberToggle on
            click LoginButton
            until-log [状态]->游戏初始化完成
            until-log init upload complete.
            wait 1
            quit
            """);

        var first = _launch.Start("--headless", "--fast", "--data-dir", _launch.DataDirectory, "--script", script);

        Assert.True(first.ExitCode == ExitCodes.Done, first.Stderr);
        var playerId = ReadPrefs("PLAYER_ID");
        // The id is also the name of the player's save folder, which is listed next.
        Assert.Matches("^[0-9]+$", playerId);
        Assert.Contains("init upload complete.", first.Texts);
        Assert.Contains("是否记住...=>True", first.Texts);
        // The list must match exactly, so a missing or an extra file fails. It is sorted ordinally
        // because GetFiles promises no order.
        Assert.Equal(
            ["PlayerCurrent.json", "PlayerPartner.json", "PlayerPet.json", "PlayerProp.json", "PlayerWeapon.json", "UserSignInCheckDic.json"],
            Directory.GetFiles(Path.Combine(_launch.DataDirectory, playerId)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // One creation line for each of the six save files.
        Assert.Equal(6, first.Texts.Count(t => t.StartsWith("[Create]-->", StringComparison.Ordinal)));
        AssertNowhere(Password);
        Assert.DoesNotContain(first.LogLines, l => l.Contains(Password, StringComparison.Ordinal));
        Assert.DoesNotContain(first.LogLines, l => l.Contains(ReadPrefs("SESSION_TOKEN"), StringComparison.Ordinal));

        // Same data directory, but a script without any form steps: it can finish only if the
        // remembered session brings the player into the game.
        var again = _launch.Start("--headless", "--fast", "--data-dir", _launch.DataDirectory,
            "--script", _launch.Script("until-log [状态]->游戏初始化完成\nquit\n"));

        Assert.True(again.ExitCode == ExitCodes.Done, again.Stderr);
        Assert.Contains("session is valid, you can start a game session", again.Texts);
        // The first run logs this line when the player logs in through the form, so its absence
        // shows that the form was not used.
        Assert.DoesNotContain(again.Texts, t => t.StartsWith("是否记住", StringComparison.Ordinal));
        Assert.Equal(playerId, ReadPrefs("PLAYER_ID"));
    }

    [Fact]
    public void A_backend_that_cannot_start_leaves_a_playable_game_that_says_it_is_offline()
    {
        Directory.CreateDirectory(_launch.DataDirectory);
        // A file where the embedded backend's folder belongs: it cannot start.
        File.WriteAllText(Path.Combine(_launch.DataDirectory, "server"), "in the way");
        var script = _launch.Script("""
            type LoginEmail newbie@example.com
            type LoginPassword whatever-1
            click LoginButton
            until-log error while logging in
            quit
            """);

        var run = _launch.Start("--headless", "--fast", "--data-dir", _launch.DataDirectory, "--script", script);

        Assert.True(run.ExitCode == ExitCodes.Done, run.Stderr);
        // Only the start of the message is compared, so the reason that follows it may differ
        // between systems.
        Assert.Contains(run.Texts, t => t.StartsWith("the embedded backend could not start, the game plays offline", StringComparison.Ordinal));
        // The game must leave the file in its way as it was, neither deleted nor overwritten.
        Assert.Equal("in the way", File.ReadAllText(Path.Combine(_launch.DataDirectory, "server")));
    }

    [Fact]
    public async Task The_login_screen_plays_while_the_embedded_backend_starts_and_a_press_meanwhile_goes_once_it_is_up()
    {
        // The backend starts only after this gate is set, which makes the slow start a matter of
        // order and not of timing.
        using var backendMayStart = new ManualResetEventSlim();
        var log = Path.Combine(_launch.Root, "slow.log");
        var script = _launch.Script($"""
            click ShowRegister
            type RegisterEmail early@example.com
            type RegisterPassword {Password}
            click RegisterButton
            until-log user created successfully 60
            quit
            """);
        var app = new DesktopApp(TextWriter.Null, TextWriter.Null)
        {
            ListenForSignals = false,
            // A backend that is slow to start: it waits for the test to let it.
            StartEmbeddedBackend = (dir, settings, backendLog) => StartWhenLet(backendMayStart, dir, settings, backendLog),
        };
        var game = Task.Run(() => app.Run(["--headless", "--script", script, "--data-dir", _launch.DataDirectory, "--log", log]));

        // The screen is up and pressed before there is any backend.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        bool waited;
        // Polls the log every 20 ms until the press is reported or 30 s have passed. The outcome
        // is kept and asserted later, so that the gate is opened and the game can end even when
        // the wait failed.
        while (!(waited = ReadShared(log).Contains("the press waits for the backend to start", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        // Taken before the gate opens, so a backend line in this text would mean the backend did
        // not wait.
        var earlyLog = ReadShared(log);
        backendMayStart.Set();
        // Throws a TimeoutException after 90 s, so a hung game cannot hold up the test run.
        var code = await game.WaitAsync(TimeSpan.FromSeconds(90));

        Assert.True(waited, "no press before the backend started:\n" + earlyLog);
        Assert.DoesNotContain("embedded backend at", earlyLog, StringComparison.Ordinal);
        Assert.Equal(ExitCodes.Done, code);
        var lines = await File.ReadAllLinesAsync(log);
        // Compares where each text first appears: the account may be created only after the
        // backend has reported its address.
        Assert.True(Array.FindIndex(lines, l => l.Contains("embedded backend at", StringComparison.Ordinal))
            < Array.FindIndex(lines, l => l.Contains("user created successfully", StringComparison.Ordinal)));
    }

    private static EmbeddedBackend StartWhenLet(ManualResetEventSlim gate, string dataDirectory, Lingmu.Game.Core.GameSettings settings, Action<LogLevel, string> log)
    {
        // The wait ends after 60 s even if the gate is never set, and the backend then starts
        // anyway, so the game is not blocked for good.
        gate.Wait(TimeSpan.FromSeconds(60));
        return EmbeddedBackend.Start(dataDirectory, settings, log);
    }

    /// <summary>
    /// Reads a log that the game may still be writing. The sharing flags allow for the open writer,
    /// and a file that does not exist yet reads as empty, so polling can begin at once.
    /// </summary>
    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
            return "";
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }

    private string ReadPrefs(string key)
    {
        var log = new GameLog();
        using var prefs = KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), log, new SystemClock());
        return prefs.GetString(key);
    }

    /// <summary>The text appears in no file under the data directory, in plain UTF-8 or UTF-16.</summary>
    private void AssertNowhere(string secret)
    {
        // Searches raw bytes, so databases and other binary files are covered like text files. A
        // hashed, compressed or otherwise encoded copy would not be found.
        var patterns = new[] { Encoding.UTF8.GetBytes(secret), Encoding.Unicode.GetBytes(secret) };
        foreach (var file in Directory.EnumerateFiles(_launch.DataDirectory, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var pattern in patterns)
                Assert.True(bytes.AsSpan().IndexOf(pattern) < 0, $"{file} holds the password");
        }
    }
}
