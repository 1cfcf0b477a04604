/*
 * Extension methods that let the server tests act as players over HTTP: sign up, log in, attach a
 * bearer token, build an upload form, read an error answer. NewPlayerAsync chains SignUpAsync and
 * LogInAsync and returns the token that the SendAsync overload puts on later requests. The helpers
 * hold no state; what carries over between calls lives in the server under test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Lingmu.Server.Accounts;
using Microsoft.Extensions.DependencyInjection;

namespace Lingmu.Server.Tests;

/// <summary>Small client helpers over the HTTP contract.</summary>
public static class Api
{
    /// <summary>
    /// Default for both sign-up and login, so a test that names no password uses the same one in
    /// the two calls.
    /// </summary>
    public const string Password = "correct horse battery";

    public static async Task<JsonElement> SignUpAsync(this HttpClient http, string email, string password = Password)
    {
        var r = await http.PostAsJsonAsync("/api/accounts/signup", new { email, password });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    public static Task<HttpResponseMessage> LogInAsync(this HttpClient http, string email, string password = Password, bool remember = false)
        => http.PostAsJsonAsync("/api/accounts/login", new { email, password, remember });

    /// <summary>Signs up, logs in and returns the token and player id.</summary>
    public static async Task<(string Token, int PlayerId)> NewPlayerAsync(this HttpClient http, string email, bool remember = false)
    {
        await http.SignUpAsync(email);
        var r = await http.LogInAsync(email, remember: remember);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("token").GetString()!, body.GetProperty("player").GetProperty("playerId").GetInt32());
    }

    /// <summary>Until the reset mails asked for so far are in the outbox (they are written after the answer).</summary>
    public static Task MailsWrittenAsync(this ServerFactory f) => f.Services.GetRequiredService<ResetMailQueue>().WhenIdleAsync();

    /// <summary>A client whose requests come from this client address.</summary>
    public static HttpClient ClientFrom(this ServerFactory f, string address)
    {
        // Parsed once, outside the callback, so a malformed address throws before any request is
        // made; the callback then stamps the address on each request's connection.
        var ip = IPAddress.Parse(address);
        return new HttpClient(f.Server.CreateHandler(ctx => ctx.Connection.RemoteIpAddress = ip)) { BaseAddress = f.Server.BaseAddress };
    }

    public static HttpRequestMessage WithToken(this HttpRequestMessage request, string? token)
    {
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>
    /// The inner call passes a single HttpRequestMessage and so binds to HttpClient's own
    /// SendAsync, not back to this extension. A null token sends the request without an
    /// Authorization header.
    /// </summary>
    public static Task<HttpResponseMessage> SendAsync(this HttpClient http, HttpMethod method, string url, string? token, HttpContent? content = null)
        => http.SendAsync(new HttpRequestMessage(method, url) { Content = content }.WithToken(token));

    /// <summary>
    /// A null purpose or isPublic leaves that part out of the form, while an empty string still
    /// sends an empty part. The file part is labelled application/json whatever its bytes are.
    /// </summary>
    public static MultipartFormDataContent FileForm(string name, byte[] content, string? purpose = "PlayerCurrent", string? isPublic = "true")
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(content);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        form.Add(file, "file", name);
        if (purpose is not null) form.Add(new StringContent(purpose), "purpose");
        if (isPublic is not null) form.Add(new StringContent(isPublic), "isPublic");
        return form;
    }

    /// <summary>
    /// Fails unless the body is JSON with both a message and an error; only the error value is
    /// returned.
    /// </summary>
    public static async Task<string> ErrorCodeAsync(this HttpResponseMessage r)
    {
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(body.TryGetProperty("message", out _), "error answers carry a message");
        return body.GetProperty("error").GetString()!;
    }
}
