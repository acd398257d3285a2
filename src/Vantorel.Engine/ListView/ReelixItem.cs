namespace Vantorel.Engine.UI;

/// <summary>
/// What a <see cref="ReelixView"/> knows of one of its entries; the list adds it to every entry it builds. The entry
/// keeps it, and its <see cref="IsInitHandlerCalled"/> flag, while it goes back to its template's pool and out again.
/// </summary>
public sealed class ReelixItem : Component
{
    /// <summary>The list index the entry shows, or -1 while it is in the pool.</summary>
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>Name of the item template the entry was built from.</summary>
    public string TemplateName { get; internal set; } = string.Empty;

    /// <summary>Whether the entry's one-time initialisation has been done; kept by the entry for its whole life.</summary>
    public bool IsInitHandlerCalled { get; set; }

    /// <summary>The list the entry belongs to.</summary>
    public ReelixView? ParentListView { get; internal set; }

    /// <summary>True while the entry is handed out (shown, or given to the provider), false in the pool.</summary>
    internal bool InUse { get; set; }
}
