using System.Globalization;
using System.Net;

namespace Lingmu.Server.Settings;

/// <summary>Collects the faults of one settings section, each naming the setting as it is written ("Accounts:SessionLifetime").</summary>
public sealed class SettingsCheck(string section)
{
    private readonly List<string> _failures = [];

    public IReadOnlyList<string> Failures => _failures;

    public void AtLeast(string name, long value, long min)
    {
        if (value < min) Fail(name, string.Create(CultureInfo.InvariantCulture, $"must be at least {min}, not {value}"));
    }

    public void InRange(string name, long value, long min, long max)
    {
        if (value < min || value > max) Fail(name, string.Create(CultureInfo.InvariantCulture, $"must be from {min} to {max}, not {value}"));
    }

    public void Positive(string name, TimeSpan value)
    {
        if (value <= TimeSpan.Zero) Fail(name, string.Create(CultureInfo.InvariantCulture, $"must be a time above zero (d.hh:mm:ss), not {value}"));
    }

    /// <summary>An absolute http or https address; empty passes when <paramref name="optional"/>.</summary>
    public void HttpUrl(string name, string? value, bool optional)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            if (!optional) Fail(name, "must be set to an absolute http or https address");
            return;
        }
        if (!IsHttp(value, out var uri) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            Fail(name, $"must be an absolute http or https address without query, not '{value}'");
    }

    /// <summary>The server's one check for a web address: absolute, and http or https.</summary>
    public static bool IsHttp([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null;
        return false;
    }

    public void IpAddress(string name, string? value)
    {
        if (!IPAddress.TryParse(value, out _)) Fail(name, $"must be an IP address, not '{value}'");
    }

    /// <summary>A fault in words of its own (the value is not repeated, e.g. for connection strings).</summary>
    public void Fail(string name, string reason) => _failures.Add($"setting {section}:{name} {reason}");
}
