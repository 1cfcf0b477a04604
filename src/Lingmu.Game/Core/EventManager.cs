using Lingmu.Engine.Hosting;
using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Core;

/// <summary>
/// The event bus: components register under event names and receive every event fired under
/// that name, synchronously, in registration order. Names compare exactly.
/// <para>
/// A delivery walks the registrations as they stood when it began: a listener added meanwhile
/// hears the next event, one removed meanwhile hears nothing more. Removals during a delivery
/// leave a hole that is swept when the outermost delivery of that name ends. A component's
/// registrations end when it is destroyed.
/// </para>
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    private Dictionary<string, Registrations>? listeners;

    // Components already watched for their destruction.
    private readonly HashSet<Component> _watched = new(ReferenceEqualityComparer.Instance);

    /// <summary>Creates the empty registration map once; later calls keep what is registered.</summary>
    public static void Init() => Instance.listeners ??= NewMap();

    public static void RegisterEvent(string eventName, IEventListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var bus = Instance;
        var map = bus.listeners ??= NewMap();
        if (!map.TryGetValue(eventName, out var list))
            map[eventName] = list = new Registrations();
        list.Add(listener);
        if (listener is Component component && bus._watched.Add(component))
            component.Destroyed += bus.RemoveAll;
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
        FrameThread.Check(GameHost.Current);
        if (Instance.listeners is not { } map || !map.TryGetValue(eventName, out var list))
            return;
        list.Deliver(eventName, data);
    }

    /// <summary>Number of registrations under a name (diagnostics and tests).</summary>
    public static int ListenerCount(string eventName) =>
        Existing?.listeners is { } map && map.TryGetValue(eventName, out var list) ? list.Count : 0;

    private static Dictionary<string, Registrations> NewMap() => new(StringComparer.Ordinal);

    private void RemoveAll(Component component)
    {
        _watched.Remove(component);
        if (listeners is null || IsDestroyed)
            return;
        foreach (var list in listeners.Values)
            list.RemoveEvery((IEventListener)component);
    }

    /// <summary>The registrations of one name, safe to change while they are being delivered.</summary>
    private sealed class Registrations
    {
        private readonly List<IEventListener?> _entries = [];
        private int _depth;
        private bool _holes;

        public int Count
        {
            get
            {
                var n = 0;
                foreach (var e in _entries)
                    if (e is not null)
                        n++;
                return n;
            }
        }

        public void Add(IEventListener listener) => _entries.Add(listener);

        public void Remove(IEventListener listener)
        {
            var i = IndexOf(listener, 0);
            if (i >= 0)
                RemoveAt(i);
        }

        public void RemoveEvery(IEventListener listener)
        {
            for (var i = IndexOf(listener, 0); i >= 0; i = IndexOf(listener, i))
                RemoveAt(i);
        }

        public void Deliver(string eventName, EventValue[] data)
        {
            // Only the entries present now; later additions wait for the next event.
            var count = _entries.Count;
            _depth++;
            try
            {
                for (var i = 0; i < count; i++)
                    _entries[i]?.OnEvent(eventName, data);
            }
            finally
            {
                if (--_depth == 0 && _holes)
                {
                    _entries.RemoveAll(static e => e is null);
                    _holes = false;
                }
            }
        }

        private int IndexOf(IEventListener listener, int from)
        {
            for (var i = from; i < _entries.Count; i++)
                if (ReferenceEquals(_entries[i], listener) || (_entries[i] is { } e && e.Equals(listener)))
                    return i;
            return -1;
        }

        private void RemoveAt(int i)
        {
            if (_depth == 0)
            {
                _entries.RemoveAt(i);
                return;
            }
            _entries[i] = null;
            _holes = true;
        }
    }
}
