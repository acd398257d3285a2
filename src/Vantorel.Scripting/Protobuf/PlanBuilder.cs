/*
 * Compiles protobuf descriptors into the message, field and enum plans. Build works in three
 * passes: it compiles the enums and creates an empty plan per message, then fills those plans with
 * fields, then copies the results into the dictionaries given to the constructor. Until that last
 * pass the work stays in local dictionaries, so a type that cannot be resolved leaves the caller's
 * dictionaries unchanged. Lookup resolves references by full name and prefers types of the current
 * build over those known before.
 */
using System.Text;
using Google.Protobuf.Reflection;

namespace Vantorel.Scripting.Protobuf;

/// <summary>Compiles descriptors into plans; message plans are created first so recursive types can refer to each other.</summary>
internal sealed class PlanBuilder
{
    private readonly KeyInterner m_Intern;
    private readonly Dictionary<string, MessagePlan> m_Messages;
    private readonly Dictionary<string, EnumPlan> m_Enums;
    private readonly Dictionary<nint, MessagePlan> m_MessagesByKey;

    public PlanBuilder(KeyInterner intern, Dictionary<string, MessagePlan> messages,
        Dictionary<nint, MessagePlan> messagesByKey, Dictionary<string, EnumPlan> enums)
    {
        m_Intern = intern;
        m_Messages = messages;
        m_MessagesByKey = messagesByKey;
        m_Enums = enums;
    }

    public void Build(IEnumerable<FileDescriptor> files)
    {
        var created = new List<(MessageDescriptor Descriptor, MessagePlan Plan)>();
        var enums = new Dictionary<string, EnumPlan>();
        var messages = new Dictionary<string, MessagePlan>();
        foreach (FileDescriptor file in files)
        {
            foreach (EnumDescriptor e in file.EnumTypes)
            {
                enums[e.FullName] = CompileEnum(e);
            }

            foreach (MessageDescriptor m in file.MessageTypes)
            {
                Create(m, created, messages, enums);
            }
        }
        // Every plan object exists by now, so a field can point to a message declared later, or to
        // its own message, before that plan is filled.
        foreach (var (descriptor, plan) in created)
        {
            Fill(descriptor, plan, messages, enums);
        }

        foreach (var (name, plan) in enums)
        {
            m_Enums[name] = plan;
        }

        foreach (var (name, plan) in messages)
        {
            m_Messages[name] = plan;
            // Interning again returns the entry already in the key table if there is one, so the
            // address is the one FindMessage compares with.
            m_MessagesByKey[m_Intern(name).Address] = plan;
        }
    }

    private void Create(MessageDescriptor m, List<(MessageDescriptor, MessagePlan)> created,
        Dictionary<string, MessagePlan> messages, Dictionary<string, EnumPlan> enums)
    {
        var plan = new MessagePlan { FullName = m.FullName };
        messages[m.FullName] = plan;
        created.Add((m, plan));
        foreach (EnumDescriptor e in m.EnumTypes)
        {
            enums[e.FullName] = CompileEnum(e);
        }

        // Nested types include the entry messages protobuf generates for map fields, so Compile
        // can look those up like any other message.
        foreach (MessageDescriptor nested in m.NestedTypes)
        {
            Create(nested, created, messages, enums);
        }
    }

    private EnumPlan CompileEnum(EnumDescriptor e)
    {
        var plan = new EnumPlan { FullName = e.FullName };
        bool first = true;
        foreach (EnumValueDescriptor v in e.Values)
        {
            var (index, address) = m_Intern(v.Name);
            plan.ByName[v.Name] = v.Number;
            plan.ByKey[address] = v.Number;
            // TryAdd keeps the first name of a shared number: with A = 1 and B = 1 both names map
            // to 1, but 1 maps back to A.
            plan.NameKeyByNumber.TryAdd(v.Number, index);
            // The first declared value is the enum's default. Without values both defaults stay 0,
            // and 0 is not a valid key index.
            if (first)
            {
                plan.DefaultNumber = v.Number;
                plan.DefaultKey = index;
                first = false;
            }
        }
        return plan;
    }

    private void Fill(MessageDescriptor m, MessagePlan plan, Dictionary<string, MessagePlan> messages,
        Dictionary<string, EnumPlan> enums)
    {
        var oneofs = new List<OneofDescriptor>();
        foreach (OneofDescriptor o in m.Oneofs)
        {
            // Synthetic oneofs only stand for proto3 optional fields. Leaving them out gives such
            // a field Oneof = -1, and HasPresence alone marks it as optional.
            if (!o.IsSynthetic)
            {
                oneofs.Add(o);
            }
        }

        var fields = new List<FieldPlan>();
        foreach (FieldDescriptor f in m.Fields.InFieldNumberOrder())
        {
            // Passing the current count makes each field's Index equal its position in
            // plan.Fields.
            FieldPlan field = Compile(f, fields.Count, messages, enums);
            OneofDescriptor? oneof = f.RealContainingOneof;
            // The index counts real oneofs only, and OneofNames and OneofMembers below are built
            // from the same list, so one number fits all three.
            field.Oneof = oneof is null ? -1 : oneofs.IndexOf(oneof);
            fields.Add(field);
            plan.ByKey[m_Intern(f.Name).Address] = field;
        }
        plan.Fields = fields.ToArray();
        plan.OneofNames = oneofs.Select(o => o.Name).ToArray();
        plan.OneofMembers = oneofs.Select((_, i) => plan.Fields.Where(f => f.Oneof == i).ToArray()).ToArray();
        // Has to follow the assignment of Fields, from which it builds the number lookup and the
        // default and table lists.
        plan.IndexFields();
    }

