/*
 * Plays the strike sequence of AttackTree in a loaded TestGame and checks its blows, its events,
 * its poses and the game speed. The constructor loads the game, runs two frames, finds the tree
 * and hooks up listeners; the tests then click the tree's button and step time with RunScaled or
 * Frames. CreateWeapon and UITip are recorded in one shared list, so a single comparison checks
 * both their number and their order. xUnit builds a new instance for each test, so no game state
 * passes from one test to the next.
 */
using Lingmu.Game.Core;
using Lingmu.Game.Progression;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Progression;

public sealed class StrikeLoopTests : IDisposable
{
    private const float Dt = 1f / 100f;

    private readonly TestGame _game = new();
    private readonly List<string> _order = [];
    private readonly RecordingListener _sounds;
    private readonly AttackTree _tree;

    public StrikeLoopTests()
    {
        _game.LoadGame();
        _game.Frames(2, Dt);
        _tree = _game.Host.Scenes.FindObjectOfType<AttackTree>()!;
        EventManager.RegisterEvent("CreateWeapon", new RecordingListener("CreateWeapon", _order));
        EventManager.RegisterEvent("UITip", new RecordingListener("UITip", _order));
        _sounds = _game.Listen("AudioSource");
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Data[1] of an AudioSource event is the clip name, so counting one clip counts the blows and
    /// leaves other sounds out.
    /// </summary>
    private int Hits => _sounds.Received.Count(r => r.Data[1].AsText() == "_effect_hit_common_dao");

    /// <summary>Frames until the sequence has run the given seconds of scaled game time.</summary>
    private void RunScaled(double seconds)
    {
        // The end lies on the scaled clock: at scale 4 a frame of 0.01 s moves it 0.04 s, so the
        // same wait takes about a quarter of the frames. The 1e-6 slack keeps rounding in the
        // summed frames from costing one frame more.
        var end = _game.Host.Time.Time + seconds;
        while (_game.Host.Time.Time < end - 1e-6)
            _game.Frames(1, Dt);
    }

    [Fact]
    public void A_sequence_strikes_count_times_then_forges_once_and_announces_it_after()
    {
        _tree.clickBtn.Click();
        // 0.85 s lies after the third blow but before the end; the further 0.1 s below crosses the
        // end.
        RunScaled(0.85);
        Assert.Empty(_order);
        Assert.Equal(3, Hits);
        Assert.True(_tree.isAttacking);

        RunScaled(0.1);

        Assert.Equal(["CreateWeapon", "UITip"], _order);
        Assert.False(_tree.isAttacking);
        Assert.Equal(1, _game.Object("newWeapon").ChildCount);
    }

    [Fact]
    public void Clicks_during_a_sequence_speed_the_game_up_and_never_start_a_second_one()
    {
        _tree.clickBtn.Click();
        _game.Frames(1, Dt);
        _tree.clickBtn.Click();
        _tree.clickBtn.Click();
        // The first click started the sequence, so only the two after it raised the speed.
        Assert.Equal(4f, _game.Host.Time.TimeScale);

        RunScaled(1.5);

        Assert.Equal(1f, _game.Host.Time.TimeScale);
        Assert.Equal(["CreateWeapon", "UITip"], _order);
        Assert.Equal(3, Hits);

        // The next sequence starts at normal speed.
        _tree.clickBtn.Click();
        // The sequence is over, so this click counts as a start and not as a request for more
        // speed.
        Assert.Equal(1f, _game.Host.Time.TimeScale);
    }

    [Fact]
    public void Leaving_the_scene_mid_sequence_puts_the_game_back_to_normal_speed()
    {
        _tree.clickBtn.Click();
        _game.Frames(1, Dt);
        // The second click raises the speed, so there is a changed time scale for the scene change
        // to undo.
        _tree.clickBtn.Click();

        _game.Host.Scenes.LoadSceneNow(Lingmu.Game.Scenes.GameScenes.Login);
        _game.Frames(5, Dt);

        Assert.Equal(1f, _game.Host.Time.TimeScale);
        Assert.False(_game.Host.Tweens.IsTweening("AttackTree"));
    }

    [Fact]
    public void The_tree_stands_where_it_started_once_the_shaking_sequence_ends()
    {
        var home = _tree.tree.Transform.LocalPosition;
        _tree.clickBtn.Click();
        RunScaled(0.5);
        Assert.NotEqual(home, _tree.tree.Transform.LocalPosition);

        RunScaled(0.5);

        Assert.Equal(home, _tree.tree.Transform.LocalPosition);
    }

    [Fact]
    public void With_no_strikes_set_a_click_does_nothing()
    {
        _tree.count = 0;
        _tree.clickBtn.Click();
        RunScaled(2);
        Assert.Empty(_order);
        Assert.Equal(0, Hits);
    }

    [Fact]
    public void Each_strike_uses_the_next_spark_effect()
    {
        var played = new List<int>();
        _tree.clickBtn.Click();
        for (var t = 0; t < 100; t++)
        {
            // An effect is noted only when it differs from the last one noted, so one that stays
            // active for many frames gives one entry. The 100 frames cover 1 s, which is longer
            // than the sequence.
            _game.Frames(1, Dt);
            for (var i = 0; i < _tree.attackTreeEffectList.Count; i++)
                if (_tree.attackTreeEffectList[i].SceneObject.ActiveSelf && (played.Count == 0 || played[^1] != i))
                    played.Add(i);
        }
        Assert.Equal([0, 1, 2], played);
    }

    [Fact]
    public void The_rest_pose_comes_after_three_idle_seconds_and_never_while_striking()
    {
        var rest = _tree.restBehaviour[0];
        RunScaled(2.9);
        Assert.False(rest.ActiveSelf);
        RunScaled(0.2);
        Assert.True(rest.ActiveSelf);
        Assert.All(_tree.attackBehaviour, pose => Assert.False(pose.ActiveSelf));

        _tree.clickBtn.Click();
        _game.Frames(1, Dt);
        Assert.False(rest.ActiveSelf);
        RunScaled(0.9);
        // The idle timer starts again at the end of the sequence.
        RunScaled(2.8);
        // The sequence ends between 0.85 and 0.95 s after the click, so the pose is due 3.85 to
        // 3.95 s after it. The two checks fall at about 3.71 and 4.01 s; a timer still running
        // from the click would have shown the pose by the first.
        Assert.False(rest.ActiveSelf);
        RunScaled(0.3);
        Assert.True(rest.ActiveSelf);
    }

    [Fact]
    public void A_raised_time_scale_shortens_the_rest_delay_in_real_time()
    {
        var rest = _tree.restBehaviour[0];
        _game.Host.Time.TimeScale = 3f;
        // 110 frames of 0.01 s are 1.1 s of real time, but 3.3 s at scale 3, which is past the
        // three-second delay.
        _game.Frames(110, Dt);
        Assert.True(rest.ActiveSelf);
    }
}
