using System.Globalization;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Core;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.SignIn;

/// <summary>
/// The fifteen-day sign-in calendar: one slot per UTC day from the day it was created, each slot
/// with a signed marker (child 1) and a missed marker (child 2). One sign-in per allowance.
/// </summary>
public sealed class CheckSignIn : Component
{
    /// <summary>One child per slot, in slot order.</summary>
    public SceneObject checkSignGroup = null!;

    public Dictionary<string, string> checkSignInStatus = [];

    public bool isCheck;

    private bool _checkedAtStart;

    // The first check waits for the first frame, after the bootstrap has made its one-shot cloud-save
    // request, so that request still sees a new player as new.
    protected override void Update()
    {
        if (_checkedAtStart)
            return;
        _checkedAtStart = true;
        Check();
    }

    public void Check()
    {
        Host.Log.Info("【检查玩家签到状态】");
        if (_GAME_.IS_NEW_PLAYER)
        {
            Host.Log.Info("新玩家");
            _GAME_.IS_NEW_PLAYER = false;
            Host.Prefs.SetInt("IS_NEW_PLAYER", 0);
            CreateCalendar();
            return;
        }
        Host.Log.Info("老玩家");
        checkSignInStatus = PlayerPrefsUtility.LoadDictionary(_SYSTEM_._CHECK_SIGN_IN_DIC_KEY);
        if (checkSignInStatus.Count == 0)
        {
            // The new-player flag may have been cleared elsewhere first; no calendar means a new one.
            CreateCalendar();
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
                Host.Prefs.ReportCorrupt(_SYSTEM_._CHECK_SIGN_IN_DIC_KEY, Host.Prefs.GetString(_SYSTEM_._CHECK_SIGN_IN_DIC_KEY),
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

    public void SignIn()
    {
        if (!_GAME_.TODAY_ALLOW_SIGN_IN)
            return;
        if (checkSignInStatus.Count == 0)
            Check();
        for (var i = 0; i < checkSignGroup.ChildCount; i++)
        {
            var slot = checkSignGroup.GetChild(i);
            var signed = slot.GetChild(1);
            if (signed.ActiveSelf)
                continue;
            signed.SetActive(true);
            // A missed day signed late reads as signed, not as still missed.
            slot.GetChild(2).SetActive(false);
            checkSignInStatus[i.ToString(CultureInfo.InvariantCulture)] = "";
            break;
        }
        PlayerPrefsUtility.SaveDictionary(_SYSTEM_._CHECK_SIGN_IN_DIC_KEY, checkSignInStatus);
        _GAME_.TODAY_ALLOW_SIGN_IN = false;
        Host.Log.Info("签到成功");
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

    private void CreateCalendar()
    {
        checkSignInStatus = GenerateDatesAsTimestamps(_GAME_.CHECK_DATA_ALL_NUM);
        PlayerPrefsUtility.SaveDictionary(_SYSTEM_._CHECK_SIGN_IN_DIC_KEY, checkSignInStatus);
    }
}
