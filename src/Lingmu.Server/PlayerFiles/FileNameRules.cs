namespace Lingmu.Server.PlayerFiles;

/// <summary>What a client may call its file. The name is only ever shown back; nothing on disk is named after it.</summary>
public static class FileNameRules
{
    public const int MaxNameLength = 100;
    public const int MaxPurposeLength = 100;

    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength) return false;
        if (name is "." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var ch in name)
        {
            if (ch is '/' or '\\' or ':' || char.IsControl(ch))
                return false;
        }
        return name.Trim() == name;
    }

    public static bool IsPurpose(string purpose)
    {
        if (purpose.Length > MaxPurposeLength) return false;
        foreach (var ch in purpose)
        {
            if (char.IsControl(ch)) return false;
        }
        return true;
    }

    /// <summary>A download key as the server makes them: 22 base64url characters (128 bits).</summary>
    public static bool IsKey(string key)
    {
        if (key.Length != 22) return false;
        foreach (var ch in key)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        }
        return true;
    }
}
