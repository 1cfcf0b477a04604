using Lingmu.Engine.Audio;
using Raylib_cs;

namespace Lingmu.Desktop.Sound;

/// <summary>The window's sound output through Raylib; closed with the window.</summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private bool _open = true;

    public bool IsReady => _open && Raylib.IsAudioDeviceReady();

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        Raylib.CloseAudioDevice();
    }
}
