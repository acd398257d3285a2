namespace Vantorel.Engine.Raylib;

/// <summary>The system clipboard through the open raylib window; only usable while it is open, from its thread.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib_cs.Raylib.SetClipboardText(value);
    }
}
