/*
 * Measures how much of the canvas the effects light up, and checks other motion too, with normal
 * and with calm (reduced motion) effects. Begin loads the game, applies the setting and notes what
 * is already bright; BrightShare then measures everything else, Sample collects one share per
 * frame, and MostFlashesInASecond turns that series into a count. Begin must come before the
 * effect under test, since whatever is bright at that moment is ignored from then on. The last two
 * tests also follow single objects by name through each frame.
 */
using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Progression;
using Lingmu.Game.Scenes;
using Lingmu.Game.Settings;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Effects;

/// <summary>
/// The screen as the effects light it: the share of the canvas covered by bright, mostly opaque
/// pictures that were not lit before the effect began (the paper background is bright all the
/// time), sampled every frame. A flash is that share reaching a quarter of the screen and falling back.
/// </summary>
public sealed class ScreenFlashTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const float FlashShare = 0.25f;

    private readonly TestGame _game = new();
    /// <summary>
    /// Holds the objects themselves, not their brightness, so a picture listed here stays out of
    /// the measure for the whole test, even if an effect brightens it further.
    /// </summary>
    private readonly HashSet<SceneObject> _litBefore = [];

    public void Dispose() => _game.Dispose();

    private void Begin(bool calm)
    {
        _game.LoadGame();
        _game.Frames(3, Dt);
        // Set before the bright objects are gathered, so the background is recorded as it looks
        // under the chosen setting.
        _game.Host.Services.Get<PlayerSettings>().SetReduceMotion(calm);
        foreach (var o in _game.Host.Scenes.AllObjects())
            if (o.ActiveInHierarchy && IsBright(o))
                _litBefore.Add(o);
    }

    /// <summary>
    /// Weighs the channels with the Rec. 709 luminance factors, which add up to 1: white gives 1,
    /// pure green 0.7152 and passes, pure red 0.2126 and fails. It does not look at whether the
    /// object is active; callers check that.
    /// </summary>
    private static bool IsBright(SceneObject o)
    {
        if (o.GetComponent<Image>() is not { Enabled: true } image)
            return false;
        var c = image.Color;
        return c.A >= 0.6f && 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B >= 0.6f;
    }

    /// <summary>Share of the canvas under bright pictures (luminance and alpha at least 0.6), capped at 1.</summary>
    private float BrightShare(SceneManager scenes)
    {
        var canvas = new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight);
        var area = 0f;
        foreach (var o in scenes.AllObjects())
        {
            if (!o.ActiveInHierarchy || _litBefore.Contains(o) || !IsBright(o))
                continue;
            // Position is taken as the centre, and the rectangle is clipped to the canvas: a 200
            // by 200 picture centred on a corner adds 100 by 100. Overlapping pictures are each
            // counted in full, so the sum can exceed the canvas, hence the cap.
            var half = o.Transform.WorldSize / 2f;
            var min = Vector2.Max(o.Transform.Position - half, Vector2.Zero);
            var max = Vector2.Min(o.Transform.Position + half, canvas);
            if (max.X > min.X && max.Y > min.Y)
                area += (max.X - min.X) * (max.Y - min.Y);
        }
        return MathF.Min(1f, area / (canvas.X * canvas.Y));
    }

    /// <summary>Runs the given seconds; returns the bright share of every frame.</summary>
    private List<float> Sample(double seconds)
    {
        var shares = new List<float>();
        // Rounds up because Dt as a float is slightly more than a sixtieth: 7 seconds divide to
        // just under 420, and plain truncation would drop a frame.
        for (var i = 0; i < (int)Math.Ceiling(seconds / Dt); i++)
        {
            _game.Frames(1, Dt);
            shares.Add(BrightShare(_game.Host.Scenes));
        }
        return shares;
    }

    /// <summary>The most flashes that start within any one second.</summary>
    private static int MostFlashesInASecond(IReadOnlyList<float> shares)
    {
        var onsets = new List<int>();
        // Only the step from dark to lit counts, so a share that stays high for many frames is one
        // flash. Starting unlit makes a series that is bright from its first sample count as well.
        var lit = false;
        for (var i = 0; i < shares.Count; i++)
        {
            var now = shares[i] >= FlashShare;
            if (now && !lit)
                onsets.Add(i);
            lit = now;
        }
        // The division can land just below 60, which a bare cast would cut to 59.
        var perSecond = (int)Math.Round(1 / Dt);
        var most = 0;
        // Trying only windows that begin at an onset is enough, as the busiest window can be moved
        // up to its first onset. The end is exclusive: onsets at 0, 12, 24, 36, 48 and 60 give 5,
        // not 6.
        for (var i = 0; i < onsets.Count; i++)
            most = Math.Max(most, onsets.Count(o => o >= onsets[i] && o < onsets[i] + perSecond));
        return most;
    }

    [Fact]
    public void The_flash_count_sees_a_picture_that_flashes_five_times_a_second()
    {
        Begin(calm: false);
        // Created after Begin, so the panel is not among the objects already lit. This test proves
        // the measure itself, without which a limit on flashes could pass by seeing nothing.
        var flash = SceneKit.Panel(_game.Host.Scenes.Active, null, "Strobe", new Vector2(360, 640), new Vector2(720, 1280), Color.White);
        var shares = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            // On for two frames in every twelve: five times a second.
            flash.SceneObject.SetActive(i % 12 < 2);
            shares.Add(BrightShare(_game.Host.Scenes));
        }
        Assert.Equal(5, MostFlashesInASecond(shares));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_effect_flashes_the_screen_more_than_three_times_a_second(bool calm)
    {
        Begin(calm);
        // One series runs across all three effects, so flashes at the end of one and the start of
        // the next fall into the same one-second window.
        var shares = new List<float>();
        EventManager.FireEvent("ExpBar", ["addexp", 100_000]);
        shares.AddRange(Sample(7));
        EventManager.FireEvent("DuJie", EventValue.None);
        shares.AddRange(Sample(7));
        _game.Host.Scenes.FindObjectOfType<AttackTree>()!.clickBtn.Click();
        shares.AddRange(Sample(4));

        Assert.True(MostFlashesInASecond(shares) <= 3, "an effect flashes the screen more than three times a second");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_up_lights_the_cultivator_and_the_bar_and_never_whitens_the_window(bool calm)
    {
        Begin(calm);
        var screen = _game.Object("LevelUpScreen");
        var light = _game.Object("LevelUpLight");
        var fill = _game.Object("ExpFill").RequireComponent<Image>();
        var seal = _game.Object("LevelSeal").Transform;
        var sealHome = seal.LocalPosition;
        // Peaks and seen-at-least-once flags gathered over every frame, since the effect is
        // passing and a look at the end would miss it.
        var (mostScreenAlpha, mostShare, barLit, lightSeen, sealMoved, raysSeen) = (0f, 0f, false, false, false, false);
        // The caption's words sit on a plate, and the plate is what rises.
        var caption = _game.Object("LevelUpText");
        var plate = _game.Object("LevelUpPlate");
        var captionHome = plate.Transform.LocalPosition;
        var (captionMoved, captionFaded) = (false, false);

        EventManager.FireEvent("ExpBar", ["addexp", 100_000]);
        for (var i = 0; i < 7 * 60; i++)
        {
            _game.Frames(1, Dt);
            if (screen.ActiveInHierarchy)
                mostScreenAlpha = MathF.Max(mostScreenAlpha, screen.RequireComponent<Image>().Color.A);
            mostShare = MathF.Max(mostShare, BrightShare(_game.Host.Scenes));
            barLit |= fill.Color.R > 0.95f && fill.Color.G > 0.8f;
            if (light.ActiveInHierarchy)
            {
                lightSeen = true;
                // The glow stays about the cultivator: it never grows past a third of the window's width on each side.
                Assert.True(light.Transform.WorldSize.X <= SceneKit.CanvasWidth * 0.7f, $"the level-up glow is {light.Transform.WorldSize.X} wide");
            }
            sealMoved |= seal.LocalPosition != sealHome;
            raysSeen |= _game.Object("LevelUpRays").ActiveSelf;
            // Both signs are read only while the plate shows, so moves or fades made while it is
            // hidden do not count.
            if (plate.ActiveSelf)
            {
                captionMoved |= plate.Transform.LocalPosition != captionHome;
                captionFaded |= caption.RequireComponent<Label>().Color.A < 0.5f;
            }
        }

        Assert.True(mostScreenAlpha <= 0.2f, $"the level-up covers the window at alpha {mostScreenAlpha}");
        Assert.True(mostShare < FlashShare, $"the level-up lights {mostShare:P0} of the window");
        Assert.True(barLit, "the bar never lit up");
        Assert.True(lightSeen, "the cultivator never lit up");
        // The seal must move and the rays must show with normal effects, and neither may happen
        // with calm ones; a check in one direction alone would let an effect vanish unnoticed.
        Assert.Equal(!calm, sealMoved);
        Assert.Equal(!calm, raysSeen);
        // The caption rises, or with calm effects fades where it stands.
        Assert.Equal((!calm, calm), (captionMoved, captionFaded));
        // Whichever way the caption came in, its words must end fully opaque and not stay dimmed
        // by the fade.
        Assert.Equal(1f, caption.RequireComponent<Label>().Color.A);
    }

    [Fact]
    public void Calm_effects_leave_out_shakes_and_lightning_and_the_forge_tip_fades_in_instead_of_flying()
    {
        Begin(calm: true);
        var tree = _game.Host.Scenes.FindObjectOfType<AttackTree>()!;
        var treeHome = tree.tree.Transform.LocalPosition;
        var token = _game.Object("WeaponToken");
        var places = new HashSet<Vector2>();

        tree.clickBtn.Click();
        var boltSeen = false;
        for (var i = 0; i < 4 * 60; i++)
        {
            _game.Frames(1, Dt);
            // Checked on every frame because a shake ends where it began and would be invisible
            // afterwards.
            Assert.Equal(treeHome, tree.tree.Transform.LocalPosition);
            if (token.ActiveInHierarchy)
                places.Add(token.Transform.Position);
        }
        EventManager.FireEvent("DuJie", EventValue.None);
        for (var i = 0; i < 7 * 60; i++)
        {
            _game.Frames(1, Dt);
            // A bolt counts only when its object is active and its picture enabled, as either one
            // alone draws nothing.
            boltSeen |= Enumerable.Range(0, 3).Select(b => _game.Object("Lightning" + b)).Any(b => b.ActiveInHierarchy && b.RequireComponent<Image>().Enabled);
        }

        Assert.False(boltSeen, "lightning flashed with calm effects");
        // Shown at one place only: it appeared where it lands.
        Assert.Single(places);
        Assert.True(_game.Object("TipBackdrop").ActiveSelf);
    }
}
