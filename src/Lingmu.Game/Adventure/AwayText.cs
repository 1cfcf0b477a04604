using System.Globalization;

namespace Lingmu.Game.Adventure;

/// <summary>Durations and gains as the player reads them.</summary>
public static class AwayText
{
    /// <summary>"3天2小时", "1小时5分钟", "59分钟" in the current language: whole minutes, the two largest units that are not zero.</summary>
    public static string Duration(long seconds, Localization.GameText text)
    {
        var minutes = Math.Max(0, seconds) / 60;
        var days = minutes / 1440;
        var hours = minutes / 60 % 24;
        var rest = minutes % 60;
        if (days > 0)
            return hours > 0 ? text.Format("time.pair", text.Format("time.days", days), text.Format("time.hours", hours)) : text.Format("time.days", days);
        if (hours > 0)
            return rest > 0 ? text.Format("time.pair", text.Format("time.hours", hours), text.Format("time.minutes", rest)) : text.Format("time.hours", hours);
        return text.Format("time.minutes", rest);
    }

    /// <summary>The log line's figures: "离线收益：离开 …，计 … 分钟，迷雾森林，修为 +300，铜币 +150，装备 30 件（已分解）".</summary>
    public static string LogLine(OfflineGains gains, string place) =>
        "离线收益：离开 " + N(gains.AwaySeconds) + " 秒，计 " + N(gains.CountedSeconds / 60) + " 分钟" + (gains.Capped ? "（已达 8 小时上限）" : "")
        + "，" + place + "，修为 +" + N(gains.Exp) + "，铜币 +" + N(gains.Coins) + "，装备 " + N(gains.Pieces) + " 件（已分解）";

    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);
}
