namespace Lingmu.Game.CloudSave;

/// <summary>What follows an uploaded set.</summary>
public enum UploadVerdict
{
    /// <summary>All six landed: this version is in step with the cloud.</summary>
    InCloud,

    /// <summary>A file changed meanwhile (another machine): the cloud copy is read and decided on again.</summary>
    ReadAgain,

    /// <summary>A file was gone at the backend: the set goes up again at once, as new files where gone.</summary>
    UploadAnew,

    /// <summary>Refused or unreachable for now: tried again after a while.</summary>
    WaitAndRetry,
}
