/*
 * Tests EquipmentIcons.Scan, which turns the image files of one folder into pictures keyed by file
 * name without extension. Each test writes small PNG files into its own temporary folder, scans
 * it, and reads the outcome from Pictures and from the log lines caught by the memory sink. Checks
 * of the log depend on when decoding happens: a scan reads headers, and the pixels are decoded at
 * the first access to Rgba.
 */
using Lingmu.Engine.Logging;
using Lingmu.Engine.Media;
using Lingmu.Engine.Storage;
using Lingmu.Game.Equipment;

namespace Lingmu.Game.Tests.Equipment;

public sealed class IconScanTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each its own folder and
    /// Dispose can delete it whole.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lingmu-icons-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();
    private readonly GameLog _log = new();

    public IconScanTests()
    {
        Directory.CreateDirectory(_dir);
        _log.AddSink(_sink);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Fills all 16 bytes of a 2 by 2 RGBA picture with one shade, so a single byte is enough to
    /// tell which file an icon came from.
    /// </summary>
    private static byte[] Png(byte shade) => PictureCodec.EncodePng(new Picture(2, 2, Enumerable.Repeat(shade, 16).ToArray()));

    private EquipmentIcons Scan(string? folder = null) => EquipmentIcons.Scan(new AppFiles(_dir, _dir), folder ?? _dir, _log);

    [Fact]
    public void Image_files_directly_in_the_folder_count_by_extension_in_any_case()
    {
        File.WriteAllBytes(Path.Combine(_dir, "wuqi_01.png"), Png(10));
        File.WriteAllBytes(Path.Combine(_dir, "toukui_01.PNG"), Png(20));
        // These are valid PNG bytes, so the extension alone keeps the file out.
        File.WriteAllBytes(Path.Combine(_dir, "anim.gif"), Png(30));
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "not an icon");
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));
        File.WriteAllBytes(Path.Combine(_dir, "sub", "deep.png"), Png(40));

        var icons = Scan();

        Assert.Equal(["toukui_01", "wuqi_01"], icons.Pictures.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(20, icons.Pictures["toukui_01"].Rgba[0]);
    }

    [Fact]
    public void A_file_that_does_not_decode_is_a_warning_and_no_icon()
    {
        File.WriteAllBytes(Path.Combine(_dir, "good.png"), Png(1));
        // Starts like a PNG but ends before a full header, while empty.jpg has no bytes at all.
        // Both are rejected during the scan, with one warning each.
        File.WriteAllBytes(Path.Combine(_dir, "broken.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        File.WriteAllBytes(Path.Combine(_dir, "empty.jpg"), []);

        var icons = Scan();

        Assert.Equal(["good"], icons.Pictures.Keys);
        Assert.Equal(2, _sink.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("skipped")));
    }

    [Fact]
    public void An_icon_is_decoded_when_its_pixels_are_first_read_and_only_once()
    {
        var png = Png(7);
        // Whole headers (the picture's, then the pixel chunk's), then pixels that do not decode: only a decode finds out.
        var broken = Png(7);
        // The offset is 8 bytes of signature, 25 of header chunk and 8 for the length and type of
        // the pixel chunk, 41 in all. Overwriting earlier bytes would make the scan itself reject
        // the file.
        Array.Fill(broken, (byte)0xFF, 41, broken.Length - 41);
        File.WriteAllBytes(Path.Combine(_dir, "fine.png"), png);
        File.WriteAllBytes(Path.Combine(_dir, "late.png"), broken);

        var icons = Scan();

        Assert.Equal(["fine", "late"], icons.Pictures.Keys.Order(StringComparer.Ordinal));
        Assert.Equal((2, 2), (icons.Pictures["late"].Width, icons.Pictures["late"].Height));
        // The broken file is listed with its size and nothing is logged yet, which shows that the
        // scan decoded no pixels.
        Assert.Empty(_sink.Lines);
        var pixels = icons.Pictures["late"].Rgba;
        // The second read must return the same array. A failed decode is remembered as well: the
        // picture stays all zero and the warning is written once, not on every read.
        Assert.Same(pixels, icons.Pictures["late"].Rgba);
        Assert.All(pixels, b => Assert.Equal(0, b));
        Assert.Single(_sink.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("icon late.png could not be decoded", StringComparison.Ordinal));
        Assert.Equal(7, icons.Pictures["fine"].Rgba[0]);
    }

    [Fact]
    public void Two_files_of_one_name_keep_the_first_in_name_order()
    {
        // Both files map to the key orb. The .bmp sorts before the .png, so shade 5 wins and the
        // warning names orb.png as the one left out.
        File.WriteAllBytes(Path.Combine(_dir, "orb.bmp"), Png(5));
        File.WriteAllBytes(Path.Combine(_dir, "orb.png"), Png(9));

        var icons = Scan();

        Assert.Equal(5, Assert.Single(icons.Pictures).Value.Rgba[0]);
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("orb.png"));
    }

    [Fact]
    public void A_missing_folder_is_logged_and_gives_no_icons()
    {
        var missing = Path.Combine(_dir, "nope");

        var icons = Scan(missing);

        Assert.Empty(icons.Pictures);
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Error && l.Text == "Directory not found: " + missing);
    }
}
