using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly List<string> _calls = [];

    public LifecycleTests()
    {
        _test.Host.Scenes.Register(0, "a", _ => { });
        _test.Host.Scenes.Register(1, "b", _ => { });
        _test.Host.Scenes.LoadSceneNow(0);
    }

    public void Dispose() => _test.Dispose();

    private sealed class Probe : Component
    {
        public List<string>? Calls;
        public Probe? Partner;

        protected internal override void Awake() => Calls?.Add($"{Name}.Awake");
        protected internal override void OnEnable() => Calls?.Add($"{Name}.OnEnable");
        protected internal override void Start() => Calls?.Add($"{Name}.Start");
        protected internal override void Update() => Calls?.Add($"{Name}.Update");
        protected internal override void LateUpdate() => Calls?.Add($"{Name}.LateUpdate");
        protected internal override void OnDisable() => Calls?.Add($"{Name}.OnDisable");
        protected internal override void OnDestroy() => Calls?.Add($"{Name}.OnDestroy");
    }

    private Probe Add(string name, SceneObject? parent = null)
    {
        var obj = _test.Host.Scenes.Active.CreateObject(name, parent);
        var probe = obj.AddComponent<Probe>();
        probe.Calls = _calls;
        return probe;
    }

    [Fact]
    public void A_frame_runs_start_then_update_then_late_update_and_destruction_disables_first()
    {
        var probe = Add("p");
        _test.Frames(2);
        _test.Host.Scenes.Destroy(probe.SceneObject);

        Assert.Equal(
            ["p.Start", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy"],
            _calls);
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void An_inactive_parent_holds_back_start_and_update_until_it_is_activated()
    {
        var parent = _test.Host.Scenes.Active.CreateObject("parent");
        parent.SetActive(false);
        Add("child", parent);
        _test.Frames(1);
        Assert.Empty(_calls);

        parent.SetActive(true);
        _test.Frames(1);

        Assert.Equal(["child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], _calls);
    }

    [Fact]
    public void A_copied_template_gets_references_inside_the_copy_remapped()
    {
        var template = _test.Host.Scenes.Active.CreateObject("template");
        template.SetActive(false);
        var a = template.CreateChild("a").AddComponent<Probe>();
        var b = template.CreateChild("b").AddComponent<Probe>();
        a.Partner = b;
        var parent = _test.Host.Scenes.Active.CreateObject("parent");

        var copy = _test.Host.Scenes.Instantiate(template, parent);

        var copiedA = copy.GetChild(0).RequireComponent<Probe>();
        Assert.Same(copy.GetChild(1).RequireComponent<Probe>(), copiedA.Partner);
        Assert.NotSame(b, copiedA.Partner);
        Assert.Same(parent, copy.Parent);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void Loading_a_scene_destroys_its_objects_but_keeps_those_marked_to_survive()
    {
        var kept = Add("kept");
        var dropped = Add("dropped");
        _test.Host.Scenes.DontDestroyOnLoad(kept.SceneObject);

        _test.Host.Scenes.LoadScene(1);
        Assert.False(dropped.IsDestroyed);
        _test.Frames(1);

        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("b", _test.Host.Scenes.Active.Name);
        Assert.Same(kept, _test.Host.Scenes.FindObjectOfType<Probe>());
    }

    [Fact]
    public void World_position_follows_parent_scale_and_rotation()
    {
        var parent = _test.Host.Scenes.Active.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector2(100, 100);
        parent.Transform.LocalScale = new Vector2(2, 2);
        parent.Transform.LocalRotation = 90;
        var child = parent.CreateChild("child");
        child.Transform.LocalPosition = new Vector2(10, 0);

        var world = child.Transform.Position;
        Assert.Equal(100f, world.X, 3);
        Assert.Equal(120f, world.Y, 3);

        child.Transform.Position = new Vector2(100, 80);
        Assert.Equal(-10f, child.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, child.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Quit_reaches_every_live_component_once()
    {
        var count = 0;
        var obj = _test.Host.Scenes.Active.CreateObject("q");
        obj.AddComponent<QuitCounter>().OnQuit = () => count++;

        _test.Host.Shutdown();
        _test.Host.Shutdown();

        Assert.Equal(1, count);
    }

    private sealed class QuitCounter : Component
    {
        public Action? OnQuit;

        protected internal override void OnApplicationQuit() => OnQuit?.Invoke();
    }
}
