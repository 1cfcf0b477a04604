namespace Lingmu.Desktop.Startup;

/// <summary>Parsed options, or the reason the command line was refused, or a request for the usage text.</summary>
public sealed record CommandLineResult(DesktopOptions? Options, string? Error, bool HelpRequested = false)
{
    public static CommandLineResult Ok(DesktopOptions options) => new(options, null);

    public static CommandLineResult Fail(string error) => new(null, error);

    public static CommandLineResult Help() => new(null, null, true);
}
