using System.Numerics;
using Lingmu.Desktop.Rendering;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Scenes;
using Lingmu.Game.Settings;

namespace Lingmu.Desktop.Tests.Rendering;

/// <summary>
/// Every scene built at 150% text, its open and closed panels alike, measured as the renderer lays
/// it out: each text inside its own box, none smaller than at 100%, and no two texts meeting that
/// did not meet at 100%.
/// </summary>
public sealed class TextScaleLayoutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lingmu-textsize-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;
    private readonly GlyphEstimate _glyphs = new();

    public TextScaleLayoutTests()
    {
        _host = new GameHost(new HostOptions { DataDirectory = _dir, ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"), Seed = 1 });
        GameScenes.Install(_host);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private sealed record Placed(Label Label, string Path, TextLayout Layout, RectangleF Ink);

    private readonly record struct RectangleF(float Left, float Top, float Right, float Bottom)
    {
        public bool Meets(RectangleF o) => Left < o.Right - 0.5f && o.Left < Right - 0.5f && Top < o.Bottom - 0.5f && o.Top < Bottom - 0.5f;
    }

    private static string PathOf(SceneObject o) => o.Parent is { } p ? PathOf(p) + "/" + o.Name : o.Name;

    private static SceneObject Root(SceneObject o) => o.Parent is { } p ? Root(p) : o;

    private List<Placed> Measure(float scale)
    {
        var placed = new List<Placed>();
        foreach (var label in _host.Scenes.FindObjectsOfType<Label>(includeInactive: true))
        {
            if (label.Text.Length == 0)
                continue;
            var layout = new TextLayout();
            var box = TextFit.BoxOf(label);
            TextFit.Fit(layout, label.Text, label.FontSize, scale, box, label.Wrap, _glyphs);
            var centre = label.Transform.Position;
            var left = label.Align switch
            {
                TextAlign.Left => centre.X - box.X / 2f,
                TextAlign.Right => centre.X + box.X / 2f - layout.Width,
                _ => centre.X - layout.Width / 2f,
            };
            var ink = TextFit.InkHeight(layout);
            placed.Add(new Placed(label, PathOf(label.SceneObject), layout, new RectangleF(left, centre.Y - ink / 2f, left + layout.Width, centre.Y + ink / 2f)));
        }
        return placed;
    }

    // Views of one panel that are never shown together (the shop's two tabs, a won and a lost
    // battle), or one laid over the other on a ground of its own (the shop's order card, the
    // result over the fight's floating tips).
    private static readonly (string Shown, string Other)[] ShownInTurn =
    [
        ("/JewelRows/", "/PillRows/"), ("/SandboxNote", "/PillRows/"), ("/ResultBg/win/", "/ResultBg/lose/"),
        ("/ShopOrder/", "/PillRows/"), ("/ShopOrder/", "/JewelRows/"), ("/FightTips/", "/ResultBg/"),
        ("/BackupConfirm/", "BackupPanel/Restore"),
    ];

    private static bool InTurn(string a, string b) =>
        ShownInTurn.Any(t => (a.Contains(t.Shown) && b.Contains(t.Other)) || (b.Contains(t.Shown) && a.Contains(t.Other)));

    [Theory]
    [InlineData(GameScenes.Login, false, GameLanguage.Chinese)]
    [InlineData(GameScenes.Game, false, GameLanguage.Chinese)]
    [InlineData(GameScenes.Game, true, GameLanguage.Chinese)]
    [InlineData(GameScenes.Login, false, GameLanguage.English)]
    [InlineData(GameScenes.Game, true, GameLanguage.English)]
    public void At_150_percent_every_text_stays_in_its_box_and_meets_no_other(int scene, bool debug, GameLanguage language)
    {
        _host.Services.Get<PlayerSettings>().SetLanguage(language);
        // The debugging controls make the settings panel its tallest.
        _host.Services.Add(new GameSettings { Debug = debug });
        _host.Services.Get<PlayerSettings>().SetTextSize(_host, 150);
        _host.Scenes.LoadSceneNow(scene);
        for (var i = 0; i < 3; i++)
            _host.Step(1f / 60);
        Assert.Equal(1.5f, _host.TextScale);

        var before = Measure(1f);
        var after = Measure(_host.TextScale);
        Assert.NotEmpty(after);

        var problems = new List<string>();
        var grown = 0;
        for (var i = 0; i < after.Count; i++)
        {
            var (small, large) = (before[i], after[i]);
            var box = TextFit.BoxOf(large.Label);
            if (large.Layout.FontSize < large.Label.FontSize)
                problems.Add($"{large.Path}: {large.Layout.FontSize} is smaller than its own {large.Label.FontSize}");
            if (large.Layout.FontSize > large.Label.FontSize + 0.01f)
                grown++;
            // The English texts are new: each must fit, not only those that fit at 100%.
            if ((TextFit.Fits(small.Layout, box) || language != GameLanguage.Chinese) && !TextFit.Fits(large.Layout, box))
                problems.Add($"{large.Path}: \"{large.Label.Text}\" is {large.Layout.Width:0}×{TextFit.InkHeight(large.Layout):0} in a {box.X:0}×{box.Y:0} box");
        }
        for (var i = 0; i < after.Count; i++)
            for (var j = i + 1; j < after.Count; j++)
            {
                if (Root(after[i].Label.SceneObject) != Root(after[j].Label.SceneObject) || InTurn(after[i].Path, after[j].Path))
                    continue;
                if (after[i].Ink.Meets(after[j].Ink) && !before[i].Ink.Meets(before[j].Ink))
                    problems.Add($"{after[i].Path} meets {after[j].Path}");
            }

        Assert.True(problems.Count == 0, string.Join('\n', problems));
        // The size is not a setting in name only: most texts are larger.
        Assert.True(grown * 2 > after.Count, $"only {grown} of {after.Count} texts grew");
    }

    [Fact]
    public void A_text_that_outgrows_its_box_takes_a_second_line_where_there_is_room_and_shrinks_where_there_is_not()
    {
        var layout = new TextLayout();
        // 6 CJK glyphs at 30: 180 wide at 100%, 270 at 150%.
        TextFit.Fit(layout, "灵木击木铸器", 30f, 1.5f, new Vector2(200, 110), wrap: false, _glyphs);
        Assert.Equal((45f, 2), (layout.FontSize, layout.LineCount));
        TextFit.Fit(layout, "灵木击木铸器", 30f, 1.5f, new Vector2(200, 40), wrap: false, _glyphs);
        Assert.Equal(1, layout.LineCount);
        Assert.InRange(layout.FontSize, 30f, 200f / 6f);
        // Too long even at its own size: left as it is at 100%, never below.
        TextFit.Fit(layout, "灵木击木铸器灵木击木铸器", 30f, 1.5f, new Vector2(200, 40), wrap: false, _glyphs);
        Assert.Equal(30f, layout.FontSize);
    }
}
