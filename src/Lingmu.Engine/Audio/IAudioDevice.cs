namespace Lingmu.Engine.Audio;

/// <summary>The sound output. Clips are generated sample buffers; a silent device accepts everything and plays nothing.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
}
