using System.Diagnostics.CodeAnalysis;

namespace Lingmu.Engine.Net;

/// <summary>
/// The one check for a web address: absolute, and http or https. What passes may be requested or
/// handed to the browser; a path, a file: address or another program's scheme never passes.
/// </summary>
public static class WebAddress
{
    public static bool IsHttp([NotNullWhen(true)] string? text, [NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var parsed) && IsHttp(parsed))
        {
            uri = parsed;
            return true;
        }
        uri = null;
        return false;
    }

    public static bool IsHttp(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
