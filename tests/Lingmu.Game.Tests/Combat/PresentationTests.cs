/*
 * Drives the visible parts of a battle, such as tips, health bars, figures and the hit effect,
 * without playing one through. The constructor readies the view with the TurnHandle event and
 * fills both bars. A test then fires a part's event or sets a figure's state, runs frames and
 * reads the scene. Frames stand for time: the 0.6 s attack takes about 36 of them, so 60 make a
 * second.
 */
using Lingmu.Engine.Animation;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Combat;
using Lingmu.Game.Core;
using Lingmu.Game.Effects;
using Lingmu.Game.Model;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Combat;

/// <summary>The battle view's parts driven by their events, as the controller fires them.</summary>
public sealed class PresentationTests : IDisposable
{
    private readonly BattleGame _battle = new();

    public PresentationTests()
    {
        // Set up (view shown, bars full) without raising the fight flag; round bars of 400 to read the falls by.
        EventManager.FireEvent("TurnHandle", EventValue.None);
        _battle.PlayerBar.Fill(400);
        _battle.EnemyBar.Fill(400);
        _battle.Game.Frames(2);
    }

    public void Dispose() => _battle.Dispose();

    private SceneObject Unit(string name) => _battle.Object(name);

    /// <summary>
    /// Collects the tips now on show, in child order, which the tests match to firing order.
    /// Finished tips stay behind as inactive children for reuse and are skipped, and so is the
    /// object named FightTip, even when active.
    /// </summary>
    private List<SceneObject> Tips()
    {
        var tips = new List<SceneObject>();
        foreach (var child in _battle.Object("FightTips").Children)
            if (child.ActiveSelf && child.GetComponent<FightBehaviourTip>() is not null && child != _battle.Turns.Host.Scenes.Find("FightTip"))
                tips.Add(child);
        return tips;
    }

    /// <summary>
    /// Lists the active children as name=text, so a label left on from an earlier use would show up
    /// as an extra entry.
    /// </summary>
    private static List<string> Shown(SceneObject tip)
    {
        var shown = new List<string>();
        foreach (var child in tip.Children)
            if (child.ActiveSelf)
                shown.Add(child.Name + "=" + child.RequireComponent<Label>().Text);
        return shown;
    }

    [Fact]
    public void Tips_fired_in_one_frame_start_one_a_frame_in_order_and_show_only_their_text()
    {
        EventManager.FireEvent("TipQueue", [Unit("enemy"), EventValue.Of(FightBehaviourType.伤害飘血), "8"]);
        // No text is passed here, and the tip still shows 暴击; a damage text gets a minus sign in
        // front.
        EventManager.FireEvent("TipQueue", [Unit("player"), EventValue.Of(FightBehaviourType.暴击)]);
        EventManager.FireEvent("TipQueue", [Unit("enemy"), EventValue.Of(FightBehaviourType.伤害飘血), "12.5"]);
        var tips = Tips();
        Assert.Equal(3, tips.Count);
        Assert.Equal(["hurt=-8"], Shown(tips[0]));
        Assert.Equal(["baoji=暴击"], Shown(tips[1]));
        Assert.Equal(["hurt=-12.5"], Shown(tips[2]));

        var tween = _battle.Game.Host.Tweens;
        var risingBefore = tween.ActiveCount;
        _battle.Game.Frames(1);
        Assert.Equal(risingBefore + 2, tween.ActiveCount);   // one tip: its shrink and its rise
        _battle.Game.Frames(2);
        // Three tips have started by now, at two tweens each.
        Assert.Equal(risingBefore + 6, tween.ActiveCount);

        // Over the struck unit, rising; gone when the rise ends, and reused by the next tip.
        var widget = tips[0].FindChild("hurt")!;
        // A smaller Y is higher on the screen.
        Assert.True(widget.Transform.Position.Y < Unit("enemy").Transform.Position.Y);
        _battle.Game.Frames(90);
        Assert.Empty(Tips());
        EventManager.FireEvent("TipQueue", [Unit("player"), EventValue.Of(FightBehaviourType.伤害飘血), "40"]);
        var again = Assert.Single(Tips());
        Assert.Contains(again, tips);
        Assert.Equal(["hurt=-40"], Shown(again));
        // The tip shrinks while it plays, so a reused label has to be back at full scale before it
        // is shown again.
        Assert.Equal(1f, again.FindChild("hurt")!.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(0, 400, false)]
    [InlineData(150, 250, false)]
    [InlineData(1e6, 0, true)]
    public void A_hit_lowers_the_bar_over_half_a_second_and_an_empty_bar_ends_the_battle(double damage, double left, bool dies)
    {
        var results = _battle.Listen("Result");
        // The constructor left this flag down; it is raised here so that the fatal row can see it
        // fall.
        _GAME_.isFighting = true;
        var bar = _battle.EnemyBar;
        var slider = bar.bar!;
        EventManager.FireEvent("Bar敌人", ["damage", damage]);

        // healCur drops at once and stops at 0, even for 1e6; the slider only catches up over the
        // next 30 frames or so.
        Assert.Equal(left, bar.healCur);
        Assert.Contains("敌人->当前血量->" + left, _battle.Log.Texts());
        _battle.Game.Frames(15);
        Assert.InRange(slider.Value, left, 400);
        // Halfway through the fall no result is out yet, even for the fatal hit: the battle ends
        // when the bar has run down, not when the damage lands.
        Assert.Empty(results.Received);
        _battle.Game.Frames(20);
        Assert.Equal(left, slider.Value);
        Assert.Equal(left, bar.temp);
        Assert.Equal(dies ? 1 : 0, results.Received.Count);
        if (dies)
        {
            Assert.Equal(TeamType.敌人, results.Received[0].Data[0].AsEnum<TeamType>());
            Assert.False(_GAME_.isFighting);
            Assert.True(_battle.Object("win").ActiveSelf);
            Assert.False(_battle.Object("lose").ActiveSelf);
            // Only the first death of a battle counts.
            EventManager.FireEvent("Result", [EventValue.Of(TeamType.玩家)]);
            Assert.False(_battle.Object("lose").ActiveSelf);
        }
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-50)]
    public void A_damage_that_is_no_real_hit_is_refused_and_the_bar_stays_sound(double damage)
    {
        EventManager.FireEvent("Bar玩家", ["damage", damage]);
        _battle.Game.Frames(40);
        // A normal hit afterwards shows that the bar still works. Had NaN got into the health, it
        // would still be NaN after this subtraction; 400 - 100 = 300 rules that out.
        EventManager.FireEvent("Bar玩家", ["damage", 100.0]);
        _battle.Game.Frames(40);

        Assert.Equal(300, _battle.PlayerBar.healCur);
        Assert.Equal(300, _battle.PlayerBar.bar!.Value);
    }

