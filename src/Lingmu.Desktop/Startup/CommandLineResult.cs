namespace Lingmu.Desktop.Startup;

/// <summary>Parsed options, or the reason the command line was refused, or a request for the usage text.</summary>
public sealed record CommandLineResult(DesktopOptions? Options, string? Error, bool HelpRequested = false)
{
    public static CommandLineResult Ok(DesktopOptions options) => new(options, null);

    // The message echoes what was typed: bounded, and control characters escaped for the terminal.
    public static CommandLineResult Fail(string error) => new(null, Lingmu.Engine.Logging.LogText.Cap(error, 500));

    public static CommandLineResult Help() => new(null, null, true);
}
