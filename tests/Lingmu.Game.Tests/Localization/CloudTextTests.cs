using Lingmu.Game.CloudSave;
using Lingmu.Game.Localization;

namespace Lingmu.Game.Tests.Localization;

/// <summary>The cloud save's and the store's Chinese lines, shown in English by key with their figures and server texts.</summary>
public sealed class CloudTextTests
{
    private static GameText English()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Content", GameText.FolderName);
        var text = new GameText(GameLanguages.All.ToDictionary(l => l, l => StringTable.FromFile(Path.Combine(folder, GameLanguages.Code(l) + ".json"))));
        text.Use(GameLanguage.English);
        return text;
    }

    [Theory]
    [InlineData("已同步到云端（版本 12）", "synced (version 12)")]
    [InlineData("正在同步…", "syncing…")]
    [InlineData("云端出错：quota: 3 of 3 used", "error: quota: 3 of 3 used")]
    [InlineData("本机与云端存档都有改动：保留了进度更多的本机存档（等级 7，铜币 120），云端那份已存为备份", "Both saves changed: kept the local one (Lv 7, coins 120); cloud one backed up")]
    [InlineData("已从云端载入较新的存档：等级 12，铜币 3400（版本 9）", "Loaded a newer cloud save: Lv 12, coins 3400 (version 9)")]
    [InlineData("已恢复备份：等级 3，铜币 50", "Backup restored: Lv 3, coins 50")]
    [InlineData("保存失败：存档被其他程序占用", "Not saved: save file in use")]
    [InlineData("保存失败：磁盘已满", "Not saved: disk full")]
    [InlineData("保存失败：存档无法写入（11）", "Not saved: cannot write (11)")]
    // A cause the store does not name, or a line no pattern knows, shows as it came.
    [InlineData("保存失败：奇怪的错误", "Not saved: 奇怪的错误")]
    [InlineData("云端今天休息", "云端今天休息")]
    public void A_known_line_shows_in_english_with_its_figures(string chinese, string english) =>
        Assert.Equal(english, CloudText.In(English(), chinese));
}
