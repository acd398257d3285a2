namespace Vantorel.Engine.Text;

/// <summary>One line: characters [<see cref="FirstCharacter"/>, <see cref="EndCharacter"/>), its box from <see cref="Top"/> down by <see cref="Height"/>.</summary>
public struct TextLine
{
    public int FirstCharacter { get; internal set; }

    public int EndCharacter { get; internal set; }

    public readonly int CharacterCount => EndCharacter - FirstCharacter;

    public float Top { get; internal set; }

    public float Baseline { get; internal set; }

    /// <summary>Largest line height of the line's characters times the line spacing.</summary>
    public float Height { get; internal set; }

    public float Ascent { get; internal set; }

    public float Descent { get; internal set; }

    /// <summary>Advance width without trailing spaces and the line break.</summary>
    public float Width { get; internal set; }

    /// <summary>X of the line's first pen position (alignment offset).</summary>
    public float OffsetX { get; internal set; }
}
