namespace Lingmu.Game.Online;

/// <summary>
/// Starts the GETs and form POSTs of the social and payment services. The game's own carries the
/// session's bearer token; tests hand in a fake that answers as they choose.
/// </summary>
public interface IWebForms
{
    IWebCall Get(string url);

    /// <summary>
    /// A conditional GET: with a tag from an earlier answer the server may answer 304 (nothing changed,
    /// no body). Without a tag it is a plain GET.
    /// </summary>
    IWebCall Get(string url, string? ifNoneMatch) => Get(url);

    /// <summary>A form-encoded POST with the fields in the order given.</summary>
    IWebCall PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}
