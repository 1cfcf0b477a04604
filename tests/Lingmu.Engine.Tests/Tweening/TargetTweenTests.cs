/*
 * Checks tweens that write to transforms, images and linked values while a whole host runs the
 * frames, including what happens when the target is destroyed, the time scale is zero or a setter
 * throws. The constructor builds a parent that is offset and scaled, with a child inside it, so
 * that world and local coordinates differ. Frames steps the host by quarter seconds, which makes
 * four frames one second and keeps most expected values exact.
 */
using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tests.Support;
using Lingmu.Engine.Tweening;
using Lingmu.Engine.Ui;

namespace Lingmu.Engine.Tests.Tweening;

/// <summary>Tweens of transforms and images, driven by the host's frame loop.</summary>
public sealed class TargetTweenTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly SceneObject _parent;
    private readonly SceneObject _child;

    public TargetTweenTests()
    {
        _test.Host.Scenes.Register(0, "test", _ => { });
        _test.Host.Scenes.LoadSceneNow(0);
        _parent = _test.Host.Scenes.Active.CreateObject("parent");
        // With this offset and the scale of 2, the child's local (5, 5) lies at world (110, 110).
        _parent.Transform.LocalPosition = new Vector2(100, 100);
        _parent.Transform.LocalScale = new Vector2(2, 2);
        _child = _parent.CreateChild("child");
        _child.Transform.LocalPosition = new Vector2(5, 5);
    }

    public void Dispose() => _test.Dispose();

    private Tweener Tweens => _test.Host.Tweens;

    private void Frames(int count) => _test.Frames(count, 0.25f);

    [Fact]
    public void World_and_local_moves_and_scale_land_on_their_targets()
    {
        var other = _parent.CreateChild("other");
        Tweens.Move(_child.Transform, new Vector2(0, 0), 1f);
        Tweens.LocalMove(other.Transform, new Vector2(-3, 7), 1f);
        // Delayed until the world move has ended, because changing the parent's scale also shifts
        // the child's world position.
        Tweens.Scale(_parent.Transform, 1f, 1f).SetDelay(1f);

        Frames(4);
        Assert.Equal(Vector2.Zero, _child.Transform.Position);
        // World zero seen from the parent: (0 - 100) / 2 = -50 on both axes.
        Assert.Equal(new Vector2(-50, -50), _child.Transform.LocalPosition);
        Assert.Equal(new Vector2(-3, 7), other.Transform.LocalPosition);

        Frames(4);
        Assert.Equal(Vector2.One, _parent.Transform.LocalScale);
    }

    [Fact]
    public void Single_axis_moves_and_fades_leave_the_other_values_to_whoever_sets_them()
    {
        var image = _child.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        Tweens.LocalMoveX(_child.Transform, 9f, 1f).SetEase(Ease.Linear);
        Tweens.Fade(image, 0f, 1f).SetEase(Ease.Linear);

        Frames(2);
        // Y and green are changed halfway through; a tween that wrote back the whole vector or
        // colour from its start would undo them.
        _child.Transform.LocalPosition = _child.Transform.LocalPosition with { Y = 40 };
        image.Color = image.Color with { G = 1 };
        Frames(2);

        Assert.Equal(new Vector2(9, 40), _child.Transform.LocalPosition);
        Assert.Equal(new Color(1, 1, 0, 0), image.Color);
    }

    [Fact]
    public void Image_and_getter_setter_colours_end_on_the_target_colour()
    {
        var image = _child.AddComponent<Image>();
        var tint = Color.Black;
        Tweens.ColorTo(image, new Color(0.25f, 0.5f, 0.75f, 0.5f), 0.5f);
        Tweens.To(() => tint, c => tint = c, Color.White, 0.5f).SetEase(Ease.Linear);

        Frames(1);
        // Half of the way from black to white; alpha is 1 at both ends and so stays 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), tint);
        Frames(1);

        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.5f), image.Color);
        Assert.Equal(Color.White, tint);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_writing_and_only_reports_its_kill()
    {
        // Three kinds of tie are covered: a transform on the child, an image on the parent, and a
        // plain value linked to the child. Destroying the parent has to end them together.
        var image = _parent.AddComponent<Image>();
        var linked = 0f;
        var events = new List<string>();
        Tweens.LocalMove(_child.Transform, new Vector2(45, 5), 1f).SetEase(Ease.Linear)
            .OnComplete(() => events.Add("move.complete")).OnKill(() => events.Add("move.kill"));
        Tweens.Fade(image, 0f, 1f).OnKill(() => events.Add("fade.kill"));
        Tweens.To(() => linked, v => linked = v, 1f, 1f).SetLink(_child).OnKill(() => events.Add("linked.kill"));

        Frames(1);
        // Taken after the one frame that ran, so the later comparison shows that no further write
        // happened.
        var seen = linked;
        _test.Host.Scenes.Destroy(_parent);
        Frames(4);

        // One linear quarter of the way from 5 to 45: 5 + 40 · 0.25 = 15.
        Assert.Equal(new Vector2(15, 5), _child.Transform.LocalPosition);
        // The default OutQuad has covered 0.4375 after a quarter of the time, which leaves 1 -
        // 0.4375 = 0.5625.
        Assert.Equal(0.5625f, image.Color.A);
        Assert.Equal(seen, linked);
        Assert.Equal(["move.kill", "fade.kill", "linked.kill"], events);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_punch_swings_away_and_returns_to_the_start_even_while_another_tween_moves_the_other_axis()
    {
        var transform = _child.Transform;
        var furthest = 0f;
        // The punch acts on X alone, so the Y move below can run beside it without either
        // overwriting the other.
        var punch = Tweens.PunchPosition(transform, new Vector2(10, 0), 1f, vibrato: 4, elasticity: 0.5f);
        Tweens.LocalMoveY(transform, 25f, 0.5f);

        for (var i = 0; i < 40; i++)
        {
            _test.Frames(1, 1f / 40f);
            furthest = Math.Max(furthest, Math.Abs(transform.LocalPosition.X - 5));
        }
        // One frame beyond the full second, in case forty float steps of 1/40 add up to slightly
        // less than 1.
        _test.Frames(1, 1f / 40f);

        // The swing must reach at least half of the punch of 10 and must not exceed it.
        Assert.InRange(furthest, 5f, 10f);
        Assert.False(punch.IsActive);
        Assert.Equal(5f, transform.LocalPosition.X, 4);
        Assert.Equal(25f, transform.LocalPosition.Y);
    }

    [Fact]
    public void The_host_time_scale_holds_game_time_tweens_but_not_unscaled_delayed_calls()
    {
        var calls = new List<string>();
        Tweens.DelayedCall(0.5f, () => calls.Add("game"));
        Tweens.DelayedCall(0.5f, () => calls.Add("real"), ignoreTimeScale: true);
        _test.Host.Time.TimeScale = 0f;

        // Half a second of real time passes while game time stands still, so the game call still
        // needs its full 0.5 s afterwards.
        Frames(2);
        Assert.Equal(["real"], calls);

        _test.Host.Time.TimeScale = 1f;
        Frames(2);
        Assert.Equal(["real", "game"], calls);
    }

    [Fact]
    public void A_failing_tween_is_logged_by_the_host_and_the_frame_goes_on()
    {
        var x = 0f;
        Tweens.To(() => x, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);

        Frames(1);

        Assert.True(_test.Log.Contains("setter broke"));
        Assert.Equal(0.25f, x);
        // The failing tween has been removed, while the one created after it got its write in the
        // same frame.
        Assert.Equal(1, Tweens.ActiveCount);
    }
}
