/*
 * Lets a test write a request and its check as one expression: PostFormAsync and ChatAsync send
 * with a session token, and JsonAsync turns the answer into its body.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Lingmu.Server.Tests.Social;

/// <summary>Form posts and GETs of the social and payment endpoints as a session's client sends them.</summary>
public static class SocialForms
{
    public const string Friends = "/_service_/_friends_/";

    public static Task<HttpResponseMessage> PostFormAsync(this HttpClient http, string url, string? token, params (string Name, string Value)[] fields) =>
        http.SendAsync(HttpMethod.Post, url, token, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    /// <summary>
    /// Only for answers that should succeed: any status outside 2xx fails the test, with code and
    /// body in the message.
    /// </summary>
    public static async Task<JsonElement> JsonAsync(this HttpResponseMessage r)
    {
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    public static async Task<JsonElement> ChatAsync(this HttpClient http, string token) =>
        await (await http.SendAsync(HttpMethod.Get, Friends + "getChatMessages.php", token)).JsonAsync();
}
