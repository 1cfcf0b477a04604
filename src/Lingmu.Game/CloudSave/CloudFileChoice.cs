using Lingmu.Engine.Net;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// Which files of a listing make the cloud copy: per save name the copy created last (the highest
/// id; the dates a listing gives mean nothing, a clock may be set anywhere). Of those, only the
/// ones on the backend's own origin are fetched, since the fetch carries the session; the others
/// still count as the cloud's copies (their revisions are what an upload must name).
/// </summary>
public sealed record CloudFileChoice(IReadOnlyList<fileInfo> Chosen, IReadOnlyList<fileInfo> ToFetch, IReadOnlyList<SkippedCloudFile> Skipped)
{
    /// <summary>Chooses from <paramref name="listing"/> (in listing order) for the backend at <paramref name="backend"/>.</summary>
    public static CloudFileChoice Choose(IEnumerable<fileInfo> listing, Uri backend)
    {
        var skipped = new List<SkippedCloudFile>();
        var newest = new Dictionary<string, fileInfo>(StringComparer.Ordinal);
        foreach (var entry in listing)
        {
            if (!CloudFileNames.IsSaveName(entry.name) || !WebAddress.IsHttp(entry.url, out _))
            {
                skipped.Add(new SkippedCloudFile(entry, CloudFileSkip.NotASaveFile));
                continue;
            }
            if (!newest.TryGetValue(entry.name, out var seen) || entry.id > seen.id)
                newest[entry.name] = entry;
        }
        var toFetch = new List<fileInfo>();
        foreach (var entry in newest.Values)
        {
            if (WebAddress.IsHttp(entry.url, out var url) && SameOrigin(url, backend))
                toFetch.Add(entry);
            else
                skipped.Add(new SkippedCloudFile(entry, CloudFileSkip.NotOnBackend));
        }
        return new CloudFileChoice([.. newest.Values], toFetch, skipped);
    }

    /// <summary>The marks an upload over the chosen copies names.</summary>
    public Dictionary<string, CloudFileMark> Marks()
    {
        var marks = new Dictionary<string, CloudFileMark>(StringComparer.Ordinal);
        foreach (var entry in Chosen)
            marks[entry.name] = new CloudFileMark(entry.id, entry.revision);
        return marks;
    }

    /// <summary>Same scheme, host and port.</summary>
    public static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;
}
