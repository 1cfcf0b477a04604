/*
 * Checks that one cloud-save or store message reads correctly both in the log and on screen. Each
 * row names a message by a short key, Line builds it with fixed figures, and the first theory
 * compares its log and Chinese forms with one string and its English form with another. The second
 * theory starts from finished Chinese text and asks SaveFailedException.MessageIn for the English.
 */
using Lingmu.Engine.Storage;
using Lingmu.Game.CloudSave;
using Lingmu.Game.Localization;
using Lingmu.Game.Online;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Tests.Localization;

/// <summary>The cloud save's and the store's lines: the log keeps the Chinese text, the window shows the key's text with the figures and server texts.</summary>
public sealed class CloudLineTests
{
    private static readonly GameText Chinese = Texts.In(GameLanguage.Chinese);
    private static readonly GameText English = Texts.In(GameLanguage.English);

    /// <summary>
    /// Attribute arguments must be constants, so a row carries a name and this switch builds its
    /// CloudLine. A new row needs an arm here, or the test throws ArgumentOutOfRangeException.
    /// </summary>
    private static CloudLine Line(string name) => name switch
    {
        "synced" => CloudLine.Synced(12),
        "syncing" => CloudLine.Syncing,
        "error" => CloudLine.Error("quota: 3 of 3 used"),
        "kept local" => CloudLine.KeptLocal(7, 120),
        "loaded newer" => CloudLine.Loaded(CloudLine.Newer, 12, 3400, 9),
        "loaded, both changed" => CloudLine.Loaded(CloudLine.CloudKept, 12, 3400, 9),
        "restored" => CloudLine.PutBack(CloudLine.Restored, 3, 50),
        "imported" => CloudLine.PutBack(CloudLine.Imported, 3, 50),
        "save failed" => CloudLine.SaveFailed(new SaveFailedException(new StorageWriteException("busy", "存档被其他程序占用"))),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    [Theory]
    [InlineData("synced", "已同步到云端（版本 12）", "synced (version 12)")]
    [InlineData("syncing", "正在同步…", "syncing…")]
    [InlineData("error", "云端出错：quota: 3 of 3 used", "error: quota: 3 of 3 used")]
    [InlineData("kept local", "本机与云端存档都有改动：保留了进度更多的本机存档（等级 7，铜币 120），云端那份已存为备份", "Both saves changed: kept the local one (Lv 7, coins 120); cloud one backed up")]
    [InlineData("loaded newer", "已从云端载入较新的存档：等级 12，铜币 3400（版本 9）", "Loaded a newer cloud save: Lv 12, coins 3400 (version 9)")]
    [InlineData("loaded, both changed", "本机与云端存档都有改动：载入了进度更多的云端存档，本机那份已存为备份：等级 12，铜币 3400（版本 9）", null)]
    [InlineData("restored", "已恢复备份：等级 3，铜币 50", "Backup restored: Lv 3, coins 50")]
    [InlineData("imported", "已导入存档：等级 3，铜币 50", null)]
    [InlineData("save failed", "保存失败：存档被其他程序占用", "Not saved: save file in use")]
    public void A_line_logs_its_chinese_text_and_shows_in_either_language(string name, string chinese, string? english)
    {
        var line = Line(name);
        // The Chinese window shows what the log keeps.
        Assert.Equal((chinese, chinese), (line.Log, line.In(Chinese)));
        var shown = line.In(English);
        // Null marks a row whose exact English is not pinned; it still has to pass the check for
        // Chinese characters below.
        if (english is not null)
            Assert.Equal(english, shown);
        // The "save failed" row passes only because its cause is translated along with the prefix;
        // the "error" row passes because its server text is plain ASCII.
        Assert.DoesNotMatch(@"\p{IsCJKUnifiedIdeographs}", shown);
    }

    [Theory]
    [InlineData("保存失败：存档被其他程序占用", "Not saved: save file in use")]
    [InlineData("保存失败：磁盘已满", "Not saved: disk full")]
    [InlineData("保存失败：存档无法写入（11）", "Not saved: cannot write (11)")]
    // A cause the store does not name shows as it came; any other text is none of the store's.
    [InlineData("保存失败：奇怪的错误", "Not saved: 奇怪的错误")]
    [InlineData("云端今天休息", null)]
    public void A_passed_along_save_failure_shows_in_english_with_its_cause(string message, string? english) =>
        Assert.Equal(english, SaveFailedException.MessageIn(English, message));
}
