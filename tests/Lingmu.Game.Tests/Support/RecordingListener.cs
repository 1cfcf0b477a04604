using Lingmu.Game.Core;

namespace Lingmu.Game.Tests.Support;

/// <summary>Records every event it receives; optionally throws to test delivery stops.</summary>
internal sealed class RecordingListener(string name, List<string>? sharedLog = null, bool throws = false) : IEventListener
{
    public List<(string Event, EventValue[] Data)> Received { get; } = [];

    public void OnEvent(string eventName, EventValue[] data)
    {
        Received.Add((eventName, data));
        sharedLog?.Add(name);
        if (throws)
            throw new InvalidOperationException(name + " failed");
    }
}
