using System.Runtime.CompilerServices;

namespace Lingmu.Server.Tests;

/// <summary>A theory about Unix file modes: skipped on Windows, which has none.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes only";
    }
}
