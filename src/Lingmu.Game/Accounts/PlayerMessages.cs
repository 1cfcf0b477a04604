using Lingmu.Engine.Net;
using Lingmu.Game.Localization;

namespace Lingmu.Game.Accounts;

/// <summary>
/// What the player reads when an account request ends; the log keeps its own lines. The constants
/// are the Chinese texts (passed along as they are, e.g. to the login screen after a log-out);
/// <see cref="In"/> shows one in the player's language.
/// </summary>
public static class PlayerMessages
{
    public const string Checking = "正在验证登录状态…";
    public const string SignedUp = "注册成功，请登录。";
    public const string ResetSent = "若该邮箱已注册，重置邮件已发出，请查收邮箱。";
    public const string SessionExpired = "登录已过期，请重新登录。";
    public const string Offline = "无法连接服务器，请稍后再试。";
    public const string SessionFailed = "无法开始游戏会话，请重试。";
    public const string TokenDropped = "保存的登录信息已损坏，已清除，请重新登录。";
    public const string EndedElsewhere = "登录已在别处结束，请重新登录";
    public const string LoggedOut = "已退出登录。";

    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal)
    {
        [Checking] = "login.checking",
        [SignedUp] = "login.signed_up",
        [ResetSent] = "login.reset_sent",
        [SessionExpired] = "login.session_expired",
        [Offline] = "login.offline",
        [SessionFailed] = "login.session_failed",
        [TokenDropped] = "login.token_dropped",
        [EndedElsewhere] = "login.ended_elsewhere",
        [LoggedOut] = "login.logged_out",
    };

    /// <summary>One of the constants in the current language; any other text (a server's) as it is.</summary>
    public static string In(GameText text, string message) => Keys.TryGetValue(message, out var key) ? text[key] : message;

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
