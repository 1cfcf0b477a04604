namespace Lingmu.Game.Tests.Localization;

/// <summary>
/// No view writes a text of its own: every Chinese literal in the game's and the desktop's code is
/// a log line, a compared sheet value or an object name (<see cref="LiteralTextScan.Allowed"/>).
/// </summary>
public sealed class LiteralTextTests
{
    [Fact]
    public void No_file_shows_a_literal_text()
    {
        var findings = LiteralTextScan.ScanTree(LiteralTextScan.RepositoryRoot(), "src/Lingmu.Game", "src/Lingmu.Desktop");
        var unexpected = findings.Select(f => $"{f.File}:{f.Line}: {f.Literal}").ToList();
        Assert.True(unexpected.Count == 0, "literal texts (give them a key in Content/Strings):\n" + string.Join("\n", unexpected));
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
    [InlineData("""if (name.StartsWith('我') || name.Contains("兽")) { }""", false)]
    // Log texts in their named place, and only there.
    [InlineData("""static class PayLogLines { public static string Expired(string id) => $"订单 {id} 已过期"; }""", false)]
    [InlineData("""class C { string PaidLogLine() => "修为 +" + 3; }""", false)]
    [InlineData("""class C { string Paid() => "修为 +" + 3; }""", true)]
    // Words looked for in the sheets' names.
    [InlineData("""class C { static readonly string[] BodyMatches = ["兔", "狼"]; }""", false)]
    [InlineData("""class C { static readonly string[] Bodies = ["兔", "狼"]; }""", true)]
    // Patterns of a store's or peer's fixed text.
    [InlineData("""partial class C { [GeneratedRegex("^存档无法写入（(\\d+)）$")] private static partial Regex Code(); }""", false)]
    [InlineData("""var r = new Regex("^云端出错：(.*)$");""", false)]
    // Data a peer receives.
    [InlineData("""using var post = web.PostForm(url, [new("WIDsubject", name + "_内测")]);""", false)]
    [InlineData("""UserSystem.Instance?.SendChatMessage(1, name.Length > 0 ? name : "阿竹", text);""", false)]
    // Both languages at once, only in a constant that says so.
    [InlineData("""class C { const string TitleBilingual = "灵木" + " Lingmu"; }""", false)]
    [InlineData("""class C { const string TitleBilingual = "灵木"; }""", true)]
    [InlineData("""class C { const string Title = "灵木 Lingmu"; }""", true)]
    // Comments and ASCII texts are no literal texts.
    [InlineData("// 胜 利\nvar s = \"ok\";", false)]
    public void The_scan_finds_shown_texts_and_passes_logs_comparisons_and_names(string statement, bool found)
    {
        var source = "class C { void M() { " + statement + " } }";
        if (statement.StartsWith("const", StringComparison.Ordinal))
            source = "class C { " + statement + " }";
        else if (statement.Contains("class ", StringComparison.Ordinal))
            source = statement;
        Assert.Equal(found, LiteralTextScan.Scan("C.cs", source).Any());
    }
}
