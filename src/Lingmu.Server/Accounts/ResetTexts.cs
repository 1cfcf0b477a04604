/*
 * Holds two fixed sets of texts, and For chooses between them by the first two letters, ignoring
 * case: "en-GB" gives English, while null, an empty string or "fr" gives Chinese. ResetMailQueue
 * writes the chosen Lang into the link, and ResetPage reads it back through For, so mail and page
 * speak the same language. The texts are plain and are HTML-encoded where they are used, whereas
 * Style goes into the markup unchanged.
 */
namespace Lingmu.Server.Accounts;

/// <summary>
/// The reset mail's and page's texts in the player's language: Chinese unless the game asked for
/// English. Colours and fonts are the game's, so the page looks like part of it.
/// </summary>
public sealed record ResetTexts(
    string Lang,
    string Subject,
    string MailIntro,
    string MailOpen,
    string MailOnce,
    string MailButton,
    string InvalidTitle,
    string InvalidBody,
    string ChooseTitle,
    string NewPassword,
    string Confirm,
    string Save,
    string Mismatch,
    string NotForm,
    string NotFormBody,
    string DoneTitle,
    string DoneBody)
{
    /// <summary>
    /// The arguments are matched by position and are all strings, so two swapped lines still
    /// compile and show the wrong text. MailOpen must keep its {0}, which ResetMailQueue fills with
    /// the link's lifetime in whole minutes. The other texts are not formatted.
    /// </summary>
    public static readonly ResetTexts Chinese = new(
        "zh",
        "重置灵木密码",
        "有人请求重置你的灵木账号密码。",
        "请在 {0} 分钟内打开下面的链接设置新密码：",
        "链接只能使用一次。如果不是你本人操作，请忽略这封邮件，密码不会改变。",
        "设置新密码",
        "链接无效",
        "这个重置链接不存在、已使用或已过期。请在游戏里重新申请。",
        "设置新密码",
        "新密码",
        "再次输入新密码",
        "保存",
        "两次输入的密码不一致，请重新输入。",
        "不是表单",
        "请从重置页面提交表单。",
        "密码已修改",
        "密码已修改。请回到游戏，用新密码登录。");

    /// <summary>
    /// Lang must keep starting with "en", or For would turn the value in the mailed link back into
    /// Chinese. It must also differ from "zh", which the page and mail compare against to set the
    /// HTML language.
    /// </summary>
    public static readonly ResetTexts English = new(
        "en",
        "Reset your Lingmu password",
        "Someone asked to reset the password of your Lingmu account.",
        "To choose a new password, open this link within {0} minutes:",
        "The link works once. If you did not ask for this, ignore this mail; your password stays as it is.",
        "Choose a new password",
        "Link not valid",
        "This reset link is unknown, used or expired. Ask the game for a new one.",
        "Choose a new password",
        "New password",
        "New password again",
        "Save",
        "The two passwords differ. Type the same new password twice.",
        "Not a form",
        "Send the form of the reset page.",
        "Password changed",
        "Your password is changed. Log in from the game with the new one.");

    /// <summary>The game's palette and font family, for the page and the mail.</summary>
    public const string Style =
        "body{background:#F3EBDD;color:#2B2B2B;font-family:'Noto Sans SC','Noto Sans CJK SC','Source Han Sans SC','PingFang SC','Microsoft YaHei','Hiragino Sans GB',sans-serif;max-width:28em;margin:3em auto;padding:0 1em}" +
        ".card{background:#E4D8C3;border-radius:18px;padding:1.2em 1.4em}" +
        "h1{color:#2B2B2B;font-weight:600}p{color:#5A544C}.error{color:#B8432F;font-weight:600}" +
        "label{display:block;margin:1em 0;color:#2B2B2B}input{display:block;width:100%;box-sizing:border-box;margin-top:.3em;padding:.6em;border:1px solid #8A8378;border-radius:10px;background:#F3EBDD;color:#2B2B2B;font:inherit}" +
        "button,a.button{display:inline-block;background:#3E7C6B;color:#F3EBDD;border:0;border-radius:14px;padding:.7em 2em;font:inherit;text-decoration:none;cursor:pointer}";

    /// <summary>English when asked for ("en", "en-GB", …), Chinese otherwise.</summary>
    public static ResetTexts For(string? language) =>
        language is { Length: >= 2 } l && l.StartsWith("en", StringComparison.OrdinalIgnoreCase) ? English : Chinese;
}
