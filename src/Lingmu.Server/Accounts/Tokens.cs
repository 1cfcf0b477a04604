using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Lingmu.Server.Accounts;

/// <summary>Bearer and reset tokens: 256 random bits, kept by the server only as a SHA-256 hash.</summary>
public static class Tokens
{
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A token as we hand them out: 43 base64url characters. Anything else is not looked up.</summary>
    public static bool LooksValid(string? token)
    {
        if (token is null || token.Length != 43) return false;
        foreach (var ch in token)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        }
        return true;
    }
}
