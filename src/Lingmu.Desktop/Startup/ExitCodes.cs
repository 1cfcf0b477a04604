namespace Lingmu.Desktop.Startup;

public static class ExitCodes
{
    public const int Done = 0;

    /// <summary>The game could not start or stopped on an error (message on stderr).</summary>
    public const int Failed = 1;

    /// <summary>An unknown option, a bad value or a script that cannot be read.</summary>
    public const int BadArguments = 2;

    /// <summary>A script step failed: object not found, expectation not met, or a timeout.</summary>
    public const int ScriptFailed = 3;

    /// <summary>--import refused the file (another format version, a wrong checksum, values no play produces); nothing changed.</summary>
    public const int ImportRefused = 4;
}
