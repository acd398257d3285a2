/*
 * Finds the concrete event argument types by reflection and holds them to one contract: a unique
 * id, a Create that sets the instance fields, and a release that resets them. Create is called
 * with sample values built from its parameter types, and its result is compared field by field
 * with an instance that never went through Create. The last step expects the pool to hand the same
 * object back, which is why these tests run in a collection without parallel neighbours.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vantorel.Framework.Tests.Event;

/// <summary>Tests that take instances from the static reference pool run alone, so no other test takes them first.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReferencePoolCollection
{
    public const string Name = "ReferencePool";
}

[Collection(ReferencePoolCollection.Name)]
public sealed class GameEventArgsTests
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> Types() => typeof(GameEventArgs).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(GameEventArgs)) && !t.IsAbstract)
        .OrderBy(t => t.Name, StringComparer.Ordinal);

    public static TheoryData<Type> EventTypes() => new(Types());

    [Fact]
    public void Every_event_type_has_its_own_id()
    {
        var ids = Types().ToDictionary(t => t, EventId);

        // Without this lower bound an empty search result would let the uniqueness check pass on
        // nothing.
        Assert.True(ids.Count >= 10, "the event types were not found");
        Assert.Equal(ids.Count, ids.Values.Distinct().Count());
        foreach (var (type, id) in ids)
        {
            Assert.Equal(type.GetHashCode(), id);
        }
    }

    [Theory]
    [MemberData(nameof(EventTypes))]
    public void Create_fills_every_field_and_release_clears_them_for_the_next_create(Type type)
    {
        MethodInfo create = type.GetMethod("Create", BindingFlags.Public | BindingFlags.Static)
            ?? throw new InvalidOperationException($"{type.Name} has no Create");
        object?[] arguments = [.. create.GetParameters().Select(p => Sample(p.ParameterType))];
        // This instance supplies the default field values; both comparisons below measure against
        // it.
        object fresh = Activator.CreateInstance(type)!;

        var first = (GameEventArgs)create.Invoke(null, arguments)!;
        Assert.Equal(EventId(type), first.Id);
        foreach (FieldInfo field in Fields(type))
        {
            // A field fails here if Create forgets it, but also if its sample happens to equal the
            // default, so Sample must return values that differ from defaults.
            Assert.False(Equals(field.GetValue(first), field.GetValue(fresh)), $"{type.Name}.Create left {field.Name} unset");
        }

        ReferencePool.Release(first);
        foreach (FieldInfo field in Fields(type))
        {
            Assert.True(Equals(field.GetValue(first), field.GetValue(fresh)), $"{type.Name}.Clear left {field.Name} set");
        }

        var second = (GameEventArgs)create.Invoke(null, arguments)!;
        // Getting the released object again shows that the cleared instance is really what the
        // next Create fills.
        Assert.Same(first, second);
        ReferencePool.Release(second);
    }

    /// <summary>
    /// FlattenHierarchy lets the lookup find a public static EventId declared on a base type as
    /// well.
    /// </summary>
    private static int EventId(Type type) =>
        (int)type.GetField("EventId", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!.GetValue(null)!;

    /// <summary>The instance fields of the event type and of its bases up to <see cref="GameEventArgs"/>.</summary>
    private static IEnumerable<FieldInfo> Fields(Type type)
    {
        // Reflection on a derived type does not return the private fields of its bases, so the
        // chain is walked and each level asked for its own declared fields.
        for (Type? t = type; t is not null && t != typeof(GameEventArgs); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(InstanceFields))
            {
                yield return field;
            }
        }
    }

    /// <summary>A value unlike any default: objects of the framework's types are built without running their code.</summary>
    private static object Sample(Type type)
    {
        if (type == typeof(string))
        {
            return "sample";
        }

        if (type == typeof(int))
        {
            return 7;
        }

        if (type == typeof(float))
        {
            return 1.5f;
        }

        if (type.IsEnum)
        {
            // GetValues sorts by unsigned value, so the last member is nonzero whenever the enum
            // has a nonzero member; the first would often equal the default.
            return Enum.GetValues(type).Cast<object>().Last();
        }

        if (type == typeof(object))
        {
            return new object();
        }

        if (type.IsInterface)
        {
            return DispatchProxy.Create(type, typeof(NothingProxy));
        }

        // An abstract type cannot be instantiated, so the first concrete subclass without open
        // generic parameters in the same assembly takes its place.
        Type concrete = type.IsAbstract
            ? type.Assembly.GetTypes().First(t => t.IsSubclassOf(type) && !t.IsAbstract && !t.ContainsGenericParameters)
            : type;
        object value = RuntimeHelpers.GetUninitializedObject(concrete);
        // A number the event copies from its source (a form's serial id) then differs from the default too.
        foreach (FieldInfo field in Fields(concrete).Where(f => f.FieldType == typeof(int)))
        {
            // The value 7 is written straight into the fields because no constructor has run and
            // they would otherwise stay 0.
            field.SetValue(value, 7);
        }

        return value;
    }

    /// <summary>Stands in for an interface the events only hold on to.</summary>
    public class NothingProxy : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }
}
