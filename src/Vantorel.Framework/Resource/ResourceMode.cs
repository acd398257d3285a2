namespace Vantorel.Framework;

/// <summary>How resources are provided: files under the asset root, one read-only package, or an updatable set.</summary>
public enum ResourceMode
{
    Unspecified,
    Editor,
    Package,
    Updatable,
}
