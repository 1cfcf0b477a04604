/*
 * Pins down the window's size rules and its stored placement. Opening and Minimum give sizes, Fits
 * decides whether a stored placement may be used again, and WindowPlacement saves and loads it.
 * Only the file tests use the temporary directory, which is created for each test instance and
 * deleted by Dispose.
 */
using Lingmu.Desktop.Rendering;
using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Tests.Rendering;

public sealed class WindowSizingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lingmu-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Height usually decides: 90% of 800 is 720, and 720 × 9 / 16 is 405. In the last row width
    /// decides: 90% of 400 is 360, which gives 640. Fractions are dropped, so 526.5 becomes 526.
    /// The second row shows that the work area counts and not the monitor: 936 is 90% of 1040.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1280, 800, 405, 720)]
    [InlineData(1920, 1040, 1920, 1080, 526, 936)]
    // A wide but short work area; a narrow tall one is held by its width.
    [InlineData(3840, 2100, 3840, 2160, 1063, 1890)]
    [InlineData(400, 1400, 400, 1400, 360, 640)]
    public void The_window_opens_at_the_largest_9_by_16_inside_90_percent_of_the_work_area(int workW, int workH, int monW, int monH, int w, int h)
    {
        Assert.Equal((w, h), WindowSizing.Opening(workW, workH, monW, monH));
    }

    [Fact]
    public void The_minimum_keeps_the_smallest_text_at_14_px_but_never_exceeds_the_opening_size()
    {
        var roomy = WindowSizing.Minimum(22f, (1000, 1800));
        // The figures match 720 × 1280 scaled by 14 / 22 and rounded up: 458.2 becomes 459 and
        // 814.5 becomes 815.
        Assert.Equal((459, 815), roomy);
        Assert.Equal((405, 720), WindowSizing.Minimum(22f, (405, 720)));
    }

    /// <summary>
    /// Against a 1280 × 1024 monitor and a 400 × 700 minimum, the rows are: inside, off the
    /// monitor, past its right edge (1250 + 500), below the minimum, and wider than the monitor.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 500, 900, true)]
    [InlineData(5000, 50, 500, 900, false)]
    [InlineData(1250, 50, 500, 900, false)]
    [InlineData(100, 50, 300, 500, false)]
    [InlineData(100, 50, 1300, 900, false)]
    public void A_stored_placement_is_used_only_on_a_monitor_here_and_not_below_the_minimum(int x, int y, int w, int h, bool fits)
    {
        var monitors = new List<(int, int, int, int)> { (0, 0, 1280, 1024) };
        Assert.Equal(fits, WindowSizing.Fits(new WindowPlacement(x, y, w, h), (400, 700), monitors));
    }

    [Fact]
    public void A_placement_survives_a_save_and_load_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, WindowPlacement.FileName);
        new WindowPlacement(12, 34, 500, 900).Save(path);

        Assert.Equal(new WindowPlacement(12, 34, 500, 900), WindowPlacement.Load(path, new GameLog()));
        Assert.Single(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// The rows are text that is no JSON, a missing height, a width of the wrong type and a zero
    /// width. Each must give null and a log line, not an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":500}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":\"wide\",\"height\":900}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":0,\"height\":900}")]
    public void A_damaged_placement_file_is_ignored_with_a_log_line(string text)
    {
        var path = Path.Combine(_dir, WindowPlacement.FileName);
        File.WriteAllText(path, text);
        var sink = new MemoryLogSink();
        var log = new GameLog();
        log.AddSink(sink);

        Assert.Null(WindowPlacement.Load(path, log));
        Assert.True(sink.Contains("window placement ignored"));
    }
}
