/*
 * Checks the registry that maps component names to types and back, using sample types registered
 * before each test. Lookups accept short or full names, and types that cannot be created are
 * refused.
 */
using System.Reflection;
using Vantorel.Engine.Tests.Kiln;

namespace Vantorel.Engine.Tests;

public class ComponentTypesTests
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so registration repeats and must tolerate
    /// types it already knows.
    /// </summary>
    public ComponentTypesTests() => KilnSetup.Register();

    [Theory]
    [InlineData("Mover", typeof(Mover))]
    [InlineData("Vantorel.Engine.Tests.Kiln.Mover", typeof(Mover))]
    [InlineData("Vantorel.Engine.Tests.Kiln.Holder+Inner", typeof(Holder.Inner))]
    [InlineData("Vantorel.Engine.Tests.Kiln.Holder.Inner", typeof(Holder.Inner))]
    [InlineData("Inner", typeof(Holder.Inner))]
    [InlineData("mover", null)]
    [InlineData("Transform", null)]
    [InlineData("Generic`1", null)]
    public void Types_are_found_by_short_or_full_name(string name, Type? expected) => Assert.Equal(expected, ComponentTypes.Find(name));

    [Fact]
    public void Short_names_shared_by_several_types_are_ambiguous()
    {
        Assert.Equal(2, ComponentTypes.FindAll("Twin").Count);
        Assert.Throws<AmbiguousMatchException>(() => ComponentTypes.Find("Twin"));
        // The short name would be ambiguous, so the full name is returned; a unique type such as
        // Mover keeps its short one.
        Assert.Equal("Vantorel.Engine.Tests.Kiln.Alpha.Twin", ComponentTypes.NameOf(typeof(Kiln.Alpha.Twin)));
        Assert.Equal("Mover", ComponentTypes.NameOf(typeof(Mover)));
        Assert.Null(ComponentTypes.NameOf(typeof(Generic<int>)));
    }

    [Theory]
    [InlineData(typeof(Transform))]
    [InlineData(typeof(RectTransform))]
    [InlineData(typeof(Behaviour))]
    [InlineData(typeof(string))]
    [InlineData(typeof(Generic<>))]
    public void Only_concrete_creatable_components_can_be_registered(Type type)
    {
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(type));
        // A refused type must leave no entry behind.
        Assert.False(ComponentTypes.IsRegistered(type));
    }

    [Fact]
    public void Registering_again_changes_nothing()
    {
        ComponentTypes.Register(typeof(Mover));
        KilnSetup.Register();

        // A duplicate entry would also make Find treat "Mover" as ambiguous.
        Assert.Single(ComponentTypes.FindAll("Mover"));
    }
}
