/*
 * Gives the player dictionaries fixed names; CreateCoinJewlPower uses _PLAYER_CURRENT_DIC_KEY to
 * locate, load and save the currency file, so all three steps must use the same key.
 */
namespace Lingmu.Game.Core;

/// <summary>Key names of the player's dictionaries.</summary>
public static class _SYSTEM_
{
    public static readonly string _CHECK_SIGN_IN_DIC_KEY = "UserSignInCheckDic";
    public static readonly string _PLAYER_CURRENT_DIC_KEY = "PlayerCurrent";
    public static readonly string _PLAYER_WEAPON_DIC_KEY = "PlayerWeapon";
    public static readonly string _PLAYER_PROP_DIC_KEY = "PlayerProp";
    public static readonly string _PLAYER_PET_DIC_KEY = "PlayerPet";
    public static readonly string _PLAYER_PARTNER_DIC_KEY = "PlayerPartner";
}
