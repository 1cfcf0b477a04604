using System.Diagnostics;
using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Startup;

/// <summary>A piece of start-up work running on the thread pool; <see cref="Join"/> takes its result.</summary>
public sealed class StartupPiece<T> : StartupPiece
{
    private readonly Task<T> _task;
    private readonly DeferredLogSink _lines = new();
    private readonly GameLog _target;
    private bool _taken;

    internal StartupPiece(string name, Func<GameLog, T> work, GameLog target)
        : base(name)
    {
        _target = target;
        var own = new GameLog();
        own.AddSink(_lines);
        _task = Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                return work(own);
            }
            finally
            {
                Elapsed = watch.Elapsed;
            }
        });
    }

    public override bool IsCompleted => _task.IsCompleted;

    /// <summary>For work that must follow this piece (a continuation), never to take its result: that is <see cref="Join"/>.</summary>
    internal Task Completion => _task;

    /// <summary>
    /// Waits for the piece (on the main thread, before the first frame), moves its log lines into
    /// the game's log, and returns its result, which the caller then owns; rethrows what the work threw.
    /// </summary>
    public T Join()
    {
        if (_taken)
            throw new InvalidOperationException($"start-up piece '{Name}' was already joined");
        _taken = true;
        try
        {
            return StartupJoin.Result(_task);
        }
        finally
        {
            _lines.Release(_target);
        }
    }

    internal override void Abandon()
    {
        if (_taken)
            return;
        _taken = true;
        try
        {
            if (StartupJoin.Result(_task) is IDisposable result)
                result.Dispose();
        }
        catch (Exception)
        {
            // The start already stopped for another reason; this piece's own failure is in its log lines.
        }
        finally
        {
            _lines.Release(_target);
        }
    }
}
