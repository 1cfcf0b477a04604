using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Core;

/// <summary>
/// A scene component of which one instance lives per game. The first use of <see cref="Instance"/>
/// finds one in the loaded scenes or creates it on an object of its own ("T (Singleton)"), which
/// survives scene loads. A second instance created later destroys its own object. "Per game" is
/// per host: the instance is the current host's (<see cref="GameHost.Current"/>), kept on it.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    public static T Instance
    {
        get
        {
            var host = CurrentHost();
            if (host.GetLocal<T>() is { IsDestroyed: false } live)
                return live;
            var found = host.Scenes.FindObjectOfType<T>(includeInactive: true);
            if (found is null or { IsDestroyed: true })
            {
                var obj = host.Scenes.Active.CreateObject(typeof(T).Name + " (Singleton)");
                found = obj.AddComponent<T>();
            }
            host.SetLocal(found);
            return found;
        }
    }

    /// <summary>The current game's live instance, or null; never creates one.</summary>
    protected static T? Existing => GameHost.Current?.GetLocal<T>() is { IsDestroyed: false } live ? live : null;

    /// <summary>Creation hook: the newcomer yields to a live instance of its game, or becomes the instance.</summary>
    protected override void Awake()
    {
        if (Host.GetLocal<T>() is { IsDestroyed: false } live && !ReferenceEquals(live, this))
        {
            Host.Scenes.Destroy(SceneObject);
            return;
        }
        Host.SetLocal((T)this);
        Host.Scenes.DontDestroyOnLoad(SceneObject);
    }

    private static GameHost CurrentHost() =>
        GameHost.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running game host");
}
