using System.Globalization;
using System.Net;
using System.Text;
using Lingmu.Engine.Tasks;

namespace Lingmu.Engine.Net;

/// <summary>
/// One HTTP exchange over a shared <see cref="HttpClient"/>: a GET or a form POST, sent once,
/// finishing in the background. The frame thread never waits for it: a frame task yields
/// <c>FrameWait.Request(request)</c>, or code awaits <see cref="Completion"/> (its continuation runs
/// on the frame loop when awaited there). Results are read once <see cref="IsDone"/>.
/// Dispose releases the request and cancels it if it is still running.
/// </summary>
public sealed class WebRequest : IFrameRequest, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Bodies above this are refused: a file the game moves is far smaller.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private readonly HttpClient _http;
    private readonly HttpMethod _method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private readonly List<(string Name, string Value)> _headers = [];
    private readonly CancellationTokenSource _cancel = new();
    private Task? _completion;
    private volatile bool _done;
    private float _progress;
    private byte[] _bytes = [];
    private string? _text;

    private WebRequest(HttpClient http, HttpMethod method, string url, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(url);
        _http = http;
        _method = method;
        Url = url;
        _form = form;
    }

    public static WebRequest Get(HttpClient http, string url) => new(http, HttpMethod.Get, url, null);

    /// <summary>A POST of <c>application/x-www-form-urlencoded</c> fields, in the order given.</summary>
    public static WebRequest PostForm(HttpClient http, string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new(http, HttpMethod.Post, url, [.. fields]);
    }

    public string Url { get; }

    public string Method => _method.Method;

    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    public long MaxBytes { get; set; } = DefaultMaxBytes;

    public bool IsDone => _done;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Empty on success; otherwise a line saying what went wrong, for the log.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The answer's ETag as sent (quotes included), null when it had none.</summary>
    public string? ETag { get; private set; }

    /// <summary>The server answered a conditional request (If-None-Match) with 304: what the client holds is current.</summary>
    public bool NotModified => _done && StatusCode == (int)HttpStatusCode.NotModified;

    /// <summary>0 to 1 while the body arrives; 1 once done. Unknown lengths stay at 0 until done.</summary>
    public float DownloadProgress => _done ? 1f : Volatile.Read(ref _progress);

    /// <summary>The body (also of an error answer); empty until done.</summary>
    public byte[] Bytes => _done ? _bytes : [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => _done ? _text ??= Encoding.UTF8.GetString(_bytes) : "";

    /// <summary>Finishes when the request has; it never faults.</summary>
    public Task Completion => _completion ?? throw new InvalidOperationException("the request was not sent");

    /// <summary>Adds a request header (an authorisation, say); before <see cref="Send"/> only.</summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        if (_completion is not null)
            throw new InvalidOperationException("headers must be set before the request is sent");
        _headers.Add((name, value));
        return this;
    }

    /// <summary>Starts the exchange once; later calls do nothing.</summary>
    public WebRequest Send()
    {
        _completion ??= RunAsync();
        return this;
    }

    public void Dispose()
    {
        if (!_done)
            _cancel.Cancel();
        // The token source stays alive: the running exchange still holds its token.
    }

    /// <summary>Escapes text for a URL query or form value.</summary>
    public static string Escape(string text) => Uri.EscapeDataString(text);

    private async Task RunAsync()
    {
        // Off the frame thread from the first instruction: DNS, connect and TLS never stall a frame.
        await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        timeout.CancelAfter(Timeout);
        try
        {
            if (!WebAddress.IsHttp(Url, out var uri))
            {
                Finish(WebRequestResult.ConnectionError, $"not an http or https address: '{Url}'");
                return;
            }
            using var message = new HttpRequestMessage(_method, uri);
            if (_form is not null)
                message.Content = new FormUrlEncodedContent(_form);
            foreach (var (name, value) in _headers)
                message.Headers.TryAddWithoutValidation(name, value);
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            ETag = response.Headers.ETag?.ToString();
            _bytes = await BodyReader.ReadAsync(response.Content, MaxBytes, OnProgress, timeout.Token).ConfigureAwait(false);
            // "Unchanged" is the answer a conditional request hopes for, not a failure.
            if (response.IsSuccessStatusCode || (response.StatusCode == HttpStatusCode.NotModified && message.Headers.IfNoneMatch.Count > 0))
                Finish(WebRequestResult.Success, "");
            else
                Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {StatusCode} {Reason(response)}");
        }
        catch (ResponseTooLargeException e)
        {
            _bytes = [];
            Finish(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, $"Request timeout after {Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, "Cannot connect to destination host: " + e.Message);
        }
        catch (IOException e)
        {
            Finish(WebRequestResult.ConnectionError, "Connection lost: " + e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or UriFormatException)
        {
            Finish(WebRequestResult.ConnectionError, "Request refused: " + e.Message);
        }
    }

    private void OnProgress(long received, long? length)
    {
        if (length is > 0)
            Volatile.Write(ref _progress, (float)Math.Min(1.0, (double)received / length.Value));
    }

    private void Finish(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
        _done = true;
    }

    private static string Reason(HttpResponseMessage response) =>
        response.ReasonPhrase is { Length: > 0 } reason ? reason : ((HttpStatusCode)response.StatusCode).ToString();
}
