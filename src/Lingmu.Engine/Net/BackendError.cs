namespace Lingmu.Engine.Net;

/// <summary>
/// Why a backend call failed: the HTTP status (0 when no answer came), the backend's error code
/// and a message meant for a person. Network trouble uses the codes below.
/// </summary>
public sealed record BackendError(int Status, string Code, string Message)
{
    /// <summary>The backend could not be reached or the connection broke.</summary>
    public const string Network = "network";

    /// <summary>No answer within the call's time limit.</summary>
    public const string Timeout = "timeout";

    /// <summary>An answer came that the client cannot read.</summary>
    public const string BadAnswer = "bad_answer";

    /// <summary>A local problem before anything was sent (a file that cannot be read, say).</summary>
    public const string Local = "local";

    /// <summary>From a 429 answer's Retry-After header.</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>No answer at all: the player may try again later without changing anything.</summary>
    public bool IsUnreachable => Code is Network or Timeout;
}
