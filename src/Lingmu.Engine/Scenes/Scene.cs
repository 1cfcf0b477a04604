using Lingmu.Engine.Hosting;

namespace Lingmu.Engine.Scenes;

/// <summary>A loaded scene: its root objects in order. Components are driven by the <see cref="SceneManager"/>.</summary>
public sealed class Scene
{
    internal Scene(SceneManager manager, string name, int buildIndex)
    {
        Manager = manager;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Build index of the scene; -1 for the scene that holds objects kept across loads.</summary>
    public int BuildIndex { get; }

    public GameHost Host => Manager.Host;

    public IReadOnlyList<SceneObject> Roots => RootList;

    internal SceneManager Manager { get; }

    internal List<SceneObject> RootList { get; } = [];

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        FrameThread.Check(Host);
        var scene = parent?.Scene ?? this;
        var obj = new SceneObject(scene, name);
        obj.SetParent(parent);
        if (parent is null)
            scene.RootList.Add(obj);
        return obj;
    }

    /// <summary>The first object with that name, depth first over the roots, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in RootList)
        {
            if (root.Name == name)
                return root;
            if (root.FindDescendant(name) is { } found)
                return found;
        }
        return null;
    }
}
