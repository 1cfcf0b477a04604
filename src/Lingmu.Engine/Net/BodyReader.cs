/*
 * Collects an HTTP body in memory for WebRequest, checking the declared length first and then the
 * bytes actually received, so an oversized answer throws instead of returning a partial array.
 */
using System.Buffers;

namespace Lingmu.Engine.Net;

/// <summary>Reads a response body up to a size limit, reporting progress as bytes arrive.</summary>
internal static class BodyReader
{
    /// <exception cref="ResponseTooLargeException">The body is larger than <paramref name="maxBytes"/>.</exception>
    public static async Task<byte[]> ReadAsync(HttpContent content, long maxBytes, Action<long, long?>? progress, CancellationToken ct)
    {
        var length = content.Headers.ContentLength;
        // A missing length compares false here, leaving the limit to the check in the loop.
        if (length > maxBytes)
            throw new ResponseTooLargeException(maxBytes);
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        // ArrayBufferWriter rejects a capacity of 0, so a declared empty body asks for 1.
        var buffer = new ArrayBufferWriter<byte>(length is { } l ? (int)Math.Max(1, l) : 4096);
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the buffer never holds more than maxBytes; exactly
                // maxBytes still passes.
                if (buffer.WrittenCount + (long)read > maxBytes)
                    throw new ResponseTooLargeException(maxBytes);
                buffer.Write(chunk.AsSpan(0, read));
                progress?.Invoke(buffer.WrittenCount, length);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.WrittenSpan.ToArray();
    }
}
