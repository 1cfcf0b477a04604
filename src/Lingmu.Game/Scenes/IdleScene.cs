/*
 * Carries the idle loop's objects from IdleSceneBuilder.Build, which creates it, to the later
 * building steps; it has no logic, and a field read before its step has run is still null.
 */
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Effects;
using Lingmu.Game.Equipment;
using Lingmu.Game.Progression;

namespace Lingmu.Game.Scenes;

/// <summary>The parts of the idle loop that the later builders wire together.</summary>
public sealed class IdleScene
{
    public AttackTree attackTree = null!;
    public CreateWeapon createWeapon = null!;
    /// <summary>
    /// Null until BuildPopUp runs, as are tipView and uiTip.
    /// </summary>
    public WeaponCtrl weaponCtrl = null!;
    public WeaponTipView tipView = null!;
    public UITip uiTip = null!;
    public ExpBarCtrl expBar = null!;
    public LevelCtrl levelCtrl = null!;
    public Button openBag = null!;
    public Button strikeButton = null!;
    public Button duJieButton = null!;
    public SceneObject figure = null!;
    public SceneObject newWeapon = null!;
    public SceneObject template = null!;
}
