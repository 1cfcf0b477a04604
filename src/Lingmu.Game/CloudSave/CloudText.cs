using System.Text.RegularExpressions;
using Lingmu.Game.Localization;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// The cloud save's lines in the player's language. The sync writes and logs its lines in Chinese
/// (the log keeps them so); each known line is matched here and shown by its key, its figures and
/// any server text carried over. A line no pattern knows shows as it is.
/// </summary>
public static partial class CloudText
{
    private static readonly (Regex Pattern, string Key)[] Lines =
    [
        (Exact("未登录：云存档未开启，进度只存在本机"), "cloud.not_logged_in"),
        (Exact("无法连接服务器：进度先存在本机，联网后自动上传"), "cloud.unreachable"),
        (Exact("登录已失效：云存档暂停"), "cloud.session_invalid"),
        (Exact("云端空间已满：进度只存在本机"), "cloud.full"),
        (Exact("无法取得云端存档，稍后重试"), "cloud.fetch_failed"),
        (Exact("正在同步…"), "cloud.syncing"),
        (Exact("云端存档未载入：本机存档无法备份"), "cloud.not_loaded_no_backup"),
        (Exact("已从云端载入较新的存档"), "cloud.why.newer"),
        (Exact("本机与云端存档都有改动：载入了进度更多的云端存档，本机那份已存为备份"), "cloud.why.cloud_kept"),
        (Exact("已恢复备份"), "backup.restored"),
        (Exact("已导入存档"), "backup.imported"),
        (new Regex(@"^已同步到云端（版本 (\d+)）$"), "cloud.synced"),
        (new Regex(@"^本机与云端存档都有改动：保留了进度更多的本机存档（等级 (\d+)，铜币 (\d+)），云端那份已存为备份$"), "cloud.kept_local"),
        (new Regex(@"^云端出错：(.*)$", RegexOptions.Singleline), "cloud.error"),
    ];

    /// <summary>A line of the cloud save (or of a put-back progress) in the current language.</summary>
    public static string In(GameText text, string line)
    {
        if (string.IsNullOrEmpty(line))
            return line;
        if (SaveFailedException.MessageIn(text, line) is { } failed)
            return failed;
        // "<why>：等级 N，铜币 M（版本 V）" after a cloud copy came down, "<what>：等级 N，铜币 M" after a put-back.
        if (Loaded().Match(line) is { Success: true } loaded)
        {
            var why = In(text, loaded.Groups[1].Value);
            return loaded.Groups[4].Success
                ? text.Format("cloud.loaded", why, loaded.Groups[2].Value, loaded.Groups[3].Value, loaded.Groups[4].Value)
                : text.Format("backup.put_back", why, loaded.Groups[2].Value, loaded.Groups[3].Value);
        }
        foreach (var (pattern, key) in Lines)
        {
            if (pattern.Match(line) is not { Success: true } m)
                continue;
            var args = new object?[m.Groups.Count - 1];
            for (var i = 1; i < m.Groups.Count; i++)
                args[i - 1] = m.Groups[i].Value;
            return args.Length == 0 ? text[key] : text.Format(key, args);
        }
        return line;
    }

    private static Regex Exact(string line) => new("^" + Regex.Escape(line) + "$");

    [GeneratedRegex(@"^(.+)：等级 (-?\d+)，铜币 (-?\d+)(?:（版本 (\d+)）)?$", RegexOptions.Singleline)]
    private static partial Regex Loaded();
}
