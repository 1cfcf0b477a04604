using System.Globalization;
using System.Text;

namespace Lingmu.Server.Accounts;

/// <summary>Shape check and normal form of e-mail addresses.</summary>
public static class EmailRules
{
    public const int MaxLength = 254;

    public const string NotAnAddress = "That is not an e-mail address.";
    public const string InvisibleCharacters = "The address holds invisible or text-direction characters; type it again without them.";

    /// <summary>The normal form (trimmed, NFKC, lower case), or null when it is not a usable address.</summary>
    public static string? Normalize(string? email) => Check(email, out var normal) is null ? normal : null;

    /// <summary>
    /// Null and the normal form when the address is usable; otherwise why not. Look-alikes (composed or
    /// decomposed accents, fullwidth letters, case) share one normal form; characters that show nothing or
    /// turn the text around are refused, so two addresses that look the same are the same.
    /// </summary>
    public static string? Check(string? email, out string normal)
    {
        normal = "";
        if (email is null) return NotAnAddress;
        var e = email.Trim();
        foreach (var r in e.EnumerateRunes())
        {
            if (IsInvisible(r)) return InvisibleCharacters;
        }
        e = e.Normalize(NormalizationForm.FormKC).ToLowerInvariant().Normalize(NormalizationForm.FormKC);
        if (e.Length is 0 or > MaxLength) return NotAnAddress;
        var at = e.IndexOf('@');
        if (at <= 0 || at != e.LastIndexOf('@') || at > 64) return NotAnAddress;
        var domain = e[(at + 1)..];
        var dot = domain.LastIndexOf('.');
        if (dot <= 0 || dot == domain.Length - 1 || domain.Contains("..", StringComparison.Ordinal)) return NotAnAddress;
        foreach (var ch in e)
        {
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || ch is '<' or '>' or '"' or '\\' or ',' or ';' or '(' or ')' or '[' or ']')
                return NotAnAddress;
        }
        normal = e;
        return null;
    }

    /// <summary>The form addresses were stored in before normalisation: trimmed and lower case only.</summary>
    public static string LegacyForm(string email) => email.Trim().ToLowerInvariant();

    // Format characters (zero-width space and joiners, direction marks and overrides, BOM), variation
    // selectors, the combining grapheme joiner and the Hangul fillers: all draw nothing.
    private static bool IsInvisible(Rune r) =>
        Rune.GetUnicodeCategory(r) == UnicodeCategory.Format
        || r.Value is 0x034F or 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x17B4 or 0x17B5
        || r.Value is >= 0x180B and <= 0x180F
        || r.Value is >= 0xFE00 and <= 0xFE0F
        || r.Value is >= 0xE0100 and <= 0xE01EF;
}
