using Lingmu.Engine.Ui;
using Lingmu.Game.Scenes;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Scenes;

public sealed class PanelSwitcherTests : IDisposable
{
    private readonly TestGame _game = new();

    public PanelSwitcherTests()
    {
        _game.LoadGame();
        _game.Frames(2);
    }

    public void Dispose() => _game.Dispose();

    private PanelSwitcher Switcher => _game.Object("Panels").RequireComponent<PanelSwitcher>();

    // Every panel, opened by its button, lies in front of the screen: its close button takes the
    // press (the click helper refuses a press that something else would take).
    [Theory]
    [InlineData("OpenRole")]
    [InlineData("OpenSignIn")]
    [InlineData("OpenSettings")]
    [InlineData("OpenShop")]
    [InlineData("OpenChat")]
    [InlineData("OpenOnline")]
    public void An_open_panel_is_in_front_and_its_close_button_closes_it(string opener)
    {
        _game.Click(opener);
        var panel = Switcher.Current;
        Assert.NotNull(panel);

        _game.Click("ClosePanel");

        Assert.Null(Switcher.Current);
        Assert.False(panel.ActiveSelf);
    }

    // A panel, or the battle, hides the main screen's buttons behind its shade: pressing where one
    // shows reaches the panel.
    [Theory]
    [InlineData("OpenRole")]
    [InlineData("OpenSignIn")]
    [InlineData("OpenSettings")]
    [InlineData("OpenShop")]
    [InlineData("OpenAdventure")]
    [InlineData("FightButton+StartFight")]
    public void An_open_panel_covers_every_button_of_the_main_screen(string clicks)
    {
        var opener = clicks;
        foreach (var click in clicks.Split('+'))
            _game.Click(click);

        foreach (var name in new[] { "OpenShop", "OpenChat", "OpenOnline", "OpenTcpTest", "StrikeButton", "FightButton", "OpenBag", "OpenAdventure" })
        {
            var button = _game.Object(name);
            var hit = _game.Host.Pointer.HitTest(button.Transform.Position);
            Assert.True(hit?.Target != SceneQuery.NearestWidget(button), $"{name} takes presses over the {opener} panel");
        }
    }
}
