using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;

namespace Lingmu.Game.Combat;

/// <summary>
/// Floating battle tips: each "TipQueue" event makes a tip from the template under the canvas,
/// and at most one queued tip starts its rise per frame, in the order of the events. Finished
/// tips are kept for reuse rather than rebuilt, so a long battle does not churn objects.
/// </summary>
public sealed class TipQueue : Component, IEventListener
{
    public Queue<FightBehaviourTip> tipQueue = new();
    public SceneObject? tipObj;
    public SceneObject? targetCanvas;

    private readonly Stack<FightBehaviourTip> _spare = new();

    protected override void Start() => EventManager.RegisterEvent("TipQueue", this);

    public void OnEvent(string eventName, EventValue[] data)
    {
        if (data.Length < 2 || data[0].Kind != EventValueKind.Object || tipObj is null)
            return;
        var tip = Rent();
        tip.Config(data);
        tipQueue.Enqueue(tip);
    }

    protected override void Update()
    {
        if (tipQueue.Count > 0)
            tipQueue.Dequeue().ViewTip();
    }

    internal void Recycle(FightBehaviourTip tip)
    {
        tip.SceneObject.SetActive(false);
        _spare.Push(tip);
    }

    private FightBehaviourTip Rent()
    {
        while (_spare.Count > 0)
        {
            var spare = _spare.Pop();
            if (spare.IsDestroyed)
                continue;
            spare.SceneObject.SetActive(true);
            return spare;
        }
        var copy = Host.Scenes.Instantiate(tipObj!, targetCanvas);
        copy.SetActive(true);
        var tip = copy.RequireComponent<FightBehaviourTip>();
        tip.queue = this;
        return tip;
    }
}
