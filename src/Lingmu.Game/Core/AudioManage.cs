using Lingmu.Engine.Audio;
using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Core;

/// <summary>
/// The one listener of "AudioSource": plays sound effects on its own player and switches between
/// the two music tracks, honouring the music and sound settings of <see cref="_GAME_"/>. Child 0
/// carries the main music player, child 1 the battle music player.
/// </summary>
public sealed class AudioManage : Component, IEventListener
{
    private static readonly EventValue[] PlayMainMusic = ["play", "main_bgm"];
    private static readonly EventValue[] PlayAllSound = ["play", "play_all_sound"];

    public AudioPlayer audioSource = null!;
    public FightAudioGroup fightGroup = new();
    public MainAudioGroup mainGroup = new();

    /// <summary>The music's level at full volume, under the effects.</summary>
    public const float MusicLevel = 0.45f;

    private bool _registered;

    protected override void Start()
    {
        EventManager.Init();
        EventManager.RegisterEvent("AudioSource", this);
        _registered = true;
        audioSource = SceneObject.RequireComponent<AudioPlayer>();
        mainGroup._bgm = SceneObject.GetChild(0).RequireComponent<AudioPlayer>();
        fightGroup._bgm = SceneObject.GetChild(1).RequireComponent<AudioPlayer>();
        // The tracks follow the music volume, everything else the effects volume (the host's mixer).
        mainGroup._bgm.Group = AudioGroup.Music;
        fightGroup._bgm.Group = AudioGroup.Music;
        if (_GAME_.isOpenMusic)
            EventManager.FireEvent("AudioSource", PlayMainMusic);
        if (_GAME_.isOpenSound)
            EventManager.FireEvent("AudioSource", PlayAllSound);
    }

    protected override void OnDestroy() => Unregister();

    /// <summary>Leaves the bus (the login scene's manager does this before the game scene loads).</summary>
    public void Unregister()
    {
        if (!_registered)
            return;
        _registered = false;
        EventManager.RemoveEvent("AudioSource", this);
    }

    public void OnEvent(string eventName, EventValue[] data)
    {
        // Malformed payloads are someone else's mistake; sound is never worth an exception.
        if (data.Length < 2 || data[0].Kind != EventValueKind.Text || data[1].Kind != EventValueKind.Text)
            return;
        if (data[0].AsText() != "play")
            return;
        Command(data[1].AsText());
    }

    private void Command(string command)
    {
        switch (command)
        {
            case "_effect_attack_common_dao":
                if (Effect(fightGroup._effect_attack_common_dao, 1.02f, 1f))
                    Host.Log.Info("Play Attack SE!");
                break;
            case "_effect_hit_common_dao": Effect(fightGroup._effect_hit_common_dao, 1.02f, 1f); break;
            case "click": Effect(mainGroup._effect_click, 1.2f, 1f); break;
            case "_effect_start_life_up": Effect(mainGroup._effect_start_life_up, 1f, 0.5f); break;
            case "_effect_life_up": Effect(mainGroup._effect_life_up, 1.2f, 0.3f); break;
            case "_effect_use": Effect(mainGroup._effect_use, 1.2f, 1f); break;
            case "_effect_decompose": Effect(mainGroup._effect_decompose, 1.2f, 1f); break;
            case "_effect_coin_create": Effect(mainGroup._effect_coin_create, 1.2f, 1f); break;
            case "_effect_coin_get": Effect(mainGroup._effect_coin_get, 1.2f, 1f); break;
            case "_effect_jewel_create": Effect(mainGroup._effect_jewel_create, 1.2f, 1f); break;
            case "_effect_jewel_get": Effect(mainGroup._effect_jewel_get, 1.2f, 1f); break;
            case "_effect_power_create": Effect(mainGroup._effect_power_create, 1.2f, 1f); break;
            case "_effect_power_get": Effect(mainGroup._effect_power_get, 1.2f, 1f); break;
            case "main_bgm":
                if (_GAME_.isOpenMusic)
                {
                    fightGroup._bgm?.Pause();
                    mainGroup._bgm?.Play();
                }
                break;
            case "fight_bgm":
                if (_GAME_.isOpenMusic)
                {
                    fightGroup._bgm?.Play();
                    mainGroup._bgm?.Pause();
                }
                break;
            case "stop_main_bgm": mainGroup._bgm?.Pause(); break;
            case "stop_fight_bgm": fightGroup._bgm?.Pause(); break;
            case "stop_all_sound": audioSource.Enabled = false; break;
            case "play_all_sound": audioSource.Enabled = true; break;
        }
    }

    /// <returns>Whether the effect was played (sound on).</returns>
    private bool Effect(AudioClip? clip, float pitch, float volume)
    {
        if (!_GAME_.isOpenSound)
            return false;
        audioSource.Pitch = pitch;
        audioSource.Volume = volume;
        audioSource.PlayOneShot(clip);
        return true;
    }
}
