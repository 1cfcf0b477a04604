/*
 * Runs BackendClient on top of FakeHandler instead of a network, so each test decides the answer
 * and can inspect what was sent. The tests follow the session token from a log-in to the header of
 * the next call, and check how refusals, unreadable answers and timeouts turn into an error with a
 * status, a code and a message. Failures come back in the result and are not thrown, so a caller
 * looks at Success or Error before using Value.
 */
using System.Net;
using System.Text;
using Lingmu.Engine.Net;

namespace Lingmu.Engine.Tests.Net;

/// <summary>How the client reads the backend's answers; the exchanges with the real server are tested with the game.</summary>
public sealed class BackendClientTests
{
    /// <summary>
    /// The path has no closing slash on purpose: plain Uri resolution of a relative address would
    /// replace "root", and the paths expected below show that the client keeps it.
    /// </summary>
    private static readonly Uri Base = new("http://backend.test/root");

    private static HttpResponseMessage Json(HttpStatusCode status, string body) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    [Fact]
    public async Task A_log_in_keeps_the_token_for_later_calls_and_never_prints_it()
    {
        // The log-in path gets a session; any other path gets an empty array, which is a valid
        // file listing.
        var handler = new FakeHandler((request, _) => Task.FromResult(request.RequestUri!.AbsolutePath switch
        {
            "/root/api/accounts/login" => Json(HttpStatusCode.OK,
                """{"token":"s3cr3t-token","expiresAt":"2026-03-02T10:00:00Z","player":{"playerId":42,"ulid":"01J","uid":"u42","name":"newbie","createdAt":"2026-03-01T10:00:00Z"}}"""),
            _ => Json(HttpStatusCode.OK, "[]"),
        }));
        var client = new BackendClient(new HttpClient(handler), Base);

        var login = await client.LogInAsync("a@b.c", "password1", remember: true);
        var files = await client.ListFilesAsync(42);

        Assert.True(login.Success);
        Assert.Equal(42, login.Value.Player!.PlayerId);
        Assert.Equal("s3cr3t-token", client.SessionToken);
        Assert.DoesNotContain("s3cr3t", login.Value.ToString());
        Assert.True(files.Success);
        Assert.Equal("""{"email":"a@b.c","password":"password1","remember":true}""", handler.Sent[0].Body);
        // The log-in itself goes out without a header because no token exists yet; the listing
        // after it must carry the token just received.
        Assert.Null(handler.Sent[0].Request.Headers.Authorization);
        Assert.Equal("Bearer s3cr3t-token", handler.Sent[1].Request.Headers.Authorization?.ToString());
        Assert.Equal("/root/api/players/42/files", handler.Sent[1].Request.RequestUri!.AbsolutePath);
    }

    /// <summary>
    /// Each row names a case, builds its answer and gives the expected status, code and part of the
    /// message. A refusal keeps its HTTP status, and without a readable error record the code is
    /// made from it, as in http_502. A success status with an unusable body gives status 0 and
    /// BadAnswer. The answers are built by functions, so each run gets a fresh response whose
    /// content has not been read.
    /// </summary>
    public static TheoryData<string, Func<HttpResponseMessage>, int, string, string> Errors => new()
    {
        { "the backend's error record", () => Json(HttpStatusCode.Unauthorized, """{"error":"invalid_credentials","message":"wrong e-mail or password"}"""),
            401, "invalid_credentials", "wrong e-mail or password" },
        { "a proxy's page", () => new HttpResponseMessage(HttpStatusCode.BadGateway) { Content = new StringContent("<html>bad gateway</html>") },
            502, "http_502", "the server answered 502 BadGateway" },
        { "a success that is not JSON", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>hi</html>") },
            0, BackendError.BadAnswer, "could not be read" },
        { "a listing of another shape", () => Json(HttpStatusCode.OK, """{"files":"nope"}"""),
            0, BackendError.BadAnswer, "could not be read" },
        { "a flood", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[BackendClient.MaxAnswerBytes + 1]) },
            0, BackendError.BadAnswer, "larger than" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task Failed_calls_come_back_as_errors_with_a_message_for_a_person(string because, Func<HttpResponseMessage> answer, int status, string code, string message)
    {
        // The token is set by hand because a listing without a session is refused before sending,
        // and the prepared answer would then never be read.
        var client = new BackendClient(new HttpClient(new FakeHandler((_, _) => Task.FromResult(answer()))), Base) { SessionToken = "t" };

        var result = await client.ListFilesAsync(1);

        Assert.False(result.Success, because);
        Assert.Equal(status, result.Error.Status);
        Assert.Equal(code, result.Error.Code);
        Assert.Contains(message, result.Error.Message);
    }

    [Fact]
    public async Task Too_many_attempts_carries_the_wait_and_an_unreachable_server_is_told_apart()
    {
        var limited = new BackendClient(new HttpClient(new FakeHandler((_, _) =>
        {
            var response = Json(HttpStatusCode.TooManyRequests, """{"error":"too_many_attempts","message":"slow down"}""");
            response.Headers.Add("Retry-After", "30");
            return Task.FromResult(response);
        })), Base);
        var slow = new BackendClient(new HttpClient(new FakeHandler(async (_, ct) =>
        {
            // Ends only through cancellation, so the 100 ms timeout of the client has to reach
            // this token; the return after it merely satisfies the compiler.
            await Task.Delay(Timeout.Infinite, ct);
            return null!;
        })), Base) { Timeout = TimeSpan.FromMilliseconds(100) };

        var tooMany = await limited.LogInAsync("a@b.c", "x", false);
        var timedOut = await slow.SignUpAsync("a@b.c", "password1");

        Assert.Equal(TimeSpan.FromSeconds(30), tooMany.Error!.RetryAfter);
        // A server that answers 429 was reached, so only the timeout below counts as unreachable.
        // The refused log-in must also leave no token behind.
        Assert.False(tooMany.Error.IsUnreachable);
        Assert.Null(limited.SessionToken);
        Assert.Equal(BackendError.Timeout, timedOut.Error!.Code);
        Assert.True(timedOut.Error.IsUnreachable);
    }

    [Fact]
    public async Task Account_calls_without_a_session_are_refused_before_anything_is_sent()
    {
        // The handler would answer with a valid listing, so the error can only come from the
        // client's own check.
        var handler = FakeHandler.Answer(HttpStatusCode.OK, "[]");
        var client = new BackendClient(new HttpClient(handler), Base);

        var result = await client.ListFilesAsync(1);

        Assert.Equal("invalid_session", result.Error!.Code);
        Assert.Empty(handler.Sent);
    }
}
