using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Scenes;

/// <summary>Keeps one object shown exactly while another is (the catcher behind a detail view).</summary>
public sealed class ShownWith : Component
{
    private SceneObject? _follower;
    private SceneObject? _leader;

    public void Bind(SceneObject follower, SceneObject leader)
    {
        _follower = follower;
        _leader = leader;
    }

    protected override void LateUpdate()
    {
        if (_follower is not null && _leader is not null && _follower.ActiveSelf != _leader.ActiveSelf)
            _follower.SetActive(_leader.ActiveSelf);
    }
}
