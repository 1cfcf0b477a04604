/*
 * Builds the "AudioManage" object and returns its manager. The players come first: one on the root
 * for effects and two on children for music, which loop at AudioManage.MusicLevel. The manager
 * then joins the same root, and its battle and main groups are given their clips by the names in
 * GameClips. GameSceneBuilder calls this before it makes a panel or button.
 */
using Lingmu.Engine.Audio;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;

namespace Lingmu.Game.Scenes;

/// <summary>The audio manager of a scene: its effect player, then the main and battle music players as children 0 and 1.</summary>
public static class AudioSceneBuilder
{
    public static AudioManage Build(Scene scene)
    {
        var root = scene.CreateObject("AudioManage");
        root.AddComponent<AudioPlayer>();
        var main = root.CreateChild("MainBgm").AddComponent<AudioPlayer>();
        main.Clip = new AudioClip(GameClips.MainMusic);
        main.Loop = true;
        main.Volume = AudioManage.MusicLevel;
        var fight = root.CreateChild("FightBgm").AddComponent<AudioPlayer>();
        fight.Clip = new AudioClip(GameClips.FightMusic);
        fight.Loop = true;
        fight.Volume = AudioManage.MusicLevel;

        var manage = root.AddComponent<AudioManage>();
        // The groups are written into, not created here, so the manager must already hold both
        // when AddComponent returns. A further effect needs a field in its group and a clip set
        // here.
        var f = manage.fightGroup;
        f._effect_attack_common_dao = new AudioClip(GameClips.BladeAttack);
        f._effect_hit_common_dao = new AudioClip(GameClips.BladeHit);
        var m = manage.mainGroup;
        m._effect_click = new AudioClip(GameClips.Click);
        m._effect_coin_create = new AudioClip(GameClips.CoinCreate);
        m._effect_coin_get = new AudioClip(GameClips.CoinGet);
        m._effect_jewel_create = new AudioClip(GameClips.JewelCreate);
        m._effect_jewel_get = new AudioClip(GameClips.JewelGet);
        m._effect_power_create = new AudioClip(GameClips.PowerCreate);
        m._effect_power_get = new AudioClip(GameClips.PowerGet);
        m._effect_decompose = new AudioClip(GameClips.Decompose);
        m._effect_use = new AudioClip(GameClips.Use);
        m._effect_start_life_up = new AudioClip(GameClips.StartLifeUp);
        m._effect_life_up = new AudioClip(GameClips.LifeUp);
        return manage;
    }
}
