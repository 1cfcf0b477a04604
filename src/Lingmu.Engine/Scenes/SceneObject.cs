/*
 * Models the scene tree and turns changes in it into component callbacks. An object sits either in
 * its parent's child list or, without a parent, in its scene's root list, and moving, reordering
 * or destroying it edits that list. Activation, reparenting and adding a component all end in one
 * comparison of a component's wanted state with its recorded one, which fires OnEnable or
 * OnDisable only on a difference. Attaching hands the component to the scene manager, which later
 * runs its Start and frame updates. Destruction detaches the top object first, then tears down its
 * subtree.
 */
using Lingmu.Engine.Hosting;

namespace Lingmu.Engine.Scenes;

/// <summary>
/// A node of the scene graph: a name, an active flag, children by index, a transform and components.
/// Created through <see cref="Scene.CreateObject"/>, <see cref="CreateChild"/> or
/// <see cref="SceneManager.Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>
    /// Puts the new object in no list; Scene.CreateObject does that, through SetParent for a child
    /// or by adding it to the roots.
    /// </summary>
    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public Scene Scene { get; internal set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public bool IsDestroyed { get; private set; }

    public int ChildCount => _children.Count;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough: with A inactive and B and C below it active, C
            // reports false though its own ActiveSelf is true.
            for (var o = this; o is not null; o = o.Parent)
                if (!o._activeSelf)
                    return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Position among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex => Parent is { } p ? p._children.IndexOf(this) : Scene.RootList.IndexOf(this);

    public SceneObject GetChild(int index)
    {
        // The cast turns a negative index into a huge number, so -1 becomes 4294967295 and one
        // comparison rejects both ends.
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children");
        return _children[index];
    }

    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        FrameThread.Check(Scene.Host);
        _activeSelf = active;
        SyncEnabledInSubtree();
    }

    /// <summary>Moves the object under another parent (null: a root of its scene), keeping its local placement.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
            return;
        // The walk starts at the new parent itself, so making an object its own parent is refused
        // too. A cycle would make the walks up and down the tree endless.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        // Must be read before Detach, because Position is computed through the current parent.
        var world = Transform.Position;
        Detach();
        Parent = parent;
        if (parent is null)
        {
            Scene.RootList.Add(this);
        }
        else
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        if (keepWorldPosition)
            Transform.Position = world;
        // The new ancestors may be active where the old ones were not, or the reverse, so enabled
        // states are compared again.
        SyncEnabledInSubtree();
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent is { } p ? p._children : Scene.RootList;
        list.Remove(this);
        // The clamp uses the count after removal: among three siblings, int.MaxValue becomes 2,
        // which is the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public T AddComponent<T>() where T : Component, new()
    {
        FrameThread.Check(Scene.Host);
        var component = new T();
        Attach(component);
        // Awake comes after Attach so that it can use SceneObject, and before OnEnable. It runs
        // even on an inactive object, while OnEnable then waits for activation.
        component.Awake();
        RefreshEnabled(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"scene object '{Name}' has no {typeof(T).Name}");

    /// <summary>The first component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since its descendants are
        // inactive as well.
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        foreach (var child in _children)
            child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>A direct child by name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name)
                return c;
        return null;
    }

    /// <summary>The first descendant (depth first) with that name, or null.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
                return c;
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct second child.
            if (c.FindDescendant(name) is { } found)
                return found;
        }
        return null;
    }

    public override string ToString() => Name;

    /// <summary>
    /// Leaves Awake to the caller, because SceneManager.Instantiate must first redirect the fields
    /// of all copies.
    /// </summary>
    internal void Attach(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        Scene.Manager.Register(component);
    }

    internal void RefreshEnabled(Component c)
    {
        var should = c.IsActiveAndEnabled;
        if (should && !c.EnabledCalled)
        {
            // Recorded before the handler runs, so a handler that changes the active state and
            // re-enters here does not get OnEnable twice.
            c.EnabledCalled = true;
            c.OnEnable();
        }
        else if (!should && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.OnDisable();
        }
    }

    internal void SyncEnabledInSubtree()
    {
        // Index loops: handlers may add components or children while this runs.
        for (var i = 0; i < _components.Count; i++)
            RefreshEnabled(_components[i]);
        for (var i = 0; i < _children.Count; i++)
            _children[i].SyncEnabledInSubtree();
    }

    internal void DestroyNow()
    {
        // Makes a repeated destroy harmless, for example when an object was queued twice for the
        // end of the frame.
        if (IsDestroyed)
            return;
        FrameThread.Check(Scene.Host);
        Detach();
        DestroySubtree();
    }

    private void DestroySubtree()
    {
        // Every enabled component here gets OnDisable before any of them gets OnDestroy.
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                c.OnDisable();
            }
        }
        IsDestroyed = true;
        // The manager's lists hold components only, so an object without any needs no sweep.
        if (_components.Count > 0)
            Scene.Manager.NoteDestroyed();
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            c.IsDestroyed = true;
            // RaiseDestroyed runs even when OnDestroy throws.
            try { c.OnDestroy(); }
            finally { c.RaiseDestroyed(); }
        }
        for (var i = 0; i < _children.Count; i++)
            _children[i].DestroySubtree();
    }

    /// <summary>
    /// Leaves the object in no list with Scene unchanged; a caller that keeps it must add it to a
    /// new one.
    /// </summary>
    internal void Detach()
    {
        if (Parent is { } p)
            p._children.Remove(this);
        else
            Scene.RootList.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// Each object stores its own scene, so a move between scenes must update the whole subtree.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children)
            c.SetSceneRecursive(scene);
    }
}
