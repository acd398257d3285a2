namespace Vantorel.Engine;

/// <summary>An asset that knows the name it is loaded by, so templates can refer to it.</summary>
public interface INamedAsset
{
    string AssetName { get; }
}
