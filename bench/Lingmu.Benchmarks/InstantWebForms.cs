using Lingmu.Game.Online;

namespace Lingmu.Benchmarks;

/// <summary>
/// A social service that answers every GET at once with the same body (or never, when
/// <see cref="Hold"/> is set), so a benchmark measures the game's side only.
/// </summary>
internal sealed class InstantWebForms(string body) : IWebForms, IWebCall
{
    public bool Hold { get; set; }

    public string Body { get; set; } = body;

    public IWebCall Get(string url) => this;

    public IWebCall PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => this;

    public bool IsDone => !Hold;

    public bool Succeeded => !Hold;

    public string Text => Body;

    public string Error => "";

    public int StatusCode => 200;

    public void Dispose()
    {
    }
}
