using System.Text.Json.Serialization;

namespace Lingmu.Server.Social;

/// <summary>{"status":"ok"}: a social or payment call that has nothing more to say.</summary>
public sealed record StatusAnswer([property: JsonPropertyName("status")] string Status)
{
    public static readonly StatusAnswer Ok = new("ok");
}
