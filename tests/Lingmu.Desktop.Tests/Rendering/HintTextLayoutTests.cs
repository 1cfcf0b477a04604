/*
 * Loads the game scene in a headless host and takes the hint label's box, font size and wrap
 * setting from it. Each hint's text then comes straight from the chosen language's table and is
 * laid out by TextFit, without being shown in the scene. Every test case gets its own host and
 * data directory, which Dispose removes.
 */
using Lingmu.Desktop.Rendering;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Ui;
using Lingmu.Game.FirstSteps;
using Lingmu.Game.Localization;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Tests.Rendering;

/// <summary>
/// The hint bubble holds one text at a time, so the scene-wide layout check sees only the first:
/// here every hint's text is laid out in the bubble at each text size.
/// </summary>
public sealed class HintTextLayoutTests : IDisposable
{
    /// <summary>
    /// The GUID keeps the directories of separate test instances apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lingmu-hinttext-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;

    public HintTextLayoutTests()
    {
        _host = new GameHost(new HostOptions { DataDirectory = _dir, ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"), Seed = 1 });
        _host.Services.Add(new Lingmu.Game.Core.GameSettings());
        GameScenes.Install(_host);
    }

    public void Dispose()
    {
        // The host goes first, so that it is finished with its data directory before that is
        // deleted.
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(1f, GameLanguage.Chinese)]
    [InlineData(1.25f, GameLanguage.Chinese)]
    [InlineData(1.5f, GameLanguage.Chinese)]
    [InlineData(1f, GameLanguage.English)]
    [InlineData(1.25f, GameLanguage.English)]
    [InlineData(1.5f, GameLanguage.English)]
    public void Every_hint_text_fits_the_bubble_at_full_size(float scale, GameLanguage language)
    {
        _host.Scenes.LoadSceneNow(GameScenes.Game);
        _host.Step(1f / 60);
        var label = _host.Scenes.Find("HintText")!.RequireComponent<Label>();
        // The box belongs to the label and not to its text, so one measurement serves all hints.
        var box = TextFit.BoxOf(label);
        foreach (var hint in Enum.GetValues<FirstHint>())
        {
            Assert.True(_host.Services.Get<GameText>().TableOf(language).TryGet(FirstStepsBuilder.Hints[hint].Key, out var text));
            var layout = new TextLayout();
            TextFit.Fit(layout, text, label.FontSize, scale, box, label.Wrap, new GlyphEstimate());
            Assert.True(TextFit.Fits(layout, box), $"{hint}: {layout.Width:0}×{TextFit.InkHeight(layout):0} in {box.X:0}×{box.Y:0}");
            // Fit may shrink a text to make it fit, so fitting alone proves too little. A label of
            // size 20 at scale 1.5 must come out at 30, less 0.01 for rounding.
            Assert.True(layout.FontSize >= label.FontSize * scale - 0.01f, $"{hint} shrinks to {layout.FontSize}");
        }
    }
}
