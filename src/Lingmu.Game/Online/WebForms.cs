using Lingmu.Engine.Hosting;
using Lingmu.Engine.Net;

namespace Lingmu.Game.Online;

/// <summary>
/// The social and payment requests over the game's shared HTTP client. Each carries the logged-in
/// session's bearer token, as those services act only for the session's account.
/// </summary>
public sealed class WebForms(HttpClient http, BackendClient? backend) : IWebForms
{
    /// <summary>The host's registered forms, else one over its HTTP client; null when the game is offline.</summary>
    public static IWebForms? For(GameHost host)
    {
        if (host.Services.TryGet<IWebForms>() is { } forms)
            return forms;
        if (host.Services.TryGet<HttpClient>() is not { } http)
            return null;
        forms = new WebForms(http, host.Services.TryGet<BackendClient>());
        host.Services.Add(forms);
        return forms;
    }

    public IWebCall Get(string url) => Start(WebRequest.Get(http, url));

    public IWebCall Get(string url, string? ifNoneMatch)
    {
        var request = WebRequest.Get(http, url);
        if (ifNoneMatch is { Length: > 0 })
            request.SetRequestHeader("If-None-Match", ifNoneMatch);
        return Start(request);
    }

    public IWebCall PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Start(WebRequest.PostForm(http, url, fields));

    private Call Start(WebRequest request)
    {
        var token = backend?.SessionToken;
        if (token is { Length: > 0 })
            request.SetRequestHeader("Authorization", "Bearer " + token);
        return new Call(request.Send(), backend, token);
    }

    private sealed class Call(WebRequest request, BackendClient? backend, string? token) : IWebCall
    {
        private bool _reported;

        public bool IsDone
        {
            get
            {
                var done = request.IsDone;
                // The session was ended elsewhere: said once, as any backend call would.
                if (done && !_reported && request.StatusCode == 401)
                {
                    _reported = true;
                    backend?.ReportRejected(token);
                }
                return done;
            }
        }

        public bool Succeeded => request.IsDone && request.Result == WebRequestResult.Success;

        public string Text => request.Text;

        public string Error => request.Error;

        public int StatusCode => request.StatusCode;

        public string? ETag => request.ETag;

        public void Dispose() => request.Dispose();
    }
}
