using Zxcvbn.Matcher;

namespace Lingmu.Server.Accounts;

/// <summary>
/// What a new password must be: 8 to 256 characters and not guessable by a strength estimator (zxcvbn
/// score 2 or more, the e-mail address counting as known to the guesser). The reasons are in Chinese:
/// the game shows them to its players as they are.
/// </summary>
public static class PasswordRules
{
    public const int MinScore = 2;

    // The estimate's cost grows fast with length; a long password is judged by its first part.
    private const int EstimatedLength = 100;

    public static PasswordProblem? Check(string? password, string email)
    {
        if (password is null || password.Length < PasswordHashing.MinLength)
            return new PasswordProblem("weak_password", $"密码至少需要 {PasswordHashing.MinLength} 个字符。");
        if (password.Length > PasswordHashing.MaxLength)
            return new PasswordProblem("password_too_long", $"密码最多 {PasswordHashing.MaxLength} 个字符。");
        var at = email.IndexOf('@');
        string[] known = at > 0 ? [email, email[..at]] : [email];
        var result = Zxcvbn.Zxcvbn.MatchPassword(password.Length > EstimatedLength ? password[..EstimatedLength] : password, known);
        if (result.Score >= MinScore) return null;
        return new PasswordProblem("weak_password", "密码太容易被猜到：" + Reason(result.MatchSequence) + "请换个更长、更少见的密码。");
    }

    // The pattern that gives the most of the password away names the reason.
    private static string Reason(IList<Zxcvbn.Match> matches)
    {
        var worst = matches.Where(m => m.Pattern != "bruteforce").OrderByDescending(m => m.Token.Length).FirstOrDefault();
        return worst switch
        {
            DictionaryMatch { DictionaryName: "user_inputs" } => "它包含了你的邮箱地址。",
            DictionaryMatch { DictionaryName: "passwords" } => "这是常见密码之一。",
            DictionaryMatch => "常见的单词和名字很容易被猜到。",
            RepeatMatch => "重复的字符（如 aaa）很容易被猜到。",
            SequenceMatch => "连续的字符（如 abc、123）很容易被猜到。",
            SpatialMatch => "键盘上相邻的按键（如 qwerty）很容易被猜到。",
            DateMatch or { Pattern: "year" } => "日期和年份很容易被猜到。",
            _ => "它太短或太简单。",
        };
    }
}
