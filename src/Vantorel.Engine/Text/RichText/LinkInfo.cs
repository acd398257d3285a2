namespace Vantorel.Engine.Text;

/// <summary>A link's id, its first and last character (inclusive; -1 when none is laid out) and its boxes in <see cref="TextLayoutResult.LinkBoxes"/>.</summary>
public readonly record struct LinkInfo(string Id, int FirstCharacter, int LastCharacter, int BoxStart, int BoxCount);
