using System.Numerics;
using Vantorel.Engine;

namespace Vantorel;

/// <summary>Holds a look and a move vector for a stick-style input; nothing in the host reads or writes them.</summary>
public sealed class InputComponent : FrameworkComponent
{
    [Serialized]
    private Vector2 m_Look;

    [Serialized]
    private Vector2 m_Move;

    public Vector2 Look
    {
        get => m_Look;
        set => m_Look = value;
    }

    public Vector2 Move
    {
        get => m_Move;
        set => m_Move = value;
    }
}
