/*
 * Chooses vertical text placement; Top is the zero value, hence the default in TextLayoutSettings.
 */
namespace Vantorel.Engine.Text;

public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
