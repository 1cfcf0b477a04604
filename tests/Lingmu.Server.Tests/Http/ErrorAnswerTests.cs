/*
 * Sends requests that fail at different stages to a test server and checks that the answers share
 * one problem-details shape, then inspects the route table without sending anything. The Errors
 * table feeds the first test, which builds a fresh server for each row. The second test reads
 * endpoint metadata to find handlers that take a session but lack authorization. The two tests
 * share no state and need no order.
 */
using System.Net.Http.Json;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Lingmu.Server.Accounts;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests.Http;

public sealed class ErrorAnswerTests
{
    /// <summary>
    /// The last two rows post to the same address, so the body alone decides between 400 and 401.
    /// </summary>
    public static TheoryData<string, string, string?, int, string> Errors => new()
    {
        // method, address, JSON body, status, code: one of each source of errors
        { "GET", "/no/such/page", null, 404, "not_found" },                              // nothing routed
        { "DELETE", "/api/accounts/login", null, 405, "method_not_allowed" },            // wrong method
        { "GET", "/api/accounts/session", null, 401, "invalid_session" },                // no session
        { "POST", "/api/accounts/login", "{\"email\":", 400, "bad_request" },            // body the framework cannot read
        { "POST", "/api/accounts/login", "{\"email\":\"x@example.com\",\"password\":\"wrong password\"}", 401, "invalid_credentials" }, // an endpoint's own
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task Errors_are_problem_details_carrying_the_code_and_message_the_game_reads(string method, string url, string? json, int status, string code)
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        var r = await f.CreateClient().SendAsync(request);

        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        Assert.True(r.Headers.CacheControl?.NoStore, "no cache keeps an error answer");
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(status, body.GetProperty("status").GetInt32());
        Assert.Equal(code, body.GetProperty("error").GetString());
        // The text travels twice, as message and as the standard detail field, and the two must
        // stay equal.
        var message = body.GetProperty("message").GetString();
        Assert.False(string.IsNullOrWhiteSpace(message));
        Assert.Equal(message, body.GetProperty("detail").GetString());
        // The invalid_credentials row is a 401 as well, so the code is compared too: the Bearer
        // challenge is checked just for the missing session.
        if (status == 401 && code == "invalid_session")
            Assert.Equal("Bearer", Assert.Single(r.Headers.WwwAuthenticate).Scheme);
    }

    [Fact]
    public void Every_endpoint_that_acts_for_a_session_requires_authorization()
    {
        using var f = new ServerFactory(Engines.Sqlite);
        var endpoints = f.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>().ToList();
        // The handler's parameters come from the MethodInfo in the endpoint's metadata. An
        // endpoint without one yields null, and null == true is false, so it drops out.
        var withSession = endpoints
            .Where(e => e.Metadata.GetMetadata<MethodInfo>()?.GetParameters().Any(p => p.ParameterType == typeof(SessionAccount)) == true)
            .ToList();
        // Assert.All passes on an empty list, so this floor fails the test if the filter stops
        // matching handlers.
        Assert.True(withSession.Count >= 10, $"only {withSession.Count} endpoints take a session");
        Assert.All(withSession, e => Assert.True(e.Metadata.GetMetadata<IAuthorizeData>() is not null, $"{e.DisplayName} takes a session without RequireAuthorization()"));
        // The download answers anyone for a public file: no authorization, but it still sees the session.
        Assert.Null(endpoints.Single(e => e.RoutePattern.RawText == "/dl/{key}").Metadata.GetMetadata<IAuthorizeData>());
    }
}
