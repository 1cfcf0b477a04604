using System.Runtime.ExceptionServices;

namespace Lingmu.Engine.Tasks;

/// <summary>
/// Where the frame-loop services put exceptions thrown by user callbacks and tasks. With a
/// handler attached, each exception goes to it as it happens. Without one, exceptions are held
/// until the outermost call of the service returns and then rethrown, so the service finishes
/// its bookkeeping first and the failure still reaches the caller (one rethrown as it was,
/// several as an <see cref="AggregateException"/>).
/// </summary>
internal sealed class FrameErrors
{
    private readonly List<ExceptionDispatchInfo> _held = [];
    private int _depth;

    public void Enter() => _depth++;

    /// <summary>Leaves a call; the outermost leave rethrows what was held.</summary>
    public void Exit()
    {
        if (--_depth > 0 || _held.Count == 0)
            return;
        if (_held.Count == 1)
        {
            var only = _held[0];
            _held.Clear();
            only.Throw();
        }
        var all = new Exception[_held.Count];
        for (var i = 0; i < all.Length; i++)
            all[i] = _held[i].SourceException;
        _held.Clear();
        throw new AggregateException(all);
    }

    public void Report(Exception error, Action<Exception>? handler)
    {
        if (handler is null)
        {
            _held.Add(ExceptionDispatchInfo.Capture(error));
            return;
        }
        try
        {
            handler(error);
        }
        catch (Exception handlerError)
        {
            _held.Add(ExceptionDispatchInfo.Capture(handlerError));
        }
    }
}
