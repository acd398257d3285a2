namespace Vantorel.Engine;

/// <summary>A text clipboard.</summary>
public interface IClipboard
{
    string Text { get; set; }
}
