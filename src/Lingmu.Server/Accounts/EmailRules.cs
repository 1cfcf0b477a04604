namespace Lingmu.Server.Accounts;

/// <summary>Shape check and normal form of e-mail addresses.</summary>
public static class EmailRules
{
    public const int MaxLength = 254;

    /// <summary>The trimmed, lower-case address, or null when it is not shaped like local@domain.tld.</summary>
    public static string? Normalize(string? email)
    {
        if (email is null) return null;
        var e = email.Trim();
        if (e.Length is 0 or > MaxLength) return null;
        var at = e.IndexOf('@');
        if (at <= 0 || at != e.LastIndexOf('@') || at > 64) return null;
        var domain = e[(at + 1)..];
        var dot = domain.LastIndexOf('.');
        if (dot <= 0 || dot == domain.Length - 1 || domain.Contains("..", StringComparison.Ordinal)) return null;
        foreach (var ch in e)
        {
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || ch is '<' or '>' or '"' or '\\' or ',' or ';' or '(' or ')' or '[' or ']')
                return null;
        }
        return e.ToLowerInvariant();
    }
}
