using System.Globalization;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Model;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.SignIn;

/// <summary>
/// The fifteen-day sign-in calendar of the current player: one slot per UTC day from the day it
/// was created, each slot with a signed marker (child 1) and a missed marker (child 2). One
/// sign-in per UTC calendar day: the day of the last one is stored with the calendar and the day's
/// reward, in the same transaction, so neither a restart nor a clock set back grants a second one
/// for a day, and no kill pays a day twice or marks it unpaid.
/// </summary>
public sealed class CheckSignIn : Component
{
    /// <summary>The UTC day of the last sign-in, "yyyy-MM-dd".</summary>
    public const string LastSignInDayKey = "LAST_SIGN_IN_DAY";

    private const string DayFormat = "yyyy-MM-dd";

    /// <summary>One child per slot, in slot order.</summary>
    public SceneObject checkSignGroup = null!;

    public Dictionary<string, string> checkSignInStatus = [];

    public bool isCheck;

    private bool _checkedAtStart;
    private DateOnly _day;
    private PlayerProgress _progress = null!;

    /// <summary>Why the last sign-in was not stored ("保存失败：…"), or null.</summary>
    public string? SaveError => SaveFailure?.PlayerMessage;

    /// <summary>The last sign-in's failure to store, or null; the window shows it in the player's language.</summary>
    public SaveFailedException? SaveFailure { get; private set; }

    protected override void Awake() => _progress = Host.Services.Get<PlayerProgress>();

    // The first check waits for the first frame, after the bootstrap has made its one-shot cloud-save
    // request, so that request still sees a new player as new.
    protected override void Update()
    {
        var today = DateOnly.FromDateTime(Host.Clock.UtcNow.UtcDateTime);
        if (!_checkedAtStart)
        {
            _checkedAtStart = true;
            _day = today;
            Check();
            return;
        }
        if (today == _day)
            return;
        // A game left running past midnight (UTC) opens the new day's sign-in without a restart.
        _day = today;
        if (_GAME_.TODAY_ALLOW_SIGN_IN || !IsSignInAllowed(_progress, Host.Clock.UtcNow, _GAME_.CHECK_DATA_ALL_NUM, Host.Log))
            return;
        _GAME_.TODAY_ALLOW_SIGN_IN = true;
        Check();
    }

