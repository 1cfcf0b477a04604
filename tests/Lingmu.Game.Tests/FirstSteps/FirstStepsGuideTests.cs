/*
 * Runs the main screen in a TestGame and checks when FirstStepsGuide shows, hides and remembers
 * its hints, and where the bubbles lie. Started brings a game to the point where the first hint is
 * up, Until steps frames until a condition holds, and Forge strikes and waits for the new piece.
 * The seen flags live in the player's progress, so several tests restart the game and look again.
 * The layout checks compare the places in FirstStepsBuilder.Hints with the controls in the running
 * scene.
 */
using System.Numerics;
using Lingmu.Engine.Ui;
using Lingmu.Game.FirstSteps;
using Lingmu.Game.Persistence;
using Lingmu.Game.Scenes;
using Lingmu.Game.Settings;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.FirstSteps;

/// <summary>The hint bubble on the main screen: shown when due, once per player, on any start.</summary>
public sealed class FirstStepsGuideTests
{
    /// <summary>
    /// Takes a restarted game or creates one, and returns that same instance loaded. The player id
    /// must be stored before LoadGame, since progress is kept per player. The offline summary is
    /// closed first because a panel over the strike button hides the hint; the 20 frames after it
    /// give the hint time to appear.
    /// </summary>
    private static TestGame Started(TestGame? game = null, string? playerId = null)
    {
        game ??= new TestGame();
        if (playerId is not null)
            game.Host.Prefs.SetString(PlayerIdentity.Key, playerId);
        game.LoadGame();
        game.Frames(2);
        game.CloseOfflineSummary();
        game.Frames(20);
        return game;
    }

    private static FirstStepsGuide Guide(TestGame game) => game.Object("FirstSteps").RequireComponent<FirstStepsGuide>();

    /// <summary>
    /// Tests the condition before each frame, so no frame runs if it already holds. After 600
    /// frames it gives up, and the final assert reports the timeout.
    /// </summary>
    private static void Until(TestGame game, Func<bool> done, int frames = 600)
    {
        for (var i = 0; i < frames && !done(); i++)
            game.Frames(1);
        Assert.True(done());
    }

    private static void Forge(TestGame game)
    {
        // One press strikes the whole sequence.
        game.Click("StrikeButton");
        // The button has to be both enabled and visible, since an object in a closed view can
        // still be found by name. The extra frames let the guide react to the opened view.
        Until(game, () => game.Object("UseButton").RequireComponent<Button>() is { Interactable: true } b && b.SceneObject.ActiveInHierarchy);
        game.Frames(20);
    }

