using Lingmu.Engine.Net;
using Lingmu.Game.Localization;

namespace Lingmu.Game.Accounts;

/// <summary>
/// What the player reads when an account request ends; the log keeps its own lines. The constants
/// are keys of the string tables (passed along as they are, e.g. to the login screen after a
/// log-out); <see cref="In"/> shows one in the player's language.
/// </summary>
public static class PlayerMessages
{
    public const string Connecting = "login.connecting";
    public const string Checking = "login.checking";
    public const string SignedUp = "login.signed_up";
    public const string ResetSent = "login.reset_sent";
    public const string SessionExpired = "login.session_expired";
    public const string Offline = "login.offline";
    public const string SessionFailed = "login.session_failed";
    public const string TokenDropped = "login.token_dropped";
    public const string EndedElsewhere = "login.ended_elsewhere";
    public const string LoggedOut = "login.logged_out";

    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal)
    {
        Connecting, Checking, SignedUp, ResetSent, SessionExpired, Offline, SessionFailed, TokenDropped, EndedElsewhere, LoggedOut,
    };

    /// <summary>One of the constants in the current language; any other text (a server's) as it is.</summary>
    public static string In(GameText text, string message) => Keys.Contains(message) ? text[message] : message;

    /// <summary>What an account request's error tells the player; a reason the server wrote stays as it sent it.</summary>
    public static string For(BackendError error, GameText text) => error.Code switch
    {
        BackendError.Network or BackendError.Timeout => text["login.offline"],
        "invalid_credentials" => text["login.invalid_credentials"],
        "too_many_attempts" => error.RetryAfter is { } wait && wait > TimeSpan.Zero
            ? text.Format("login.too_many_attempts.wait", Math.Ceiling(wait.TotalSeconds))
            : text["login.too_many_attempts"],
        "invalid_email" => text["login.invalid_email"],
        "weak_password" or "password_too_long" => string.IsNullOrWhiteSpace(error.Message) ? text["login.weak_password"] : Shorten(error.Message, 80),
        "email_taken" => text["login.email_taken"],
        "invalid_session" => text["login.session_expired"],
        _ => text.Format("login.server_error", Shorten(error.Message, 60)),
    };

    // A server's text reaches the screen only as one short line.
    private static string Shorten(string text, int max)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= max ? line : line[..max] + "…";
    }
}
