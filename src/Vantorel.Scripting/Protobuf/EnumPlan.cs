namespace Vantorel.Scripting.Protobuf;

internal sealed class EnumPlan
{
    public required string FullName;
    public Dictionary<string, int> ByName = new();
    /// <summary>Numbers by the address of the interned Lua name string.</summary>
    public Dictionary<nint, int> ByKey = new();
    /// <summary>Key-table index of the (first) name of each number.</summary>
    public Dictionary<int, int> NameKeyByNumber = new();
    public int DefaultNumber;
    /// <summary>Key-table index of the first value's name, or 0 when the enum has no values.</summary>
    public int DefaultKey;
}

/// <summary>Interns strings into the module's key table; returns the table index and the string's address.</summary>
internal delegate (int Index, nint Address) KeyInterner(string text);
