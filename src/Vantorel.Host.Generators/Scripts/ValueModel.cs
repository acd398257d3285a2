namespace Vantorel.Host.Generators.Scripts;

/// <param name="Type">The declared type as written in generated code (fully qualified, nullable annotations kept).</param>
/// <param name="Bare">The type without a top-level '?', for class-constrained type arguments.</param>
/// <param name="Element">The element of a collection or the underlying type of a nullable value type.</param>
/// <param name="Chain">For enums and host objects: the type and its base types, nearest first, to find a script name.</param>
/// <param name="FixedName">The script name of the kinds whose name does not depend on what is published.</param>
/// <param name="AcceptsNil">Nil is a valid value (reference types and nullable value types).</param>
/// <param name="NotNull">A reference type declared non-nullable: nil is refused when read.</param>
/// <param name="Loose">Matches nearly anything (tables, any, sequences): such overloads are tried last.</param>
internal sealed record ValueModel(
    ValueKind Kind,
    string Type,
    string Bare,
    ValueModel? Element,
    EquatableArray<TypeLink> Chain,
    string FixedName,
    bool AcceptsNil,
    bool NotNull,
    bool Loose);
