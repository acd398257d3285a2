using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Vantorel.Engine;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// Small services for laying out and filling the UI: the screen size in reference units, string helpers, the
/// player-name rule, the word filter check and geometry queries on rich-text labels.
/// </summary>
[ScriptType]
public static class UIUtility
{
    public const int StringBuilderCapacity = 1024;

    /// <summary>Width of the reference UI canvas.</summary>
    public static float UI_SIZE_WIDTH = 1024f;

    /// <summary>Height of the reference UI canvas (portrait, 1:2).</summary>
    public static float UI_SIZE_HEIGHT = 2048f;

    [ThreadStatic]
    private static StringBuilder? s_CachedStringBuilder;

    private static readonly Regex UserNameRegex = new("^[\\u4E00-\\u9FA5A-Za-z0-9_]{1,8}$");

    private static bool s_WarnedEmptyFilter;

    /// <summary>The screen size in reference units: the side that fits the screen stays, the other grows.</summary>
    public static void GetRealScreenSize(out int width, out int height)
    {
        Vector2 screen = GameEntry.Base?.World is { } world ? UIScreen.Of(world).Size : UIScreen.DefaultSize;
        GetRealScreenSize(screen.X, screen.Y, out width, out height);
    }

    /// <summary><see cref="GetRealScreenSize(out int, out int)"/> for a screen of the given pixel size.</summary>
    [ScriptHidden]
    public static void GetRealScreenSize(float screenWidth, float screenHeight, out int width, out int height)
    {
        float reference = UI_SIZE_WIDTH / UI_SIZE_HEIGHT;
        float screen = screenWidth / screenHeight;
        width = (int)UI_SIZE_WIDTH;
        height = (int)UI_SIZE_HEIGHT;
        if (reference < screen)
        {
            width = (int)MathF.Ceiling(screen * UI_SIZE_HEIGHT);
        }
        else if (reference > screen)
        {
            height = (int)MathF.Ceiling(UI_SIZE_WIDTH / screen);
        }
    }

    /// <summary>The length of <paramref name="content"/> in UTF-16 code units.</summary>
    public static int GetStringLength(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return content.Length;
    }

