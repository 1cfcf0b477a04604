using System.Globalization;
using Lingmu.Engine.Particles;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Storage;
using Lingmu.Game.Core;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Currency;

/// <summary>
/// The three currencies. A grant flies as one particle per unit from the source to the currency's
/// counter; each arrival adds one unit and rewrites the player's currency file at once.
/// </summary>
public sealed class CreateCoinJewlPower : Component, IEventListener
{
    public const string CoinKey = "PLAYER_COIN_CUR";
    public const string JewelKey = "PLAYER_JEWEL_CUR";
    public const string PowerKey = "PLAYER_POWER_CUR";

    private static readonly EventValue[] CoinCreate = ["play", "_effect_coin_create"];
    private static readonly EventValue[] JewelCreate = ["play", "_effect_jewel_create"];
    private static readonly EventValue[] PowerCreate = ["play", "_effect_power_create"];
    private static readonly EventValue[] CoinGet = ["play", "_effect_coin_get"];
    private static readonly EventValue[] JewelGet = ["play", "_effect_jewel_get"];
    private static readonly EventValue[] PowerGet = ["play", "_effect_power_get"];

    public static CreateCoinJewlPower? instance;

    public ParticleEffect coin = null!;
    public ParticleEffect jewel = null!;
    public ParticleEffect power = null!;

    private Dictionary<string, string> currentDic = [];

    public Dictionary<string, string> CurrentDic => currentDic;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        EventManager.RegisterEvent("CreateCoinJewlPower", this);
        coin.ParticleArrived += AddCoin;
        coin.Collected += CompleteAddCoin;
        jewel.ParticleArrived += AddJewel;
        jewel.Collected += CompleteAddJewel;
        power.ParticleArrived += AddPower;
        power.Collected += CompleteAddPower;
        LoadCurrent();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    public void OnEvent(string eventName, EventValue[] data)
    {
        var type = data[0].AsEnum<CurrentType>();
        var count = data[1].AsInt();
        var (effect, sound) = type switch
        {
            CurrentType.铜币 => (coin, CoinCreate),
            CurrentType.仙玉 => (jewel, JewelCreate),
            CurrentType.战力 => (power, PowerCreate),
            _ => (null, null),
        };
        if (effect is null || sound is null)
            return;
        Host.Log.Info($"产生{effect.Name}->{count}");
        effect.SetBurstCount(0, count);
        effect.Play();
        EventManager.FireEvent("AudioSource", sound);
    }

    public void AddCoin() => Credit(ref _GAME_.PLAYER_COIN_CUR, CoinKey, coin);

    public void AddJewel() => Credit(ref _GAME_.PLAYER_JEWEL_CUR, JewelKey, jewel);

    public void AddPower() => Credit(ref _GAME_.PLAYER_POWER_CUR, PowerKey, power);

    public void CompleteAddCoin() => EventManager.FireEvent("AudioSource", CoinGet);

    public void CompleteAddJewel() => EventManager.FireEvent("AudioSource", JewelGet);

    public void CompleteAddPower() => EventManager.FireEvent("AudioSource", PowerGet);

    /// <summary>Reads the currency file again: the cloud save replaced it with a newer copy.</summary>
    public void ReloadCurrent() => LoadCurrent();

    public void SeeCurrent()
    {
        foreach (var (key, value) in currentDic)
            Host.Log.Info(key + ":" + value);
    }

    private void Credit(ref int balance, string key, ParticleEffect source)
    {
        // Saturate instead of wrapping to a negative balance.
        if (balance < int.MaxValue)
            balance++;
        currentDic[key] = balance.ToString(CultureInfo.InvariantCulture);
        // Every unit is saved atomically at once; only the last of a burst waits for the disk,
        // which costs more than the rest of the credit and would throttle a large grant.
        PlayerPrefsUtility.SaveDictionaryToPath(_SYSTEM_._PLAYER_CURRENT_DIC_KEY, currentDic, flushToDisk: source.Pending == 0);
    }

    private void LoadCurrent()
    {
        Host.Log.Info("读取玩家货币.");
        currentDic = PlayerPrefsUtility.LoadDictionaryToPath(_SYSTEM_._PLAYER_CURRENT_DIC_KEY);
        if (currentDic.Count > 0)
        {
            Host.Log.Info("——读取玩家货币[成功]——");
            var damaged = new List<string>();
            _GAME_.PLAYER_COIN_CUR = ReadBalance(CoinKey, damaged);
            _GAME_.PLAYER_JEWEL_CUR = ReadBalance(JewelKey, damaged);
            _GAME_.PLAYER_POWER_CUR = ReadBalance(PowerKey, damaged);
            if (damaged.Count > 0)
                KeepDamagedFileAside(damaged);
            return;
        }
        currentDic[CoinKey] = "0";
        currentDic[JewelKey] = "0";
        currentDic[PowerKey] = "0";
        Host.Log.Info($"新用户->自动新建货币数据.当前数据==coin->{_GAME_.PLAYER_COIN_CUR} jewel->{_GAME_.PLAYER_JEWEL_CUR} power->{_GAME_.PLAYER_POWER_CUR}");
        PlayerPrefsUtility.SaveDictionaryToPath(_SYSTEM_._PLAYER_CURRENT_DIC_KEY, currentDic);
    }

    private int ReadBalance(string key, List<string> damaged)
    {
        if (currentDic.TryGetValue(key, out var text) &&
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            return value;
        damaged.Add($"{key}=\"{text}\"");
        currentDic[key] = "0";
        return 0;
    }

    // The file is copied aside before anything rewrites the damaged entries with 0.
    private void KeepDamagedFileAside(List<string> damaged)
    {
        var path = PlayerPrefsUtility.PlayerFilePath(_SYSTEM_._PLAYER_CURRENT_DIC_KEY);
        var aside = AppFiles.CopyAside(path, Host.Clock.UtcNow);
        Host.Log.Error($"currency file {path} holds balances that are not decimal integers ({string.Join(", ", damaged)}); kept as {aside}, reading them as 0");
        PlayerPrefsUtility.SaveDictionaryToPath(_SYSTEM_._PLAYER_CURRENT_DIC_KEY, currentDic);
    }
}
