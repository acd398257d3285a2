using System.Numerics;

namespace Vantorel.Input;

/// <summary>Holds a look and a move vector read from a phone's input; nothing in the host reads or writes them.</summary>
public sealed class PhoneInputHelper
{
    private Vector2 m_Look;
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

    /// <summary>Reads the phone's input into the vectors; there is none to read yet.</summary>
    public void UpdateInputData()
    {
    }
}
