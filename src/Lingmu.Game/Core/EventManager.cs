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

    // The registrations of recently fired names, found by a cheap hash of the name: a name's
    // registrations never change object, so a hit needs no dictionary lookup.
    private readonly Registrations?[] _recent = new Registrations?[RecentSlots];
    private const int RecentSlots = 64;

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
            map[eventName] = list = new Registrations(eventName);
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
        ArgumentNullException.ThrowIfNull(eventName);
        FrameThread.Check(GameHost.Current);
        // The live bus without the generic lookup of Instance (a few nanoseconds a call).
        (Existing ?? Instance).Find(eventName)?.Deliver(eventName, data);
    }

    /// <summary>Number of registrations under a name (diagnostics and tests).</summary>
    public static int ListenerCount(string eventName) =>
        Existing?.listeners is { } map && map.TryGetValue(eventName, out var list) ? list.Count : 0;

    private static Dictionary<string, Registrations> NewMap() => new(StringComparer.Ordinal);

    private Registrations? Find(string eventName)
    {
        var slot = eventName.Length == 0 ? 0 : (eventName.Length * 31 + eventName[0] * 7 + eventName[^1]) & (RecentSlots - 1);
        if (_recent[slot] is { } recent && recent.Name == eventName)
            return recent;
        if (listeners is not { } map || !map.TryGetValue(eventName, out var list))
            return null;
        _recent[slot] = list;
        return list;
    }

    private void RemoveAll(Component component)
    {
        _watched.Remove(component);
        if (listeners is null || IsDestroyed)
            return;
        foreach (var list in listeners.Values)
            list.RemoveEvery((IEventListener)component);
    }

    /// <summary>The registrations of one name, safe to change while they are being delivered.</summary>
    private sealed class Registrations(string name)
    {
        private IEventListener?[] _entries = new IEventListener?[4];
        private int _count;
        private int _depth;
        private bool _holes;

        public string Name { get; } = name;

        public int Count
        {
            get
            {
                var n = 0;
                for (var i = 0; i < _count; i++)
                    if (_entries[i] is not null)
                        n++;
                return n;
            }
        }

        public void Add(IEventListener listener)
        {
            if (_count == _entries.Length)
                Array.Resize(ref _entries, _count * 2);
            _entries[_count++] = listener;
        }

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
            // Only the entries present now; later additions wait for the next event. The array is
            // read at each step: an addition may have grown it, a removal nulled its entry.
            var count = _count;
            _depth++;
            try
            {
                for (var i = 0; i < count; i++)
                    _entries[i]?.OnEvent(eventName, data);
            }
            finally
            {
                if (--_depth == 0 && _holes)
                    CloseHoles();
            }
        }

        private int IndexOf(IEventListener listener, int from)
        {
            for (var i = from; i < _count; i++)
                if (ReferenceEquals(_entries[i], listener) || (_entries[i] is { } e && e.Equals(listener)))
                    return i;
            return -1;
        }

        private void RemoveAt(int i)
        {
            if (_depth == 0)
            {
                _count--;
                Array.Copy(_entries, i + 1, _entries, i, _count - i);
                _entries[_count] = null;
                return;
            }
            _entries[i] = null;
            _holes = true;
        }

        private void CloseHoles()
        {
            var kept = 0;
            for (var i = 0; i < _count; i++)
                if (_entries[i] is { } e)
                    _entries[kept++] = e;
            Array.Clear(_entries, kept, _count - kept);
            _count = kept;
            _holes = false;
        }
    }
}
