namespace Vantorel.Engine.UI;

/// <summary>An object that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
