using System.Globalization;
using Lingmu.Engine.Ui;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>
/// A team's health bar. "damage" lowers the health at once and lets the bar fall to it over
/// 0.5 s; a fall that ends at zero is that team's death and fires "Result". "rest" refills.
/// </summary>
public sealed class BarCtrl : Component, IEventListener
{
    public const float FallSeconds = 0.5f;

    public Slider? bar;
    public TeamType teamType;
    public double healMax = 30000;
    public double healCur;
    public double temp;

    private string _eventName = "";
    private EventValue[] _resultPayload = [];
    private Func<double> _fallFrom = null!;
    private Action<double> _show = null!;
    private Action _fallDone = null!;

    protected override void Awake()
    {
        _fallFrom = () => temp;
        _show = v =>
        {
            if (bar is { } b)
                b.Value = v;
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
    }

    public void OnEvent(string eventName, EventValue[] data)
    {
        if (data.Length == 0 || data[0].Kind != EventValueKind.Text)
            return;
        switch (data[0].AsText())
        {
            case "rest":
                healCur = temp = healMax;
                if (bar is not null)
                    bar.Value = healMax;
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
        Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{teamType}->当前血量->{healCur}"));
        Host.Tweens.To(_fallFrom, _show, healCur, FallSeconds).SetLink(SceneObject).OnComplete(_fallDone);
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
