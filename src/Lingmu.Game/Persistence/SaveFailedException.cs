using System.Text.RegularExpressions;
using Lingmu.Engine.Storage;
using Lingmu.Game.Localization;

namespace Lingmu.Game.Persistence;

/// <summary>
/// A change of the player's progress did not commit; nothing of it was stored or shown.
/// <see cref="PlayerMessage"/> is the fixed line the log keeps ("保存失败：…", passed along as text);
/// <see cref="MessageIn"/> is what the window shows, in the player's language.
/// </summary>
public sealed partial class SaveFailedException(StorageWriteException inner) : IOException(inner.Message, inner)
{
    private readonly string _cause = inner.Cause;

    public string PlayerMessage { get; } = FailedLogLine(inner.Cause);

    /// <summary>The message in the current language: the store's known causes by key, an unknown one as the store said it.</summary>
    public string MessageIn(GameText text) => text.Format("save.failed", CauseIn(text, _cause));

    /// <summary>A <see cref="PlayerMessage"/> passed along as text, in the current language; null for any other text.</summary>
    public static string? MessageIn(GameText text, string playerMessage) =>
        playerMessage.StartsWith(Prefix, StringComparison.Ordinal) ? text.Format("save.failed", CauseIn(text, playerMessage[Prefix.Length..])) : null;

    private static readonly string Prefix = FailedLogLine("");

    private static string FailedLogLine(string cause) => "保存失败：" + cause;

    private static string CauseIn(GameText text, string cause) => cause switch
    {
        "存档被其他程序占用" => text["save.cause.busy"],
        "磁盘已满" => text["save.cause.full"],
        "没有写入权限" => text["save.cause.denied"],
        _ when Code().Match(cause) is { Success: true } m => text.Format("save.cause.code", m.Groups[1].Value),
        _ => cause,
    };

    [GeneratedRegex(@"^存档无法写入（(-?\d+)）$")]
    private static partial Regex Code();
}
