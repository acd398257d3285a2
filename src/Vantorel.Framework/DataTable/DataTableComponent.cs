namespace Vantorel.Framework;

/// <summary>The data table manager.</summary>
public sealed class DataTableComponent : FrameworkComponent
{
    protected override int UpdatePriority => 30;
}