    [Fact]
    public void An_attack_plays_one_pass_of_gj_and_the_figure_is_idle_again_a_frame_later()
    {
        var figureObject = Unit("player").GetChild(0);
        var checker = figureObject.RequireComponent<AnimationChecker>();
        var figure = figureObject.RequireComponent<SkeletonFigure>();
        Assert.Equal("animation", figure.GetCurrent(0)!.Name);
        Assert.Equal(figure.GetAnimationLength("gj"), checker.attackDuration);

        checker.curFightState = FightState.攻击;
        _battle.Game.Frames(1);
        Assert.Equal("gj", figure.GetCurrent(0)!.Name);
        // Starts at 1 for the frame already run. The bound of 300 ends the loop if idle never
        // comes back.
        var frames = 1;
        while (figure.GetCurrent(0)?.Name != "animation" && frames < 300)
        {
            _battle.Game.Frames(1);
            frames++;
        }
        // One pass of the attack (0.6 s), then idle within a frame.
        Assert.InRange(frames, 36, 38);
        Assert.Equal(FightState.待机, checker.curFightState);
        Assert.True(figure.GetCurrent(0)!.Loop);
    }

    [Fact]
    public void Death_plays_sw_blinks_and_removes_the_figure()
    {
        var figureObject = Unit("enemyPet").GetChild(0);
        var figure = figureObject.RequireComponent<SkeletonFigure>();
        figureObject.RequireComponent<AnimationChecker>().curFightState = FightState.死亡;
        _battle.Game.Frames(1);
        Assert.Equal("sw", figure.GetCurrent(0)!.Name);

        // The blink has to be caught first, because the figure is destroyed after it.
        var sawHidden = _battle.RunUntil(() => figure.Color.A == 0f, 3);
        Assert.True(sawHidden);
        Assert.True(_battle.RunUntil(() => figureObject.IsDestroyed, 5));
    }

    /// <summary>
    /// A hit on 敌人 puts the effect at a positive x and one on 玩家 at a negative x. The magic row
    /// still moves the effect but leaves both the image and its PlayPic off.
    /// </summary>
    [Theory]
    [InlineData(TeamType.敌人, "common", 60.5f, true)]
    [InlineData(TeamType.玩家, "common", -57.2f, true)]
    [InlineData(TeamType.玩家, "magic", -57.2f, false)]
    public void The_hit_effect_moves_over_the_struck_side_and_a_common_hit_plays_once(TeamType team, string kind, float x, bool plays)
    {
        var hit = _battle.Object("HitEffect");
        var pic = hit.RequireComponent<PlayPic>();
        EventManager.FireEvent("FightEffect", [EventValue.Of(team), kind]);

        Assert.Equal(x, hit.Transform.LocalPosition.X, 3);
        Assert.Equal(plays, pic.Enabled);
        Assert.Equal(plays, hit.RequireComponent<Image>().Enabled);
        // Half a second outlasts the common effect, which must hide its image as well as stop, or
        // the last picture would stay on screen.
        _battle.Game.Frames(30);
        Assert.False(pic.Enabled);
        Assert.False(hit.RequireComponent<Image>().Enabled);
    }
}
