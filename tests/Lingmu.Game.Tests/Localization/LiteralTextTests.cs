namespace Lingmu.Game.Tests.Localization;

/// <summary>
/// No view writes a text of its own: every Chinese literal in the game's and the desktop's code is
/// a log line, a compared sheet value or an object name (<see cref="LiteralTextScan.Allowed"/>).
/// </summary>
public sealed class LiteralTextTests
{
    /// <summary>
    /// PENDING: files outside the screens (src/Lingmu.Game/Scenes, Core/PlayerSettingsView.cs) that
    /// still held literal texts when the screens were converted; their conversion runs in parallel.
    /// The lead empties this list after merging both: the test fails on an entry whose file is
    /// clean, so no entry outlives its file's conversion.
    /// </summary>
    public static readonly IReadOnlySet<string> Pending = new HashSet<string>(StringComparer.Ordinal)
    {
        "src/Lingmu.Desktop/Rendering/WindowSession.cs",
        "src/Lingmu.Desktop/Startup/DesktopApp.cs",
        "src/Lingmu.Game/Adventure/AdventureView.cs",
        "src/Lingmu.Game/Adventure/AwayText.cs",
        "src/Lingmu.Game/Adventure/OfflineSummary.cs",
        "src/Lingmu.Game/Combat/BattleRules.cs",
        "src/Lingmu.Game/Combat/EnemyLook.cs",
        "src/Lingmu.Game/Combat/FightEntry.cs",
        "src/Lingmu.Game/Combat/StageBattle.cs",
        "src/Lingmu.Game/Combat/TurnHandle.cs",
        "src/Lingmu.Game/Equipment/BreakDown.cs",
        "src/Lingmu.Game/Equipment/GridDataView.cs",
        "src/Lingmu.Game/Equipment/PlayerData.cs",
        "src/Lingmu.Game/Equipment/WeaponCtrl.cs",
        "src/Lingmu.Game/Equipment/WeaponTipView.cs",
        "src/Lingmu.Game/Equipment/WeaponViewUI.cs",
        "src/Lingmu.Game/Online/ChatController.cs",
        "src/Lingmu.Game/Online/CloudIcon.cs",
        "src/Lingmu.Game/Online/PlayerMessages.cs",
        "src/Lingmu.Game/Online/SyncData.cs",
        "src/Lingmu.Game/Persistence/BackupView.cs",
        "src/Lingmu.Game/Persistence/DictionaryStore.cs",
        "src/Lingmu.Game/Persistence/PlayerProgress.cs",
        "src/Lingmu.Game/Persistence/SaveFailedException.cs",
        "src/Lingmu.Game/Progression/AttackTree.cs",
        "src/Lingmu.Game/Progression/DuJieButtonCtrl.cs",
        "src/Lingmu.Game/Progression/ExpBarCtrl.cs",
        "src/Lingmu.Game/Progression/LevelCtrl.cs",
        "src/Lingmu.Game/Progression/LevelUpCaption.cs",
        "src/Lingmu.Game/Progression/RealmBonus.cs",
        "src/Lingmu.Game/Shop/Pay.cs",
        "src/Lingmu.Game/Shop/PillShop.cs",
        "src/Lingmu.Game/Shop/PillShopView.cs",
        "src/Lingmu.Game/Shop/ShopOrderView.cs",
        "src/Lingmu.Game/SignIn/SignInHint.cs",
        "src/Lingmu.Game/Tree/SpiritTree.cs",
        "src/Lingmu.Game/Tree/SpiritTreeView.cs",
    };

    [Fact]
    public void No_file_shows_a_literal_text_and_no_pending_entry_is_stale()
    {
        var findings = LiteralTextScan.ScanTree(LiteralTextScan.RepositoryRoot(), "src/Lingmu.Game", "src/Lingmu.Desktop");
        var unexpected = findings.Where(f => !Pending.Contains(f.File)).Select(f => $"{f.File}:{f.Line}: {f.Literal}").ToList();
        Assert.True(unexpected.Count == 0, "literal texts (give them a key in Content/Strings):\n" + string.Join("\n", unexpected));
        var stale = Pending.Where(file => !findings.Any(f => f.File == file)).Order(StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "pending files without literal texts, remove them from Pending:\n" + string.Join("\n", stale));
    }

    [Theory]
    // Shown to the player: found.
    [InlineData("""label.Text = "胜 利";""", true)]
    [InlineData("""var t = $"第{n}天";""", true)]
    [InlineData("""Button(scene, "Name", "确定");""", true)]
    [InlineData("""const string Caption = "突破";""", true)]
    [InlineData("""var c = '修';""", true)]
    [InlineData("""Host.Log.Info(name + "失败");""", false)]
    [InlineData("""_log?.Warning($"存档 {path} 无法读取");""", false)]
    [InlineData("""MyDebug.Log("调试");""", false)]
    [InlineData("""if (row.Type == "武器") { }""", false)]
    [InlineData("""var x = s switch { "武器" => 1, _ => 0 };""", false)]
    [InlineData("""switch (s) { case "武器": break; }""", false)]
    [InlineData("""scene.Find("灵木");""", false)]
    // Comments and ASCII texts are no literal texts.
    [InlineData("// 胜 利\nvar s = \"ok\";", false)]
    public void The_scan_finds_shown_texts_and_passes_logs_comparisons_and_names(string statement, bool found)
    {
        var source = "class C { void M() { " + statement + " } }";
        if (statement.StartsWith("const", StringComparison.Ordinal))
            source = "class C { " + statement + " }";
        Assert.Equal(found, LiteralTextScan.Scan("C.cs", source).Any());
    }
}
