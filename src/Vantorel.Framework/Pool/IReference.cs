namespace Vantorel.Framework;

/// <summary>An object kept in the reference pool; <see cref="Clear"/> resets it when it is given back.</summary>
public interface IReference
{
    void Clear();
}
