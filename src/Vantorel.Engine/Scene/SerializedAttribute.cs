namespace Vantorel.Engine;

/// <summary>Marks a non-public field as part of a component's configuration: templates set it and copies keep it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
