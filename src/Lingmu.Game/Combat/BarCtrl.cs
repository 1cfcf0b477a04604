using System.Globalization;
using Lingmu.Engine.Ui;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Game.Core;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>
/// A team's health bar. "damage" lowers the health at once and lets the bar fall to it over
/// 0.5 s; a fall that ends at zero is that team's death and fires "Result". "rest" refills;
/// <see cref="Fill"/> sets a new maximum at a battle's setup; "heal" raises the health (never above the maximum). The
/// numbers under the bar follow what it shows.
/// </summary>
public sealed class BarCtrl : Component, IEventListener
{
    public const float FallSeconds = 0.5f;

    public Slider? bar;
    public TeamType teamType;
    public double healMax = 30000;
    public double healCur;
    public double temp;
    public Label? valueText;

    private string _eventName = "";
    private EventValue[] _resultPayload = [];
    private Func<double> _fallFrom = null!;
    private Action<double> _show = null!;
    private Action _fallDone = null!;
    private long _shownCur = -1, _shownMax = -1;
    private Tween _fall;

    protected override void Awake()
    {
        _fallFrom = () => temp;
        _show = v =>
        {
            if (bar is { } b)
                b.Value = v;
            ShowNumbers(v);
        };
        _fallDone = FallDone;
    }

    protected override void Start()
    {
        bar ??= GetComponent<Slider>();
        _eventName = "Bar" + teamType;
        _resultPayload = [EventValue.Of(teamType)];
        EventManager.RegisterEvent(_eventName, this);
        if (!(healMax > 0) || double.IsInfinity(healMax))
            throw new InvalidOperationException($"health bar '{Name}' needs a positive maximum, not {healMax}");
        bar?.SetRange(0, healMax);
        if (bar is not null)
            bar.Value = healMax;
        healCur = temp = healMax;
        ShowNumbers(healMax);
    }

    public void OnEvent(string eventName, EventValue[] data)
    {
        if (data.Length == 0 || data[0].Kind != EventValueKind.Text)
            return;
        switch (data[0].AsText())
        {
            case "rest":
                Fill(healMax);
                break;
            case "heal":
                Heal(data.Length > 1 ? data[1].AsDouble() : double.NaN);
                break;
            case "damage":
                Damage(data.Length > 1 ? data[1].AsDouble() : double.NaN);
                break;
        }
    }

    private void Damage(double d)
    {
        // A damage that is no number would leave the health at NaN: the bar could never empty.
        if (!(d >= 0) || double.IsInfinity(d))
        {
            Host.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{teamType}: 忽略无效伤害 {d}"));
            return;
        }
        healCur = Math.Max(healCur - d, 0);
        Host.Log.Info(CultureInfo.InvariantCulture, $"{teamType}->当前血量->{healCur}");
        _fall = Host.Tweens.To(_fallFrom, _show, healCur, FallSeconds).SetLink(SceneObject).OnComplete(_fallDone);
    }

    /// <summary>A new maximum, and the bar full to it; works before the bar has started too (its view is hidden then).</summary>
    public void Fill(double max)
    {
        if (!(max > 0) || double.IsInfinity(max))
            throw new ArgumentOutOfRangeException(nameof(max), max, "a health bar needs a positive maximum");
        healMax = max;
        healCur = temp = max;
        bar?.SetRange(0, max);
        if (bar is not null)
            bar.Value = max;
        ShowNumbers(max);
    }

    private void Heal(double amount)
    {
        if (!(amount > 0) || double.IsInfinity(amount) || healCur <= 0)
            return;
        // A fall still running would pull the bar back under the healed value.
        if (_fall.IsActive)
            _fall.Complete();
        healCur = temp = Math.Min(healMax, healCur + amount);
        Host.Log.Info(CultureInfo.InvariantCulture, $"{teamType}->回复->{healCur}");
        if (bar is not null)
            bar.Value = healCur;
        ShowNumbers(healCur);
    }

    // Only a changed whole number is formatted again, so a falling bar allocates once per step it shows.
    private void ShowNumbers(double shown)
    {
        if (valueText is null)
            return;
        var cur = (long)Math.Ceiling(Math.Max(0, shown));
        var max = (long)Math.Round(healMax);
        if (cur == _shownCur && max == _shownMax)
            return;
        _shownCur = cur;
        _shownMax = max;
        valueText.Text = string.Create(CultureInfo.InvariantCulture, $"{cur} / {max}");
    }

    private void FallDone()
    {
        temp = healCur;
        if (healCur > 0)
            return;
        Host.Log.Info($"{teamType}已死亡.");
        EventManager.FireEvent("Result", _resultPayload);
    }
}
