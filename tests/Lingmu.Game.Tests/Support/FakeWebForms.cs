/*
 * Stands in for the web layer without a network: both Get forms and PostForm go through Add, which
 * keeps the call and returns it unanswered until the test completes it.
 */
using Lingmu.Game.Online;

namespace Lingmu.Game.Tests.Support;

/// <summary>Records each request; the test answers them when it chooses.</summary>
internal sealed class FakeWebForms : IWebForms
{
    public List<FakeCall> Calls { get; } = [];

    public IWebCall Get(string url) => Add(new FakeCall("GET", url, []));

    public IWebCall Get(string url, string? ifNoneMatch) => Add(new FakeCall("GET", url, []) { IfNoneMatch = ifNoneMatch });

    /// <summary>
    /// Copies the fields, so later changes to the caller's list don't alter the record.
    /// </summary>
    public IWebCall PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Add(new FakeCall("POST", url, [.. fields]));

    private FakeCall Add(FakeCall call)
    {
        Calls.Add(call);
        return call;
    }

    public IEnumerable<FakeCall> To(string urlPart) => Calls.Where(c => c.Url.Contains(urlPart, StringComparison.Ordinal));

    /// <summary>
    /// Evaluated on each enumeration, so answered calls drop out.
    /// </summary>
    public IEnumerable<FakeCall> Open => Calls.Where(c => !c.IsDone);
}