    private FieldPlan Compile(FieldDescriptor f, int index, Dictionary<string, MessagePlan> messages,
        Dictionary<string, EnumPlan> enums)
    {
        ProtoKind kind = KindOf(f.FieldType);
        // HasPresence is forced to false for repeated fields; IndexFields puts those in
        // TableFields, never in DefaultFields.
        var field = new FieldPlan
        {
            Name = f.Name,
            NameUtf8 = Encoding.UTF8.GetBytes(f.Name),
            Number = f.FieldNumber,
            Index = index,
            Kind = kind,
            Wire = WireOf(kind),
            Key = m_Intern(f.Name).Index,
            Repeated = f.IsRepeated,
            IsMap = f.IsMap,
            HasPresence = !f.IsRepeated && f.HasPresence,
        };
        // Derived from the wire type, not from the schema's packed option: a repeated int32
        // qualifies, a repeated string or map does not.
        field.Packable = field.Repeated && !field.IsMap && field.Wire != WireType.LengthDelimited;
        if (kind == ProtoKind.Enum)
        {
            field.Enum = Lookup(enums, m_Enums, f.EnumType.FullName);
        }
        else if (kind is ProtoKind.Message or ProtoKind.Group)
        {
            // The target may still be empty here; keeping the reference is enough, since Fill
            // completes the same object.
            MessagePlan target = Lookup(messages, m_Messages, f.MessageType.FullName);
            field.Message = target;
            if (f.IsMap)
            {
                // Fields are in number order, so 0 is the key (number 1) and 1 the value (number
                // 2). Create lists a parent before its nested types, so while the parent is being
                // filled the entry plan is still empty and the pair is compiled below.
                field.MapKey = target.Fields.Length > 0 ? target.Fields[0] : null;
                field.MapValue = target.Fields.Length > 1 ? target.Fields[1] : null;
                if (field.MapKey is null || field.MapValue is null)
                {
                    // The entry type is filled in the same pass; compile the pair directly.
                    MessageDescriptor entry = f.MessageType;
                    field.MapKey = Compile(entry.FindFieldByNumber(1), 0, messages, enums);
                    // Indexes 0 and 1 match the positions the two fields take in the entry's own
                    // plan.
                    field.MapValue = Compile(entry.FindFieldByNumber(2), 1, messages, enums);
                }
            }
        }
        return field;
    }

    /// <summary>
    /// Registry.Load turns this exception into a script error.
    /// </summary>
    private static T Lookup<T>(Dictionary<string, T> fresh, Dictionary<string, T> known, string name) =>
        fresh.TryGetValue(name, out T? plan) || known.TryGetValue(name, out plan)
            ? plan
            : throw new InvalidOperationException($"type '{name}' is not defined");

    /// <summary>
    /// The last arm covers Group, the one field type not listed.
    /// </summary>
    private static ProtoKind KindOf(FieldType type) => type switch
    {
        FieldType.Double => ProtoKind.Double,
        FieldType.Float => ProtoKind.Float,
        FieldType.Int64 => ProtoKind.Int64,
        FieldType.UInt64 => ProtoKind.UInt64,
        FieldType.Int32 => ProtoKind.Int32,
        FieldType.Fixed64 => ProtoKind.Fixed64,
        FieldType.Fixed32 => ProtoKind.Fixed32,
        FieldType.Bool => ProtoKind.Bool,
        FieldType.String => ProtoKind.String,
        FieldType.Bytes => ProtoKind.Bytes,
        FieldType.UInt32 => ProtoKind.UInt32,
        FieldType.SFixed32 => ProtoKind.SFixed32,
        FieldType.SFixed64 => ProtoKind.SFixed64,
        FieldType.SInt32 => ProtoKind.SInt32,
        FieldType.SInt64 => ProtoKind.SInt64,
        FieldType.Enum => ProtoKind.Enum,
        FieldType.Message => ProtoKind.Message,
        _ => ProtoKind.Group,
    };

    /// <summary>
    /// The last arm covers bool, enum and the variable-length integers. The result becomes the low
    /// three bits of FieldPlan.Tag: a string field numbered 1 gives 1 &lt;&lt; 3 | 2 = 10.
    /// </summary>
    private static int WireOf(ProtoKind kind) => kind switch
    {
        ProtoKind.Double or ProtoKind.Fixed64 or ProtoKind.SFixed64 => WireType.Fixed64,
        ProtoKind.Float or ProtoKind.Fixed32 or ProtoKind.SFixed32 => WireType.Fixed32,
        ProtoKind.String or ProtoKind.Bytes or ProtoKind.Message => WireType.LengthDelimited,
        ProtoKind.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };
}
