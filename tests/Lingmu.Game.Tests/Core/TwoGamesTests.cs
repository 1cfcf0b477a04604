/*
 * Runs two TestGame hosts side by side and reads the static play state (_GAME_, EventManager,
 * WeaponCtrl.instance) through each. Host.Enter() picks the host whose state the statics give
 * until its scope is disposed. With two hosts live and none entered, the read throws.
 */
using Lingmu.Game.Core;
using Lingmu.Game.Equipment;
using Lingmu.Game.Scenes;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Core;

/// <summary>Two games in one process, as parallel tests have them: each keeps its play state, bus and files.</summary>
public sealed class TwoGamesTests
{
    [Fact]
    public void The_first_game_loading_in_its_frame_while_a_later_one_is_live_keeps_everything_to_itself()
    {
        using var a = new TestGame();
        using var b = new TestGame();

        // LoadScene is only asked for here; the frames of a must carry it out against a's own
        // state, although b was created later and nothing is entered.
        a.Host.Scenes.LoadScene(GameScenes.Game);
        a.Frames(3);

        Assert.True(File.Exists(Path.Combine(a.DataDirectory, "0", "PlayerCurrent.json")));
        Assert.False(File.Exists(Path.Combine(b.DataDirectory, "0", "PlayerCurrent.json")));
        using (b.Host.Enter())
        {
            Assert.Equal(0, EventManager.ListenerCount("ExpBar"));
            Assert.Equal(0, _GAME_.PLAYER_LEVEL_CUR);
            Assert.Null(WeaponCtrl.instance);
        }
        using (a.Host.Enter())
        {
            Assert.NotEqual(0, EventManager.ListenerCount("ExpBar"));
            Assert.Equal(1, _GAME_.PLAYER_LEVEL_CUR);
            Assert.Same(a.Host, WeaponCtrl.instance?.Host);
        }
    }

    [Fact]
    public void Outside_their_frames_the_play_state_of_two_live_games_is_refused_until_one_is_named()
    {
        using var a = new TestGame().LoadGame();
        using var b = new TestGame();

        var error = Assert.Throws<InvalidOperationException>(() => _GAME_.PLAYER_LEVEL_CUR);
        Assert.Contains("ambiguous", error.Message);
        using (a.Host.Enter())
            Assert.Equal(1, _GAME_.PLAYER_LEVEL_CUR);
    }
}
