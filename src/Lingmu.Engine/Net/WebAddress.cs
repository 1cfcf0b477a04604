using System.Diagnostics.CodeAnalysis;

namespace Lingmu.Engine.Net;

/// <summary>The one check of an outside text as a web address.</summary>
public static class WebAddress
{
    /// <summary>True when <paramref name="text"/> is an absolute http or https address; <paramref name="uri"/> is it then.</summary>
    public static bool IsHttp(string? text, [NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null;
        return false;
    }
}
