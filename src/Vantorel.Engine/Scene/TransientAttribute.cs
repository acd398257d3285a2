namespace Vantorel.Engine;

/// <summary>Marks a public field as runtime state: templates do not set it and copies do not keep it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TransientAttribute : Attribute
{
}
