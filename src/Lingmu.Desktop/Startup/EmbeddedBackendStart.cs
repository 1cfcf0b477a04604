using Lingmu.Engine.Tasks;

namespace Lingmu.Desktop.Startup;

/// <summary>
/// The embedded backend's start. It waits for the store to open (it writes under the data
/// directory, so a start that stops on a busy store leaves the directory as it was) and to be let
/// go: a windowed run lets it go once the first frame is drawn, so the server's start does not
/// compete with opening the window; a headless run, or a first scene that needs the backend, at once.
/// </summary>
internal sealed class EmbeddedBackendStart
{
    private readonly TaskCompletionSource<bool> _allowed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public EmbeddedBackendStart(Task storeOpened, Func<EmbeddedBackend> start) =>
        Task = System.Threading.Tasks.Task.WhenAll(storeOpened, _allowed.Task).ContinueWith(
            _ => FrameWait.ResultOf(_allowed.Task) ? start() : throw new OperationCanceledException("the run ended before the embedded backend was needed"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    public Task<EmbeddedBackend> Task { get; }

    /// <summary>Lets the start go (once the store has opened).</summary>
    public void Allow() => _allowed.TrySetResult(true);

    /// <summary>Stops the backend, bounded; one never let go is never started.</summary>
    public void Stop()
    {
        _allowed.TrySetResult(false);
        try
        {
            if (StartupJoin.Wait(Task, TimeSpan.FromSeconds(10)))
                StartupJoin.Wait(StartupJoin.Result(Task).Host.DisposeAsync().AsTask(), TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // It never started (or the store it waited for did not open): nothing to stop.
        }
    }
}
