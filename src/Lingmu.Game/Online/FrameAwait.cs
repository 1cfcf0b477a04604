using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tasks;

namespace Lingmu.Game.Online;

/// <summary>
/// Hands a background result to the frame loop: the handler runs on the frame thread in a later
/// frame, unless its owner was destroyed or the game quit meanwhile (then it never runs).
/// </summary>
internal static class FrameAwait
{
    public static IEnumerator<FrameWait> Then<T>(Task<T> work, Action<T> handler)
    {
        yield return FrameWait.Request(work);
        // The backend client ends every call with a result, so a finished task has one.
        handler(FrameWait.ResultOf(work));
    }

    public static FrameTask Run<T>(Component owner, Task<T> work, Action<T> handler, string name) =>
        owner.StartTask(Then(work, handler), name);
}
