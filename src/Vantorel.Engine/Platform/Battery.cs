using System.Globalization;

namespace Vantorel.Engine;

/// <summary>The machine's battery level, as a fraction from 0 to 1; 1 where the machine has no battery or says nothing.</summary>
public static class Battery
{
    private const string LinuxPowerSupplies = "/sys/class/power_supply";
    private const long CacheMilliseconds = 10_000;

    private static float s_Level = 1f;
    private static long s_ReadAt = long.MinValue;

    /// <summary>The level, read at most every ten seconds.</summary>
    public static float Level
    {
        get
        {
            long now = Environment.TickCount64;
            if (now - s_ReadAt >= CacheMilliseconds || s_ReadAt == long.MinValue)
            {
                s_Level = OperatingSystem.IsLinux() ? ReadPowerSupplies(LinuxPowerSupplies) ?? 1f : 1f;
                s_ReadAt = now;
            }

            return s_Level;
        }
    }

    /// <summary>
    /// The mean level of the battery-type supplies in a power-supply folder laid out as on Linux (one folder per
    /// supply with "type" and "capacity" in percent), or null when there is none with a readable capacity.
    /// </summary>
    public static float? ReadPowerSupplies(string root)
    {
        try
        {
            if (!Directory.Exists(root))
            {
                return null;
            }

            float sum = 0f;
            int count = 0;
            foreach (string supply in Directory.EnumerateDirectories(root))
            {
                string typeFile = Path.Combine(supply, "type");
                string capacityFile = Path.Combine(supply, "capacity");
                if (!File.Exists(typeFile) || !File.Exists(capacityFile)
                    || !string.Equals(File.ReadAllText(typeFile).Trim(), "Battery", StringComparison.OrdinalIgnoreCase)
                    || !int.TryParse(File.ReadAllText(capacityFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent))
                {
                    continue;
                }

                sum += Math.Clamp(percent, 0, 100) / 100f;
                count++;
            }

            return count == 0 ? null : sum / count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
