using System.Diagnostics;
using Lingmu.Engine.Audio;
using Lingmu.Engine.Logging;
using Raylib_cs;

namespace Lingmu.Desktop.Sound;

/// <summary>
/// Opens the sound card for a windowed run. Without one Raylib does not throw, it just reports the
/// device as not ready; the game then runs on the silent device and keeps every player state.
/// Opening needs no window, so it runs beside the window's opening (<see cref="Probe"/> on a
/// worker, <see cref="Device"/> back on the main thread); with a card the clips are made on a
/// thread of their own once the first frame is on screen.
/// </summary>
public static class AudioStartup
{
    /// <summary>What opening the sound found: whether a device is ready, and how long it took to tell.</summary>
    public sealed record Opened(bool Ready, long Milliseconds);

    /// <summary>Opens the device; safe off the main thread, before or while the window opens.</summary>
    public static Opened Probe()
    {
        var watch = Stopwatch.StartNew();
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        return new Opened(ready, watch.ElapsedMilliseconds);
    }

    /// <summary>The device for the game, on the main thread, logging to the game's log.</summary>
    public static IAudioDevice Device(Opened opened, GameLog log)
    {
        if (!opened.Ready)
        {
            log.Info($"no sound device; the game runs silent (checked in {opened.Milliseconds} ms)");
            return new SilentAudioDevice();
        }
        log.Info($"sound device opened in {opened.Milliseconds} ms");
        return new RaylibAudioDevice(log, SoundBank.StartGame);
    }

    public static IAudioDevice Open(GameLog log) => Device(Probe(), log);
}
