using Vantorel;

/// <summary>
/// The game's word filter: one <see cref="IllegalWordFilter"/> per process, filled from the BadWord table. Used
/// from the main thread.
/// </summary>
public static class IllegalWordDetection
{
    private static readonly IllegalWordFilter s_Filter = new();

    /// <summary>The number of distinct words the filter holds.</summary>
    public static int WordCount => s_Filter.WordCount;

    /// <summary>Adds the <c>Value</c> of every row of the global BadWord table, in row order.</summary>
    public static void Init()
    {
        DataTable<DRBadWord>? table = GameEntry.DataTable?.GetDataTable<DRBadWord>();
        if (table is null)
        {
            Log.Info("没有 BadWord 数据表");
            return;
        }

        DRBadWord[] rows = table.GetAllDataRows();
        string[] words = new string[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            words[i] = rows[i].Value;
        }

        Init(words);
        Log.Info("敏感词词库初始化完毕！");
    }

    /// <summary>Adds <paramref name="badwords"/> to the filter; null and empty elements are skipped.</summary>
    public static void Init(string?[]? badwords) => s_Filter.Add(badwords);

    /// <inheritdoc cref="IllegalWordFilter.DetectIllegalWords"/>
    public static Dictionary<int, int> DetectIllegalWords(string? text) => s_Filter.DetectIllegalWords(text);

    /// <inheritdoc cref="IllegalWordFilter.ContainsIllegalWords"/>
    public static bool ContainsIllegalWords(ReadOnlySpan<char> text) => s_Filter.ContainsIllegalWords(text);

    /// <inheritdoc cref="IllegalWordFilter.Filter"/>
    public static string? Filter(string? text, string mask) => s_Filter.Filter(text, mask);

    /// <summary>Empties the word set and destroys the BadWord table. The per-unit tables keep their bits.</summary>
    public static void DestroyBadWord()
    {
        s_Filter.ClearWords();
        DataTableComponent? component = GameEntry.DataTable;
        if (component is not null && DataTableComponentExtension.DestroyDataTable(component, "BadWord", AssetUtility.GetDataTableAsset("Base", "BadWord", true)))
        {
            Log.Info("DestroyDataTable: {0} is success", "BadWord");
        }
    }
}
