using System.Reflection;
using Lingmu.Engine.Hosting;

namespace Lingmu.Engine.Scenes;

/// <summary>
/// Loads scenes by build index, keeps objects marked to survive loads, and drives the component
/// lifecycle in the frame order of the host.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<Component> _all = [];
    private readonly Dictionary<Type, (bool Fixed, bool Update, bool LateUpdate)> _overrides = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private int? _pendingLoad;

    // Set when a component is destroyed: the end of the frame sweeps the lists only then, so an
    // unchanged scene costs nothing per component.
    private bool _destroyedSinceSweep;

    internal SceneManager(GameHost host)
    {
        Host = host;
        Persistent = new Scene(this, "DontDestroyOnLoad", -1);
        Active = new Scene(this, "Empty", -1);
    }

    public GameHost Host { get; }

    public Scene Active { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => _builders[buildIndex] = (name, build);

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index");
        _pendingLoad = buildIndex;
    }

    /// <summary>Replaces the current scene at once (start-up and tests).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        if (!_builders.TryGetValue(buildIndex, out var entry))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index");
        FrameThread.Check(Host);
        _pendingLoad = null;
        // The builders and the old scene's OnDestroy reach the static facades: this host is theirs.
        using var scope = Host.Enter();
        var old = Active;
        foreach (var root in old.RootList.ToArray())
            root.DestroyNow();
        Active = new Scene(this, entry.Name, buildIndex);
        entry.Build(Active);
        SceneLoaded?.Invoke(Active);
        return Active;
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is { } p)
            root = p;
        if (root.Scene == Persistent)
            return;
        root.Detach();
        root.SetSceneRecursive(Persistent);
        Persistent.RootList.Add(root);
    }

    /// <summary>Destroys an object and its subtree now: it leaves its parent and gets OnDisable and OnDestroy.</summary>
    public void Destroy(SceneObject obj) => obj.DestroyNow();

    /// <summary>Destroys an object at the end of the frame.</summary>
    public void DestroyLater(SceneObject obj) => _pendingDestroy.Add(obj);

    /// <summary>Copies a template (inactive or not) with its subtree and components under a parent.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scene = parent?.Scene ?? Active;
        var copy = CopyTree(template, scene, parent, map);
        var copied = new List<Component>();
        foreach (var (from, to) in map)
        {
            if (from is Component && to is Component c)
            {
                RemapFields(c, map);
                copied.Add(c);
            }
        }
        foreach (var c in copied)
            c.OnCopied();
        foreach (var c in copied)
            c.Awake();
        copy.SyncEnabledInSubtree();
        return copy;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.RootList)
                if (root.GetComponentInChildren<T>(includeInactive) is { } found)
                    return found;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.RootList)
                root.GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>The first object with that name in scene order (the active scene, then the kept objects).</summary>
    public SceneObject? Find(string name) => Active.Find(name) ?? Persistent.Find(name);

    /// <summary>Every object of the loaded scenes, depth first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.RootList.ToArray())
                foreach (var o in Walk(root))
                    yield return o;
    }

    internal IEnumerable<Scene> LoadedScenes()
    {
        yield return Active;
        yield return Persistent;
    }

    internal void Register(Component c)
    {
        _all.Add(c);
        _pendingStart.Add(c);
        var type = c.GetType();
        if (!_overrides.TryGetValue(type, out var o))
        {
            o = (Overrides(type, nameof(Component.FixedUpdate)), Overrides(type, nameof(Component.Update)),
                Overrides(type, nameof(Component.LateUpdate)));
            _overrides[type] = o;
        }
        if (o.Fixed)
            _fixedUpdaters.Add(c);
        if (o.Update)
            _updaters.Add(c);
        if (o.LateUpdate)
            _lateUpdaters.Add(c);
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        // Starts may create components; those wait for the next frame.
        var count = _pendingStart.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || c.Started)
                continue;
            if (!c.IsActiveAndEnabled)
            {
                _pendingStart[kept++] = c;
                continue;
            }
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Report(c, nameof(Component.Start), e); }
        }
        var added = _pendingStart.Count - count;
        for (var i = 0; i < added; i++)
            _pendingStart[kept + i] = _pendingStart[count + i];
        _pendingStart.RemoveRange(kept + added, _pendingStart.Count - kept - added);
    }

    internal void RunFixedUpdates()
    {
        var count = _fixedUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _fixedUpdaters[i];
            if (!c.Started || !c.IsActiveAndEnabled)
                continue;
            try { c.FixedUpdate(); }
            catch (Exception e) { Report(c, nameof(Component.FixedUpdate), e); }
        }
    }

    internal void RunUpdates()
    {
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (!c.Started || !c.IsActiveAndEnabled)
                continue;
            try { c.Update(); }
            catch (Exception e) { Report(c, nameof(Component.Update), e); }
        }
    }

    internal void RunLateUpdates()
    {
        var count = _lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.Started || !c.IsActiveAndEnabled)
                continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Report(c, nameof(Component.LateUpdate), e); }
        }
    }

    /// <summary>End of frame: deferred destroys, a requested scene load, and dropping destroyed components.</summary>
    internal void EndFrame()
    {
        if (_pendingDestroy.Count > 0)
        {
            foreach (var o in _pendingDestroy)
                o.DestroyNow();
            _pendingDestroy.Clear();
        }
        if (_pendingLoad is { } index)
            LoadSceneNow(index);
        if (!_destroyedSinceSweep)
            return;
        // Nothing below runs a component's code, so nothing is destroyed while the lists are swept.
        _destroyedSinceSweep = false;
        Compact(_all);
        Compact(_fixedUpdaters);
        Compact(_updaters);
        Compact(_lateUpdaters);
    }

    internal void NoteDestroyed() => _destroyedSinceSweep = true;

    /// <summary>Components the manager holds: the live ones, plus those destroyed since the last end of frame.</summary>
    internal int HeldComponents => _all.Count;

    /// <returns>How many components failed.</returns>
    internal int RunApplicationQuit()
    {
        // One failing save must not keep the others from running.
        var failures = 0;
        foreach (var c in _all.ToArray())
        {
            if (c.IsDestroyed)
                continue;
            try { c.OnApplicationQuit(); }
            catch (Exception e)
            {
                failures++;
                Report(c, nameof(Component.OnApplicationQuit), e);
            }
        }
        return failures;
    }

    /// <summary>
    /// A component's failure abandons what it was doing, is logged with its stack, and the frame
    /// goes on for everyone else.
    /// </summary>
    internal void Report(Component c, string phase, Exception e) =>
        Host.Log.Error($"{c.GetType().Name} on '{c.Name}' failed in {phase}: {e}");

    private static void Compact(List<Component> list)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed)
                list[kept++] = list[i];
        if (kept < list.Count)
            list.RemoveRange(kept, list.Count - kept);
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType
        != typeof(Component);

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        for (var i = 0; i < o.ChildCount; i++)
            foreach (var d in Walk(o.GetChild(i)))
                yield return d;
    }

    private static SceneObject CopyTree(SceneObject source, Scene scene, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = scene.CreateObject(source.Name, parent);
        copy.Transform.CopyFrom(source.Transform);
        if (!source.ActiveSelf)
            copy.SetActive(false);
        map[source] = copy;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
                continue;
            var cc = c.CloneShallow();
            cc.IsDestroyed = false;
            cc.Started = false;
            cc.EnabledCalled = false;
            copy.Attach(cc);
            map[c] = cc;
        }
        foreach (var child in source.Children)
            CopyTree(child, scene, copy, map);
        return copy;
    }

    /// <summary>Fields that point into the template's subtree point into the copy afterwards.</summary>
    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType)
                    continue;
                if (f.GetValue(c) is { } value && map.TryGetValue(value, out var mapped))
                    f.SetValue(c, mapped);
            }
        }
    }
}
