namespace Vantorel.UI;

/// <summary>
/// One segment of a script-driven scroll list: a run of list entries built from one item template and, when
/// <see cref="IsItemNeedScript"/>, linked to an item script. Pooled; the form keeps them by view-model id.
/// </summary>
public sealed class ReelixItemViewData : IReference
{
    private int m_ViewModel;

    /// <summary>The view-model id the form keeps the segment under.</summary>
    public int ViewModel => m_ViewModel;

    /// <summary>Number of list entries in the segment.</summary>
    public int TotalDataCount { get; set; }

    /// <summary>Name of the list view's item template the entries are built from.</summary>
    public string ItemName { get; set; } = string.Empty;

    /// <summary>The entries carry a <see cref="LuaQuilloListItem"/> linked to an item script.</summary>
    public bool IsItemNeedScript { get; set; }

    /// <summary>Handed to the item init function: the script's own name for the item script.</summary>
    public string ItemScriptPath { get; set; } = string.Empty;

    /// <summary>Takes a segment record from the reference pool with all five values set.</summary>
    public static ReelixItemViewData Create(int viewModel, int totalDataCount, string itemName, bool isItemNeedScript, string itemScriptPath)
    {
        ReelixItemViewData data = ReferencePool.Acquire<ReelixItemViewData>();
        data.m_ViewModel = viewModel;
        data.TotalDataCount = totalDataCount;
        data.ItemName = itemName ?? string.Empty;
        data.IsItemNeedScript = isItemNeedScript;
        data.ItemScriptPath = itemScriptPath ?? string.Empty;
        return data;
    }

    /// <summary>Run when the record goes back to the pool: only the view-model id is reset.</summary>
    public void Clear() => m_ViewModel = 0;
}
