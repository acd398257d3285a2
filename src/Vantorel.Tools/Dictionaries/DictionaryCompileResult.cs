namespace Vantorel.Tools.Dictionaries;

/// <summary>The outcome of compiling one XML dictionary: the binary asset, or every problem found.</summary>
public sealed record DictionaryCompileResult(byte[] Bytes, int StringCount, IReadOnlyList<string> Errors)
{
    public bool Succeeded => Errors.Count == 0;
}
