namespace Lingmu.Engine.Tasks;

/// <summary>What a <see cref="FrameWait"/> waits for.</summary>
internal enum FrameWaitKind
{
    Frames,
    Seconds,
    UnscaledSeconds,
    Until,
    Task,
    Request,
}
