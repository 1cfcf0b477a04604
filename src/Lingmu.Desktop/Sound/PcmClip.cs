namespace Lingmu.Desktop.Sound;

/// <summary>A generated sound: 16-bit mono samples at <see cref="SampleRate"/>; music loops end where they begin.</summary>
public sealed record PcmClip(string Name, short[] Samples, int SampleRate, bool IsMusic)
{
    public double Seconds => Samples.Length / (double)SampleRate;
}
