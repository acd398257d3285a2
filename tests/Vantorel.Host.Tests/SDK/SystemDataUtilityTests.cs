/*
 * Checks the time and battery texts and values offered by SystemDataUtility, and the power supply
 * reader in Battery. The clock is replaced through a static delegate and the power supplies
 * through a temporary folder, so those results do not depend on the machine; only the battery
 * level test reads the real one.
 */
using Vantorel.Engine;

namespace Vantorel.Host.Tests;

public class SystemDataUtilityTests
{
    /// <summary>
    /// Must match the logged text exactly, since the test counts its occurrences.
    /// </summary>
    private const string OutOfRangeLine = "当前输入时间大于100小时，超出显示范围默认输出00:00:00";

    /// <summary>
    /// Hours do not roll over into days: 90000 s is 25:00:00. The limit is inclusive, so 360000 s
    /// still shows as 100:00:00 and 360001 s is the first to log and fall back to zeros. Zero and
    /// negative input give zeros without a log line.
    /// </summary>
    [Theory]
    [InlineData(1, "00:00:01", false)]
    [InlineData(59, "00:00:59", false)]
    [InlineData(3599, "00:59:59", false)]
    [InlineData(3661, "01:01:01", false)]
    [InlineData(90000, "25:00:00", false)]
    [InlineData(359999, "99:59:59", false)]
    [InlineData(360000, "100:00:00", false)]
    [InlineData(360001, "00:00:00", true)]
    [InlineData(int.MaxValue, "00:00:00", true)]
    [InlineData(0, "00:00:00", false)]
    [InlineData(-5, "00:00:00", false)]
    [InlineData(int.MinValue, "00:00:00", false)]
    public void SecondToHMSFormatsUpToAHundredHoursAndLogsBeyond(int seconds, string expected, bool logged)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, SystemDataUtility.SecondToHMS(seconds));
        Assert.Equal(logged ? 1 : 0, log.Count(OutOfRangeLine));
    }

    [Theory]
    [InlineData(9, 5, "09:05")]
    [InlineData(0, 0, "00:00")]
    [InlineData(23, 59, "23:59")]
    [InlineData(12, 30, "12:30")]
    public void GetSystemTimeShowsTheLocalHourAndMinuteWithTwoDigits(int hour, int minute, string expected)
    {
        // LocalNow is static, so the previous clock is put back in the finally block; otherwise a
        // failed assertion would leave the fixed time in place for other tests.
        Func<DateTime> clock = SystemDataUtility.LocalNow;
        try
        {
            SystemDataUtility.LocalNow = () => new DateTime(2026, 3, 4, hour, minute, 42, DateTimeKind.Local);
            Assert.Equal(expected, SystemDataUtility.GetSystemTime());
        }
        finally
        {
            SystemDataUtility.LocalNow = clock;
        }
    }

    [Fact]
    public void BatteryLevelIsAFraction()
    {
        // The value depends on the machine, so only its range can be checked, including where
        // there is no battery.
        float level = SystemDataUtility.GetBatteryLevel();
        Assert.InRange(level, 0f, 1f);
    }

    /// <summary>
    /// Only entries of type Battery count, so Mains:1 does not pull down the 80. Several batteries
    /// are averaged: (100 + 50) / 2 = 75, or 0.75. Results stay within 0 to 1, and null means no
    /// readable battery, which differs from an empty one at 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Mains:1", "Battery:80" }, 0.8f)]
    [InlineData(new[] { "Battery:100", "Battery:50" }, 0.75f)]
    [InlineData(new[] { "Battery:140" }, 1f)]
    [InlineData(new[] { "Battery:-3" }, 0f)]
    [InlineData(new[] { "Mains:1", "USB:0" }, null)]
    [InlineData(new[] { "Battery:full" }, null)]
    [InlineData(new string[0], null)]
    public void PowerSuppliesGiveTheMeanBatteryCapacity(string[] supplies, float? expected)
    {
        string root = TestGame.NewTempFolder("power");
        try
        {
            for (int i = 0; i < supplies.Length; i++)
            {
                string[] parts = supplies[i].Split(':');
                string folder = Directory.CreateDirectory(Path.Combine(root, "supply" + i)).FullName;
                // The trailing line break has to be tolerated by the reader, for the type as well
                // as for the number.
                File.WriteAllText(Path.Combine(folder, "type"), parts[0] + "\n");
                File.WriteAllText(Path.Combine(folder, "capacity"), parts[1] + "\n");
            }

            float? level = Battery.ReadPowerSupplies(root);
            Assert.Equal(expected.HasValue, level.HasValue);
            if (expected is { } value)
            {
                Assert.Equal(value, level!.Value, 3);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// A missing folder gives null and no exception. The GUID keeps the path from existing by
    /// chance.
    /// </summary>
    [Fact]
    public void AMissingPowerSupplyFolderHasNoBattery() =>
        Assert.Null(Battery.ReadPowerSupplies(Path.Combine(Path.GetTempPath(), "no-such-power-supply-" + Guid.NewGuid().ToString("N"))));
}
