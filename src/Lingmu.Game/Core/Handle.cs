using System.Globalization;
using System.Numerics;
using Lingmu.Engine.Net;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Engine.Ui;
using Lingmu.Game.Settings;

namespace Lingmu.Game.Core;

/// <summary>
/// A button or toggle whose behaviour follows the name of its scene object: pay buttons
/// ("pay_X_N_C_P"), the speed buttons "skip1" and "skip2", the result panels "win" and "lose",
/// the battle-start banner "startTip", and the "music" and "sound" toggles. The work happens each
/// time the object is enabled; <see cref="ChangeValue"/>, <see cref="OpenURL"/> and
/// <see cref="ExitGame"/> are bound to controls by the scene.
/// </summary>
public sealed class Handle : Component
{
    public const float NormalFixedStep = 0.02f;

    private static readonly EventValue[] MainMusic = ["play", "main_bgm"];
    private static readonly EventValue[] FightMusic = ["play", "fight_bgm"];
    private static readonly EventValue[] StopMainMusic = ["play", "stop_main_bgm"];
    private static readonly EventValue[] StopFightMusic = ["play", "stop_fight_bgm"];
    private static readonly EventValue[] PlayAllSound = ["play", "play_all_sound"];
    private static readonly EventValue[] StopAllSound = ["play", "stop_all_sound"];

    private Button? _payButton;
    private Action? _payAction;
    private Vector2? _popScale;
    private Tween _pop;
    private Sequence _banner;
    private PlayerSettings _settings = null!;
    private GameSettings _gameSettings = null!;

    protected override void Awake()
    {
        _settings = Host.Services.Get<PlayerSettings>(nameof(Handle));
        _gameSettings = Host.Services.Get<GameSettings>(nameof(Handle));
    }

    protected override void OnEnable()
    {
        var name = Name;
        if (name.StartsWith("pay", StringComparison.Ordinal))
            AttachPay(name);
        else if (name == "skip1")
            SetSpeed(1f);
        else if (name == "skip2")
            SetSpeed(2f);
        else if (name is "win" or "lose")
            PopUp();
        else if (name == "startTip")
            PlayBanner();
        else if (name == "music")
            GetComponent<Toggle>()?.SetIsOnWithoutNotify(_GAME_.isOpenMusic);
        else if (name == "sound")
            GetComponent<Toggle>()?.SetIsOnWithoutNotify(_GAME_.isOpenSound);
    }

    /// <summary>The object's toggle changed: the music or sound setting follows it.</summary>
    public void ChangeValue()
    {
        if (GetComponent<Toggle>() is not { } toggle)
            return;
        switch (Name)
        {
            case "music":
                _settings.SetMusic(toggle.IsOn);
                if (toggle.IsOn)
                {
                    _GAME_.isOpenMusic = true;
                    EventManager.FireEvent("AudioSource", _GAME_.isFighting ? FightMusic : MainMusic);
                }
                else
                {
                    _GAME_.isOpenMusic = false;
                    EventManager.FireEvent("AudioSource", StopMainMusic);
                    EventManager.FireEvent("AudioSource", StopFightMusic);
                }
                break;
            case "sound":
                _settings.SetSound(toggle.IsOn);
                _GAME_.isOpenSound = toggle.IsOn;
                EventManager.FireEvent("AudioSource", toggle.IsOn ? PlayAllSound : StopAllSound);
                break;
        }
    }

    /// <summary>Opens the help document at the configured address (an http or https address only).</summary>
    public void OpenURL()
    {
        var url = _gameSettings.HelpUrl;
        if (string.IsNullOrWhiteSpace(url))
        {
            Host.Log.Warning("no help address is configured (Help:Url)");
            return;
        }
        // Handed to the desktop's opener, so only a web address may pass: never a path or a command.
        if (!WebAddress.IsHttp(url, out var uri))
        {
            Host.Log.Warning($"the help address is not an http or https address and is not opened: {url}");
            return;
        }
        Host.OpenUrl(uri.AbsoluteUri);
    }

    /// <summary>Quits; the quit runs the normal save.</summary>
    public void ExitGame() => Host.RequestQuit();

    /// <summary>
    /// Splits a pay button's name "pay_X_N_C_P" into item name N, jewel count C and price P.
    /// False when it has fewer than five parts or C is not a whole number of zero or more.
    /// </summary>
    public static bool TryParsePay(string name, out string item, out int count, out string price, out string? error)
    {
        item = "";
        price = "";
        count = 0;
        error = null;
        var parts = name.Split('_');
        if (parts.Length < 5)
            return false;
        // A pack of minus five jewels would take jewels for money: only counts of zero and up pass.
        if (!int.TryParse(parts[3].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out count))
        {
            error = $"pay button '{name}': the jewel count '{parts[3]}' is not a whole number of jewels; the button gets no pay action";
            return false;
        }
        item = parts[2];
        price = parts[4];
        return true;
    }

    private void AttachPay(string name)
    {
        // At most one pay action per button: the one built from its latest name.
        if (_payButton is not null && _payAction is not null)
            _payButton.RemoveListener(_payAction);
        _payAction = null;
        _payButton = null;
        if (!TryParsePay(name, out var item, out var count, out var price, out var error))
        {
            if (error is not null)
                Host.Log.Error(error);
            return;
        }
        if (GetComponent<Button>() is not { } button)
            return;
        EventValue[] payload = ["pay", item, price, count];
        _payAction = () => EventManager.FireEvent("Pay", payload);
        _payButton = button;
        button.AddListener(_payAction);
    }

    private void SetSpeed(float scale)
    {
        Host.Time.TimeScale = scale;
        Host.Time.FixedDeltaTime = NormalFixedStep * scale;
    }

    private void PopUp()
    {
        // The size it had when first shown, so a pop cut short never shrinks the next one.
        var target = _popScale ??= Transform.LocalScale;
        _pop.Kill();
        Transform.LocalScale = Vector2.Zero;
        _pop = Host.Tweens.Scale(Transform, target, 0.5f).SetEase(Ease.InOutBack).SetLink(SceneObject);
    }

    private void PlayBanner()
    {
        _banner.Kill();
        var start = new Vector2(-910f, 0f);
        Transform.LocalPosition = start;
        var tweens = Host.Tweens;
        _banner = tweens.Sequence()
            .Append(tweens.LocalMoveX(Transform, -150f, 0.2f))
            .Append(tweens.LocalMoveX(Transform, 0f, 1.0f))
            .Append(tweens.LocalMoveX(Transform, 910f, 0.2f))
            .AppendCallback(() =>
            {
                Transform.LocalPosition = start;
                SceneObject.SetActive(false);
                _GAME_.isFighting = true;
            });
        ((Tween)_banner).SetLink(SceneObject);
    }
}
