using Lingmu.Game.Core;

namespace Lingmu.Game.Tests.Support;

/// <summary>Records every event it receives; optionally throws to test delivery stops.</summary>
internal sealed class RecordingListener(string name, List<string>? sharedLog = null, bool throws = false, bool copies = false) : IEventListener
{
    public List<(string Event, EventValue[] Data)> Received { get; } = [];

    public void OnEvent(string eventName, EventValue[] data)
    {
        // Some firers reuse their payload arrays; a copy keeps what was delivered.
        Received.Add((eventName, copies ? (EventValue[])data.Clone() : data));
        sharedLog?.Add(name);
        if (throws)
            throw new InvalidOperationException(name + " failed");
    }
}
