using Lingmu.Game.Online;

namespace Lingmu.Game.Tests.Support;

/// <summary>One recorded request of <see cref="FakeWebForms"/>.</summary>
internal sealed class FakeCall(string method, string url, KeyValuePair<string, string>[] fields) : IWebCall
{
    public string Method { get; } = method;

    public string Url { get; } = url;

    public KeyValuePair<string, string>[] Fields { get; } = fields;

    public bool IsDone { get; private set; }

    public bool Succeeded { get; private set; }

    public string Text { get; private set; } = "";

    public string Error { get; private set; } = "";

    public int StatusCode { get; private set; }

    public string? ETag { get; private set; }

    /// <summary>The tag a conditional GET sent back, null for a plain one.</summary>
    public string? IfNoneMatch { get; init; }

    public bool Disposed { get; private set; }

    public string Field(string name) => Fields.Single(f => f.Key == name).Value;

    /// <summary>Answers with a status and body; 304 counts as success, as for a conditional GET.</summary>
    public void Answer(string body, int status = 200, string? etag = null)
    {
        IsDone = true;
        StatusCode = status;
        ETag = etag;
        Succeeded = status is >= 200 and < 300 or 304;
        Text = body;
        Error = Succeeded ? "" : $"HTTP/1.1 {status} Error";
    }

    public void Fail(string error)
    {
        IsDone = true;
        Error = error;
    }

    public void Dispose() => Disposed = true;
}
