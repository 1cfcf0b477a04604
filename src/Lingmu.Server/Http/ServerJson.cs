using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.Http;

/// <summary>
/// How every JSON answer is encoded: the host's own serializer options, the one set every answer uses.
/// No other options are made: a set made apart and handed to a JSON result is changed by the result (it
/// fills in a missing resolver) while a serializer may be locking it on another thread, which once
/// failed a burst of first answers with "This JsonSerializerOptions instance is read-only".
/// </summary>
public static class ServerJson
{
    /// <summary>
    /// Leaves every letter (Chinese too) as UTF-8, where the default escapes all non-ASCII as \uXXXX
    /// (1.4 times the size of a Chinese chat); HTML-sensitive characters stay escaped all the same.
    /// </summary>
    public static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    public static IServiceCollection AddServerJson(this IServiceCollection services)
        => services.ConfigureHttpJsonOptions(o => o.SerializerOptions.Encoder = Encoder);

    /// <summary>The host's options, for code that serializes outside a result (the cached chat, health).</summary>
    public static JsonSerializerOptions Options(IServiceProvider services)
        => services.GetRequiredService<IOptions<JsonOptions>>().Value.SerializerOptions;
}
