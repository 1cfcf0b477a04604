using System.Buffers.Binary;
using System.Security.Cryptography;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Media;
using Lingmu.Engine.Storage;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Art;

/// <summary>
/// Painted pictures kept as PNG files ("tree.&lt;version&gt;.png"), so a later start decodes them
/// instead of painting again. The version is a hash of the code that paints (this assembly, the
/// palette's and the picture type's), so any change to a generator or a colour paints afresh
/// rather than showing stale art; files of other versions are removed when a picture is written.
/// A file that cannot be read or decoded is painted again and replaced, never trusted; a cache
/// that cannot be written only costs the painting at each start.
/// </summary>
public sealed class ArtCache(string directory, string version, GameLog log)
{
    // Far above any picture the game paints; a larger claim in a file is damage, not art.
    private const int MaxSide = 4096;
    private const long MaxFileBytes = 64L * 1024 * 1024;
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private int _writeFailures;

    public string Directory { get; } = directory;

    public string Version { get; } = version;

    /// <summary>The version of the painting code that runs now.</summary>
    public static string CodeVersion()
    {
        Span<byte> ids = stackalloc byte[48];
        typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids[..16]);
        typeof(Palette).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids[16..32]);
        typeof(Picture).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids[32..]);
        return Convert.ToHexStringLower(SHA256.HashData(ids))[..16];
    }

    public string PathOf(string key) => Path.Combine(Directory, $"{key}.{Version}.png");

    /// <summary>The cached picture, or null when there is none or it is damaged (logged).</summary>
    public Picture? TryRead(string key)
    {
        if (!IsCacheable(key))
            return null;
        var path = PathOf(key);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            if (info.Length > MaxFileBytes)
                throw new InvalidDataException($"{info.Length} bytes is too large for a picture");
            var bytes = File.ReadAllBytes(path);
            CheckHeader(bytes);
            return PictureCodec.Decode(bytes, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warning($"cached art {path} is unusable ({e.Message}); painting it again");
            return null;
        }
    }

    /// <summary>Stores a freshly painted picture, replacing older versions of it.</summary>
    public void Write(string key, Picture picture)
    {
        if (!IsCacheable(key))
            return;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            AtomicFile.WriteAllBytes(PathOf(key), PictureCodec.EncodePng(picture), flushToDisk: false);
            foreach (var old in System.IO.Directory.EnumerateFiles(Directory, key + ".*.png"))
                if (!string.Equals(Path.GetFileName(old), Path.GetFileName(PathOf(key)), StringComparison.Ordinal))
                    File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line, not one per picture: the game runs the same, it only paints at each start.
            if (Interlocked.Increment(ref _writeFailures) == 1)
                log.Warning($"art cache {Directory} cannot be written ({e.Message}); pictures are painted at each start");
        }
    }

    /// <summary>Removes temporary files of writes that a killed process left behind.</summary>
    public void Sweep()
    {
        try
        {
            AtomicFile.RemoveLeftovers(Directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"art cache {Directory} cannot be tidied ({e.Message})");
        }
    }

    // Keys become file names: only plain names, never a path.
    private static bool IsCacheable(string key)
    {
        if (key.Length is 0 or > 64)
            return false;
        foreach (var c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
                return false;
        return true;
    }

    // Refuse a file whose header claims a picture larger than the game paints before decoding allocates for it.
    private static void CheckHeader(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(PngSignature))
            throw new InvalidDataException("not a PNG file");
        var width = BinaryPrimitives.ReadInt32BigEndian(bytes[16..20]);
        var height = BinaryPrimitives.ReadInt32BigEndian(bytes[20..24]);
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide)
            throw new InvalidDataException($"the header claims {width}x{height} pixels");
    }
}
