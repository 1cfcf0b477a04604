using Lingmu.Game.Core;

namespace Lingmu.Desktop.Sound;

/// <summary>
/// The two music loops, composed in code on a pentatonic scale: a calm zither tune over a drone for
/// the main screen, a brisk one with drums for battles. Notes that ring past the end wrap to the
/// start, so the loop has no seam.
/// </summary>
public static class MusicComposer
{
    public const int SampleRate = 22050;

    // D major pentatonic over two octaves (D E F# A B), in Hz.
    private static readonly double[] CalmScale = [293.7, 329.6, 370.0, 440.0, 493.9, 587.3, 659.3, 740.0, 880.0, 987.8];

    // A minor pentatonic (A C D E G).
    private static readonly double[] BriskScale = [220.0, 261.6, 293.7, 329.6, 392.0, 440.0, 523.3, 587.3, 659.3, 784.0];

    public static PcmClip Make(string name) => name switch
    {
        GameClips.MainMusic => new PcmClip(name, Synth.ToPcm(Calm(), 0.7f), SampleRate, IsMusic: true),
        GameClips.FightMusic => new PcmClip(name, Synth.ToPcm(Brisk(), 0.7f), SampleRate, IsMusic: true),
        _ => throw new ArgumentException($"no music is made for '{name}'", nameof(name)),
    };

    private static float[] Calm()
    {
        const double beat = 60.0 / 72.0;
        const int beats = 32;
        var s = new Synth(SampleRate, 20261);
        var b = s.Buffer(beat * beats);
        var length = b.Length / (double)SampleRate;
        // Drone on D and A, breathing slowly; its period divides the loop.
        s.Drone(b, 146.8, 0.06f, length / 2);
        s.Drone(b, 220.0, 0.036f, length / 2);
        var rng = new Random(7);
        var degree = 5;
        for (var k = 0; k < beats * 2; k++)
        {
            // Rests now and then, and the phrase comes home to D every eight beats.
            if (k % 16 == 15 || rng.NextDouble() < 0.18)
                continue;
            degree = k % 16 == 0 ? 5 : Math.Clamp(degree + rng.Next(-2, 3), 0, CalmScale.Length - 1);
            s.Pluck(b, k * beat / 2, CalmScale[degree], beat * 3, k % 4 == 0 ? 0.5f : 0.35f, wrap: true);
            if (k % 8 == 0)
                s.Pluck(b, k * beat / 2, CalmScale[degree] / 2, beat * 4, 0.25f, wrap: true);
        }
        return b;
    }

    private static float[] Brisk()
    {
        const double beat = 60.0 / 132.0;
        const int beats = 32;
        var s = new Synth(SampleRate, 1320);
        var b = s.Buffer(beat * beats);
        int[] bassLine = [0, 0, 3, 2];
        for (var k = 0; k < beats; k++)
        {
            var at = k * beat;
            // Drum on every beat, a brighter one off the beat.
            s.Tone(b, at, 0.25, 120, 45, 0.8f, t => Synth.Env(t, 0.002, 0.07));
            s.Hiss(b, at + beat / 2, 0.08, k % 2 == 1 ? 0.35f : 0.2f, t => Synth.Env(t, 0.001, 0.02), _ => 5000);
            var bass = BriskScale[bassLine[k / 8 % 4]] / 2;
            s.Pluck(b, at, bass, beat, 0.35f, wrap: true);
        }
        var rng = new Random(11);
        var degree = 5;
        for (var k = 0; k < beats * 2; k++)
        {
            if (rng.NextDouble() < 0.12)
                continue;
            degree = k % 16 == 0 ? 5 : Math.Clamp(degree + rng.Next(-2, 3), 0, BriskScale.Length - 1);
            s.Pluck(b, k * beat / 2, BriskScale[degree], beat * 1.5, k % 2 == 0 ? 0.4f : 0.28f, wrap: true);
        }
        return b;
    }
}
