using Lingmu.Engine.Hosting;

namespace Lingmu.Engine.Audio;

/// <summary>
/// The volume of each <see cref="AudioGroup"/>, 0 to 1, over every player of the group: what a
/// device plays is the player's own volume times its group's. A change reaches the sounds playing
/// at once.
/// </summary>
public sealed class AudioMixer
{
    private readonly GameHost _host;
    private readonly float[] _volumes = [1f, 1f];

    internal AudioMixer(GameHost host) => _host = host;

    public float this[AudioGroup group]
    {
        get => _volumes[(int)group];
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (_volumes[(int)group] == v)
                return;
            _volumes[(int)group] = v;
            foreach (var player in _host.Scenes.FindObjectsOfType<AudioPlayer>(includeInactive: true))
                if (player.Group == group && player.IsPlaying)
                    _host.Audio.Refresh(player);
        }
    }
}
