namespace Lingmu.Server.Http;

/// <summary>
/// A response body that keeps what is written until the answer is complete, then sends it with its
/// Content-Length. Writes go straight through once the answer set its own length, started, or
/// outgrew the limit. While it holds, clearing the response (an error answer replacing a failed one)
/// drops what was held.
/// </summary>
internal sealed class LengthBufferingStream(HttpResponse response, Stream inner, int limit) : Stream
{
    private MemoryStream? _held = new();

    public override bool CanRead => false;
    public override bool CanSeek => _held is not null;
    public override bool CanWrite => true;
    public override long Length => _held?.Length ?? throw new NotSupportedException();
    public override long Position { get => Length; set => throw new NotSupportedException(); }

    /// <summary>Sends what was held back, with its length. An answer that wrote nothing is left alone.</summary>
    public async Task CompleteAsync(CancellationToken ct)
    {
        if (_held is not { Length: > 0 } held)
        {
            _held = null;
            return;
        }
        _held = null;
        if (!response.HasStarted && response.ContentLength is null)
            response.ContentLength = held.Length;
        await inner.WriteAsync(held.GetBuffer().AsMemory(0, (int)held.Length), ct);
    }

    /// <summary>True while this write can still be held back; otherwise sends what was held and streams from then on.</summary>
    private async ValueTask<bool> HoldAsync(int count, CancellationToken ct)
    {
        if (_held is null)
            return false;
        if (response.ContentLength is null && !response.HasStarted && _held.Length + count <= limit)
            return true;
        var held = _held;
        _held = null;
        if (held.Length > 0)
            await inner.WriteAsync(held.GetBuffer().AsMemory(0, (int)held.Length), ct);
        return false;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (await HoldAsync(buffer.Length, cancellationToken))
            _held!.Write(buffer.Span);
        else
            await inner.WriteAsync(buffer, cancellationToken);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    // The same path without blocking on the async one (the server allows synchronous writes only where it says so).
    public override void Write(byte[] buffer, int offset, int count)
    {
        if (_held is { } held)
        {
            if (response.ContentLength is null && !response.HasStarted && held.Length + count <= limit)
            {
                held.Write(buffer, offset, count);
                return;
            }
            _held = null;
            if (held.Length > 0)
                inner.Write(held.GetBuffer(), 0, (int)held.Length);
        }
        inner.Write(buffer, offset, count);
    }

    // A flush of a held answer waits for its completion; a streaming one goes out now.
    public override Task FlushAsync(CancellationToken cancellationToken)
        => _held is null ? inner.FlushAsync(cancellationToken) : Task.CompletedTask;

    public override void Flush()
    {
        if (_held is null)
            inner.Flush();
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    /// <summary>Only to nothing, as <c>HttpResponse.Clear</c> does: what was held is dropped.</summary>
    public override void SetLength(long value)
    {
        if (value != 0 || _held is null) throw new NotSupportedException();
        _held.SetLength(0);
    }
}
