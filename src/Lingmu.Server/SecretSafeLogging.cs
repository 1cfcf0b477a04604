using Microsoft.Extensions.Options;

namespace Lingmu.Server;

/// <summary>
/// Request lines carry reset tokens (<c>/reset?token=…</c>) and download keys (<c>/dl/KEY</c>) in their
/// addresses, and the framework logs request lines before any middleware could redact them. So the
/// framework's own chatter stays below Warning for every logger provider whatever the settings: after
/// the configuration is read, each rule that would let "Microsoft.AspNetCore" lower is outranked by
/// one at Warning for the same provider and category (the most specific rule wins, the later one on a tie).
/// </summary>
public sealed class SecretSafeLogging : IPostConfigureOptions<LoggerFilterOptions>
{
    private const string Framework = "Microsoft.AspNetCore";

    public void PostConfigure(string? name, LoggerFilterOptions options)
    {
        var added = new List<LoggerFilterRule>();
        foreach (var provider in options.Rules.Select(r => r.ProviderName).Append(null).Distinct())
            added.Add(new LoggerFilterRule(provider, Framework, LogLevel.Warning, null));
        foreach (var rule in options.Rules)
        {
            if (rule.CategoryName is { } category && category.Length > Framework.Length
                && category.StartsWith(Framework, StringComparison.OrdinalIgnoreCase))
                added.Add(new LoggerFilterRule(rule.ProviderName, category, LogLevel.Warning, null));
        }
        foreach (var rule in added) options.Rules.Add(rule);
    }
}
