namespace Lingmu.Server.Tests;

/// <summary>A theory about Unix file modes: skipped on Windows, which has none.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes only";
    }
}
