namespace Vantorel.Host.Generators.Scripts;

/// <param name="Target">What is called: a method name (instance), a qualified static method, or "new T" for constructors.</param>
/// <param name="Display">The overload as diagnostics name it: "Type.Method(int, string)".</param>
/// <param name="ExtensionOf">For an extension method: the extended type.</param>
/// <param name="ExtensionIsEngineObject">The extended type is a scene object or component that can be destroyed.</param>
/// <param name="ServedBy">Types whose published member this one overrides; when one of them is published, it serves this one.</param>
internal sealed record OverloadModel(
    string Target,
    string Display,
    EquatableArray<ParameterModel> Parameters,
    ValueModel? Returns,
    TypeLink? ExtensionOf,
    bool ExtensionIsEngineObject,
    EquatableArray<TypeLink> ServedBy,
    string Summary,
    LocationInfo? Location);
