namespace Lingmu.Desktop.Sound;

/// <summary>
/// Small sound-making kit over float buffers (-1..1): oscillators, envelopes, a one-pole filter,
/// noise from a fixed seed so every start makes the same sounds.
/// </summary>
internal sealed class Synth(int sampleRate, int seed)
{
    private uint _noise = (uint)seed | 1u;

    public int Rate { get; } = sampleRate;

    public float[] Buffer(double seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>White noise, -1..1 (xorshift: cheap and repeatable).</summary>
    public float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Attack then exponential decay; t in seconds.</summary>
    public static float Env(double t, double attack, double decay) =>
        t < attack ? (float)(t / attack) : (float)Math.Exp(-(t - attack) / decay);

    /// <summary>Adds a sine whose frequency glides from f0 to f1 over the span, shaped by env(t).</summary>
    public void Tone(float[] buf, double start, double length, double f0, double f1, float gain, Func<double, float> env, double harmonics = 0)
    {
        var from = (int)(start * Rate);
        var n = (int)(length * Rate);
        var phase = 0.0;
        for (var i = 0; i < n && from + i < buf.Length; i++)
        {
            var t = i / (double)Rate;
            var f = f0 + (f1 - f0) * (t / length);
            phase += 2 * Math.PI * f / Rate;
            var s = Math.Sin(phase);
            if (harmonics > 0)
                s += harmonics * Math.Sin(2 * phase) + harmonics * 0.5 * Math.Sin(3 * phase);
            if (from + i >= 0)
                buf[from + i] += (float)s * gain * env(t);
        }
    }

    /// <summary>Adds filtered noise; cutoff(t) in Hz picks how dark it is over time.</summary>
    public void Hiss(float[] buf, double start, double length, float gain, Func<double, float> env, Func<double, double> cutoff)
    {
        var from = (int)(start * Rate);
        var n = (int)(length * Rate);
        var low = 0f;
        for (var i = 0; i < n && from + i < buf.Length; i++)
        {
            var t = i / (double)Rate;
            var a = (float)(1 - Math.Exp(-2 * Math.PI * cutoff(t) / Rate));
            low += a * (Noise() - low);
            if (from + i >= 0)
                buf[from + i] += low * gain * env(t);
        }
    }

    /// <summary>
    /// A plucked string: a decaying tone with a bright start (zither-like). The partials come from
    /// one rotating phasor and the decays are running products, so a note costs a few multiplies
    /// a sample rather than sines and exponentials.
    /// </summary>
    public void Pluck(float[] buf, double start, double freq, double length, float gain, bool wrap = false)
    {
        var from = (int)(start * Rate);
        var n = (int)(length * Rate);
        var w = 2 * Math.PI * freq / Rate;
        double cw = Math.Cos(w), sw = Math.Sin(w);
        double re = 1, im = 0;
        var body = 1.0;
        var bodyStep = Math.Exp(-6.4 / length / Rate);
        var second = 0.45;
        var secondStep = Math.Exp(-6.0 / Rate);
        var third = 0.2;
        var thirdStep = Math.Exp(-10.0 / Rate);
        var attack = 0.004 * Rate;
        for (var i = 0; i < n; i++)
        {
            var sin1 = im;
            var sin2 = 2 * im * re;
            var sin3 = im * (3 - 4 * im * im);
            var env = (i < attack ? i / attack : 1.0) * body;
            var at = from + i;
            if (at >= buf.Length)
            {
                if (!wrap)
                    break;
                at -= buf.Length;
            }
            buf[at] += (float)((sin1 + second * sin2 + third * sin3) * env) * gain;
            var nre = re * cw - im * sw;
            im = re * sw + im * cw;
            re = nre;
            if ((i & 1023) == 1023)
            {
                // Keep the phasor on the unit circle.
                var r = 1 / Math.Sqrt(re * re + im * im);
                re *= r;
                im *= r;
            }
            body *= bodyStep;
            second *= secondStep;
            third *= thirdStep;
        }
    }

    /// <summary>
    /// Adds a steady sine near the given frequency over the whole buffer, shaped by a slow swell.
    /// Both are nudged to whole cycles of the buffer, so a loop of it has no seam.
    /// </summary>
    public void Drone(float[] buf, double freq, float gain, double swellPeriod)
    {
        var cycles = Math.Max(1, Math.Round(freq * buf.Length / Rate));
        var swells = Math.Max(1, Math.Round(buf.Length / (swellPeriod * Rate)));
        var w = 2 * Math.PI * cycles / buf.Length;
        var v = 2 * Math.PI * swells / buf.Length;
        double cw = Math.Cos(w), sw = Math.Sin(w), cv = Math.Cos(v), sv = Math.Sin(v);
        double re = 1, im = 0, sre = 1, sim = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] += (float)(im * (0.75 + 0.25 * sim)) * gain;
            (re, im) = (re * cw - im * sw, re * sw + im * cw);
            (sre, sim) = (sre * cv - sim * sv, sre * sv + sim * cv);
            if ((i & 1023) == 1023)
            {
                var r = 1 / Math.Sqrt(re * re + im * im);
                re *= r;
                im *= r;
            }
        }
    }

    /// <summary>Scales to a peak of <paramref name="peak"/> and converts to 16-bit samples.</summary>
    public static short[] ToPcm(float[] buf, float peak = 0.85f)
    {
        var max = 1e-6f;
        foreach (var s in buf)
            max = Math.Max(max, Math.Abs(s));
        var k = peak / max * short.MaxValue;
        var pcm = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++)
            pcm[i] = (short)Math.Clamp(buf[i] * k, short.MinValue, short.MaxValue);
        return pcm;
    }

    /// <summary>Short fades at both ends so a one-shot never clicks.</summary>
    public void Fade(float[] buf, double seconds = 0.004)
    {
        var n = Math.Min(buf.Length / 2, (int)(seconds * Rate));
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            buf[i] *= g;
            buf[^(i + 1)] *= g;
        }
    }
}
