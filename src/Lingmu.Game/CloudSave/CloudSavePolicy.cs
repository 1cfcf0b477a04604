using System.Globalization;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.CloudSave;

/// <summary>
/// Which side of a cloud save wins, decided by save versions (counters only the owner's writes
/// raise), never by clocks, against the version this device last had in step with the cloud:
/// <list type="bullet">
/// <item>cloud newer, local unchanged since: the cloud copy replaces the local progress, kept as a backup first;</item>
/// <item>both changed: the one with more progress (<see cref="ProgressRank"/>) is kept, the other becomes a backup;</item>
/// <item>cloud older, empty, unreadable, half uploaded or absurd: the local progress stays and is sent up.</item>
/// </list>
/// Inputs in, decision out: no store, network, clock or host.
/// </summary>
public static class CloudSavePolicy
{
    /// <summary>Decides "load" (see <see cref="CloudVerdict"/>).</summary>
    public static CloudDecision Decide(CloudLoad load)
    {
        switch (load.Listing)
        {
            case CloudListing.NotAnswered:
                return new CloudDecision(CloudVerdict.NotListed);
            case CloudListing.Empty:
                return new CloudDecision(CloudVerdict.NoCloudCopy) { Upload = load.LocalVersion > 0 };
        }

        var read = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var transient = false;
        var unreadable = new List<string>();
        foreach (var file in load.Files)
        {
            switch (file.Result)
            {
                case CloudFetch.Unreachable:
                    transient = true;
                    break;
                case CloudFetch.Failed:
                    unreadable.Add($"{file.Name}: {file.Error}");
                    break;
                default:
                    if (DictionaryJson.TryRead(file.Body, out var dictionary, out var why))
                        read[CloudFileNames.KeyOf(file.Name) ?? file.Name] = dictionary;
                    else
                        unreadable.Add($"{file.Name} is not a save ({why})");
                    break;
            }
        }
        // Perhaps only for now: nothing is decided, nothing sent over a copy not read.
        if (transient)
            return new CloudDecision(CloudVerdict.FetchFailed) { Unreadable = unreadable };

        Dictionary<string, string> cloud = [];
        var problem = "a file is unreadable";
        if (unreadable.Count > 0 || !CloudSaveSet.TryJoin(read, out cloud, out problem))
        {
            // What could be read is kept; two files naming one key keep the later file's value.
            var leftovers = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in read.Values.SelectMany(d => d))
                if (key != PlayerProgress.VersionKey)
                    leftovers[key] = value;
            return new CloudDecision(CloudVerdict.Unusable)
            {
                Unreadable = unreadable,
                Problem = problem,
                Backup = leftovers.Count > 0 ? new CloudBackup(leftovers, "cloud-unusable") : null,
                Upload = true,
            };
        }
        if (ProgressRank.Absurd(cloud, load.MaxLevel) is { } absurd)
        {
            // No play produces it: a damaged or forged copy is never taken, and the local one goes up over it.
            return new CloudDecision(CloudVerdict.Absurd) { Problem = absurd, Backup = new CloudBackup(cloud, "cloud-unusable"), Upload = true };
        }

        var cloudVersion = ProgressRank.VersionOf(cloud);
        var synced = load.Synced.Version;
        var changed = Changed(load.Synced, load.Local);
        var decided = new CloudDecision(CloudVerdict.InStep) { Cloud = cloud, CloudVersion = cloudVersion };
        if (cloudVersion < synced)
            return decided with { Verdict = CloudVerdict.CloudOlder, Upload = true };
        if (cloudVersion == synced)
            return changed ? decided with { Verdict = CloudVerdict.LocalChanged, Upload = true } : decided;
        if (!changed)
            return Adopt(decided with { Verdict = CloudVerdict.CloudNewer }, load.Local, cloud);
        if (ProgressRank.Compare(load.Local, cloud) > 0)
        {
            // The local one goes up above the cloud's version, so no device takes the cloud's back.
            var raised = new Dictionary<string, string>(load.Local, StringComparer.Ordinal)
            {
                [PlayerProgress.VersionKey] = (Math.Max(load.LocalVersion, cloudVersion) + 1).ToString(CultureInfo.InvariantCulture),
            };
            return decided with { Verdict = CloudVerdict.BothChangedKeepLocal, Backup = new CloudBackup(cloud, "cloud-copy"), Replacement = raised, Upload = true };
        }
        return Adopt(decided with { Verdict = CloudVerdict.BothChangedTakeCloud }, load.Local, cloud);
    }

    /// <summary>What follows an uploaded set; <paramref name="mayReadAgain"/> is false once the sync stopped.</summary>
    public static UploadDecision AfterUpload(SyncRecord synced, IReadOnlyDictionary<string, string> uploaded, IReadOnlyList<CloudFileUpload> outcomes, bool mayReadAgain)
    {
        var files = new Dictionary<string, CloudFileMark>(synced.Files, StringComparer.Ordinal);
        foreach (var o in outcomes)
        {
            if (o.Mark is { } mark)
                files[o.Name] = mark;
            else if (o.Gone)
                files.Remove(o.Name);
        }
        if (outcomes.All(o => o.Mark is not null))
            return new UploadDecision(UploadVerdict.InCloud, new SyncRecord { Version = ProgressRank.VersionOf(uploaded), Hash = SyncManifest.Hash(uploaded), Files = files });
        var record = synced with { Files = files };
        if (mayReadAgain && outcomes.Any(o => o.Changed))
            return new UploadDecision(UploadVerdict.ReadAgain, record);
        return new UploadDecision(outcomes.Any(o => o.Gone) ? UploadVerdict.UploadAnew : UploadVerdict.WaitAndRetry, record);
    }

    /// <summary>True when the progress differs from what was last in step with the cloud; never synced: when it holds anything earned.</summary>
    public static bool Changed(SyncRecord synced, IReadOnlyDictionary<string, string> progress) =>
        synced.Hash.Length == 0 ? !ProgressRank.IsBlank(progress) : SyncManifest.Hash(progress) != synced.Hash;

    // The replaced local progress is kept first; an empty one needs no backup.
    private static CloudDecision Adopt(CloudDecision decided, IReadOnlyDictionary<string, string> local, Dictionary<string, string> cloud) =>
        decided with { Backup = local.Count > 0 ? new CloudBackup(local, "before-cloud") : null, Replacement = cloud };
}
