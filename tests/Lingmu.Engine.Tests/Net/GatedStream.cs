/*
 * Lets a test halt a download halfway and look at the state in between. The first read returns the
 * first part, the second signals Waiting and then holds until Release or cancellation, and later
 * reads report the end. A test awaits Waiting before checking progress, because only then has the
 * reader come back for more.
 */
namespace Lingmu.Engine.Tests.Net;

/// <summary>A body that hands out its first part at once and the rest only when released.</summary>
internal sealed class GatedStream(byte[] first, byte[] rest) : Stream
{
    /// <summary>
    /// Asynchronous continuations keep the reader's code from running inside Release, on the thread
    /// of the test.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _waiting = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _stage;

    public void Release() => _gate.TrySetResult();

    /// <summary>Completes when the reader, done with the first part, asks for the rest.</summary>
    public Task Waiting => _waiting.Task;

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        byte[] part;
        switch (_stage++)
        {
            case 0:
                part = first;
                break;
            case 1:
                // Signalled before the wait; the other way round, a test that releases only after
                // Waiting would hang.
                _waiting.TrySetResult();
                await _gate.Task.WaitAsync(cancellationToken);
                part = rest;
                break;
            default:
                return 0;
        }
        // A part goes out whole, so the reader's buffer must be at least that long, or CopyTo
        // throws.
        part.CopyTo(buffer);
        return part.Length;
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
