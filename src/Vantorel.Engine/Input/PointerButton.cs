/*
 * Selects which held-button flag an input state reads and scripted input changes.
 */
namespace Vantorel.Engine.Input;

/// <summary>Pointer buttons.</summary>
public enum PointerButton
{
    Left,
    Right,
    /// <summary>
    /// Also the fallback: `IsDown` and `SetButton` treat undefined values as this.
    /// </summary>
    Middle,
}
