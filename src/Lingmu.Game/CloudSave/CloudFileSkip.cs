namespace Lingmu.Game.CloudSave;

/// <summary>Why a listed cloud file is not fetched.</summary>
public enum CloudFileSkip
{
    /// <summary>Its name is none of the six save files, or its address no web address.</summary>
    NotASaveFile,

    /// <summary>Its address is elsewhere than the backend: the session is sent nowhere else.</summary>
    NotOnBackend,
}
