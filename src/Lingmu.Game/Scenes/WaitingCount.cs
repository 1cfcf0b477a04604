using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Scenes;

/// <summary>Shows how many forged pieces wait for a decision; rewritten only when the count changes.</summary>
public sealed class WaitingCount : Component
{
    private SceneObject _holder = null!;
    private Label _label = null!;
    private int _shown = -1;

    public void Bind(SceneObject holder, Label label)
    {
        _holder = holder;
        _label = label;
    }

    protected override void Update()
    {
        var count = _holder.ChildCount;
        if (count == _shown)
            return;
        _shown = count;
        _label.Text = count > 1 ? "待定装备 " + count + " 件" : "";
    }
}
