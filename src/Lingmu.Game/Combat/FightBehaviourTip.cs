using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>A floating battle tip: one of seven texts over the struck unit that shrinks as it rises, then goes.</summary>
public sealed class FightBehaviourTip : Component
{
    public EffectData effectData = new();
    public float distance = 90f;
    public float duration = 0.9f;
    public Vector2 offset;
    public SceneObject? target;
    public SceneObject? tipObj;

    internal TipQueue? queue;

    private Label?[] _widgets = [];
    private Vector2[] _scales = [];
    private Vector2 _restPosition;
    private string? _lastNumber;
    private string _lastText = "";
    private Action _risen = null!;

    protected override void Awake() => _risen = Risen;

    protected override void OnCopied()
    {
        // A copy points at its own seven texts, found by name, not at the template's.
        var template = effectData;
        effectData = new EffectData
        {
            hurt = Own(template.hurt),
            fanji = Own(template.fanji),
            lianji = Own(template.lianji),
            baoji = Own(template.baoji),
            jiyun = Own(template.jiyun),
            shanbi = Own(template.shanbi),
            xixue = Own(template.xixue),
        };
        _widgets = [];
        _scales = [];
        queue = null;
    }

    private Label? Own(Label? label) =>
        label is null ? null : SceneObject.FindDescendant(label.SceneObject.Name)?.GetComponent<Label>();

    /// <summary>Sets the tip up from a "TipQueue" payload: [0] the struck unit, [1] the behaviour, [2] optional number text.</summary>
    public void Config(EventValue[] data)
    {
        if (_widgets.Length == 0)
        {
            _widgets = effectData.All();
            _scales = new Vector2[_widgets.Length];
            for (var i = 0; i < _widgets.Length; i++)
                _scales[i] = _widgets[i]?.Transform.LocalScale ?? Vector2.One;
        }
        target = data[0].AsObject();
        for (var i = 0; i < _widgets.Length; i++)
        {
            if (_widgets[i] is { } w)
            {
                w.SceneObject.SetActive(false);
                w.Transform.LocalScale = _scales[i];
            }
        }
        tipObj = SelectTip(data[1].AsEnum<FightBehaviourType>());
        if (tipObj is not null)
        {
            tipObj.SetActive(true);
            if (data.Length > 2)
                tipObj.RequireComponent<Label>().Text = Minus(data[2].AsText());
        }
        Transform.Position = target.Transform.Position + offset;
    }

    /// <summary>The text widget for a behaviour, or null for a value no widget shows.</summary>
    public SceneObject? SelectTip(FightBehaviourType type)
    {
        var label = type switch
        {
            FightBehaviourType.伤害飘血 => effectData.hurt,
            FightBehaviourType.击晕 => effectData.jiyun,
            FightBehaviourType.暴击 => effectData.baoji,
            FightBehaviourType.连击 => effectData.lianji,
            FightBehaviourType.闪避 => effectData.shanbi,
            FightBehaviourType.反击 => effectData.fanji,
            FightBehaviourType.吸血 => effectData.xixue,
            _ => null,
        };
        return label?.SceneObject;
    }

    /// <summary>Plays the rise; at its end the tip is gone.</summary>
    public void ViewTip()
    {
        if (tipObj is not { } widget || target is null || target.IsDestroyed)
        {
            Risen();
            return;
        }
        _restPosition = widget.Transform.Position;
        var start = target.Transform.Position + offset;
        widget.Transform.Position = start;
        Host.Tweens.Scale(widget.Transform, 0f, duration).SetEase(Ease.InOutBack);
        // Canvas y points down, so rising is toward smaller y.
        Host.Tweens.MoveY(widget.Transform, start.Y - distance, duration).SetEase(Ease.Linear).OnComplete(_risen);
    }

    private void Risen()
    {
        if (tipObj is { IsDestroyed: false } widget)
        {
            widget.Transform.Position = _restPosition;
            widget.SetActive(false);
        }
        if (queue is not null)
            queue.Recycle(this);
        else
            Host.Scenes.Destroy(SceneObject);
    }

    private string Minus(string number)
    {
        if (number != _lastNumber)
        {
            _lastNumber = number;
            _lastText = "-" + number;
        }
        return _lastText;
    }
}
