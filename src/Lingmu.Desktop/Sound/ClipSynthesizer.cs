/*
 * Builds short sound effects as 16-bit samples from tones and noise computed in code. Make maps a
 * clip name to one recipe, and each recipe asks the Synth it is handed for a buffer sized in
 * seconds and fills it, layer by layer or, in Voice, sample by sample. Make then fades the buffer
 * and wraps it as a PcmClip. Nothing is kept between calls, and the music names belong to
 * MusicComposer, not here.
 */
using Lingmu.Game.Core;

namespace Lingmu.Desktop.Sound;

/// <summary>Makes every sound effect of the game in code, by clip name.</summary>
public static class ClipSynthesizer
{
    /// <summary>
    /// Tones must stay below half this rate, 11025 Hz, or they fold back as lower ones.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>
    /// A name without a recipe throws instead of giving silence, so a new effect needs an arm here.
    /// </summary>
    public static PcmClip Make(string name)
    {
        var s = new Synth(SampleRate, StableSeed(name));
        var buf = name switch
        {
            GameClips.BladeAttack => Swish(s),
            GameClips.BladeHit => Hit(s),
            GameClips.Click => Click(s),
            GameClips.CoinCreate => Chime(s, [1318.5, 1568.0, 1975.5], 0.06),
            GameClips.CoinGet => Chime(s, [2093.0, 2637.0], 0.05),
            GameClips.JewelCreate => Shimmer(s, 0.55),
            GameClips.JewelGet => Bell(s, 1760.0, 0.4),
            GameClips.PowerCreate => Pulse(s, 180, 620, 0.4),
            GameClips.PowerGet => Pulse(s, 320, 900, 0.22),
            GameClips.Decompose => Crunch(s),
            GameClips.Use => Clank(s),
            GameClips.StartLifeUp => Rumble(s),
            GameClips.LifeUp => Thunder(s),
            GameClips.VoiceIdle => Voice(s, 150, 140, 0.7, 0.25f, 500, 900),
            GameClips.VoiceAttack => Voice(s, 260, 190, 0.3, 1f, 750, 1200),
            GameClips.VoiceHurt => Voice(s, 300, 220, 0.28, 0.9f, 400, 800),
            GameClips.VoiceDie => Voice(s, 240, 90, 0.9, 0.9f, 450, 700),
            _ => throw new ArgumentException($"no sound is made for the clip '{name}'", nameof(name)),
        };
        // The fade changes the float buffer in place, so it has to come before the conversion to
        // 16-bit samples.
        s.Fade(buf);
        return new PcmClip(name, Synth.ToPcm(buf), SampleRate, IsMusic: false);
    }

    // string.GetHashCode is randomised per process; the noise must not be.
    private static int StableSeed(string name)
    {
        // Overflow wraps in C#'s default unchecked arithmetic, and the final mask clears the sign
        // bit, so the seed is never negative. "a" gives 17 * 31 + 97 = 624.
        var h = 17;
        foreach (var c in name)
            h = h * 31 + c;
        return h & 0x7fffffff;
    }

    private static float[] Swish(Synth s)
    {
        // Loudness is a squared sine, zero at both ends and full at 0.14 s, just when the noise
        // frequency peaks at 5600 Hz.
        var b = s.Buffer(0.28);
        s.Hiss(b, 0, 0.28, 1f, t => (float)(Math.Sin(Math.PI * Math.Min(1, t / 0.28)) * Math.Sin(Math.PI * Math.Min(1, t / 0.28))),
            t => 600 + 5000 * Math.Sin(Math.PI * t / 0.28));
        return b;
    }

    private static float[] Hit(Synth s)
    {
        var b = s.Buffer(0.22);
        s.Tone(b, 0, 0.22, 140, 55, 0.9f, t => Synth.Env(t, 0.002, 0.05));
        s.Hiss(b, 0, 0.12, 0.8f, t => Synth.Env(t, 0.001, 0.025), _ => 3500);
        return b;
    }

    private static float[] Click(Synth s)
    {
        var b = s.Buffer(0.05);
        s.Tone(b, 0, 0.05, 1900, 1500, 0.8f, t => Synth.Env(t, 0.001, 0.008));
        s.Hiss(b, 0, 0.01, 0.3f, t => Synth.Env(t, 0.0005, 0.003), _ => 6000);
        return b;
    }

    private static float[] Chime(Synth s, double[] notes, double step)
    {
        // Room for the last note to ring out: three notes 0.06 s apart get 0.48 s, and the last
        // runs from 0.12 to 0.42 s.
        var b = s.Buffer(step * notes.Length + 0.3);
        for (var i = 0; i < notes.Length; i++)
            s.Tone(b, i * step, 0.3, notes[i], notes[i], 0.6f, t => Synth.Env(t, 0.002, 0.08), harmonics: 0.2);
        return b;
    }

