using Lingmu.Engine.Hosting;

namespace Lingmu.Engine.Tasks;

/// <summary>
/// Runs async continuations on the frame loop: anything posted, from any thread, runs in the
/// next "posted continuations" phase of a frame, on the frame thread. A continuation that
/// throws (an <c>async void</c> method failing) goes to the error handler and the rest still run.
/// </summary>
public sealed class FrameSynchronizationContext(Action<Exception>? onError = null) : SynchronizationContext
{
    private readonly Lock _lock = new();
    private readonly FrameErrors _errors = new();
    private List<(SendOrPostCallback Callback, object? State)> _queue = [];
    private List<(SendOrPostCallback Callback, object? State)> _running = [];

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_lock)
            _queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("the frame thread cannot be waited on; post instead");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>The host whose frames run what is posted here; it is current while they run.</summary>
    public GameHost? Host { get; internal set; }

    public int PendingCount
    {
        get
        {
            lock (_lock)
                return _queue.Count;
        }
    }

    /// <summary>Runs what was posted before this call; what those post runs next frame.</summary>
    public void RunPending()
    {
        lock (_lock)
        {
            if (_queue.Count == 0)
                return;
            (_queue, _running) = (_running, _queue);
        }
        // Continuations also run outside a frame (the quit's last uploads): their host is current then too.
        var scope = Host?.Enter();
        _errors.Enter();
        try
        {
            foreach (var (callback, state) in _running)
            {
                try
                {
                    callback(state);
                }
                catch (Exception e)
                {
                    _errors.Report(e, onError);
                }
            }
        }
        finally
        {
            _running.Clear();
            scope?.Dispose();
            _errors.Exit();
        }
    }
}
