namespace Vantorel.Framework;

/// <summary>The manager's handle on a table it owns.</summary>
internal interface IDestroyableDataTable
{
    void Destroy();
}
