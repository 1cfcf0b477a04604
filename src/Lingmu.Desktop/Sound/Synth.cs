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

    /// <summary>A plucked string: a decaying tone with a bright start (zither-like).</summary>
    public void Pluck(float[] buf, double start, double freq, double length, float gain, bool wrap = false)
    {
        var from = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var w = 2 * Math.PI * freq * t;
            var body = Math.Sin(w) + 0.45 * Math.Exp(-t * 6) * Math.Sin(2 * w) + 0.2 * Math.Exp(-t * 10) * Math.Sin(3 * w);
            var env = Math.Min(1, t / 0.004) * Math.Exp(-t * 3.2 / length * 2);
            var at = from + i;
            if (at >= buf.Length)
            {
                if (!wrap)
                    break;
                at -= buf.Length;
            }
            buf[at] += (float)(body * env) * gain;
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
