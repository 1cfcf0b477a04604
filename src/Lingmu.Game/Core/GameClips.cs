namespace Lingmu.Game.Core;

/// <summary>
/// Names of every clip and music loop the game plays. The sound output makes (or loads) the
/// samples for exactly these names; scenes refer to clips by them.
/// </summary>
public static class GameClips
{
    public const string MainMusic = "main_bgm";
    public const string FightMusic = "fight_bgm";

    public const string BladeAttack = "_effect_attack_common_dao";
    public const string BladeHit = "_effect_hit_common_dao";
    public const string Click = "_effect_click";
    public const string CoinCreate = "_effect_coin_create";
    public const string CoinGet = "_effect_coin_get";
    public const string JewelCreate = "_effect_jewel_create";
    public const string JewelGet = "_effect_jewel_get";
    public const string PowerCreate = "_effect_power_create";
    public const string PowerGet = "_effect_power_get";
    public const string Decompose = "_effect_decompose";
    public const string Use = "_effect_use";
    public const string StartLifeUp = "_effect_start_life_up";
    public const string LifeUp = "_effect_life_up";

    /// <summary>The battle figures' voices (idle hum, attack shout, hurt, death).</summary>
    public const string VoiceIdle = "voice_idle";
    public const string VoiceAttack = "voice_attack";
    public const string VoiceHurt = "voice_hurt";
    public const string VoiceDie = "voice_die";

    public static readonly string[] Music = [MainMusic, FightMusic];

    public static readonly string[] Effects =
    [
        BladeAttack, BladeHit, Click, CoinCreate, CoinGet, JewelCreate, JewelGet, PowerCreate, PowerGet,
        Decompose, Use, StartLifeUp, LifeUp, VoiceIdle, VoiceAttack, VoiceHurt, VoiceDie,
    ];
}
