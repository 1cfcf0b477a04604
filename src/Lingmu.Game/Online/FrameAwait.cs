using Lingmu.Engine.Tasks;

namespace Lingmu.Game.Online;

/// <summary>Hands a background result to the frame loop: the handler runs on the frame thread in a later frame.</summary>
internal static class FrameAwait
{
    public static IEnumerator<FrameWait> Then<T>(Task<T> work, Action<T> handler)
    {
        yield return FrameWait.Request(work);
        // The backend client ends every call with a result, so a finished task has one.
        handler(FrameWait.ResultOf(work));
    }

    public static FrameTask Run<T>(FrameScheduler tasks, Task<T> work, Action<T> handler, string name) =>
        tasks.Run(Then(work, handler), name);
}
