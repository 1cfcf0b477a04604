using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Lingmu.Engine.Net;

/// <summary>
/// Client of the game backend: accounts and the player's files. Every call runs off the frame
/// thread and ends in a <see cref="BackendResult{T}"/>, never an exception, within
/// <see cref="Timeout"/>. Calls that need an account send <see cref="SessionToken"/> as a bearer
/// token. Await a call on the frame thread (or yield <c>FrameWait.Request(task)</c> from a frame
/// task) and the result is handled there.
/// </summary>
public sealed class BackendClient
{
    /// <summary>Answers above this are refused: listings and account answers are small.</summary>
    public const long MaxAnswerBytes = 1024 * 1024;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _http;

    /// <param name="http">Shared client; its own timeout is not used (each call has <see cref="Timeout"/>).</param>
    /// <param name="baseAddress">The backend's root, such as http://127.0.0.1:5000/.</param>
    public BackendClient(HttpClient http, Uri baseAddress)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(baseAddress);
        if (!WebAddress.IsHttp(baseAddress))
            throw new ArgumentException($"the backend address must be an absolute http or https address, got '{baseAddress}'", nameof(baseAddress));
        _http = http;
        BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
    }

    public Uri BaseAddress { get; }

    public HttpClient Http => _http;

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The session's bearer token, or null when logged out. A secret: never log it.</summary>
    public string? SessionToken { get; set; }

    /// <summary>
    /// Raised, on whatever thread saw it, when the backend answered 401 to the session this client
    /// still holds: the session was ended elsewhere (a password reset, a log-out on another machine).
    /// </summary>
    public event Action? SessionRejected;

    /// <summary>A 401 to <paramref name="token"/> seen by another caller (a social or payment request); counts only while it is still the session.</summary>
    public void ReportRejected(string? token)
    {
        if (token is { Length: > 0 } && string.Equals(token, SessionToken, StringComparison.Ordinal))
            SessionRejected?.Invoke();
    }

    public Task<BackendResult<BackendPlayer>> SignUpAsync(string email, string password, CancellationToken ct = default) =>
        SendAsync<BackendPlayer>(HttpMethod.Post, "api/accounts/signup", JsonContent.Create(new { email, password }, options: Json), auth: false, ct);

    /// <summary>Starts a session; a success also makes it this client's <see cref="SessionToken"/>.</summary>
    public async Task<BackendResult<BackendSession>> LogInAsync(string email, string password, bool remember, CancellationToken ct = default)
    {
        var result = await SendAsync<BackendSession>(HttpMethod.Post, "api/accounts/login",
            JsonContent.Create(new { email, password, remember }, options: Json), auth: false, ct).ConfigureAwait(false);
        if (result.Success && string.IsNullOrEmpty(result.Value.Token))
            return BackendResult<BackendSession>.Fail(new BackendError(200, BackendError.BadAnswer, "the log-in answer holds no session"));
        if (result.Success)
            SessionToken = result.Value.Token;
        return result;
    }

    /// <summary>Checks <paramref name="token"/> (default: <see cref="SessionToken"/>) at the backend.</summary>
    public Task<BackendResult<SessionStatus>> GetSessionAsync(string? token = null, CancellationToken ct = default) =>
        SendAsync<SessionStatus>(HttpMethod.Get, "api/accounts/session", null, auth: true, ct, token);

    /// <summary>Ends the session at the backend and forgets the token here whatever the answer.</summary>
    public async Task<BackendResult<bool>> LogOutAsync(CancellationToken ct = default)
    {
        var token = SessionToken;
        SessionToken = null;
        if (token is null)
            return BackendResult<bool>.Ok(true);
        return await SendAsync<bool>(HttpMethod.Post, "api/accounts/logout", null, auth: true, ct, token).ConfigureAwait(false);
    }

    /// <summary>Asks for a reset mail; the answer is the same whether the account exists or not.</summary>
    public Task<BackendResult<string>> RequestPasswordResetAsync(string email, CancellationToken ct = default) =>
        RequestPasswordResetAsync(email, null, ct);

    /// <summary>Asks for a reset mail in <paramref name="language"/> ("zh", "en"; the server's default when null).</summary>
    public Task<BackendResult<string>> RequestPasswordResetAsync(string email, string? language, CancellationToken ct = default) =>
        SendAsync<string>(HttpMethod.Post, "api/accounts/password-reset", JsonContent.Create(new { email, language }, options: Json), auth: false, ct);

    public Task<BackendResult<PlayerFileInfo[]>> ListFilesAsync(int playerId, CancellationToken ct = default) =>
        SendAsync<PlayerFileInfo[]>(HttpMethod.Get, "api/players/" + playerId.ToString(CultureInfo.InvariantCulture) + "/files", null, auth: true, ct);

    /// <summary>Uploads a new player file; its name at the backend is <paramref name="fileName"/>.</summary>
    public Task<BackendResult<PlayerFileInfo>> UploadFileAsync(string fileName, ReadOnlyMemory<byte> content, string purpose, bool isPublic, CancellationToken ct = default)
    {
        var form = FileForm(fileName, content);
        form.Add(new StringContent(purpose), "purpose");
        form.Add(new StringContent(isPublic ? "true" : "false"), "isPublic");
        return SendAsync<PlayerFileInfo>(HttpMethod.Post, "api/files", form, auth: true, ct);
    }

    /// <summary>
    /// Replaces the content of player file <paramref name="fileId"/>. With <paramref name="ifRevision"/>
    /// only while the file is still at that revision; otherwise the answer is a failure with status 412.
    /// </summary>
    public Task<BackendResult<PlayerFileInfo>> UpdateFileAsync(int fileId, string fileName, ReadOnlyMemory<byte> content, CancellationToken ct = default) =>
        UpdateFileAsync(fileId, fileName, content, null, null, ct);

    public Task<BackendResult<PlayerFileInfo>> UpdateFileAsync(int fileId, string fileName, ReadOnlyMemory<byte> content, long? ifRevision, bool? isPublic, CancellationToken ct = default)
    {
        var form = FileForm(fileName, content);
        if (isPublic is { } flag)
            form.Add(new StringContent(flag ? "true" : "false"), "isPublic");
        return SendAsync<PlayerFileInfo>(HttpMethod.Put, "api/files/" + fileId.ToString(CultureInfo.InvariantCulture), form, auth: true, ct,
            ifMatch: ifRevision is { } r ? "\"" + r.ToString(CultureInfo.InvariantCulture) + "\"" : null);
    }

    public Task<BackendResult<bool>> DeleteFileAsync(int fileId, CancellationToken ct = default) =>
        SendAsync<bool>(HttpMethod.Delete, "api/files/" + fileId.ToString(CultureInfo.InvariantCulture), null, auth: true, ct);

    private static MultipartFormDataContent FileForm(string fileName, ReadOnlyMemory<byte> content)
    {
        var form = new MultipartFormDataContent();
        var file = new ReadOnlyMemoryContent(content);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(file, "file", fileName);
        return form;
    }

    private async Task<BackendResult<T>> SendAsync<T>(HttpMethod method, string path, HttpContent? content, bool auth, CancellationToken ct, string? token = null, string? ifMatch = null)
    {
        using var body = content;
        token ??= SessionToken;
        if (auth && string.IsNullOrEmpty(token))
            return BackendResult<T>.Fail(new BackendError(401, "invalid_session", "not logged in"));
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(Timeout);
        try
        {
            // Off the caller's thread before anything else: a frame never waits for the network.
            await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
            using var request = new HttpRequestMessage(method, new Uri(BaseAddress, path)) { Content = body };
            if (auth)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (ifMatch is not null)
                request.Headers.TryAddWithoutValidation("If-Match", ifMatch);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var bytes = await BodyReader.ReadAsync(response.Content, MaxAnswerBytes, null, timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                if (auth && status == 401)
                    ReportRejected(token);
                return BackendResult<T>.Fail(ReadError(response, status, bytes));
            }
            if (typeof(T) == typeof(bool))
                return BackendResult<T>.Ok((T)(object)true);
            if (typeof(T) == typeof(string))
                return BackendResult<T>.Ok((T)(object)ReadMessage(bytes));
            var value = bytes.Length == 0 ? default : JsonSerializer.Deserialize<T>(bytes, Json);
            return value is null
                ? BackendResult<T>.Fail(new BackendError(status, BackendError.BadAnswer, "the server's answer was empty"))
                : BackendResult<T>.Ok(value);
        }
        catch (JsonException)
        {
            return BackendResult<T>.Fail(new BackendError(0, BackendError.BadAnswer, "the server's answer could not be read"));
        }
        catch (ResponseTooLargeException e)
        {
            return BackendResult<T>.Fail(new BackendError(0, BackendError.BadAnswer, e.Message));
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return BackendResult<T>.Fail(new BackendError(0, BackendError.Timeout,
                $"the server did not answer within {Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s"));
        }
        catch (OperationCanceledException)
        {
            return BackendResult<T>.Fail(new BackendError(0, BackendError.Network, "the request was cancelled"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return BackendResult<T>.Fail(new BackendError(0, BackendError.Network, "cannot reach the server: " + e.Message));
        }
    }

    private static BackendError ReadError(HttpResponseMessage response, int status, byte[] bytes)
    {
        string code = "http_" + status.ToString(CultureInfo.InvariantCulture), message = "";
        try
        {
            if (bytes.Length > 0 && JsonSerializer.Deserialize<ErrorAnswer>(bytes, Json) is { } answer)
            {
                code = string.IsNullOrWhiteSpace(answer.Error) ? code : answer.Error;
                message = answer.Message ?? "";
            }
        }
        catch (JsonException)
        {
            // A proxy's HTML page, say: the status alone tells what happened.
        }
        if (message.Length == 0)
            message = $"the server answered {status} {((HttpStatusCode)status)}";
        TimeSpan? retry = null;
        if (response.Headers.RetryAfter is { } after)
            retry = after.Delta ?? (after.Date is { } date ? date - DateTimeOffset.UtcNow : null);
        return new BackendError(status, code, message) { RetryAfter = retry };
    }

    private static string ReadMessage(byte[] bytes)
    {
        try
        {
            return bytes.Length > 0 && JsonSerializer.Deserialize<ErrorAnswer>(bytes, Json) is { Message: { } m } ? m : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    private sealed record ErrorAnswer(string? Error, string? Message);
}
