namespace Lingmu.Game.Tests.Support;

/// <summary>
/// Passes requests on to the real backend, except those <c>Intercept</c> answers itself (a broken
/// download, a hostile listing). Can also rewrite the backend's answer.
/// </summary>
internal sealed class InterceptingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    public Func<HttpRequestMessage, HttpResponseMessage?> Intercept { get; set; } = _ => null;

    public Func<HttpRequestMessage, HttpResponseMessage, Task<HttpResponseMessage>>? Rewrite { get; set; }

    public List<string> Seen { get; } = [];

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (Seen)
            Seen.Add(request.Method + " " + request.RequestUri!.AbsolutePath);
        if (Intercept(request) is { } answer)
            return answer;
        var response = await base.SendAsync(request, cancellationToken);
        return Rewrite is null ? response : await Rewrite(request, response);
    }
}
