/*
 * Pins the numeric edge cases of MathUtility: integer wrap-around in the fast distance, and the
 * bounds, logging and repeatability of its random numbers. The generator is shared static state,
 * so tests that depend on a sequence set the seed first.
 */
namespace Vantorel.Host.Tests;

public class MathUtilityTests
{
    /// <summary>
    /// The expected values fit x + y - (m &gt;&gt; 1) - (m &gt;&gt; 2) + (m &gt;&gt; 4) on absolute
    /// values, with m the smaller one: 10, 10 gives 20 - 5 - 2 + 0 = 13. The absolute value of
    /// int.MinValue wraps to itself, which makes those rows negative, so a checked or wider
    /// calculation would fail them.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 6)]
    [InlineData(-3, 4, 6)]
    [InlineData(3, -4, 6)]
    [InlineData(-3, -4, 6)]
    [InlineData(10, 10, 13)]
    [InlineData(100, 0, 100)]
    [InlineData(0, -100, 100)]
    [InlineData(0, 0, 0)]
    [InlineData(int.MaxValue, 0, int.MaxValue)]
    [InlineData(int.MinValue, 0, -671088640)]
    [InlineData(0, int.MinValue, -671088640)]
    [InlineData(int.MinValue, 5, -671088635)]
    [InlineData(int.MinValue, int.MinValue, 1476395008)]
    [InlineData(int.MaxValue, int.MaxValue, -1476395009)]
    public void FastDistanceWrapsAroundAt32Bits(int x, int y, int expected) => Assert.Equal(expected, MathUtility.Fast_Distance_2D(x, y));

    /// <summary>
    /// Equal bounds are allowed and return that value. The int.MinValue to int.MaxValue row has a
    /// span too large for an int, so computing max - min in 32 bits would overflow.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void GetRandomStaysInTheHalfOpenRange(int min, int max)
    {
        MathUtility.SetRandomSeed(12345);
        for (int i = 0; i < 2000; i++)
        {
            int value = MathUtility.GetRandom(min, max);
            Assert.True(min == max ? value == min : value >= min && value < max, $"{value} is outside [{min}, {max})");
        }
    }

    [Fact]
    public void GetRandomFromZeroToTenReachesNineButNeverTen()
    {
        MathUtility.SetRandomSeed(7);
        int[] values = Enumerable.Range(0, 2000).Select(_ => MathUtility.GetRandom(0, 10)).ToArray();
        Assert.DoesNotContain(10, values);
        // All ten digits must turn up in 2000 draws. The fixed seed makes the outcome repeatable.
        Assert.Equal(Enumerable.Range(0, 10), values.Distinct().Order());
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void GetRandomWithMinAboveMaxLogsAndGivesMin(int min, int max)
    {
        // Capture starts before the call so that the warning is caught.
        using var log = new LogCapture();
        Assert.Equal(min, MathUtility.GetRandom(min, max));
        Assert.True(log.Has(Engine.LogLevel.Warning, "minValue " + min + " is greater than maxValue " + max), log.Dump());
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        MathUtility.SetRandomSeed(99);
        // Draws an integer and then a double, so the seed has to govern both kinds of draw.
        var first = (MathUtility.GetRandom(0, 1000), MathUtility.GetRandomDouble());
        MathUtility.SetRandomSeed(99);
        var second = (MathUtility.GetRandom(0, 1000), MathUtility.GetRandomDouble());
        Assert.Equal(first, second);
        Assert.InRange(first.Item2, 0d, 0.9999999999);
    }
}
