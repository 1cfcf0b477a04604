/*
 * Drives WebRequest through its whole life: created by Get or PostForm, configured, sent, and
 * awaited through Completion. Completion ends normally even when the exchange fails, so the
 * outcome is read from Result, Error and StatusCode. FakeHandler supplies most answers, a real
 * socket handler the refused connection, and GatedStream a download that stops halfway. The last
 * test runs a request inside a TestHost to check which thread a waiting frame task resumes on.
 */
using System.Net;
using Lingmu.Engine.Net;
using Lingmu.Engine.Tasks;
using Lingmu.Engine.Tests.Support;
using WebRequest = Lingmu.Engine.Net.WebRequest;

namespace Lingmu.Engine.Tests.Net;

public sealed class WebRequestTests
{
    /// <summary>
    /// Returns the request it was given, so a test can build, send and own it with a using in one
    /// expression. The ten seconds turn a request that never completes into a TimeoutException.
    /// </summary>
    private static async Task<WebRequest> Run(WebRequest request)
    {
        await request.Send().Completion.WaitAsync(TimeSpan.FromSeconds(10));
        return request;
    }

    [Fact]
    public async Task A_get_gives_the_body_as_bytes_and_text()
    {
        using var http = new HttpClient(FakeHandler.Answer(HttpStatusCode.OK, "{\"灵\":1}"));
        using var request = await Run(WebRequest.Get(http, "http://backend.test/dl/abc"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.StatusCode);
        // The body has 7 characters but 9 bytes, since 灵 takes three in UTF-8, so a wrong decoding
        // or a mix-up of the two lengths would show here.
        Assert.Equal("{\"灵\":1}", request.Text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("{\"灵\":1}"), request.Bytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public async Task A_form_post_sends_escaped_fields_in_order_with_its_headers()
    {
        var handler = FakeHandler.Answer(HttpStatusCode.OK, "ok");
        using var http = new HttpClient(handler);
        using var request = await Run(WebRequest.PostForm(http, "http://backend.test/x.php",
            [new("userId", "7"), new("content", "你好 & bye=1")]).SetRequestHeader("Authorization", "Bearer t0k"));

        var (sent, body) = Assert.Single(handler.Sent);
        Assert.Equal(HttpMethod.Post, sent.Method);
        // Form encoding writes the space as + and escapes & and = as %26 and %3D; unescaped, the
        // text after & would be read as a further field named bye.
        Assert.Equal("userId=7&content=%E4%BD%A0%E5%A5%BD+%26+bye%3D1", body);
        Assert.Equal("Bearer t0k", sent.Headers.Authorization?.ToString());
    }

    [Theory]
    // A conditional GET answered "unchanged" succeeded; a 304 nobody asked for is still an error.
    [InlineData("\"v1\"", WebRequestResult.Success, "")]
    [InlineData(null, WebRequestResult.ProtocolError, "HTTP/1.1 304 Not Modified")]
    public async Task A_conditional_get_sends_its_tag_and_takes_304_as_unchanged(string? tag, WebRequestResult result, string error)
    {
        // Both rows get the same 304, so only the If-None-Match header of the request can make the
        // difference between success and error.
        var handler = new FakeHandler((_, _) =>
        {
            var answer = new HttpResponseMessage(HttpStatusCode.NotModified) { Content = new ByteArrayContent([]) };
            answer.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue("\"v1\"");
            return Task.FromResult(answer);
        });
        using var http = new HttpClient(handler);
        var request = WebRequest.Get(http, "http://backend.test/chat");
        if (tag is not null)
            request.SetRequestHeader("If-None-Match", tag);
        using var done = await Run(request);

        // In the row without a tag both sides are null, which proves that no such header was sent.
        Assert.Equal(tag, Assert.Single(handler.Sent).Request.Headers.IfNoneMatch.SingleOrDefault()?.ToString());
        Assert.Equal(result, done.Result);
        Assert.Equal(error, done.Error);
        // NotModified and ETag describe the answer itself, so they are set in both rows, even
        // where the result is an error.
        Assert.True(done.NotModified);
        Assert.Equal("\"v1\"", done.ETag);
        Assert.Empty(done.Bytes);
    }

    /// <summary>
    /// Each row gives a handler, an address, and the expected result and error text. Handlers come
    /// from functions because the HttpClient of each run disposes its own. In the last row the
    /// handler would answer with success, so the ConnectionError shows that the file address was
    /// turned down and not fetched.
    /// </summary>
    public static TheoryData<string, Func<HttpMessageHandler>, string, WebRequestResult, string> Failures => new()
    {
        { "404 keeps the body", () => FakeHandler.Answer(HttpStatusCode.NotFound, "{\"error\":\"not_found\"}"), "http://backend.test/dl/x",
            WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found" },
        { "refused connection", () => new SocketsHttpHandler(), "http://127.0.0.1:" + RefusingPort.Shared.Port + "/dl/x",
            WebRequestResult.ConnectionError, "Cannot connect to destination host" },
        { "no answer in time", () => new FakeHandler(async (_, ct) => { await Task.Delay(Timeout.Infinite, ct); return null!; }), "http://backend.test/slow",
            WebRequestResult.ConnectionError, "Request timeout" },
        { "body over the limit", () => FakeHandler.Answer(HttpStatusCode.OK, new string('x', 5000)), "http://backend.test/big",
            WebRequestResult.DataProcessingError, "larger than 1024 bytes" },
        { "not a web address", () => FakeHandler.Answer(HttpStatusCode.OK, "secret"), "file:///etc/passwd",
            WebRequestResult.ConnectionError, "not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_exchange_ends_with_a_result_and_an_error_text_and_never_throws(
        string because, Func<HttpMessageHandler> handler, string url, WebRequestResult expected, string error)
    {
        using var http = new HttpClient(handler());
        using var request = WebRequest.Get(http, url);
        // Short only where the wait is the point: a loaded machine may take longer to refuse a connection.
        request.Timeout = because == "no answer in time" ? TimeSpan.FromMilliseconds(200) : TimeSpan.FromSeconds(10);
        // Only the body of 5000 characters exceeds this; the short JSON of the 404 row stays well
        // below it.
        request.MaxBytes = 1024;
        await Run(request);

        Assert.True(request.IsDone, because);
        Assert.Equal(expected, request.Result);
        Assert.Contains(error, request.Error);
        // An error status keeps its body, so a caller can read the server's reason, whereas a body
        // over the limit is discarded and not handed out cut short.
        if (expected == WebRequestResult.ProtocolError)
            Assert.Contains("not_found", request.Text);
        if (expected == WebRequestResult.DataProcessingError)
            Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task Progress_follows_the_bytes_received_and_a_disposed_request_ends_as_aborted()
    {
        var body = new GatedStream(new byte[500], new byte[500]);
        // The length is declared by hand because the stream cannot seek, so StreamContent could
        // not work it out, and without a total there is no fraction to report.
        using var http = new HttpClient(new FakeHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StreamContent(body) { Headers = { ContentLength = 1000 } },
        })));
        var request = WebRequest.Get(http, "http://backend.test/dl/half").Send();

        // Once the reader asks for more, the first 500 of 1000 bytes are counted, which gives
        // exactly 0.5. Checking earlier would race with the download.
        await body.Waiting.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0.5f, request.DownloadProgress);
        Assert.False(request.IsDone);
        // The bytes received so far are not exposed before the request is done.
        Assert.Empty(request.Bytes);

        // The gate is never released, so only the abort can end the pending read. Completion must
        // still finish after Dispose, and the result stays readable.
        request.Dispose();
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void A_frame_task_waiting_for_a_request_resumes_on_the_frame_thread_without_a_frame_ever_blocking()
    {
        using var test = new TestHost();
        // With asynchronous continuations, SetResult below does not run the client's code on this
        // thread, so the request really finishes elsewhere.
        var answer = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var http = new HttpClient(new FakeHandler((_, _) => answer.Task));
        using var request = WebRequest.Get(http, "http://backend.test/list").Send();
        var frameThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        // Wait is an iterator: the code after its yield runs only when the scheduler resumes it,
        // and it then records the thread it is on.
        test.Host.Tasks.Run(Wait());

        IEnumerator<FrameWait> Wait()
        {
            yield return FrameWait.Request(request);
            resumedOn = Environment.CurrentManagedThreadId;
        }

        // These frames return although the answer is outstanding, and none of them may resume the
        // task early.
        test.Frames(5);
        Assert.Null(resumedOn);
        answer.SetResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("[]") });
        // Finished off the frame thread; the next frame resumes the waiting task.
        Assert.True(SpinWait.SpinUntil(() => request.Completion.IsCompleted, TimeSpan.FromSeconds(10)), "the request did not finish");
        test.Frames(1);
        Assert.Equal(frameThread, resumedOn);
        Assert.Equal("[]", request.Text);
    }
}
