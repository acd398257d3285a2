namespace Vantorel.Engine;

/// <summary>
/// The clipboard text fields copy to and paste from. It lives in the process until a window backend points
/// <see cref="Current"/> at the system clipboard.
/// </summary>
public static class Clipboard
{
    /// <summary>The clipboard of the process alone.</summary>
    public static IClipboard InProcess { get; } = new ProcessClipboard();

    public static IClipboard Current { get; set; } = InProcess;

    /// <summary>The clipboard's text; empty when it holds none or cannot be read.</summary>
    public static string Text
    {
        get
        {
            try
            {
                return Current.Text ?? string.Empty;
            }
            catch (Exception e)
            {
                Debug.LogWarning($"The clipboard could not be read: {e.Message}");
                return string.Empty;
            }
        }

        set
        {
            try
            {
                Current.Text = value ?? string.Empty;
            }
            catch (Exception e)
            {
                Debug.LogWarning($"The clipboard could not be written: {e.Message}");
            }
        }
    }

    private sealed class ProcessClipboard : IClipboard
    {
        public string Text { get; set; } = string.Empty;
    }
}
