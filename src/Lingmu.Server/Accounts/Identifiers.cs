using System.Security.Cryptography;

namespace Lingmu.Server.Accounts;

/// <summary>The ULID and the public UID given to each new account.</summary>
public static class Identifiers
{
    private const string Crockford = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>A ULID: 48-bit millisecond time then 80 random bits, 26 Crockford base-32 characters.</summary>
    public static string NewUlid(DateTimeOffset now)
    {
        Span<byte> bytes = stackalloc byte[16];
        var ms = (ulong)now.ToUnixTimeMilliseconds();
        for (var i = 0; i < 6; i++) bytes[i] = (byte)(ms >> (40 - 8 * i));
        RandomNumberGenerator.Fill(bytes[6..]);
        return Base32(bytes, 26);
    }

    /// <summary>A public UID: 12 Crockford base-32 characters of randomness (60 bits), safe to show to other players.</summary>
    public static string NewUid()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        return Base32(bytes, 26)[^12..];
    }

    private static string Base32(ReadOnlySpan<byte> sixteen, int length)
    {
        // 128 bits as a big number, written 5 bits at a time from the least significant end.
        var value = new UInt128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen[8..]));
        return string.Create(length, value, static (span, v) =>
        {
            for (var i = span.Length - 1; i >= 0; i--)
            {
                span[i] = Crockford[(int)(v & 31)];
                v >>= 5;
            }
        });
    }
}
