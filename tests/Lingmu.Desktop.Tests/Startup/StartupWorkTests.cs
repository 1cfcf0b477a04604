/*
 * Checks StartupWork, which runs named pieces of the start in the background and hands each result
 * over through Join. A piece writes to its own log, whose lines are held back until the join and
 * then passed to the game's log. Disposing the work waits for the pieces and cleans up results
 * that were not taken.
 */
using Lingmu.Desktop.Startup;
using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Tests.Startup;

public sealed class StartupWorkTests
{
    private readonly GameLog _log = new();
    private readonly MemoryLogSink _lines = new();

    public StartupWorkTests() => _log.AddSink(_lines);

    [Fact]
    public void A_piece_logs_nothing_to_the_game_until_joined_then_its_lines_in_order_and_later_ones_directly()
    {
        using var work = new StartupWork(_log);
        GameLog? kept = null;
        var piece = work.Start("store", pieceLog =>
        {
            kept = pieceLog;
            pieceLog.Error("moved aside");
            pieceLog.Info("opened");
            return 7;
        });
        // Waits without joining, so the next assertion shows that even a finished piece keeps its
        // lines back.
        SpinWait.SpinUntil(() => piece.IsCompleted, TimeSpan.FromSeconds(10));
        _log.Info("window open");

        Assert.Equal(["window open"], _lines.Texts());
        Assert.Equal(7, piece.Join());
        Assert.Equal(["window open", "moved aside", "opened"], _lines.Texts());
        // The held line keeps its level; index 1 is the piece's first line, after "window open".
        Assert.Equal(LogLevel.Error, _lines.Lines[1].Level);

        // What the result logs later (a store reading a bad value) reaches the game's log at once.
        kept!.Warning("bad number");
        Assert.Equal("bad number", _lines.Texts()[^1]);
    }

    [Fact]
    public void Join_rethrows_what_the_piece_threw_as_if_it_ran_inline()
    {
        using var work = new StartupWork(_log);
        var piece = work.Start<int>("tables", pieceLog =>
        {
            pieceLog.Warning("reading sheets");
            throw new InvalidDataException("sheet WuQi, row 3, column 'atk': not a number.");
        });

        // The exception itself, not a wrapper: the start's error handling sees what it always saw.
        var e = Assert.Throws<InvalidDataException>(() => piece.Join());
        Assert.Contains("WuQi", e.Message);
        // Lines logged before the throw still arrive, so the cause can be followed. A second Join
        // is an error, even after a failed first one.
        Assert.Contains("reading sheets", _lines.Texts());
        Assert.Throws<InvalidOperationException>(() => piece.Join());
    }

    [Fact]
    public void Disposing_waits_for_every_piece_and_disposes_only_results_nobody_took()
    {
        var taken = new Probe();
        var left = new Probe();
        var work = new StartupWork(_log);
        var first = work.Start("taken", _ => taken);
        work.Start("left", pieceLog =>
        {
            // Keeps this piece running when Dispose is called, so its log line and disposed result
            // show that Dispose waited.
            Thread.Sleep(100);
            pieceLog.Info("left finished");
            return left;
        });
        // Nobody joins this piece, and its exception must not escape from Dispose.
        work.Start<Probe>("failed", _ => throw new IOException("disk gone"));
        Assert.Same(taken, first.Join());

        work.Dispose();

        Assert.False(taken.Disposed);
        Assert.True(left.Disposed);
        Assert.Contains("left finished", _lines.Texts());
        // Pieces are listed in the order they were started, the failed one included.
        Assert.Matches(@"^taken \d+ ms, left \d+ ms, failed \d+ ms$", work.Describe());
    }

    private sealed class Probe : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
