/*
 * Steps a loaded game frame by frame to check picture animations and the tip shown when a weapon
 * is made. The constructor loads a fresh game for each test, as xUnit creates a new instance every
 * time. Animation builds a switched-off PlayPic that a test then activates, while the tip tests
 * fire events and look up scene objects by name.
 */
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Effects;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Effects;

public sealed class EffectTests : IDisposable
{
    private readonly TestGame _game = new();

    public EffectTests()
    {
        _game.LoadGame();
        _game.Frames(2);
    }

    public void Dispose() => _game.Dispose();

    private PlayPic Animation(bool loop, int frames, float rate)
    {
        var obj = _game.Host.Scenes.Active.CreateObject("anim");
        // Switched off before the components go on, so the animation begins only when a test
        // activates it, with pictures, rate and loop already set.
        obj.SetActive(false);
        obj.AddComponent<Image>();
        var pic = obj.AddComponent<PlayPic>();
        pic.sprites = Enumerable.Range(0, frames).Select(i => "f" + i).ToArray();
        pic.id = "anim";
        pic.rate = rate;
        pic.isLoop = loop;
        return pic;
    }

    [Fact]
    public void A_single_pass_shows_every_frame_in_order_then_hides_and_switches_off()
    {
        var pic = Animation(loop: false, frames: 8, rate: 0.4f);
        var image = pic.SceneObject.RequireComponent<Image>();
        var shown = new List<string>();
        pic.SceneObject.SetActive(true);
        // At most 40 frames of 0.01 make 0.4, the same as the rate. All eight pictures must fit in
        // that, so the rate spans the whole pass and not one picture.
        for (var i = 0; i < 40 && pic.Enabled; i++)
        {
            // Records changes only: a picture held for several frames counts once, while a skipped
            // or repeated one breaks the expected sequence.
            if (shown.Count == 0 || shown[^1] != image.ArtKey)
                shown.Add(image.ArtKey!);
            _game.Frames(1, 0.01f);
        }

        Assert.Equal(Enumerable.Range(0, 8).Select(i => "f" + i), shown);
        Assert.False(pic.Enabled);
        Assert.False(image.Enabled);
        Assert.Equal(0, pic.curIndex);
    }

    [Fact]
    public void A_loop_runs_until_switched_off_and_stops_its_tween()
    {
        var pic = Animation(loop: true, frames: 4, rate: 0.2f);
        pic.SceneObject.SetActive(true);
        _game.Frames(120);
        Assert.True(pic.Enabled);
        Assert.True(_game.Host.Tweens.IsTweening("anim"));

        // The tween is looked up by the pic's id, so a tween outliving its component would still
        // be found under "anim".
        pic.Enabled = false;

        Assert.False(_game.Host.Tweens.IsTweening("anim"));
    }

    [Fact]
    public void A_tip_of_another_kind_shows_only_the_backdrop()
    {
        EventManager.FireEvent("UITip", ["Other"]);
        _game.Frames(120);
        Assert.True(_game.Object("TipBackdrop").ActiveSelf);
        Assert.False(_game.Object("WeaponToken").ActiveSelf);
        Assert.False(_game.Object("WeaponTip").ActiveSelf);
    }

    [Fact]
    public void The_token_flies_then_the_tip_pops_open_and_only_then_takes_presses()
    {
        EventManager.FireEvent("CreateWeapon", EventValue.None);
        EventManager.FireEvent("UITip", ["GetWeapon"]);
        var token = _game.Object("WeaponToken");
        var home = token.Transform.Position;
        var decompose = _game.Object("DecomposeButton").RequireComponent<Button>();
        _game.Frames(30);
        Assert.True(token.ActiveSelf);
        Assert.NotEqual(home, token.Transform.Position);
        Assert.False(_game.Object("WeaponTip").ActiveSelf);

        // By frame 61 the token has landed, been hidden and gone back to its starting place, ready
        // for another flight. The tip is visible but still popping open, so its button refuses
        // presses until that ends.
        _game.Frames(31);
        Assert.True(_game.Object("WeaponTip").ActiveSelf);
        Assert.False(decompose.Interactable);
        Assert.False(token.ActiveSelf);
        Assert.Equal(home, token.Transform.Position);

        _game.Frames(10);
        Assert.True(decompose.Interactable);
        Assert.Equal(1f, _game.Object("WeaponTip").Transform.LocalScale.X);
    }
}
