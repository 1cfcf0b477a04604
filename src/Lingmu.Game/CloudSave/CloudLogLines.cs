using static System.FormattableString;
using Lingmu.Game.Online;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// The cloud save's lines as the log writes them, in Chinese in every language (scripts and peers
/// read them). The window shows each by its key through <see cref="CloudLine"/>.
/// </summary>
public static class CloudLogLines
{
    public const string NotLoggedIn = "未登录：云存档未开启，进度只存在本机";
    public const string Syncing = "正在同步…";
    public const string Unreachable = "无法连接服务器：进度先存在本机，联网后自动上传";
    public const string SessionInvalid = "登录已失效：云存档暂停";
    public const string Full = "云端空间已满：进度只存在本机";
    public const string FetchFailed = "无法取得云端存档，稍后重试";
    public const string NotLoadedNoBackup = "云端存档未载入：本机存档无法备份";
    public const string Newer = "已从云端载入较新的存档";
    public const string CloudKept = "本机与云端存档都有改动：载入了进度更多的云端存档，本机那份已存为备份";
    public const string Restored = "已恢复备份";
    public const string Imported = "已导入存档";

    public const string Reason = "云存档：";

    public static string Synced(long version) => Invariant($"已同步到云端（版本 {version}）");

    public static string Error(string message) => "云端出错：" + message;

    public static string KeptLocal(int level, long coins) => Invariant($"本机与云端存档都有改动：保留了进度更多的本机存档（等级 {level}，铜币 {coins}），云端那份已存为备份");

    public static string Loaded(string why, int level, long coins, long version) => Invariant($"{why}：等级 {level}，铜币 {coins}（版本 {version}）");

    public static string PutBack(string what, int level, long coins) => Invariant($"{what}：等级 {level}，铜币 {coins}");
}
