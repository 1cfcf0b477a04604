using System.Globalization;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Particles;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Storage;
using Lingmu.Game.Core;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Currency;

/// <summary>
/// The three currencies. A grant is stored whole, at once, with whatever caused it (see
/// <see cref="Add"/>); then it flies as one particle per unit from the source to the currency's
/// counter, which counts up as they land. A crash while they fly loses nothing: they only show it.
/// The balances live in the player's progress; the player's currency file mirrors them.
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

    public static CreateCoinJewlPower? instance => GameHost.Current?.GetLocal<CreateCoinJewlPower>();

    public ParticleEffect coin = null!;
    public ParticleEffect jewel = null!;
    public ParticleEffect power = null!;

    private Dictionary<string, string> currentDic = [];
    private PlayerProgress _progress = null!;
    // Units stored already whose particles have not landed yet, per currency.
    private long _coinFlying, _jewelFlying, _powerFlying;

    public Dictionary<string, string> CurrentDic => currentDic;

    /// <summary>A grant stored in a change: <see cref="Credited"/> shows it once the change committed.</summary>
    public readonly record struct Grant(CurrentType Type, int Amount, int Balance);

    protected override void Awake()
    {
        Host.SetLocal(this);
        _progress = Host.Services.Get<PlayerProgress>();
    }

    protected override void Start()
    {
        EventManager.RegisterEvent("CreateCoinJewlPower", this);
        coin.ParticleArrived += () => Landed(ref _coinFlying);
        coin.Collected += CompleteAddCoin;
        jewel.ParticleArrived += () => Landed(ref _jewelFlying);
        jewel.Collected += CompleteAddJewel;
        power.ParticleArrived += () => Landed(ref _powerFlying);
        power.Collected += CompleteAddPower;
        LoadCurrent();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Host.GetLocal<CreateCoinJewlPower>(), this))
            Host.SetLocal<CreateCoinJewlPower>(null);
    }

    /// <summary>[currency, count]: stores the whole count at once, then shows it flying.</summary>
    public void OnEvent(string eventName, EventValue[] data)
    {
        var type = data[0].AsEnum<CurrentType>();
        var count = data[1].AsInt();
        if (Effect(type) is null)
            return;
        Grant grant = default;
        try
        {
            _progress.Commit(change => grant = Add(_progress, change, type, count));
        }
        catch (SaveFailedException e)
        {
            Host.Log.Error($"{type} +{count} was not granted: {e.Message}");
            return;
        }
        Credited(grant);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> of a currency to a change of the progress (saturating at the
    /// largest balance, never below zero). Nothing shows until <see cref="Credited"/>, after the commit.
    /// </summary>
    public static Grant Add(PlayerProgress progress, ProgressChange change, CurrentType type, int amount)
    {
        var key = KeyOf(type);
        var balance = Math.Max(0, progress.GetInt(key, 0));
        var after = (int)Math.Clamp((long)balance + Math.Max(0, amount), 0, int.MaxValue);
        change.SetInt(key, after);
        return new Grant(type, after - balance, after);
    }

    /// <summary>
    /// Takes <paramref name="amount"/> of a currency off a change of the progress, as a grant of minus
    /// that amount. It refuses (throws, so the change is dropped) a spending the balance does not cover:
    /// callers check <see cref="Missing"/> first. Nothing shows until <see cref="Credited"/>, after the commit.
    /// </summary>
    /// <exception cref="InvalidOperationException">The stored balance is below <paramref name="amount"/>.</exception>
    public static Grant Spend(PlayerProgress progress, ProgressChange change, CurrentType type, int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        var key = KeyOf(type);
        var balance = Math.Max(0, progress.GetInt(key, 0));
        if (balance < amount)
            throw new InvalidOperationException($"{type} {balance} does not cover {amount}");
        change.SetInt(key, balance - amount);
        return new Grant(type, -amount, balance - amount);
    }

    /// <summary>How much of a currency the stored balance lacks for <paramref name="price"/> (0 when it covers it).</summary>
    public static int Missing(PlayerProgress progress, CurrentType type, int price) =>
        Math.Max(0, price - Math.Max(0, progress.GetInt(KeyOf(type), 0)));

    /// <summary>A committed grant: the balance takes it, and its particles fly to the counter (a spending only sets the balance).</summary>
    public static void Credited(Grant grant)
    {
        SetBalance(grant.Type, grant.Balance);
        if (grant.Amount >= 0)
            instance?.Show(grant);
        else
            instance?.WriteMirror();
    }

    /// <summary>The count a counter shows: the stored balance less what is still flying to it.</summary>
    public static int Shown(CurrentType type)
    {
        var balance = Balance(type);
        var flying = instance is { } i ? i.Flying(type) : 0;
        return (int)Math.Max(0, balance - flying);
    }

    public static string KeyOf(CurrentType type) => type switch
    {
        CurrentType.铜币 => CoinKey,
        CurrentType.仙玉 => JewelKey,
        CurrentType.战力 => PowerKey,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a currency"),
    };

    public void CompleteAddCoin()
    {
        _coinFlying = 0;
        EventManager.FireEvent("AudioSource", CoinGet);
    }

    public void CompleteAddJewel()
    {
        _jewelFlying = 0;
        EventManager.FireEvent("AudioSource", JewelGet);
    }

    public void CompleteAddPower()
    {
        _powerFlying = 0;
        EventManager.FireEvent("AudioSource", PowerGet);
    }

    public void SeeCurrent()
    {
        foreach (var (key, value) in currentDic)
            Host.Log.Info(key + ":" + value);
    }

    private void Show(Grant grant)
    {
        if (Effect(grant.Type) is not { } effect)
            return;
        Host.Log.Info($"产生{effect.Name}->{grant.Amount}");
        switch (grant.Type)
        {
            case CurrentType.铜币: _coinFlying += grant.Amount; break;
            case CurrentType.仙玉: _jewelFlying += grant.Amount; break;
            case CurrentType.战力: _powerFlying += grant.Amount; break;
        }
        effect.SetBurstCount(0, grant.Amount);
        effect.Play();
        EventManager.FireEvent("AudioSource", SoundOf(grant.Type));
        WriteMirror();
    }

    private ParticleEffect? Effect(CurrentType type) => type switch
    {
        CurrentType.铜币 => coin,
        CurrentType.仙玉 => jewel,
        CurrentType.战力 => power,
        _ => null,
    };

    private static EventValue[] SoundOf(CurrentType type) => type switch
    {
        CurrentType.铜币 => CoinCreate,
        CurrentType.仙玉 => JewelCreate,
        _ => PowerCreate,
    };

    private long Flying(CurrentType type) => type switch
    {
        CurrentType.铜币 => _coinFlying,
        CurrentType.仙玉 => _jewelFlying,
        CurrentType.战力 => _powerFlying,
        _ => 0,
    };

    private static void Landed(ref long flying)
    {
        if (flying > 0)
            flying--;
    }

    private static int Balance(CurrentType type) => type switch
    {
        CurrentType.铜币 => _GAME_.PLAYER_COIN_CUR,
        CurrentType.仙玉 => _GAME_.PLAYER_JEWEL_CUR,
        CurrentType.战力 => _GAME_.PLAYER_POWER_CUR,
        _ => 0,
    };

    private static void SetBalance(CurrentType type, int balance)
    {
        switch (type)
        {
            case CurrentType.铜币: _GAME_.PLAYER_COIN_CUR = balance; break;
            case CurrentType.仙玉: _GAME_.PLAYER_JEWEL_CUR = balance; break;
            case CurrentType.战力: _GAME_.PLAYER_POWER_CUR = balance; break;
        }
    }

    private void LoadCurrent()
    {
        Host.Log.Info("读取玩家货币.");
        if (_progress.HasKey(CoinKey) || _progress.HasKey(JewelKey) || _progress.HasKey(PowerKey))
        {
            Host.Log.Info("——读取玩家货币[成功]——");
            foreach (var type in new[] { CurrentType.铜币, CurrentType.仙玉, CurrentType.战力 })
                SetBalance(type, StoredBalance(type));
            WriteMirror();
            return;
        }
        // Balances kept by an older version are in the player's file.
        if (File.Exists(PlayerPrefsUtility.PlayerFilePath(_SYSTEM_._PLAYER_CURRENT_DIC_KEY)))
        {
            AdoptFile();
            return;
        }
        _GAME_.PLAYER_COIN_CUR = _GAME_.PLAYER_JEWEL_CUR = _GAME_.PLAYER_POWER_CUR = 0;
        Host.Log.Info($"新用户->自动新建货币数据.当前数据==coin->{_GAME_.PLAYER_COIN_CUR} jewel->{_GAME_.PLAYER_JEWEL_CUR} power->{_GAME_.PLAYER_POWER_CUR}");
        StoreBalances();
    }

    // A balance no play can produce (below zero) is kept aside and read as 0.
    private int StoredBalance(CurrentType type)
    {
        var key = KeyOf(type);
        var value = _progress.GetInt(key, 0);
        if (value >= 0)
            return value;
        _progress.ReportCorrupt(key, value.ToString(CultureInfo.InvariantCulture), "a negative balance, which no play produces; using 0", "0");
        return 0;
    }

    // The file's balances become the stored ones.
    private void AdoptFile()
    {
        currentDic = PlayerPrefsUtility.LoadDictionaryToPath(_SYSTEM_._PLAYER_CURRENT_DIC_KEY);
        if (currentDic.Count > 0)
            Host.Log.Info("——读取玩家货币[成功]——");
        var damaged = new List<string>();
        _GAME_.PLAYER_COIN_CUR = ReadBalance(CoinKey, damaged);
        _GAME_.PLAYER_JEWEL_CUR = ReadBalance(JewelKey, damaged);
        _GAME_.PLAYER_POWER_CUR = ReadBalance(PowerKey, damaged);
        if (damaged.Count > 0)
            KeepDamagedFileAside(damaged);
        StoreBalances();
    }

    private void StoreBalances()
    {
        try
        {
            _progress.Commit(change => change
                .SetInt(CoinKey, _GAME_.PLAYER_COIN_CUR)
                .SetInt(JewelKey, _GAME_.PLAYER_JEWEL_CUR)
                .SetInt(PowerKey, _GAME_.PLAYER_POWER_CUR));
        }
        catch (SaveFailedException e)
        {
            Host.Log.Error("the balances could not be stored: " + e.Message);
        }
        WriteMirror();
    }

    private int ReadBalance(string key, List<string> damaged)
    {
        if (currentDic.TryGetValue(key, out var text) &&
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= 0)
            return value;
        if (text is not null)
            damaged.Add($"{key}=\"{text}\"");
        return 0;
    }

    // The file is copied aside before anything rewrites the damaged entries with 0.
    private void KeepDamagedFileAside(List<string> damaged)
    {
        var path = PlayerPrefsUtility.PlayerFilePath(_SYSTEM_._PLAYER_CURRENT_DIC_KEY);
        var aside = AppFiles.CopyAside(path, Host.Clock.UtcNow);
        Host.Log.Error($"currency file {path} holds balances that are not decimal integers of at least 0 ({string.Join(", ", damaged)}); kept as {aside}, reading them as 0");
    }

    // The player's file shows the stored balances; the store is what counts, so a failed write only logs.
    private void WriteMirror()
    {
        currentDic[CoinKey] = _GAME_.PLAYER_COIN_CUR.ToString(CultureInfo.InvariantCulture);
        currentDic[JewelKey] = _GAME_.PLAYER_JEWEL_CUR.ToString(CultureInfo.InvariantCulture);
        currentDic[PowerKey] = _GAME_.PLAYER_POWER_CUR.ToString(CultureInfo.InvariantCulture);
        try
        {
            PlayerPrefsUtility.SaveDictionaryToPath(_SYSTEM_._PLAYER_CURRENT_DIC_KEY, currentDic);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error("the currency file could not be written: " + e.Message);
        }
    }
}
