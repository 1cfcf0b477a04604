/*
 * Works the settings panel with clicks and pointer moves and compares what it shows with what is
 * stored for the player. The constructor loads the game and opens the panel, so each test begins
 * with it open. Stored reads the preferences directly, which lets the tests tell a value that is
 * only shown from one that has been saved.
 */
using Lingmu.Engine.Ui;
using Lingmu.Game.Settings;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Settings;

public sealed class SettingsPanelTests : IDisposable
{
    private readonly TestGame _game = new();

    public SettingsPanelTests()
    {
        _game.LoadGame();
        _game.Frames(3);
        _game.Click("OpenSettings");
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// -1 stands for a key that has not been written; none of the settings tested here takes that
    /// value.
    /// </summary>
    private int Stored(string key) => _game.Host.Prefs.GetInt(_game.Key(key), -1);

    [Theory]
    [InlineData("MusicVolume", PlayerSettings.MusicVolumeKey)]
    [InlineData("SoundVolume", PlayerSettings.SoundVolumeKey)]
    public void A_volume_slider_is_dragged_shows_its_number_and_is_stored_for_the_player_when_let_go(string name, string key)
    {
        var slider = _game.Object(name).Transform;
        // Position is the slider's centre, so half the width leads to its left edge. With a centre
        // of 500 and a width of 200 the edge is at 400, and 0.3 of the width puts the pointer at
        // 460, which reads as 30.
        var left = slider.Position.X - slider.WorldSize.X / 2f;
        var pointer = _game.Host.Pointer;

        pointer.QueueDown(slider.Position);
        // Queued presses and moves are handled by the next frame, so each step of the drag gets a
        // frame of its own.
        _game.Frames(1);
        pointer.MoveTo(new(left + slider.WorldSize.X * 0.3f, slider.Position.Y));
        _game.Frames(1);
        Assert.Equal("30", _game.Text(name + "Value"));
        // The pointer is still down: the number has changed, but nothing may be stored before it
        // is let go.
        Assert.Equal(-1, Stored(key));
        pointer.QueueUp(new(left + slider.WorldSize.X * 0.3f, slider.Position.Y));
        _game.Frames(1);

        Assert.Equal(30, Stored(key));
        // Shown again as stored when the panel opens next.
        _game.Click("ClosePanel");
        _game.Click("OpenSettings");
        Assert.Equal(30, _game.Object(name).RequireComponent<Slider>().Value);
    }

    [Fact]
    public void A_text_size_applies_at_once_and_calm_effects_switch_on_both_kept_for_the_player()
    {
        _game.Click("TextSize150");
        _game.Click("ReduceMotion");

        Assert.Equal(1.5f, _game.Host.TextScale);
        Assert.Equal(150, Stored(PlayerSettings.TextSizeKey));
        Assert.Equal(1, Stored(PlayerSettings.ReduceMotionKey));
        Assert.True(PlayerSettings.Calm(_game.Host));
        // The chosen size is marked by its colour, so the size that was not chosen must have
        // another one.
        Assert.Equal(Lingmu.Game.Scenes.Palette.Jade, _game.Object("TextSize150").RequireComponent<Image>().Color);
        Assert.NotEqual(Lingmu.Game.Scenes.Palette.Jade, _game.Object("TextSize100").RequireComponent<Image>().Color);
    }

    [Fact]
    public void Every_control_of_the_panel_can_be_reached_and_none_is_hidden_by_the_list()
    {
        // Ring lists the controls the keyboard can reach. Only membership is checked, so a new
        // control or another order does not break this test, but a renamed one does.
        var ring = _game.Host.Keyboard.Ring().Select(c => c.Name).ToList();

        foreach (var name in new[] { "music", "sound", "MusicVolume", "SoundVolume", "TextSize100", "TextSize125", "TextSize150", "ReduceMotion", "Language_zh", "Language_en", "skip1", "Help", "OpenBackups", "ExitGame" })
            Assert.Contains(name, ring);
    }
}
