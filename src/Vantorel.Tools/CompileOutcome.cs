namespace Vantorel.Tools;

/// <summary>What became of one compiled source.</summary>
internal enum CompileOutcome
{
    Failed,
    Written,
    Unchanged,
}
