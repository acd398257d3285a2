using System.Numerics;

namespace Vantorel.Engine.Input;

/// <summary>A pointer button going down or up, with the pointer position at that moment.</summary>
public readonly record struct PointerTransition(PointerButton Button, bool Down, Vector2 Position);
