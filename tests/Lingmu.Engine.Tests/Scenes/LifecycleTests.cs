/*
 * Pins down the order in which scenes call their components, and when destruction, activation,
 * scene loads and the quit take effect. Most tests add Probe components that write each callback
 * to the shared list _calls, run frames through TestHost, and compare the list with the expected
 * sequence. Probes can also run an action inside a callback, which is how objects get destroyed in
 * the middle of a frame. The remaining tests cover copying templates and the conversion between
 * local and world positions.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tests.Support;

namespace Lingmu.Engine.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// Scene 1 is only registered, as the destination for the tests that load another scene; scene
    /// 0 is made active at once, so objects can be created before any frame.
    /// </summary>
    public LifecycleTests()
    {
        _test.Host.Scenes.Register(0, "a", _ => { });
        _test.Host.Scenes.Register(1, "b", _ => { });
        _test.Host.Scenes.LoadSceneNow(0);
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Writes each callback as "name.Callback" and runs the matching action after that entry, so
    /// whatever the action causes appears behind the call that caused it.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string>? Calls;
        /// <summary>
        /// A reference to another component, used to see where it points after a template is
        /// copied.
        /// </summary>
        public Probe? Partner;
        public Action? AtUpdate;
        public Action? AtLateUpdate;
        public Action? AtDestroy;

        protected internal override void Awake() => Calls?.Add($"{Name}.Awake");
        protected internal override void OnEnable() => Calls?.Add($"{Name}.OnEnable");
        protected internal override void Start() => Calls?.Add($"{Name}.Start");

        protected internal override void Update()
        {
            Calls?.Add($"{Name}.Update");
            AtUpdate?.Invoke();
        }

        protected internal override void LateUpdate()
        {
            Calls?.Add($"{Name}.LateUpdate");
            AtLateUpdate?.Invoke();
        }

        protected internal override void OnDisable() => Calls?.Add($"{Name}.OnDisable");

        protected internal override void OnDestroy()
        {
            Calls?.Add($"{Name}.OnDestroy");
            AtDestroy?.Invoke();
        }
    }

    /// <summary>
    /// The list is attached after AddComponent, so callbacks that run while the component is being
    /// added find Calls null and are not recorded. This is why the expected sequences begin with
    /// Start, or with OnEnable where a parent was inactive.
    /// </summary>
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
        // Between frames Destroy acts at once: both callbacks are in the list although no further
        // frame runs.
        _test.Host.Scenes.Destroy(probe.SceneObject);

        Assert.Equal(
            ["p.Start", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy"],
            _calls);
        Assert.True(probe.IsDestroyed);
    }

    // Components a, b, c (updated in that order) have run a frame; in the next one b is destroyed
    // at the moment the row names. Each row: when, and the calls of that frame from its first Update on.
    public static TheoryData<string, string[]> DestroysWithinAFrame => new()
    {
        { "by a in Update", ["a.Update", "b.OnDisable", "b.OnDestroy", "c.Update", "a.LateUpdate", "c.LateUpdate"] },
        { "by itself in Update", ["a.Update", "b.Update", "b.OnDisable", "b.OnDestroy", "c.Update", "a.LateUpdate", "c.LateUpdate"] },
        { "by c in LateUpdate", ["a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate", "b.OnDisable", "b.OnDestroy"] },
        { "later, asked by a in Update", ["a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate", "b.OnDisable", "b.OnDestroy"] },
        { "at the end of the frame, by c destroyed later", ["a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate", "c.OnDisable", "c.OnDestroy", "b.OnDisable", "b.OnDestroy"] },
        { "at the end of the frame, by a scene load", ["a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate", "a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy", "c.OnDisable", "c.OnDestroy"] },
    };

    /// <summary>
    /// Destroy takes effect on the spot, so in the first row a.Update is followed by b.OnDisable
    /// and b.OnDestroy, and b gets no Update of its own. DestroyLater and LoadScene wait until
    /// every LateUpdate has run, so b still completes the frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(DestroysWithinAFrame))]
    public void A_component_destroyed_within_a_frame_gets_no_further_calls_and_is_let_go_of_by_its_end(string when, string[] expected)
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        // The baseline is taken while all three are alive; what matters is how far the number
        // falls, not its absolute value.
        var held = _test.Host.Scenes.HeldComponents;
        _test.Frames(1);
        // Removes the entries of the first frame, including Start, so that the list holds only the
        // frame with the destruction.
        _calls.Clear();
        var scenes = _test.Host.Scenes;
        switch (when)
        {
            case "by a in Update": a.AtUpdate = () => scenes.Destroy(b.SceneObject); break;
            case "by itself in Update": b.AtUpdate = () => scenes.Destroy(b.SceneObject); break;
            case "by c in LateUpdate": c.AtLateUpdate = () => scenes.Destroy(b.SceneObject); break;
            case "later, asked by a in Update": a.AtUpdate = () => scenes.DestroyLater(b.SceneObject); break;
            // Destroys b from within c's OnDestroy, while the end-of-frame destruction is already
            // under way. That pass must cope with new work and still let go of b in the same
            // frame.
            case "at the end of the frame, by c destroyed later":
                a.AtUpdate = () => scenes.DestroyLater(c.SceneObject);
                c.AtDestroy = () => scenes.Destroy(b.SceneObject);
                break;
            case "at the end of the frame, by a scene load": a.AtUpdate = () => scenes.LoadScene(1); break;
        }

        _test.Frames(1);
        Assert.Equal(expected, _calls);
        Assert.True(b.IsDestroyed);
        // Counted from the probes because it differs by row: usually 1, but 2 when c takes b with
        // it and 3 for the scene load.
        var destroyed = new[] { a, b, c }.Count(p => p.IsDestroyed);
        Assert.Equal(held - destroyed, scenes.HeldComponents);

        // The frames after it call only the survivors, and an unchanged frame keeps every one.
        _calls.Clear();
        // The actions are still attached, so a surviving a or c asks again in each of these frames
        // for b to be destroyed. Repeating it on a destroyed object must cause no calls.
        _test.Frames(2);
        var survivors = new[] { a, b, c }.Where(p => !p.IsDestroyed).Select(p => p.Name).ToList();
        // The Updates of all survivors come before the first LateUpdate. After the scene load
        // nobody survives, so the expected list is empty.
        var frame = survivors.Select(n => n + ".Update").Concat(survivors.Select(n => n + ".LateUpdate")).ToList();
        Assert.Equal([.. frame, .. frame], _calls);
        Assert.Equal(held - destroyed, scenes.HeldComponents);
    }

    [Fact]
    public void A_destroy_between_frames_is_let_go_of_at_the_end_of_the_next_frame()
    {
        var a = Add("a");
        var b = Add("b");
        _test.Frames(1);
        var held = _test.Host.Scenes.HeldComponents;

        _test.Host.Scenes.Destroy(b.SceneObject);
        // Removes b's OnDisable and OnDestroy, which the Destroy above has already written.
        _calls.Clear();
        _test.Frames(1);

        Assert.Equal(["a.Update", "a.LateUpdate"], _calls);
        // Callbacks stop at once, but the reference to the component is required to be gone only
        // after a whole frame has ended.
        Assert.Equal(held - 1, _test.Host.Scenes.HeldComponents);
        Assert.False(a.IsDestroyed);
    }

    [Fact]
    public void An_inactive_parent_holds_back_start_and_update_until_it_is_activated()
    {
        var parent = _test.Host.Scenes.Active.CreateObject("parent");
        // The parent is made inactive before the child exists, so the child never gets an active
        // moment in which it could be enabled or started.
        parent.SetActive(false);
        Add("child", parent);
        _test.Frames(1);
        Assert.Empty(_calls);

        parent.SetActive(true);
        _test.Frames(1);

        // OnEnable comes before Start, and both before the first Update, with the whole sequence
        // complete by the end of one frame.
        Assert.Equal(["child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], _calls);
    }

    [Fact]
    public void A_copied_template_gets_references_inside_the_copy_remapped()
    {
        var template = _test.Host.Scenes.Active.CreateObject("template");
        // An inactive template gives an inactive copy, as the last check confirms, so the caller
        // has to activate it.
        template.SetActive(false);
        var a = template.CreateChild("a").AddComponent<Probe>();
        var b = template.CreateChild("b").AddComponent<Probe>();
        a.Partner = b;
        var parent = _test.Host.Scenes.Active.CreateObject("parent");

        var copy = _test.Host.Scenes.Instantiate(template, parent);

        var copiedA = copy.GetChild(0).RequireComponent<Probe>();
        // The Partner in the copy must be the copy's own b. A plain copy of the field would still
        // point into the template, and a change to one would reach the other.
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

        // LoadScene only asks for the change, which happens in the next frame, so objects of the
        // old scene are still alive right after the call.
        _test.Host.Scenes.LoadScene(1);
        Assert.False(dropped.IsDestroyed);
        _test.Frames(1);

        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("b", _test.Host.Scenes.Active.Name);
        // The survivor can still be found once scene b is active, although it was created in scene
        // a.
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

        // Scale comes first, then rotation, then the parent's position: (10, 0) doubles to (20,
        // 0), turns by 90 degrees to (0, 20), and lands at (100, 120).
        var world = child.Transform.Position;
        Assert.Equal(100f, world.X, 3);
        Assert.Equal(120f, world.Y, 3);

        // Setting the world position runs the steps backwards: (100, 80) less (100, 100) is (0,
        // -20), turned back it is (-20, 0), and halved it is (-10, 0).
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
        // A second shutdown must not call the components again; the fixture's Dispose also follows
        // after it.
        _test.Host.Shutdown();

        Assert.Equal(1, count);
    }

    private sealed class QuitCounter : Component
    {
        public Action? OnQuit;

        protected internal override void OnApplicationQuit() => OnQuit?.Invoke();
    }
}
