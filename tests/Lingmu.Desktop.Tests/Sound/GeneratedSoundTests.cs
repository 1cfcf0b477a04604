/*
 * Checks the generated effects and music as raw samples: length, loudness, clean ends and
 * repeatable output. It then checks the SoundBank that makes them in the background and hands them
 * over through TryTake, including when a maker fails, and the WAV bytes written from a clip.
 */
using Lingmu.Desktop.Sound;
using Lingmu.Game.Core;

namespace Lingmu.Desktop.Tests.Sound;

public sealed class GeneratedSoundTests
{
    public static TheoryData<string> Effects => [.. GameClips.Effects];

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_a_short_audible_sound_that_starts_and_ends_in_silence(string name)
    {
        var clip = ClipSynthesizer.Make(name);

        Assert.False(clip.IsMusic);
        Assert.InRange(clip.Seconds, 0.03, 2.0);
        // The lower bound rejects near-silent clips. A sample of -32768 would peak at 32768 and
        // fail the upper bound.
        Assert.InRange(Peak(clip.Samples), 20000, short.MaxValue);
        // No click at either end.
        Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 200);
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 200);
    }

    [Theory]
    [InlineData(GameClips.MainMusic, 20.0, 40.0)]
    [InlineData(GameClips.FightMusic, 10.0, 20.0)]
    public void The_music_loops_are_long_audible_and_join_without_a_jump(string name, double min, double max)
    {
        var clip = MusicComposer.Make(name);

        Assert.True(clip.IsMusic);
        Assert.InRange(clip.Seconds, min, max);
        Assert.InRange(Peak(clip.Samples), 15000, short.MaxValue);
        // Across the seam the wave goes on as it does everywhere else: predicted from the two samples
        // before, the first sample is off by no more than nearly all samples of the loop are.
        var x = clip.Samples;
        // Each error is the distance from a straight line through the two samples before. For 100,
        // 110, 121 the line predicts 120, so the error is 1. The first two samples have no such
        // pair, hence the array is two shorter.
        var errors = new int[x.Length - 2];
        for (var i = 2; i < x.Length; i++)
            errors[i - 2] = Math.Abs(x[i] - (2 * x[i - 1] - x[i - 2]));
        Array.Sort(errors);
        // After sorting, this index picks the 99th percentile: with 1000 errors it is entry 990.
        var typical = errors[(int)(errors.Length * 0.99)];
        // The same prediction taken across the loop point, from the last two samples to the first.
        var seam = Math.Abs(x[0] - (2 * x[^1] - x[^2]));
        Assert.True(seam <= typical, $"the loop jumps by {seam} at its seam; 99% of its steps stay within {typical}");
    }

    [Fact]
    public void The_same_sounds_come_out_of_every_start()
    {
        // Assert.Equal compares the arrays element by element, so one differing sample fails.
        Assert.Equal(ClipSynthesizer.Make(GameClips.Decompose).Samples, ClipSynthesizer.Make(GameClips.Decompose).Samples);
        Assert.Equal(MusicComposer.Make(GameClips.FightMusic).Samples, MusicComposer.Make(GameClips.FightMusic).Samples);
    }

    [Fact]
    public void An_unknown_clip_name_is_refused_by_name()
    {
        var e = Assert.Throws<ArgumentException>(() => ClipSynthesizer.Make("no_such_clip"));
        Assert.Contains("no_such_clip", e.Message);
    }

    [Fact]
    public void The_bank_hands_over_every_clip_once_effects_before_music()
    {
        var bank = SoundBank.StartGame();
        // The loop below stops at the first refused take, so every clip must be finished before it
        // starts.
        bank.WaitAll(TimeSpan.FromSeconds(30));
        var names = new List<string>();
        while (bank.TryTake(out var clip))
            names.Add(clip.Name);

        Assert.Equal([.. GameClips.Effects, .. GameClips.Music], names);
        Assert.Null(bank.Failure);
        Assert.NotNull(bank.ElapsedMs);
    }

    [Fact]
    public void A_bank_whose_maker_fails_reports_it_and_keeps_what_was_made()
    {
        // Only the music maker throws, so the click effect is made and must still be takeable
        // after the failure.
        var bank = SoundBank.Start(ClipSynthesizer.Make, _ => throw new OutOfMemoryException("no room"),
            [GameClips.Click], [GameClips.MainMusic]);
        // WaitAll wraps the failure in an AggregateException, while Failure holds the maker's own
        // exception.
        Assert.Throws<AggregateException>(() => bank.WaitAll(TimeSpan.FromSeconds(30)));

        Assert.IsType<OutOfMemoryException>(bank.Failure);
        Assert.True(bank.TryTake(out var clip));
        Assert.Equal(GameClips.Click, clip.Name);
    }

    [Fact]
    public void A_wave_image_has_the_header_a_reader_expects()
    {
        // Three 16-bit samples make 6 data bytes after a 44-byte header. The third sample
        // therefore starts at 44 + 2 × 2 = 48.
        var clip = new PcmClip("t", [1, -2, short.MaxValue], 22050, IsMusic: true);
        var bytes = new byte[WavFile.SizeOf(clip)];
        WavFile.Write(clip, bytes);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(36 + 6, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(6, BitConverter.ToInt32(bytes, 40));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(bytes, 48));
    }

    /// <summary>
    /// Widening to int matters because Math.Abs on a short throws for -32768. An empty array gives
    /// 0.
    /// </summary>
    private static int Peak(short[] samples)
    {
        var peak = 0;
        foreach (var s in samples)
            peak = Math.Max(peak, Math.Abs((int)s));
        return peak;
    }
}
