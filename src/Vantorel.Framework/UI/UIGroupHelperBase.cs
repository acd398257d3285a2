using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>A behaviour on a UI group's object; the UI manager tells it the group's depth.</summary>
public abstract class UIGroupHelperBase : Behaviour
{
    public abstract void SetDepth(int depth);
}
