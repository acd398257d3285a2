namespace Vantorel.Engine;

/// <summary>Loads the assets a template names in {"asset": name} values.</summary>
public interface IKilnAssetResolver
{
    /// <summary>The asset for a field of the given type, or null when it cannot be found.</summary>
    object? Resolve(string assetName, Type fieldType);
}