    private static float[] Shimmer(Synth s, double length)
    {
        var b = s.Buffer(length);
        double[] partials = [2349.3, 2793.8, 3136.0, 3520.0];
        for (var i = 0; i < partials.Length; i++)
        {
            // Later partials are shortened by their offset so that all end with the buffer; at
            // 0.55 s the last one lasts 0.34 s.
            var offset = i * 0.07;
            // Closures share a for loop's variable, so the copy ties each flutter rate, 9 to 12
            // Hz, to its own partial.
            var p = i;
            s.Tone(b, offset, length - offset, partials[i], partials[i] * 1.01, 0.35f,
                t => Synth.Env(t, 0.01, 0.15) * (float)(0.6 + 0.4 * Math.Sin(2 * Math.PI * (9 + p) * t)));
        }
        return b;
    }

    private static float[] Bell(Synth s, double f, double length)
    {
        // The upper partials are not whole multiples of f, which gives the metallic ring. The
        // highest, 1760 * 5.4 = 9504 Hz, still fits under half the sample rate; an f above about
        // 2041 Hz would not.
        var b = s.Buffer(length);
        s.Tone(b, 0, length, f, f, 0.6f, t => Synth.Env(t, 0.002, 0.12));
        s.Tone(b, 0, length, f * 2.76, f * 2.76, 0.25f, t => Synth.Env(t, 0.002, 0.05));
        s.Tone(b, 0, length, f * 5.4, f * 5.4, 0.1f, t => Synth.Env(t, 0.001, 0.03));
        return b;
    }

    private static float[] Pulse(Synth s, double f0, double f1, double length)
    {
        var b = s.Buffer(length);
        s.Tone(b, 0, length, f0, f1, 0.7f, t => (float)(Math.Min(1, t / 0.02) * Math.Exp(-t / (length * 0.5)) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 28 * t))), harmonics: 0.5);
        return b;
    }

    private static float[] Crunch(Synth s)
    {
        var b = s.Buffer(0.38);
        // The noise test switches the level between full and 0.35 from call to call, which makes
        // the hiss crackle. Its frequency falls from 2200 to 680 Hz over the 0.38 s.
        s.Hiss(b, 0, 0.38, 1f, t => Synth.Env(t, 0.003, 0.12) * (s.Noise() > 0.2f ? 1f : 0.35f), t => 2200 - 4000 * t);
        s.Tone(b, 0, 0.2, 110, 60, 0.5f, t => Synth.Env(t, 0.002, 0.06));
        return b;
    }

    private static float[] Clank(Synth s)
    {
        var b = s.Buffer(0.35);
        double[] partials = [523.0, 1287.0, 1911.0, 2745.0];
        foreach (var f in partials)
            s.Tone(b, 0, 0.35, f, f, 0.3f, t => Synth.Env(t, 0.001, 0.07));
        s.Hiss(b, 0, 0.03, 0.5f, t => Synth.Env(t, 0.0005, 0.008), _ => 7000);
        return b;
    }

    private static float[] Rumble(Synth s)
    {
        var b = s.Buffer(1.5);
        // The noise swells for 1.1 s, holds, and dies away over the last 0.3 s.
        s.Hiss(b, 0, 1.5, 1f, t => (float)(Math.Min(1, t / 1.1) * Math.Min(1, (1.5 - t) / 0.3)), t => 180 + 120 * Math.Sin(7 * t));
        s.Tone(b, 0, 1.5, 48, 62, 0.5f, t => (float)Math.Min(1, t / 1.2));
        return b;
    }

    private static float[] Thunder(Synth s)
    {
        var b = s.Buffer(1.2);
        s.Hiss(b, 0, 0.15, 1f, t => Synth.Env(t, 0.001, 0.04), _ => 6000);
        // Starts inside the crack above, so the roll grows out of it with no gap.
        s.Hiss(b, 0.02, 1.18, 1.2f, t => Synth.Env(t, 0.03, 0.35), t => 400 - 250 * t);
        return b;
    }

    /// <summary>A short voiced sound: a buzzy glottal tone through two formant-like bands.</summary>
    private static float[] Voice(Synth s, double f0, double f1, double length, float gain, double formant1, double formant2)
    {
        var b = s.Buffer(length);
        var phase = 0.0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (double)s.Rate;
            var f = f0 + (f1 - f0) * (t / length);
            // Adding up the phase keeps the wave continuous while the pitch glides from f0 to f1;
            // its fraction gives the sawtooth.
            phase += f / s.Rate;
            var saw = 2 * (phase - Math.Floor(phase)) - 1;
            var vowel = Math.Sin(2 * Math.PI * formant1 * t) * 0.5 + Math.Sin(2 * Math.PI * formant2 * t) * 0.3;
            var env = Math.Min(1, t / 0.03) * Math.Min(1, (length - t) / 0.08);
            b[i] = (float)((saw * 0.4 + saw * vowel * 0.6) * env) * gain;
        }
        // Soften the buzz.
        var low = 0f;
        // A one-pole low-pass run in place: each sample moves a quarter of the way to its input,
        // so a step from 0 to 1 gives 0.25, then 0.4375.
        for (var i = 0; i < b.Length; i++)
        {
            low += 0.25f * (b[i] - low);
            b[i] = low;
        }
        return b;
    }
}
