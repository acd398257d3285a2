using Vantorel.Scripting;

namespace Vantorel;

/// <summary>The shared random number generator and a fast integer distance.</summary>
[ScriptType]
public static class MathUtility
{
    private static Random s_Random = new(unchecked((int)DateTime.UtcNow.Ticks));

    /// <summary>Replaces the shared generator by one seeded with <paramref name="seed"/>.</summary>
    public static void SetRandomSeed(int seed) => s_Random = new Random(seed);

    /// <summary>
    /// An int in [<paramref name="minValue"/>, <paramref name="maxValue"/>); equal bounds give the bound. A minimum
    /// above the maximum is logged and gives the minimum.
    /// </summary>
    public static int GetRandom(int minValue, int maxValue)
    {
        if (minValue > maxValue)
        {
            Log.Warning("MathUtility.GetRandom: minValue {0} is greater than maxValue {1}; {0} is returned.", minValue, maxValue);
            return minValue;
        }

        return s_Random.Next(minValue, maxValue);
    }

    /// <summary>A double in [0, 1).</summary>
    public static double GetRandomDouble() => s_Random.NextDouble();

    /// <summary>An integer approximation of the length of (x, y), in 32-bit wrap-around arithmetic.</summary>
    public static int Fast_Distance_2D(int x, int y)
    {
        unchecked
        {
            int ax = x < 0 ? -x : x;
            int ay = y < 0 ? -y : y;
            int m = Math.Min(ax, ay);
            return ax + ay + (m >> 4) - (m >> 1) - (m >> 2);
        }
    }
}
