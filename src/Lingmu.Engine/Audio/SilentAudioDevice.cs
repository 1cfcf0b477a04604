namespace Lingmu.Engine.Audio;

public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;
}
