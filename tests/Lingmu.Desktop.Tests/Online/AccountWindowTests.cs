/*
 * Plays scripted sessions in a separate game process with a real window and the embedded backend,
 * then judges them by exit code, log lines, saved preferences and screenshots. One test logs out
 * twice and changes account, all inside the script. The other runs alongside its script and acts
 * as a second client that resets the password while the player is logged in. In both, the script's
 * until-log steps set the order, so the log texts they name are part of what is tested.
 */
using System.Text.RegularExpressions;
using Lingmu.Desktop.Startup;
using Lingmu.Desktop.Tests.Support;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Storage;
using Lingmu.Engine.Timing;

namespace Lingmu.Desktop.Tests.Online;

/// <summary>Log-out and a session ended elsewhere, played in a real window against the embedded backend.</summary>
public sealed partial class AccountWindowTests : IDisposable
{
    private const string Password = "correct horse battery";

    private readonly Launch _launch = new();

    public void Dispose() => _launch.Dispose();

    /// <summary>
    /// Group 1 is the whole address with its token and language, ready to be fetched as it stands.
    /// </summary>
    [GeneratedRegex(@"(http://[^\s]+/reset\?token=[A-Za-z0-9_-]+&lang=[a-z]+)")]
    private static partial Regex ResetLink();

    /// <summary>
    /// Opens the preference file on its own and closes it again. The test calls it after the game
    /// process has exited, so it sees what was left on disk.
    /// </summary>
    private string ReadPrefs(string key)
    {
        using var prefs = KeyValueStore.Open(Path.Combine(_launch.DataDirectory, "prefs.db"), new GameLog(), new SystemClock());
        return prefs.GetString(key);
    }

    [WindowFact]
    public void Log_out_returns_to_the_form_with_the_address_and_a_second_account_starts_fresh()
    {
        var shot = Path.Combine(_launch.Root, "after-logout.png");
        // Three log-ins with two log-outs between them: the first account, the same account again,
        // then a second one. The middle log-in waits for the game to be initialised and not for an
        // initial upload, because the account already has its cloud files.
        var script = _launch.Script($"""
            until-visible ShowRegister 30
            click ShowRegister
            type RegisterEmail first@example.com
            type RegisterPassword {Password}
            click RegisterButton
            until-log user created successfully 30
            type LoginPassword {Password}
            click LoginButton
            until-log init upload complete. 30
            click OpenSettings
            click LogoutButton
            until-log session ended at the server 20
            until-visible LoginButton 20
            frames 3
            screenshot {shot}
            type LoginPassword {Password}
            click LoginButton
            until-log [状态]->游戏初始化完成 30
            click OpenSettings
            click LogoutButton
            until-visible LoginButton 20
            frames 3
            click ShowRegister
            type RegisterEmail second@example.com
            type RegisterPassword {Password}
            click RegisterButton
            until-log user created successfully 30
            type LoginPassword {Password}
            click LoginButton
            until-log init upload complete. 30
            quit
            """);
        using var game = WindowProcess.Start(Path.Combine(_launch.Root, "logout.log"), null, "--data-dir", _launch.DataDirectory, "--script", script);
        var run = game.WaitForExit(TimeSpan.FromSeconds(150));

        // A failed step shows up as another exit code, and the last 30 log lines then tell where
        // the script stopped.
        Assert.True(run.ExitCode == ExitCodes.Done, $"exit {run.ExitCode}: {string.Join('\n', run.LogLines.TakeLast(30))}");
        // The second log-in typed only the password: the address was filled in after the log-out.
        Assert.Equal(2, run.Texts.Count(t => t == "log out"));
        // The counts follow the three log-ins: two log-outs end two sessions, each new account
        // makes one initial upload, and the game is initialised three times.
        Assert.Equal(2, run.Texts.Count(t => t == "session ended at the server"));
        Assert.Equal(2, run.Texts.Count(t => t == "init upload complete."));
        Assert.Equal(3, run.Texts.Count(t => t == "[状态]->游戏初始化完成"));
        Assert.Equal(2, run.Texts.Count(t => t == "cloud save: stopped"));
        // The saved address follows the account that logged in last.
        Assert.Equal("second@example.com", ReadPrefs("LOGIN_EMAIL"));
        Assert.True(File.Exists(shot));
        // The spaces around the word keep longer words that contain it from matching, and the
        // message lists the offending lines.
        Assert.False(run.LogLines.Any(l => l.Contains(" ERROR ", StringComparison.Ordinal)), string.Join('\n', run.LogLines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal))));
    }

    [WindowFact]
    public async Task A_password_reset_elsewhere_sends_the_player_to_the_form_and_the_chat_text_waits_there()
    {
        var log = Path.Combine(_launch.Root, "elsewhere.log");
        var shot = Path.Combine(_launch.Root, "ended-elsewhere.png");
        // The reset mail is requested before the log-in, so its link is already waiting when the
        // test needs it. The script then types into the chat without sending and waits for the
        // session to end from outside.
        var script = _launch.Script($"""
            until-visible ShowRegister 30
            click ShowRegister
            type RegisterEmail elsewhere@example.com
            type RegisterPassword {Password}
            click RegisterButton
            until-log user created successfully 30
            click ShowReset
            type ResetEmail elsewhere@example.com
            click ResetButton
            until-log requested password reset successfully 30
            click ShowLogin
            type LoginPassword {Password}
            click LoginButton
            until-log init upload complete. 30
            click OpenChat
            type ChatInput 留言还在
            until-log session ended elsewhere: log in again 60
            until-visible LoginButton 20
            frames 3
            screenshot {shot}
            type LoginPassword a brand new password
            click LoginButton
            until-log the chat box got back what was typed 30
            quit
            """);
        using var game = WindowProcess.Start(log, null, "--data-dir", _launch.DataDirectory, "--script", script);
        // The reset must not come before this point: the script still logs in with the old
        // password, and there has to be a live session for the reset to end.
        game.WaitForLog("init upload complete.", TimeSpan.FromSeconds(90));

        // Another browser: the mailed link sets a new password, which ends every session of the account.
        var outbox = Path.Combine(_launch.DataDirectory, "server", "outbox");
        // Single throws unless the outbox holds exactly one mail, so a mail sent on registration
        // would fail the test here.
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(outbox).Single());
        var link = ResetLink().Match(mail).Groups[1].Value;
        Assert.NotEmpty(link);
        using var http = new HttpClient();
        var page = await http.GetStringAsync(link);
        // The token posted back is the one in the page's form field, so the page is exercised as
        // well as the link.
        var token = Regex.Match(page, "name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;
        // The rooted path replaces the link's path and query but keeps its host and port. The
        // password has to equal the one the script types afterwards.
        var done = await http.PostAsync(new Uri(new Uri(link), "/reset"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = token, ["password"] = "a brand new password", ["confirm"] = "a brand new password", ["lang"] = "zh",
        }));
        Assert.True(done.IsSuccessStatusCode, await done.Content.ReadAsStringAsync());

        var run = game.WaitForExit(TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == ExitCodes.Done, $"exit {run.ExitCode}: {string.Join('\n', run.LogLines.TakeLast(30))}");
        Assert.Contains("session ended elsewhere: log in again", run.Texts);
        // The text typed into the chat, 留言还在, has four characters, so the count shows that it came
        // back whole.
        Assert.Contains("the chat box got back what was typed (4 characters)", run.Texts);
        Assert.True(File.Exists(shot));
    }
}
