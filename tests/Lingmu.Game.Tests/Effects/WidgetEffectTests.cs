/*
 * Runs UI effect components inside a started TestGame and checks the scale, size, rotation,
 * position or mask softness they produce. A test typically builds its object with Create, adds and
 * configures the components, then steps a frame before it sends input or asserts, so that the
 * components have run once. Timing tests pass a fixed dt, which makes the elapsed time a plain
 * product of frames and seconds. The last test builds nothing and inspects the buttons of the
 * loaded scene instead.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Effects;
using Lingmu.Game.Model;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Effects;

public sealed class WidgetEffectTests
{
    /// <summary>
    /// The caller owns the returned game and disposes it with using. Two frames are stepped after
    /// loading, so tests begin on a scene that has already been updated.
    /// </summary>
    private static TestGame Started()
    {
        var game = new TestGame().LoadGame();
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// Position is local and, for the buttons below, marks the centre. An omitted position or size
    /// is the zero vector, which suits components that do not depend on it.
    /// </summary>
    private static SceneObject Create(TestGame game, string name, Vector2 position = default, Vector2 size = default)
    {
        var obj = game.Host.Scenes.Active.CreateObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.Size = size;
        return obj;
    }

    [Fact]
    public void A_pressed_button_shrinks_to_nine_tenths_in_a_tenth_of_a_second_clicks_and_comes_back()
    {
        using var game = Started();
        var obj = Create(game, "Pressable", new Vector2(100, 100), new Vector2(100, 50));
        var button = obj.AddComponent<Button>();
        obj.AddComponent<BtnEffect>();
        game.Frames(1);
        // Listening begins before the press, because a listener added later would miss the click
        // sound.
        var audio = game.Listen("AudioSource");

        game.Host.Pointer.QueueDown(new Vector2(100, 100));
        // Three frames of 0.05 s make 0.15 s, past the 0.1 s the shrink takes, so the scale must
        // have settled at 0.9 and not run on below it.
        game.Frames(3, dt: 0.05f);
        Assert.Equal(0.9f, obj.Transform.LocalScale.X, 3);
        // Single also rejects a sound that is repeated while the button stays held.
        var (_, data) = Assert.Single(audio.Received);
        Assert.Equal(["play", "click"], data.Select(v => v.AsText()));

        game.Host.Pointer.QueueUp(new Vector2(100, 100));
        game.Frames(1, dt: 0.05f);
        // One frame after the release the button must not be back at full size yet: the upper
        // bound of 0.999 rejects a jump straight to 1.
        Assert.InRange(obj.Transform.LocalScale.X, 0.9f, 0.999f);
        game.Frames(2, dt: 0.05f);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_press_at_the_edge_of_a_shrinking_button_still_clicks_when_released_on_the_same_spot()
    {
        using var game = Started();
        var obj = Create(game, "EdgeButton", new Vector2(100, 100), new Vector2(100, 50));
        var button = obj.AddComponent<Button>();
        obj.AddComponent<BtnEffect>();
        var clicks = 0;
        button.AddListener(() => clicks++);
        game.Frames(1);

        // 48 of the 50 half-width units from the centre: outside once shrunk to 0.9.
        game.Host.Pointer.QueueDown(new Vector2(148, 100));
        game.Frames(10);
        // The shrunk half-width is 50 × 0.9 = 45, so a release at offset 48 misses the scaled
        // rectangle. Testing the release against that rectangle alone would lose the click.
        game.Host.Pointer.QueueUp(new Vector2(148, 100));
        game.Frames(1);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Rows are children divided by columns, rounded up. The heights fit 200 for a full row and 50
    /// for a partly filled last one: 29 children in 2 columns give 14 × 200 + 50 = 2850, while 28
    /// give 14 × 200 = 2800. An empty grid has height 0.
    /// </summary>
    [Theory]
    [InlineData(29, 2, 15, 2850)]
    [InlineData(28, 2, 14, 2800)]
    [InlineData(15, 5, 3, 600)]
    [InlineData(0, 3, 0, 0)]
    public void Content_height_follows_its_rows(int children, int columns, int rows, float height)
    {
        using var game = Started();
        var obj = Create(game, "Grid", size: new Vector2(400, 10));
        var grid = obj.AddComponent<GridLayout>();
        grid.ConstraintCount = columns;
        for (var i = 0; i < children; i++)
            obj.CreateChild("Item" + i);
        // The children and the column count are in place before the frame in which the rows are
        // counted. The starting height of 10 must be replaced, while the width of 400 must stay.
        var content = obj.AddComponent<ContentRow>();
        game.Frames(1);

        Assert.Equal(rows, content.row);
        Assert.Equal(new Vector2(400, height), obj.Transform.Size);
    }

    /// <summary>
    /// The factor is the density divided by 160: 320 / 160 = 2 and 96 / 160 = 0.6. A density of
    /// zero or NaN gives no usable ratio, so the scale stays at 1.
    /// </summary>
    [Theory]
    [InlineData(320f, 2f)]
    [InlineData(96f, 0.6f)]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_canvas_scale_follows_the_screen_density(float dpi, float factor)
    {
        using var game = Started();
        // The density is set before the components get their first frame, since the scale is
        // expected after that single frame.
        game.Host.Screen.Dpi = dpi;
        var obj = Create(game, "Canvas2");
        var scaler = obj.AddComponent<CanvasScaler>();
        obj.AddComponent<SafeArea>();
        game.Frames(1);

        Assert.Equal(factor, scaler.ScaleFactor, 4);
        Assert.True(game.Log.Contains("适配."));
    }

    [Theory]
    [InlineData(EllipsistViewType.水平省略, 180f, 0f)]
    [InlineData(EllipsistViewType.垂直省略, 0f, 180f)]
    public void A_fold_hides_exactly_its_range_and_a_second_change_unfolds_it(EllipsistViewType type, float folded, float unfolded)
    {
        using var game = Started();
        var list = Create(game, "List");
        for (var i = 0; i < 6; i++)
            list.CreateChild("Row" + i);
        var ellipsis = Create(game, "Fold").AddComponent<EllipsisCtrl>();
        ellipsis.itemObj = list;
        ellipsis.startItemIndex = 2;
        ellipsis.endItemIndex = 4;
        ellipsis.ellipsistViewType = type;
        game.Frames(1);

        // Both ends of the range are included: indices 2 to 4 hide three of the six rows.
        Assert.Equal([true, true, false, false, false, true], list.Children.Select(c => c.ActiveSelf));
        Assert.Equal(3, ellipsis.items.Count);
        Assert.Equal(folded, ellipsis.Transform.LocalRotation);

        ellipsis.ChangeView();
        Assert.All(list.Children, c => Assert.True(c.ActiveSelf));
        Assert.Equal(unfolded, ellipsis.Transform.LocalRotation);
    }

    [Fact]
    public void A_fold_range_past_the_end_of_the_list_folds_what_is_there()
    {
        using var game = Started();
        var list = Create(game, "ShortList");
        for (var i = 0; i < 3; i++)
            list.CreateChild("Row" + i);
        var ellipsis = Create(game, "Fold").AddComponent<EllipsisCtrl>();
        ellipsis.itemObj = list;
        ellipsis.startItemIndex = 1;
        // The end index 9 lies far beyond the last index, 2. Rows 1 and 2 must still fold, without
        // an index error.
        ellipsis.endItemIndex = 9;
        game.Frames(1);

        Assert.Equal([true, false, false], list.Children.Select(c => c.ActiveSelf));
    }

    /// <summary>
    /// With the default settings x goes 200, 201, 200 over 4 s and y goes 300, 300.5, 300 over 2 s,
    /// which is why y is already home when x is furthest out.
    /// </summary>
    [Fact]
    public void Swaying_swings_right_in_one_swing_time_while_bobbing_twice_as_fast()
    {
        using var game = Started();
        var obj = Create(game, "Cloud", new Vector2(200, 300));
        obj.AddComponent<WindSwayComplex>();
        // A frame of zero length lets the component start without using up time, so the 20 frames
        // that follow add up to 1 s of movement.
        game.Frames(1, dt: 0f);

        game.Frames(20, dt: 0.05f); // 1 s: half a swing, a full bob out
        Assert.Equal(200.5f, obj.Transform.Position.X, 2);
        Assert.Equal(300.5f, obj.Transform.Position.Y, 2);
        game.Frames(20, dt: 0.05f); // 2 s: swung out, bobbed back
        Assert.Equal(201f, obj.Transform.Position.X, 2);
        Assert.Equal(300f, obj.Transform.Position.Y, 2);
        game.Frames(40, dt: 0.05f); // 4 s: home again
        // This comparison has no tolerance, so the object must return to its exact start and not
        // drift from swing to swing.
        Assert.Equal(new Vector2(200, 300), obj.Transform.Position);
    }

    [Fact]
    public void A_breathing_mask_swells_to_its_end_size_and_back_without_end()
    {
        using var game = Started();
        var obj = Create(game, "Glow");
        var mask = obj.AddComponent<SoftMask>();
        var breathing = obj.AddComponent<BreathingEffect>();
        breathing.startSize = 10;
        breathing.endSize = 50;
        breathing.duration = 1f;
        // The zero-length frame applies the start size before any time passes.
        game.Frames(1, dt: 0f);
        Assert.Equal(new Vector2(10, 10), mask.Softness);

        game.Frames(20, dt: 0.05f);
        Assert.Equal(new Vector2(50, 50), mask.Softness);
        game.Frames(20, dt: 0.05f);
        Assert.Equal(new Vector2(10, 10), mask.Softness);
        // Half a second into the next swell the size is midway, (10 + 50) / 2 = 30, which shows
        // that the cycle repeats after returning to its start.
        game.Frames(10, dt: 0.05f);
        Assert.Equal(30f, mask.Softness.X, 0);
    }

    [Fact]
    public void Every_button_of_the_game_scene_shrinks_when_pressed()
    {
        using var game = Started();
        // Inactive objects are included so that buttons inside closed views are checked too.
        var buttons = game.Host.Scenes.FindObjectsOfType<Button>(includeInactive: true);
        // Assert.All passes on an empty collection, so this line keeps the test from succeeding
        // when no button is found.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.NotNull(b.GetComponent<BtnEffect>()));
    }
}
