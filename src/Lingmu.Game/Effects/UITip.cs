using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Game.Core;
using Lingmu.Game.Settings;

namespace Lingmu.Game.Effects;

/// <summary>
/// The pop-up after each forge: a token flies from its place to one of the target points, then the
/// equipment tip pops open (with calm effects the token fades in at its point instead). Any other
/// kind only shows the backdrop.
/// </summary>
public sealed class UITip : Component, IEventListener
{
    public SceneObject tipBg = null!;
    public SceneObject createWeaponTip = null!;
    public Transform[] targetPoints = [];
    public SceneObject weaponTip = null!;

    private Vector2 _tokenHome;
    private Tween _flight;
    private Action _landed = null!;
    private Action _opened = null!;

    /// <summary>Raised when the tip starts to pop open, and when it stands fully open.</summary>
    public event Action? Opening;

    public event Action? Opened;

    /// <summary>True while the token is in the air.</summary>
    public bool IsFlying => _flight.IsActive;

    protected override void Awake()
    {
        _landed = Landed;
        _opened = () =>
        {
            Host.Tweens.Kill("OpenTip");
            Opened?.Invoke();
        };
    }

    protected override void Start()
    {
        tipBg.SetActive(false);
        // Shown once so a view on it that registers when first enabled is ready before the first forge.
        weaponTip.SetActive(true);
        weaponTip.SetActive(false);
        createWeaponTip.SetActive(false);
        _tokenHome = createWeaponTip.Transform.Position;
        EventManager.RegisterEvent("UITip", this);
    }

    protected override void OnDestroy() => EventManager.RemoveEvent("UITip", this);

    public void OnEvent(string eventName, EventValue[] data)
    {
        tipBg.SetActive(true);
        if (data.Length == 0 || data[0].Kind != EventValueKind.Text || data[0].AsText() != "GetWeapon")
            return;
        if (targetPoints.Length == 0)
        {
            Landed();
            return;
        }
        // A forge during a flight restarts it from home rather than from mid-air.
        if (_flight.IsActive)
            _flight.Kill();
        var point = targetPoints[Host.Random.Range(0, targetPoints.Length)];
        var token = createWeaponTip.Transform;
        token.Position = _tokenHome;
        createWeaponTip.SetActive(true);
        if (PlayerSettings.Calm(Host) && createWeaponTip.GetComponent<Lingmu.Engine.Ui.Image>() is { } picture)
        {
            // Calm effects: the token fades in where it lands instead of flying there.
            token.Position = point.Position;
            var color = picture.Color.WithAlpha(1f);
            picture.Color = color.WithAlpha(0f);
            _flight = Host.Tweens.ColorTo(picture, color, 0.5f).OnComplete(_landed);
            return;
        }
        _flight = Host.Tweens.Move(token, point.Position, 1f).SetEase(Ease.OutBounce).OnComplete(_landed);
    }

    private void Landed()
    {
        weaponTip.SetActive(true);
        Opening?.Invoke();
        weaponTip.Transform.LocalScale = Vector2.Zero;
        Host.Tweens.Scale(weaponTip.Transform, 1f, 0.1f).SetId("OpenTip").OnComplete(_opened);
        createWeaponTip.Transform.Position = _tokenHome;
        createWeaponTip.SetActive(false);
    }
}
