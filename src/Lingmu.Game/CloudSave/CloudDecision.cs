namespace Lingmu.Game.CloudSave;

/// <summary>
/// The decision of "load", carried out by the transport in this order: <see cref="Backup"/> is
/// written first (when it cannot be and <see cref="Adopts"/>, nothing else is done), then
/// <see cref="Replacement"/> is stored, then the progress is sent up when <see cref="Upload"/>.
/// </summary>
public sealed record CloudDecision(CloudVerdict Verdict)
{
    /// <summary>Why each fetched file that is no save could not be taken, for the log.</summary>
    public IReadOnlyList<string> Unreadable { get; init; } = [];

    /// <summary>Why the cloud copy is no usable save (<see cref="CloudVerdict.Unusable"/>, <see cref="CloudVerdict.Absurd"/>).</summary>
    public string Problem { get; init; } = "";

    /// <summary>The cloud copy joined from its six files, when it is one.</summary>
    public IReadOnlyDictionary<string, string>? Cloud { get; init; }

    public long CloudVersion { get; init; }

    public CloudBackup? Backup { get; init; }

    /// <summary>What replaces the local progress: the cloud copy, or the local one raised above both versions.</summary>
    public IReadOnlyDictionary<string, string>? Replacement { get; init; }

    public bool Upload { get; init; }

    /// <summary>The cloud copy becomes the local progress.</summary>
    public bool Adopts => Verdict is CloudVerdict.CloudNewer or CloudVerdict.BothChangedTakeCloud;

    /// <summary>Nothing was decided: the cloud copy is to be read again later.</summary>
    public bool Retry => Verdict is CloudVerdict.NotListed or CloudVerdict.FetchFailed;
}
