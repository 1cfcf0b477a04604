using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Lingmu.Server.Http;

/// <summary>How every JSON answer is encoded.</summary>
public static class ServerJson
{
    /// <summary>
    /// Leaves every letter (Chinese too) as UTF-8, where the default escapes all non-ASCII as \uXXXX
    /// (1.4 times the size of a Chinese chat); HTML-sensitive characters stay escaped all the same.
    /// </summary>
    public static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);
}
