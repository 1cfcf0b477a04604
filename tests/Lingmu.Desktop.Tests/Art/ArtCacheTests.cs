/*
 * Checks that painted art is kept on disk between starts and that stale or damaged cache files are
 * not shown. Each test prepares a temporary cache folder, asks ArtLibrary for pictures through a
 * fresh ArtCache, then compares sizes, pixels and files. The marker picture is 2 pixels wide, so a
 * width tells whether a picture was read from disk or painted. The caches of one test share its
 * folder and log, and several tests check the warnings in that log.
 */
using Lingmu.Desktop.Art;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Media;

namespace Lingmu.Desktop.Tests.Art;

/// <summary>
/// xUnit creates a new instance for each test case, so folders and logged lines do not mix between
/// cases.
/// </summary>
public sealed class ArtCacheTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lingmu-art-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new();
    private readonly MemoryLogSink _lines = new();

    public ArtCacheTests() => _log.AddSink(_lines);

    private string CacheDirectory => Path.Combine(_root, "cache", "art");

    public void Dispose()
    {
        try
        {
            // Throws DirectoryNotFoundException, an IOException, if the test never created the
            // folder; a failed cleanup must not fail the test.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_bake_writes_every_picture_and_the_next_start_reads_them_instead_of_painting()
    {
        var first = ArtLibrary.Bake(Cache("v1"), _log);
        foreach (var key in ArtLibrary.Keys)
            Assert.True(File.Exists(Cache("v1").PathOf(key)), $"no cached {key}");
        // A stand-in under the current version shows the next start really reads the file.
        File.WriteAllBytes(Cache("v1").PathOf("tree"), PictureCodec.EncodePng(Marker()));

        var second = ArtLibrary.Bake(Cache("v1"), _log);

        Assert.Equal(TreeArt.Width, first.Get("tree")!.Width);
        // Width 2 is the marker's, so the second bake took the file and did not paint the tree
        // again.
        Assert.Equal(2, second.Get("tree")!.Width);
        // The cloud file was left alone, so this also shows that writing and reading a PNG keeps
        // the pixels.
        Assert.Equal(first.Get("cloud")!.Rgba, second.Get("cloud")!.Rgba);
        Assert.Empty(_lines.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Art_cached_by_other_painting_code_is_never_shown_and_is_replaced()
    {
        Directory.CreateDirectory(CacheDirectory);
        var stale = Cache("old").PathOf("frame");
        // The marker is a valid PNG, so only its version can make the library reject it.
        File.WriteAllBytes(stale, PictureCodec.EncodePng(Marker()));

        var frame = new ArtLibrary(Cache("new"), _log).Get("frame");

        Assert.Equal(FrameArt.Size, frame!.Width);
        Assert.False(File.Exists(stale));
        Assert.Equal(FrameArt.Size, PictureCodec.Decode(File.ReadAllBytes(Cache("new").PathOf("frame"))).Width);
    }

    /// <summary>
    /// The flag says whether a good file can take the damaged one's place; a folder at that path
    /// stays.
    /// </summary>
    public static TheoryData<string, bool> DamagedFiles => new()
    {
        { "empty", true },
        { "text", true },
        { "truncated", true },
        { "huge header", true },
        { "folder", false },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_cache_file_is_painted_again_and_replaced_where_it_can_be(string damage, bool replaced)
    {
        var path = Cache("v1").PathOf("frame");
        Directory.CreateDirectory(CacheDirectory);
        var good = PictureCodec.EncodePng(FrameArt.Draw());
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "text":
                File.WriteAllText(path, "not a picture at all");
                break;
            case "truncated":
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case "huge header":
                // A valid signature and a header claiming 100000 × 100000 pixels.
                var huge = (byte[])good.Clone();
                // PNG stores width at bytes 16-19 and height at 20-23, high byte first: 0x000186A0
                // = 65536 + 34304 + 160 = 100000.
                huge[16] = 0; huge[17] = 1; huge[18] = 0x86; huge[19] = 0xA0;
                huge[20] = 0; huge[21] = 1; huge[22] = 0x86; huge[23] = 0xA0;
                File.WriteAllBytes(path, huge);
                break;
            default:
                // A folder under the picture's own file name can be neither read as a file nor
                // overwritten by one.
                Directory.CreateDirectory(path);
                break;
        }

        var frame = new ArtLibrary(Cache("v1"), _log).Get("frame");

        Assert.Equal(FrameArt.Draw().Rgba, frame!.Rgba);
        Assert.NotEmpty(_lines.Texts(LogLevel.Warning));
        if (replaced)
            Assert.Equal(frame.Rgba, PictureCodec.Decode(File.ReadAllBytes(path)).Rgba);
        else
            Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_costs_one_warning_and_every_picture_is_still_painted()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CacheDirectory)!);
        // A file with the folder's name makes creating the folder fail, so no picture can be
        // stored.
        File.WriteAllText(CacheDirectory, "a file where the cache folder should be");

        var library = ArtLibrary.Bake(Cache("v1"), _log);

        foreach (var key in ArtLibrary.Keys)
            Assert.NotNull(library.Get(key));
        // Single rather than NotEmpty: the failure must not be reported again for each picture.
        Assert.Single(_lines.Texts(LogLevel.Warning), w => w.Contains("cannot be written", StringComparison.Ordinal));
    }

    private ArtCache Cache(string version) => new(CacheDirectory, version, _log);

    /// <summary>
    /// Four opaque red pixels, 4 bytes each in RGBA order.
    /// </summary>
    private static Picture Marker() => new(2, 2, [255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255], "marker");
}