    /// <summary>
    /// <paramref name="original"/> when it has at most <paramref name="length"/> units, else its first
    /// <paramref name="length"/> − 1 units followed by <paramref name="showText"/>.
    /// </summary>
    public static string GetOverlengthString(string original, int length, string showText)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.Length <= length)
        {
            return original;
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        return string.Concat(original.AsSpan(0, length - 1), showText);
    }

    /// <summary><paramref name="format"/> with its {0}, {1} … placeholders filled from <paramref name="args"/>.</summary>
    public static string GetStringFormat(string format, params string?[]? args) => Format(format, args);

    /// <summary>The same as <see cref="GetStringFormat"/>, the arguments given as one array.</summary>
    public static string GetStringFormatByArray(string format, string?[]? args) => Format(format, args);

    /// <summary>
    /// The integers among the pieces of <paramref name="original"/> split at any character of
    /// <paramref name="delimiter"/>, in order, padded with zeros to the number of pieces; nothing for a missing input.
    /// </summary>
    public static int[]? GetStringdelimiterToIntArrays(string? original, string? delimiter)
    {
        if (string.IsNullOrEmpty(original) || string.IsNullOrEmpty(delimiter))
        {
            return null;
        }

        string[] pieces = original.Split(delimiter.ToCharArray());
        int[] values = new int[pieces.Length];
        int next = 0;
        foreach (string piece in pieces)
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.CurrentCulture, out int value))
            {
                values[next++] = value;
            }
        }

        return values;
    }

    /// <summary>The float variant of <see cref="GetStringdelimiterToIntArrays"/>.</summary>
    public static float[]? GetStringdelimiterToFloatArrays(string? original, string? delimiter)
    {
        if (string.IsNullOrEmpty(original) || string.IsNullOrEmpty(delimiter))
        {
            return null;
        }

        string[] pieces = original.Split(delimiter.ToCharArray());
        float[] values = new float[pieces.Length];
        int next = 0;
        foreach (string piece in pieces)
        {
            if (float.TryParse(piece, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float value))
            {
                values[next++] = value;
            }
        }

        return values;
    }

    /// <summary>True if the name is 1 to 8 characters, each a CJK ideograph (U+4E00–U+9FA5), an ASCII letter or digit, or "_".</summary>
    public static bool CheckTheUserName(string? userName) => userName is not null && UserNameRegex.IsMatch(userName);

    /// <summary>True if the word filter finds no forbidden word in <paramref name="userName"/>.</summary>
    public static bool CheckBadWord(string? userName)
    {
        if (IllegalWordDetection.WordCount == 0 && !s_WarnedEmptyFilter)
        {
            s_WarnedEmptyFilter = true;
            Log.Warning("UIUtility.CheckBadWord: the word filter holds no words (BadWord table empty or not loaded before BadWordInit); every text is accepted.");
        }

        return !IllegalWordDetection.ContainsIllegalWords(userName);
    }

    /// <summary>Adds the words of the loaded BadWord table to the word filter.</summary>
    public static void BadWordInit()
    {
        IllegalWordDetection.Init();
        s_WarnedEmptyFilter = false;
    }

    /// <summary>Releases the word filter's words and the BadWord table.</summary>
    public static void BadWordDestroy() => IllegalWordDetection.DestroyBadWord();

    /// <summary>
    /// A corner of character <paramref name="charIndex"/> (1-based) of the label at <paramref name="textPath"/> below
    /// <paramref name="transform"/>, in the label's local space; (0, 0, 0) if there is no such label or character.
    /// </summary>
    public static Vector3 GetLocalPositionAtGlyphon(Transform? transform, string? textPath, int charIndex, int orientation) =>
        GetLocalPositionAtGlyphon(FindLabel(transform, textPath), charIndex, orientation);

    /// <summary>
    /// A corner of character <paramref name="charIndex"/> (1-based) in the label's local space: orientation 2 top
    /// right, 3 bottom left, 4 bottom right, otherwise top left; (0, 0, 0) outside 1 … character count.
    /// </summary>
    public static Vector3 GetLocalPositionAtGlyphon(GlyphonQuillo? label, int charIndex, int orientation)
    {
        if (label is null)
        {
            return Vector3.Zero;
        }

        int index = charIndex - 1;
        if (index < 0 || index >= label.TextInfo.CharacterCount)
        {
            return Vector3.Zero;
        }

        CharacterCorners corners = label.GetCharacterCorners(index);
        Vector2 corner = orientation switch
        {
            2 => corners.TopRight,
            3 => corners.BottomLeft,
            4 => corners.BottomRight,
            _ => corners.TopLeft,
        };
        return new Vector3(corner, 0f);
    }

    /// <summary>For each line of the label at <paramref name="textPath"/>, the index at which the next line starts; nothing without a label.</summary>
    public static void GetGlyphonLineInfo(Transform? transform, string? textPath, out int[]? lineInfo) =>
        GetGlyphonLineInfo(FindLabel(transform, textPath), out lineInfo);

    /// <summary>For each line of the label, the index of its last character plus 1; nothing without a label.</summary>
    public static void GetGlyphonLineInfo(GlyphonQuillo? label, out int[]? lineInfo)
    {
        if (label is null)
        {
            lineInfo = null;
            return;
        }

        ReadOnlySpan<TextLine> lines = label.TextInfo.Lines;
        lineInfo = new int[lines.Length];
        for (int k = 0; k < lines.Length; k++)
        {
            lineInfo[k] = lines[k].EndCharacter;
        }
    }

    /// <summary>The number of lines of the label at <paramref name="textPath"/>, or 0 without a label.</summary>
    public static int GetGlyphonLineNumber(Transform? transform, string? textPath) =>
        FindLabel(transform, textPath)?.TextInfo.LineCount ?? 0;

    private static string Format(string format, string?[]? args)
    {
        ArgumentNullException.ThrowIfNull(format);
        StringBuilder builder = s_CachedStringBuilder ??= new StringBuilder(StringBuilderCapacity);
        builder.Length = 0;
        builder.AppendFormat(CultureInfo.CurrentCulture, format, args ?? []);
        return builder.ToString();
    }

    private static GlyphonQuillo? FindLabel(Transform? transform, string? textPath)
    {
        if (transform is null || textPath is null || !EngineObject.IsAlive(transform))
        {
            return null;
        }

        return transform.Find(textPath)?.SceneObject.GetComponent<GlyphonQuillo>();
    }
}
