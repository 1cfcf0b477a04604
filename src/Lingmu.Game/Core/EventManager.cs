using System.Runtime.InteropServices;

namespace Lingmu.Game.Core;

/// <summary>
/// The event bus: components register under event names and receive every event fired under
/// that name, synchronously, in registration order. Names compare exactly.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    private Dictionary<string, List<IEventListener>>? listeners;

    /// <summary>Creates the empty registration map once; later calls keep what is registered.</summary>
    public static void Init() => Instance.listeners ??= new Dictionary<string, List<IEventListener>>(StringComparer.Ordinal);

    public static void RegisterEvent(string eventName, IEventListener listener)
    {
        var map = Instance.listeners ??= new Dictionary<string, List<IEventListener>>(StringComparer.Ordinal);
        if (!map.TryGetValue(eventName, out var list))
            map[eventName] = list = [];
        list.Add(listener);
    }

    /// <summary>Removes the earliest registration; does nothing once the bus is gone (shutdown).</summary>
    public static void RemoveEvent(string eventName, IEventListener listener)
    {
        if (Existing?.listeners is { } map && map.TryGetValue(eventName, out var list))
            list.Remove(listener);
    }

    /// <summary>
    /// Delivers to every listener of the name before returning. A listener's exception stops the
    /// delivery and reaches the firer.
    /// </summary>
    public static void FireEvent(string eventName, EventValue[] data)
    {
        if (Instance.listeners is not { } map || !map.TryGetValue(eventName, out var list))
            return;
        // Walks the registrations as they were when the delivery began.
        foreach (var listener in CollectionsMarshal.AsSpan(list))
            listener.OnEvent(eventName, data);
    }

    /// <summary>Number of registrations under a name (diagnostics and tests).</summary>
    public static int ListenerCount(string eventName) =>
        Existing?.listeners is { } map && map.TryGetValue(eventName, out var list) ? list.Count : 0;
}
