/*
 * Checks that logging survives failing sinks and that a line reaches each kind of sink in the same
 * form. Tests either write to a FileLogSink directly or go through a GameLog whose clock is fixed
 * at Noon, which makes the time stamps predictable. A MemoryLogSink shows what GameLog passed on,
 * while FailingStream lets a test switch write errors on and off and read the written bytes back
 * as text.
 */
using System.Globalization;
using Lingmu.Engine.Logging;

namespace Lingmu.Engine.Tests.Logging;

public sealed class LogSinkTests
{
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0);

    [Fact]
    public void A_file_sink_that_cannot_write_drops_and_counts_lines_and_says_so_when_it_can_again()
    {
        var stream = new FailingStream();
        using var sink = new FileLogSink(stream);
        sink.Write(Noon, LogLevel.Info, "before");

        stream.Full = true;
        sink.Write(Noon, LogLevel.Info, "lost one");
        sink.Write(Noon, LogLevel.Error, "lost two");
        Assert.Equal(2, sink.DroppedLines);

        stream.Full = false;
        sink.Write(Noon, LogLevel.Info, "after");

        // The first write that succeeds puts the notice ahead of its own line, so the gap is
        // marked where it happened. The notice carries the count, 2, and the message of the
        // IOException, and the counter then starts again from zero.
        Assert.Equal(
            ["12:00:00.000 INFO before", "12:00:00.000 WARN 2 log line(s) were dropped: the log could not be written (No space left on device)", "12:00:00.000 INFO after"],
            stream.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(0, sink.DroppedLines);
    }

    [Fact]
    public void A_full_disk_under_the_log_never_reaches_the_caller()
    {
        // This Linux device opens normally and fails writes for lack of space, so the error arises
        // in the write and not in the constructor.
        using var sink = new FileLogSink("/dev/full");
        var log = new GameLog(() => Noon);
        log.AddSink(sink);
        var memory = new MemoryLogSink();
        log.AddSink(memory);

        log.Info("one");
        log.Error("two");
        // The third line meets a closed sink: it must neither throw nor count as dropped, so the
        // sink stays at 2 while the memory sink has 3. The using disposes the sink a second time,
        // which has to be harmless.
        sink.Dispose();
        log.Info("after dispose");

        Assert.Equal(2, sink.DroppedLines);
        Assert.Equal(3, memory.Lines.Count);
    }

    [Fact]
    public void A_sink_that_throws_anyway_does_not_stop_the_others()
    {
        var log = new GameLog(() => Noon);
        // The broken sink is added first, so the memory sink gets the line only if GameLog catches
        // the exception and goes on to the next one.
        log.AddSink(new ThrowingSink());
        var memory = new MemoryLogSink();
        log.AddSink(memory);

        log.Info("still here");

        Assert.Equal("still here", Assert.Single(memory.Lines).Text);
    }

    [Fact]
    public void A_huge_line_is_cut_with_its_length_before_any_sink_sees_it()
    {
        var log = new GameLog(() => Noon);
        var memory = new MemoryLogSink();
        log.AddSink(memory);

        log.Info(new string('x', 5_000_000));

        var text = Assert.Single(memory.Lines).Text;
        Assert.True(text.Length < 20_000, $"{text.Length} characters reached the sink");
        Assert.EndsWith("(5000000 characters)", text);
    }

    /// <summary>
    /// Escape, bell and carriage return become visible text, while newline, tab and Chinese
    /// characters pass unchanged, so stack traces stay readable.
    /// </summary>
    [Theory]
    [InlineData("plain 文字", "plain 文字")]
    [InlineData("a\u001b[2Jb", "a\\u001b[2Jb")]
    [InlineData("bell\u0007 and \r return", "bell\\u0007 and \\r return")]
    [InlineData("stack\n   at X\tY", "stack\n   at X\tY")]
    public void Control_characters_in_a_line_are_escaped_but_line_breaks_stay(string text, string shown)
    {
        var log = new GameLog(() => Noon);
        var memory = new MemoryLogSink();
        log.AddSink(memory);

        log.Info(text);

        Assert.Equal(shown, Assert.Single(memory.Lines).Text);
    }

    /// <summary>
    /// In the row with 300 repeats, shown holds only the tail, and the name is put in front of it
    /// below. That name takes 900 bytes in UTF-8, three for each character.
    /// </summary>
    [Theory]
    [InlineData("Player", 1, 1234.5, "Player->当前血量->1234.5")]
    [InlineData("Enemy", 1, 0.0, "Enemy->当前血量->0")]
    [InlineData("长", 300, 1e21, "->当前血量->1E+21")]
    [InlineData("bell\u0007", 1, 7.25, "bell\\u0007->当前血量->7.25")]
    public void A_formatted_line_reaches_string_and_span_sinks_as_the_same_text(string word, int repeat, double value, string shown)
    {
        var log = new GameLog(() => Noon);
        var memory = new MemoryLogSink();
        var stream = new FailingStream();
        using var file = new FileLogSink(stream);
        log.AddSink(memory);
        log.AddSink(file);
        var name = string.Concat(Enumerable.Repeat(word, repeat));

        log.Info(CultureInfo.InvariantCulture, $"{name}->当前血量->{value}");
        // A shorter line follows the long one, so leftovers from a reused buffer would show up in
        // the comparison.
        log.Warning(CultureInfo.InvariantCulture, $"after {repeat}");

        var first = Assert.Single(memory.Texts(LogLevel.Info));
        Assert.Equal(repeat == 1 ? shown : name + shown, first);
        Assert.Equal([$"12:00:00.000 INFO {first}", $"12:00:00.000 WARN after {repeat}"], stream.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(DateTime localTime, LogLevel level, string text) => throw new InvalidOperationException("broken sink");
    }

    /// <summary>A stream that fails like a full disk while <see cref="Full"/> is set.</summary>
    private sealed class FailingStream : MemoryStream
    {
        public bool Full { get; set; }

        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());

        /// <summary>
        /// Both Write overloads check the flag, since a writer may call either, and they throw
        /// before storing anything, so a failed line leaves no partial text.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full)
                throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Full)
                throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }
}