    [Fact]
    public void A_new_player_sees_the_strike_hint_dismisses_it_and_never_sees_it_again_after_a_restart()
    {
        // The variable is replaced by the restarted game, which a using declaration does not
        // allow, so the finally block disposes whichever game is current.
        var game = Started();
        try
        {
            Assert.Equal(FirstHint.Strike, Guide(game).Shown);
            Assert.True(game.Object("HintBubble").ActiveInHierarchy);
            Assert.Equal("点「击树」或按空格，击三下铸出装备", game.Text("HintText"));

            game.Click("HintDismiss");
            Assert.False(game.Object("HintBubble").ActiveInHierarchy);
            Assert.Equal(1, game.Progress.GetInt("HINT_SEEN_STRIKE"));

            game = Started(game.Restart(TestGame.DefaultStart.AddMinutes(5)));
            // A hint that was still due would have appeared well within these frames, so the null
            // below means it was suppressed and not merely late.
            game.Frames(120);
            Assert.Null(Guide(game).Shown);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Theory]
    [InlineData("OpenSettings", "ClosePanel")]
    [InlineData("FightButton", "StageBack")]
    public void A_panel_over_the_strike_button_hides_the_hint_in_its_first_frame_without_storing_it_and_it_returns_after(string open, string close)
    {
        using var game = Started();
        Assert.Equal(FirstHint.Strike, Guide(game).Shown);
        game.Click(open);
        // One frame only: the bubble must already be gone in the first frame of the panel, not
        // after an animation.
        game.Frames(1);
        Assert.Null(Guide(game).Shown);
        Assert.False(game.Object("HintBubble").ActiveInHierarchy);
        game.Frames(20);
        Assert.Null(Guide(game).Shown);
        // Being covered is not being seen. If hiding stored the flag, the hint could not return
        // once the panel closes.
        Assert.Equal(0, game.Progress.GetInt("HINT_SEEN_STRIKE"));

        game.Click(close);
        Until(game, () => Guide(game).Shown == FirstHint.Strike);
    }

    [Fact]
    public void Another_player_on_the_same_machine_sees_the_hints_afresh()
    {
        var game = Started(playerId: "41");
        try
        {
            game.Click("HintDismiss");
            // The same saved data is opened under another id. Player 41's flag stays under that
            // player's scope, while game.Progress now reads 42's and finds 0.
            game = Started(game.Restart(TestGame.DefaultStart.AddMinutes(5)), playerId: "42");
            Assert.Equal(FirstHint.Strike, Guide(game).Shown);
            Assert.Equal(1, game.Host.Prefs.GetInt(PlayerProgress.ScopeOf("41") + "HINT_SEEN_STRIKE"));
            Assert.Equal(0, game.Progress.GetInt("HINT_SEEN_STRIKE"));
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void Skip_all_stores_every_hint_so_not_even_the_comparison_view_shows_one_after_a_restart()
    {
        var game = Started();
        try
        {
            game.Click("HintSkipAll");
            // Walks the enum, so a hint added later is covered without a change here.
            Assert.All(Enum.GetValues<FirstHint>(), h => Assert.Equal(1, game.Progress.GetInt(HintRules.KeyOf(h))));

            game = Started(game.Restart(TestGame.DefaultStart.AddMinutes(5)));
            game.Frames(60);
            Assert.Null(Guide(game).Shown);
            // A forge normally brings up the Decide hint, so this reaches a second hint and not
            // just the strike hint from the start.
            Forge(game);
            Assert.Null(Guide(game).Shown);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void The_strike_leads_to_the_decision_hint_which_leaves_both_decisions_free_then_the_break_down_brings_the_bar()
    {
        using var game = Started();
        Forge(game);
        // Striking was the strike hint's point: it counts as seen without 知道了.
        Assert.Equal(1, game.Progress.GetInt("HINT_SEEN_STRIKE"));
        Until(game, () => Guide(game).Shown == FirstHint.Decide);
        Assert.Equal("「装备」穿上新装备，或「分解」得修为", game.Text("HintText"));
        var bubble = game.Object("HintBubble").Transform;
        // The bubble lies over the view that holds both buttons, so it must leave each of them
        // uncovered for the player to choose.
        foreach (var name in new[] { "UseButton", "DecomposeButton" })
        {
            var button = game.Object(name).Transform;
            Assert.False(Overlap(bubble.Position, bubble.WorldSize, button.Position, button.WorldSize), name);
        }

        // 知道了 is reachable over the pop-up's backdrop, and the view stays open for the decision.
        game.Click("HintDismiss");
        Assert.Equal(1, game.Progress.GetInt("HINT_SEEN_DECIDE"));
        Assert.True(game.Object("UseButton").ActiveInHierarchy);
        // Breaking the piece down is what makes the ExpBar hint due; dismissing the Decide hint
        // alone does not end the decision.
        game.Click("DecomposeButton");
        Until(game, () => Guide(game).Shown == FirstHint.ExpBar);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_arrow_bobs_only_without_calm_effects(bool calm)
    {
        using var game = new TestGame();
        game.LoadGame();
        game.Host.Services.Get<PlayerSettings>().SetReduceMotion(calm);
        game.Frames(20);
        var arrow = game.Object("HintArrow").Transform;
        // Collects the distinct heights over 30 frames. A still arrow gives exactly one value and
        // a bobbing one several, so one comparison serves both cases.
        var seen = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            game.Frames(1);
            seen.Add(arrow.LocalPosition.Y);
        }
        Assert.Equal(calm, seen.Count == 1);
    }

    [Fact]
    public void Every_bubble_lies_inside_the_canvas_and_off_every_control_it_is_beside()
    {
        using var game = Started();
        var size = FirstStepsBuilder.BubbleSize;
        foreach (var (hint, (_, place)) in FirstStepsBuilder.Hints)
        {
            // Bubble is the centre of the rectangle, so half the size is taken off and added to
            // get its edges.
            Assert.InRange(place.Bubble.X - size.X / 2, 0, SceneKit.CanvasWidth);
            Assert.InRange(place.Bubble.X + size.X / 2, 0, SceneKit.CanvasWidth);
            // The arrow reaches 40 beyond the edge it sits on.
            Assert.InRange(place.Bubble.Y - size.Y / 2 - (place.Below ? 0 : 40), 0, SceneKit.CanvasHeight);
            // With Below set the arrow sits on the edge with the larger Y, so the 40 is added
            // here; otherwise it was subtracted at the other edge above.
            Assert.InRange(place.Bubble.Y + size.Y / 2 + (place.Below ? 40 : 0), 0, SceneKit.CanvasHeight);
            var target = game.Object(place.Target).Transform;
            Assert.False(Overlap(place.Bubble, size, target.Position, target.WorldSize), hint.ToString());
        }
        foreach (var name in new[] { "StrikeButton", "FightButton", "DuJieButton", "OpenAdventure", "OpenBag", "WaitingBadge", "OpenShop", "OpenChat", "OpenOnline" })
        {
            var control = game.Object(name).Transform;
            // Decide is left out because it appears over the comparison view and not beside these
            // main screen controls; its distance from the two decision buttons is checked in the
            // strike test.
            foreach (var (hint, (_, place)) in FirstStepsBuilder.Hints)
                if (hint != FirstHint.Decide)
                    Assert.False(Overlap(place.Bubble, size, control.Position, control.WorldSize), $"{hint} covers {name}");
        }
    }

    /// <summary>
    /// Both positions are centres, so two boxes overlap when the doubled distance is below the sum
    /// of the sizes on both axes. With widths 100 and 60, centres 80 apart give 160 &lt; 160, which
    /// is false: touching edges do not count as overlap.
    /// </summary>
    private static bool Overlap(Vector2 a, Vector2 aSize, Vector2 b, Vector2 bSize) =>
        MathF.Abs(a.X - b.X) * 2 < aSize.X + bSize.X && MathF.Abs(a.Y - b.Y) * 2 < aSize.Y + bSize.Y;
}
