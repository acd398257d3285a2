namespace Vantorel.Engine.UI;

/// <summary>What Enter does in an input field, and whether the text can hold line breaks.</summary>
public enum InputLineType
{
    /// <summary>One line; Enter submits and typed line breaks are dropped.</summary>
    SingleLine,

    /// <summary>The text wraps over several lines; Enter submits and typed line breaks are dropped.</summary>
    MultiLineSubmit,

    /// <summary>Several lines; Enter inserts a line break. Editing ends by Escape or by selecting something else.</summary>
    MultiLineNewline,
}
