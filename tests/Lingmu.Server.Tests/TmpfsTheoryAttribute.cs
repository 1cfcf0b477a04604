using System.Runtime.CompilerServices;

namespace Lingmu.Server.Tests;

/// <summary>A theory that needs <see cref="Tmpfs"/> mounts: skipped where the test run may not mount (not Linux, not root, a locked-down container).</summary>
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    public TmpfsTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!Tmpfs.Available) Skip = "needs Linux, root and tmpfs mounts";
    }
}
