/*
 * Stands in for the network under an HttpClient: it records each request with its body text, then
 * lets the given function supply the response or the failure.
 */
using System.Net;

namespace Lingmu.Engine.Tests.Net;

/// <summary>An HTTP handler answering from a function, recording what was sent.</summary>
internal sealed class FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
{
    public List<(HttpRequestMessage Request, string Body)> Sent { get; } = [];

    public static FakeHandler Answer(HttpStatusCode status, string body, string type = "application/json") =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, System.Text.Encoding.UTF8, type) }));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The body is read before answering because the sender may dispose the content afterwards;
        // no content is recorded as "".
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        lock (Sent)
            Sent.Add((request, body));
        return await answer(request, cancellationToken);
    }
}