    public void Check()
    {
        Host.Log.Info("【检查玩家签到状态】");
        if (_GAME_.IS_NEW_PLAYER)
        {
            Host.Log.Info("新玩家");
            CreateCalendar(clearNewPlayer: true);
            return;
        }
        Host.Log.Info("老玩家");
        checkSignInStatus = LoadCalendar(_progress);
        if (checkSignInStatus.Count == 0)
        {
            // The new-player flag may have been cleared elsewhere first; no calendar means a new one.
            CreateCalendar(clearNewPlayer: false);
            return;
        }
        var now = ToUnixTimestamp(Host.Clock.UtcNow.UtcDateTime);
        var slots = Math.Min(checkSignInStatus.Count, checkSignGroup.ChildCount);
        for (var i = 0; i < slots; i++)
        {
            var slot = checkSignGroup.GetChild(i);
            if (!checkSignInStatus.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var value))
                break;
            if (value.Length == 0)
            {
                slot.GetChild(1).SetActive(true);
                continue;
            }
            if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var day))
            {
                _progress.ReportCorrupt(_SYSTEM_._CHECK_SIGN_IN_DIC_KEY, _progress.GetString(_SYSTEM_._CHECK_SIGN_IN_DIC_KEY),
                    $"slot {i} holds \"{value}\", not Unix seconds");
                break;
            }
            if (CompareTimestampsByDate(day, now))
            {
                slot.GetChild(2).SetActive(true);
                continue;
            }
            slot.GetChild(1).SetActive(false);
            slot.GetChild(2).SetActive(false);
            break;
        }
    }

    /// <summary>Hides every slot's missed marker.</summary>
    public void Init()
    {
        for (var i = 0; i < checkSignGroup.ChildCount; i++)
            checkSignGroup.GetChild(i).GetChild(2).SetActive(false);
    }

    /// <summary>
    /// Signs the earliest open slot and pays its day's reward: calendar, today's date and the
    /// currencies commit together, or nothing shows. Once all fifteen are signed, the next allowed
    /// day starts a new calendar from that day, in the same step, and signs its first slot.
    /// </summary>
    public void SignIn()
    {
        if (!_GAME_.TODAY_ALLOW_SIGN_IN)
            return;
        if (checkSignInStatus.Count == 0)
            Check();
        var calendar = new Dictionary<string, string>(checkSignInStatus);
        var slotIndex = FirstOpenSlot(calendar, _GAME_.CHECK_DATA_ALL_NUM);
        var newCalendar = slotIndex < 0;
        if (newCalendar)
        {
            calendar = GenerateDatesAsTimestamps(_GAME_.CHECK_DATA_ALL_NUM);
            slotIndex = 0;
        }
        calendar[slotIndex.ToString(CultureInfo.InvariantCulture)] = "";
        var reward = SignInReward.ForDay(slotIndex + 1, _GAME_.CHECK_DATA_ALL_NUM);
        var today = DateOnly.FromDateTime(Host.Clock.UtcNow.UtcDateTime).ToString(DayFormat, CultureInfo.InvariantCulture);
        CreateCoinJewlPower.Grant coins = default, jewels = default;
        try
        {
            _progress.Commit(change =>
            {
                change.SetString(_SYSTEM_._CHECK_SIGN_IN_DIC_KEY, DictionaryJson.Write(calendar))
                    .SetString(LastSignInDayKey, today);
                coins = CreateCoinJewlPower.Add(_progress, change, CurrentType.铜币, reward.Coins);
                if (reward.Jewels > 0)
                    jewels = CreateCoinJewlPower.Add(_progress, change, CurrentType.仙玉, reward.Jewels);
            });
        }
        catch (SaveFailedException e)
        {
            SaveFailure = e;
            return;
        }
        SaveFailure = null;
        checkSignInStatus = calendar;
        _GAME_.TODAY_ALLOW_SIGN_IN = false;
        if (newCalendar)
        {
            Host.Log.Info("新的签到周期");
            for (var i = 0; i < checkSignGroup.ChildCount; i++)
            {
                checkSignGroup.GetChild(i).GetChild(1).SetActive(false);
                checkSignGroup.GetChild(i).GetChild(2).SetActive(false);
            }
        }
        if (slotIndex < checkSignGroup.ChildCount)
        {
            var slot = checkSignGroup.GetChild(slotIndex);
            slot.GetChild(1).SetActive(true);
            // A missed day signed late reads as signed, not as still missed.
            slot.GetChild(2).SetActive(false);
        }
        Host.Log.Info("签到成功");
        Host.Log.Info($"签到奖励：第{slotIndex + 1}天 铜币 +{reward.Coins}" + (reward.Jewels > 0 ? $" 仙玉 +{reward.Jewels}" : ""));
        CreateCoinJewlPower.Credited(coins);
        if (reward.Jewels > 0)
            CreateCoinJewlPower.Credited(jewels);
    }

    /// <summary>The earliest of the calendar's slots not signed yet (a missing one counts as open); -1 when all are signed.</summary>
    public static int FirstOpenSlot(Dictionary<string, string> calendar, int days)
    {
        for (var i = 0; i < days; i++)
        {
            if (!calendar.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var value) || value.Length > 0)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Whether the player may sign in on the UTC day of <paramref name="now"/>: once per calendar
    /// day. A last sign-in on a later day than today (a clock set back) still blocks, unless that
    /// day lies past the calendar's end, which no honest clock signs (a run dated year 9000).
    /// </summary>
    public static bool IsSignInAllowed(DateOnly today, DateOnly? lastSignIn, DateOnly? calendarEnd) =>
        lastSignIn is not { } last
        || today > last
        || (today < last && calendarEnd is { } end && last > end);

    /// <summary>The rule above on the current player's stored calendar and last sign-in day.</summary>
    public static bool IsSignInAllowed(PlayerProgress progress, DateTimeOffset now, int days, GameLog log)
    {
        DateOnly? last = null;
        var text = progress.GetString(LastSignInDayKey, "");
        if (text.Length > 0)
        {
            if (DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                last = day;
            else
                progress.ReportCorrupt(LastSignInDayKey, text, $"not a day ({DayFormat}); treating the player as never having signed in");
        }
        return IsSignInAllowed(DateOnly.FromDateTime(now.UtcDateTime), last, CalendarEnd(LoadCalendar(progress), days));
    }

    /// <summary>The last day of a calendar, from any slot that still holds its day; null when none does.</summary>
    public static DateOnly? CalendarEnd(Dictionary<string, string> calendar, int days)
    {
        foreach (var (key, value) in calendar)
        {
            if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var slot)
                && long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds)
                && seconds is > -62135596800L and < 253402300800L)
            {
                var first = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime).DayNumber - slot;
                var end = first + days - 1;
                if (end >= DateOnly.MinValue.DayNumber && end <= DateOnly.MaxValue.DayNumber)
                    return DateOnly.FromDayNumber(end);
            }
        }
        return null;
    }

    /// <summary>Slot i holds the creation time plus i days, as Unix seconds.</summary>
    public Dictionary<string, string> GenerateDatesAsTimestamps(int daysCount)
    {
        var now = Host.Clock.UtcNow.UtcDateTime;
        var calendar = new Dictionary<string, string>(daysCount);
        for (var i = 0; i < daysCount; i++)
            calendar[i.ToString(CultureInfo.InvariantCulture)] = ToUnixTimestamp(now.AddDays(i)).ToString(CultureInfo.InvariantCulture);
        return calendar;
    }

    public static long ToUnixTimestamp(DateTime date) =>
        (long)Math.Floor((date.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>True when the UTC day of the first time is earlier than that of the second.</summary>
    public static bool CompareTimestampsByDate(long timestamp1, long timestamp2) =>
        Math.Floor(timestamp1 / 86400.0) < Math.Floor(timestamp2 / 86400.0);

    /// <summary>The current player's calendar; a damaged one is kept aside and reads as none.</summary>
    public static Dictionary<string, string> LoadCalendar(PlayerProgress progress)
    {
        var text = progress.GetString(_SYSTEM_._CHECK_SIGN_IN_DIC_KEY, "{}");
        if (DictionaryJson.TryRead(text, out var calendar, out var problem))
            return calendar;
        progress.ReportCorrupt(_SYSTEM_._CHECK_SIGN_IN_DIC_KEY, text, problem);
        return [];
    }

    private void CreateCalendar(bool clearNewPlayer)
    {
        var calendar = GenerateDatesAsTimestamps(_GAME_.CHECK_DATA_ALL_NUM);
        try
        {
            _progress.Commit(change =>
            {
                change.SetString(_SYSTEM_._CHECK_SIGN_IN_DIC_KEY, DictionaryJson.Write(calendar));
                if (clearNewPlayer)
                    change.SetInt("IS_NEW_PLAYER", 0);
            });
        }
        catch (SaveFailedException)
        {
            // Logged by the progress; the calendar shows for this run and is made again next start.
        }
        if (clearNewPlayer)
            _GAME_.IS_NEW_PLAYER = false;
        checkSignInStatus = calendar;
    }
}
