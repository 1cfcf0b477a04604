/*
 * Holds the background music player and the effect clips as plain references with no logic; each
 * one is nullable and unset until assigned, so code that plays one must allow for null.
 */
using Lingmu.Engine.Audio;

namespace Lingmu.Game.Core;

/// <summary>Everything the audio manager plays outside battle.</summary>
public sealed class MainAudioGroup
{
    public AudioPlayer? _bgm;
    public AudioClip? _effect_click;
    public AudioClip? _effect_coin_create;
    public AudioClip? _effect_coin_get;
    public AudioClip? _effect_jewel_create;
    public AudioClip? _effect_jewel_get;
    public AudioClip? _effect_power_create;
    public AudioClip? _effect_power_get;
    public AudioClip? _effect_decompose;
    public AudioClip? _effect_use;
    public AudioClip? _effect_start_life_up;
    public AudioClip? _effect_life_up;
}
