/*
 * Presses shortcut keys on a windowless host with the game scene loaded, and checks both the
 * returned flag and the effect on the tree. Each test gets its own host and temporary directory
 * from the constructor, already stepped by two frames.
 */
using Lingmu.Desktop.Input;
using Lingmu.Engine.Hosting;
using Lingmu.Game.Progression;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Tests.Input;

public sealed class ShortcutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lingmu-keys-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;

    public ShortcutTests()
    {
        _host = new GameHost(new HostOptions { DataDirectory = _dir, ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"), Seed = 1 });
        _host.Services.Add(new Lingmu.Game.Core.GameSettings());
        GameScenes.Install(_host);
        _host.Scenes.LoadSceneNow(GameScenes.Game);
        _host.Step(1f / 60);
        _host.Step(1f / 60);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Space_strikes_the_tree()
    {
        Assert.True(Shortcuts.Press(_host, "Space"));
        // The press only reports that the key was taken; the strike is looked for after one more
        // frame.
        _host.Step(1f / 60);
        Assert.True(_host.Scenes.FindObjectOfType<AttackTree>()!.isAttacking);
    }

    [Fact]
    public void Space_does_nothing_behind_an_open_panel()
    {
        // Clicks the button component directly, without the pointer, so the bag is open before the
        // key is pressed.
        _host.Scenes.Find("OpenBag")!.GetComponent<Lingmu.Engine.Ui.Button>()!.Click();
        Assert.False(Shortcuts.Press(_host, "Space"));
        // The extra frame shows that the refused press does not strike late either.
        _host.Step(1f / 60);
        Assert.False(_host.Scenes.FindObjectOfType<AttackTree>()!.isAttacking);
    }

    [Fact]
    public void A_key_bound_to_nothing_presses_nothing() => Assert.False(Shortcuts.Press(_host, "F9"));
}
