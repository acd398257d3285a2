namespace Vantorel.Scripting.Protobuf;

internal sealed class MessagePlan
{
    public required string FullName;
    public FieldPlan[] Fields = [];
    /// <summary>Fields by number when the numbers are small; otherwise <see cref="m_ByNumberSparse"/>.</summary>
    private FieldPlan?[] m_ByNumber = [];
    private Dictionary<int, FieldPlan>? m_ByNumberSparse;
    /// <summary>Fields by the address of their interned Lua name string.</summary>
    public Dictionary<nint, FieldPlan> ByKey = new();
    /// <summary>Singular fields without presence, given their default when absent on decode.</summary>
    public FieldPlan[] DefaultFields = [];
    /// <summary>Repeated and map fields, given an empty table on decode.</summary>
    public FieldPlan[] TableFields = [];
    public string[] OneofNames = [];
    public FieldPlan[][] OneofMembers = [];

    public FieldPlan? FieldByNumber(int number)
    {
        if (m_ByNumberSparse is null)
        {
            return (uint)number < (uint)m_ByNumber.Length ? m_ByNumber[number] : null;
        }

        return m_ByNumberSparse.GetValueOrDefault(number);
    }

    public FieldPlan? FieldByName(ReadOnlySpan<byte> name)
    {
        foreach (FieldPlan f in Fields)
        {
            if (name.SequenceEqual(f.NameUtf8))
            {
                return f;
            }
        }

        return null;
    }

    public void IndexFields()
    {
        int max = Fields.Length == 0 ? 0 : Fields.Max(f => f.Number);
        if (max <= 1024)
        {
            m_ByNumber = new FieldPlan?[max + 1];
            foreach (FieldPlan f in Fields)
            {
                m_ByNumber[f.Number] = f;
            }
        }
        else
        {
            m_ByNumberSparse = Fields.ToDictionary(f => f.Number);
        }
        DefaultFields = Fields.Where(f => !f.Repeated && !f.HasPresence).ToArray();
        TableFields = Fields.Where(f => f.Repeated).ToArray();
    }
}
