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

    public bool Disposed { get; private set; }

    public string Field(string name) => Fields.Single(f => f.Key == name).Value;

    public void Answer(string body, int status = 200)
    {
        IsDone = true;
        StatusCode = status;
        Succeeded = status is >= 200 and < 300;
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
