namespace Lingmu.Engine.Net;

/// <summary>A response body went past the size a request accepts.</summary>
public sealed class ResponseTooLargeException(long maxBytes)
    : IOException($"the answer is larger than {maxBytes} bytes")
{
    public long MaxBytes { get; } = maxBytes;
}
