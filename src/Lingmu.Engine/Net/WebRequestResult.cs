namespace Lingmu.Engine.Net;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, or the time ran out.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,

    /// <summary>An answer came but could not be taken in (too large, cut short).</summary>
    DataProcessingError,
}
