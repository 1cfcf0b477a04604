using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Core;

/// <summary>
/// A scene component of which one instance lives per game. The first use of <see cref="Instance"/>
/// finds one in the loaded scenes or creates it on an object of its own ("T (Singleton)"), which
/// survives scene loads. A second instance created later destroys its own object.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    protected static T? _instance;

    public static T Instance
    {
        get
        {
            if (!IsLive(_instance))
                _instance = CurrentHost().Scenes.FindObjectOfType<T>(includeInactive: true);
            if (!IsLive(_instance))
            {
                var obj = CurrentHost().Scenes.Active.CreateObject(typeof(T).Name + " (Singleton)");
                _instance = obj.AddComponent<T>();
            }
            return _instance!;
        }
    }

    /// <summary>The live instance, or null; never creates one.</summary>
    protected static T? Existing => IsLive(_instance) ? _instance : null;

    /// <summary>Creation hook: the newcomer yields to a live instance, or becomes the instance.</summary>
    protected override void Awake()
    {
        if (IsLive(_instance) && !ReferenceEquals(_instance, this))
        {
            Host.Scenes.Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
        Host.Scenes.DontDestroyOnLoad(SceneObject);
    }

    // An instance left over from an earlier host (tests run many) counts as gone.
    private static bool IsLive(T? instance) =>
        instance is { IsDestroyed: false } && ReferenceEquals(instance.SceneObject.Scene.Host, GameHost.Current);

    private static GameHost CurrentHost() =>
        GameHost.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running game host");
}
