using Lingmu.Engine.Timing;

namespace Lingmu.Engine.Tasks;

/// <summary>Frame tasks and repeating timers (being written).</summary>
public sealed class FrameScheduler(GameClock time)
{
    public GameClock Time { get; } = time;

    public void Update() { }
}
