using Lingmu.Engine.Audio;

namespace Lingmu.Game.Core;

/// <summary>Battle sounds of the audio manager.</summary>
public sealed class FightAudioGroup
{
    public AudioPlayer? _bgm;
    public AudioClip? _effect_attack_common_dao;
    public AudioClip? _effect_hit_common_dao;
}
