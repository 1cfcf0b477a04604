namespace Lingmu.Desktop.Tests.Support;

/// <summary>What one run of the executable left behind.</summary>
internal sealed record Run(int ExitCode, string Stdout, string Stderr, string[] LogLines)
{
    /// <summary>Log texts without the "HH:mm:ss.fff LEVEL " prefix.</summary>
    public IEnumerable<string> Texts => LogLines.Select(l => l.Split(' ', 3) is [_, _, var text] ? text : l);
}
