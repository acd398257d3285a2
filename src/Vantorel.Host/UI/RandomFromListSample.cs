namespace Vantorel.UI;

/// <summary>Shuffles the indices 0 … <see cref="SourceCount"/> − 1 in place; each draw reshuffles the previous order.</summary>
public sealed class RandomFromListSample
{
    private static readonly Random RandomEvent = new();

    private readonly List<int> sourceList;

    public RandomFromListSample(int sourceCount, int resultCount)
    {
        SourceCount = sourceCount;
        ResultCount = resultCount;
        sourceList = new List<int>(Math.Max(0, sourceCount));
        for (int i = 0; i < sourceCount; i++)
        {
            sourceList.Add(i);
        }
    }

    /// <summary>Number of indices.</summary>
    public int SourceCount { get; }

    /// <summary>How many leading positions each draw shuffles (at most <see cref="SourceCount"/> take part).</summary>
    public int ResultCount { get; }

    /// <summary>
    /// One draw: for each leading position p, the entry at p is swapped with one drawn uniformly from p to the end
    /// (a full Fisher–Yates shuffle when every position takes part). Returns a copy of the whole list.
    /// </summary>
    public int[] RandomItem()
    {
        int count = sourceList.Count;
        int shuffled = Math.Min(ResultCount, count);
        for (int p = 0; p < shuffled; p++)
        {
            int j = RandomEvent.Next(p, count);
            (sourceList[p], sourceList[j]) = (sourceList[j], sourceList[p]);
        }

        return [.. sourceList];
    }
}
