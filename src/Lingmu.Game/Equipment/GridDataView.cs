using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Localization;

namespace Lingmu.Game.Equipment;

/// <summary>
/// One cell of the equipment grid: redraws itself each time it is enabled and, when tapped,
/// opens the shared detail panel beside the tap.
/// </summary>
public sealed class GridDataView : Component
{
    public SceneObject viewUIObj = null!;
    public Image icon = null!;
    public WeaponData weaponData = null!;
    public WeaponViewUI weaponViewUI = null!;
    /// <summary>Optional rarity frame of the cell.</summary>
    public Image? frame;
    /// <summary>Optional slot name shown on an empty cell.</summary>
    public Label? slotName;
    /// <summary>Optional level badge of the cell.</summary>
    public Label? levelBadge;

    /// <summary>Whether the cell shows a piece (with or without an icon).</summary>
    public bool HasPiece => weaponData.HoldsPiece;

    private GameText _text = null!;
    private Action _showAgain = null!;

    protected override void Awake()
    {
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void OnDestroy() => _text.Changed -= _showAgain;

    // Wired by the scene after the component is added; the first enabling before that has nothing to draw.
    protected override void OnEnable()
    {
        if (weaponData is not null)
            Redraw();
    }

    private void ShowAgain()
    {
        if (weaponData is not null && SceneObject.ActiveInHierarchy)
            Redraw();
    }

    public void Redraw()
    {
        ref var weapon = ref weaponData.weapon;
        icon.Picture = weapon._head;
        icon.Enabled = weapon._head is not null;
        // A piece whose icon failed to load is still shown, by its frame and level.
        var filled = weaponData.HoldsPiece;
        for (var i = 0; i < SceneObject.ChildCount; i++)
            SceneObject.GetChild(i).SetActive(filled);
        if (slotName is not null)
            slotName.Enabled = !filled;
        if (frame is not null)
            frame.Color = RarityColors.Of(weapon.weaponRarity);
        if (levelBadge is not null)
            levelBadge.Text = _text.Format("piece.level", weapon.level);
        weaponViewUI.ShowBase(weapon, _text);
        if (!WeaponData.HasPiece(weapon))
            return;
        weaponViewUI.ShowAttributes(weapon, _text);
    }

    /// <summary>Opens the detail panel at a tap, shifted left when it would leave the screen.</summary>
    public void Tap(Vector2 at, float screenWidth)
    {
        Redraw();
        viewUIObj.SetActive(HasPiece);
        if (!HasPiece)
            return;
        var panel = viewUIObj.Transform;
        var w = panel.WorldSize.X;
        var q = (int)screenWidth / 2 - at.X / 2f;
        var left = q < w ? at.X - (w - q) : at.X;
        // The tap is the panel's left edge; keep it on the screen.
        left = Math.Clamp(left, 0f, Math.Max(0f, screenWidth - w));
        var h = panel.WorldSize.Y;
        var top = Math.Clamp(at.Y - h / 2f, 0f, Math.Max(0f, 1280f - h));
        panel.Position = new Vector2(left + w / 2f, top + h / 2f);
    }
}
