namespace Vantorel;

/// <summary>A colour with red, green, blue and alpha from 0 to 255.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);
