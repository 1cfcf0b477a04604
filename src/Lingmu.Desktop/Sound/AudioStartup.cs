using Lingmu.Engine.Audio;
using Lingmu.Engine.Logging;
using Raylib_cs;

namespace Lingmu.Desktop.Sound;

/// <summary>
/// Opens the sound card for a windowed run. Without one Raylib does not throw, it just reports the
/// device as not ready; the game then runs on the silent device and keeps every player state.
/// With one, the clips are made on a background thread while the window opens.
/// </summary>
public static class AudioStartup
{
    public static IAudioDevice Open(GameLog log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no sound device; the game runs silent");
            return new SilentAudioDevice();
        }
        return new RaylibAudioDevice(log, SoundBank.StartGame());
    }
}
