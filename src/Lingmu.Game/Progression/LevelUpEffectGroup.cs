using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Effects;

namespace Lingmu.Game.Progression;

/// <summary>The widgets of the level-up sequence.</summary>
public sealed class LevelUpEffectGroup
{
    public Button obj = null!;
    public Image screen = null!;
    public Image light = null!;
    public SceneObject lightGroup = null!;
    public SceneObject textTip = null!;
    /// <summary>The caption's words (inside <see cref="textTip"/>): set per level-up.</summary>
    public Label? caption;
    public PlayPic levelUpEffect = null!;
}
