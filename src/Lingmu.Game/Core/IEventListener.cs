namespace Lingmu.Game.Core;

/// <summary>A component that receives events it registered for with <see cref="EventManager"/>.</summary>
public interface IEventListener
{
    /// <param name="eventName">The name the event was fired under.</param>
    /// <param name="data">The payload, possibly empty, never null; it belongs to the firer and is only read.</param>
    void OnEvent(string eventName, EventValue[] data);
}
