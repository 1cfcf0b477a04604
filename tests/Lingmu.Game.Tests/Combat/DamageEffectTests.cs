/*
 * Checks that a DamageEffect tints its target when its own team is hurt, then gives the old colour
 * back and retires. The constructor registers a scene with one picture and one effect, loads it
 * and runs a frame. The test fires Damage events by team name and samples the red channel as
 * frames pass.
 */
using Lingmu.Engine.Media;
using Lingmu.Engine.Ui;
using Lingmu.Game.Combat;
using Lingmu.Game.Core;
using Lingmu.Game.Model;
using Lingmu.Game.Tests.Support;

namespace Lingmu.Game.Tests.Combat;

public sealed class DamageEffectTests : IDisposable
{
    private readonly TestGame _game = new();
    private Image _picture = null!;
    private DamageEffect _flash = null!;

    public DamageEffectTests()
    {
        // The builder fills _picture and _flash, so neither can be read before it has run.
        _game.Host.Scenes.Register(9, "flash", scene =>
        {
            _picture = scene.CreateObject("Picture").AddComponent<Image>();
            _picture.Color = new Color(0.2f, 0.4f, 0.6f);
            _flash = scene.CreateObject("Flash").AddComponent<DamageEffect>();
            _flash.target = _picture.SceneObject;
            _flash.damageColor = new Color(1f, 0f, 0f);
            _flash.teamType = TeamType.敌人;
        });
        EventManager.Init();
        _game.Host.Scenes.LoadSceneNow(9);
        _game.Frames(1);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_hurt_team_flashes_its_colour_once_and_back()
    {
        EventManager.FireEvent("Damage玩家", EventValue.None);
        _game.Frames(5);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), _picture.Color);

        EventManager.FireEvent("Damage敌人", EventValue.None);
        _game.Frames(31);
        Assert.InRange(_picture.Color.R, 0.95f, 1f);
        _game.Frames(35);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f).R, _picture.Color.R, 2);
        Assert.Null(_flash.target);
        Assert.False(_flash.Enabled);
        // A single pair of lines: the 玩家 event did not start the effect.
        Assert.Equal(["执行受伤效果.1111", "执行受伤效果."], _game.Log.Texts().Where(t => t.StartsWith("执行受伤效果", StringComparison.Ordinal)));

        // Spent: a later event does nothing.
        EventManager.FireEvent("Damage敌人", EventValue.None);
        // As many frames as brought the first flash to its peak, where a second one would read
        // near 1.
        _game.Frames(31);
        Assert.Equal(0.2f, _picture.Color.R, 2);
    }
}
