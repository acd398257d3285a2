using System.Globalization;
using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>Wall-clock texts, a seconds-to-hours:minutes:seconds formatter and the battery level.</summary>
[ScriptType]
public static class SystemDataUtility
{
    private const int MaxSeconds = 100 * 3600;

    /// <summary>The local clock the time texts read; a test puts a fixed one here.</summary>
    internal static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>The local hour (0–23) and minute as "HH:mm", e.g. "09:05".</summary>
    public static string GetSystemTime()
    {
        DateTime now = LocalNow();
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", now.Hour, now.Minute);
    }

    /// <summary>The local time in the current culture's short time pattern.</summary>
    public static string GetSystemTimestamp() => LocalNow().ToString("t", CultureInfo.CurrentCulture);

    /// <summary>
    /// <paramref name="sec"/> as "hh:mm:ss" (100 hours gives "100:00:00"); more than 100 hours is logged and gives
    /// "00:00:00", as does anything not above 0.
    /// </summary>
    public static string SecondToHMS(int sec)
    {
        if (sec > MaxSeconds)
        {
            Debug.Log("当前输入时间大于100小时，超出显示范围默认输出00:00:00");
            return "00:00:00";
        }

        if (sec <= 0)
        {
            return "00:00:00";
        }

        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", sec / 3600, sec / 60 % 60, sec % 60);
    }

    /// <summary>The machine's battery level as a fraction from 0 to 1; 1 where there is no battery.</summary>
    public static float GetBatteryLevel() => Battery.Level;
}
