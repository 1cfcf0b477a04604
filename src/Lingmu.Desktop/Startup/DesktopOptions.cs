namespace Lingmu.Desktop.Startup;

/// <summary>Everything the command line chose, with defaults filled in.</summary>
public sealed record DesktopOptions
{
    public const double DefaultStep = 1.0 / 60.0;
    public const string DefaultScene = "login";

    public required string DataDirectory { get; init; }

    /// <summary>No window and no sound device; frames run at a fixed step.</summary>
    public bool Headless { get; init; }

    /// <summary>Orderly quit after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Orderly quit after this many seconds of unscaled time.</summary>
    public double? Seconds { get; init; }

    /// <summary>Fixed step of headless frames, in seconds.</summary>
    public double Step { get; init; } = DefaultStep;

    /// <summary>Headless: frames back to back instead of paced to wall time.</summary>
    public bool Fast { get; init; }

    public int? Seed { get; init; }

    /// <summary>UTC wall-clock time at start; null runs on the system clock.</summary>
    public DateTimeOffset? Now { get; init; }

    public string SceneName { get; init; } = DefaultScene;

    public int SceneIndex { get; init; }

    public string? ScriptPath { get; init; }

    public string? LogPath { get; init; }

    /// <summary>Backend to use instead of the embedded one (kept for when the backend is wired in).</summary>
    public Uri? Backend { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Show the debugging controls even in a release build.</summary>
    public bool Debug { get; init; }

    /// <summary>Write the current player's progress to this file and exit, without running the game.</summary>
    public string? ExportPath { get; init; }

    /// <summary>Replace the current player's progress by this file's and exit, without running the game.</summary>
    public string? ImportPath { get; init; }
}
