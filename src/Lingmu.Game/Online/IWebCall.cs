using Lingmu.Engine.Tasks;

namespace Lingmu.Game.Online;

/// <summary>One web request in flight; a frame task waits for it with <c>FrameWait.Request</c>. Dispose releases it.</summary>
public interface IWebCall : IFrameRequest, IDisposable
{
    /// <summary>True once done with a 2xx answer.</summary>
    bool Succeeded { get; }

    /// <summary>The answer's body as text (also of an error answer).</summary>
    string Text { get; }

    /// <summary>Why it failed, for the log; empty on success.</summary>
    string Error { get; }

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    int StatusCode { get; }

    /// <summary>The answer's ETag (quotes included), null when it had none.</summary>
    string? ETag => null;

    /// <summary>A conditional GET was answered 304: what the caller holds is still current (and <see cref="Succeeded"/>).</summary>
    bool NotModified => Succeeded && StatusCode == 304;
}
