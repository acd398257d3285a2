/*
 * Shows why a start failed, on a canvas of its own, and lets Esc ask to quit. Create does the
 * building in one pass: the root with its canvas and this component, then the font, the details
 * text, and last the boxes and labels that use them. After that Update only watches for Esc and
 * raises QuitRequested; the quitting itself is left to the subscriber. The component owns one
 * resource, the font parsed from the assembly, and OnDestroy releases it.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;

namespace Vantorel;

/// <summary>
/// The screen a failed start leaves in the window: what failed, the file and line, where the log is and how to quit,
/// on a canvas above everything else. It needs no asset: without the game's font it draws in the built-in one.
/// </summary>
public sealed class StartFailureScreen : Behaviour
{
    public const int SortingOrder = 32000;
    public const string Title = "The game could not start";
    public const string QuitHint = "Press Esc or close the window to quit.";

    private const string FallbackFontResource = "Vantorel.Fonts.Roboto-Regular.ttf";
    /// <summary>
    /// Taken from the English entry because the texts of this screen are English. It is only a
    /// name; GameFont checks that the asset exists before loading it.
    /// </summary>
    private static readonly string s_GameFontAsset = AssetUtility.GetGlyphonFontAsset(SupportedLanguages.Of(Language.English).Font);

    private static readonly Color s_Background = Color.FromBytes(0xF4, 0xF5, 0xF7);
    private static readonly Color s_Card = Color.FromBytes(0xFF, 0xFF, 0xFF);
    private static readonly Color s_Primary = Color.FromBytes(0x1F, 0x23, 0x29);
    private static readonly Color s_Secondary = Color.FromBytes(0x6B, 0x72, 0x80);
    private static readonly Color s_Alert = Color.FromBytes(0xEF, 0x44, 0x44);

    /// <summary>
    /// Set only when the built-in font is parsed. A font loaded through the resource component is
    /// not stored here, so OnDestroy does not dispose it.
    /// </summary>
    private GlyphonFontAsset? m_OwnFont;

    /// <summary>The text under the title: what failed, where, and the log.</summary>
    public string Details { get; private set; } = string.Empty;

    /// <summary>Raised when the player asks to quit (Esc).</summary>
    public event Action? QuitRequested;

    /// <summary>Builds the screen at the root of the world's scene.</summary>
    /// <param name="resource">Reads the game's font when the assets have it; null uses the built-in font.</param>
    /// <param name="logFile">The log file, or null when the log only goes to the console.</param>
    public static StartFailureScreen Create(World world, StartFailure failure, ResourceComponent? resource, string? logFile)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(failure);
        SceneObject root = world.Scene.CreateObject("StartFailureScreen", rectTransform: true);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().ScreenMatchMode = ScreenMatchMode.Expand;
        StartFailureScreen screen = root.AddComponent<StartFailureScreen>();
        // The right side runs only when GameFont gives null, so the embedded font is parsed only
        // in that case. The result can still be null, and the labels are then given no font.
        GlyphonFontAsset? font = GameFont(resource) ?? (screen.m_OwnFont = BuiltInFont());
        screen.Details = DetailsOf(failure, logFile);

        // The background takes every pointer, so nothing of the game below reacts.
        Box(world, root, "Background", s_Background, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Stretched over the root with insets of 40 at the sides, 88 at the bottom and 112 at the
        // top.
        SceneObject card = Box(world, root, "Card", s_Card, Vector2.Zero, Vector2.One, new Vector2(40f, 88f), new Vector2(-40f, -112f));
        // Both anchors lie on the card's top edge, so the offsets alone give the height: a strip
        // 16 units high.
        Box(world, card, "Alert", s_Alert, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -16f), Vector2.Zero);
        Label(world, card, "Title", font, Title, 64f, s_Primary, new Vector2(0f, 1f), Vector2.One, new Vector2(56f, -200f), new Vector2(-56f, -72f));
        // Fills what the other two labels leave: its top is 240 below the card's top, 40 under the
        // title's lower edge at 200, and its bottom is at 200, 40 over the quit hint's upper edge
        // at 160.
        Label(world, card, "Details", font, screen.Details, 40f, s_Primary, Vector2.Zero, Vector2.One, new Vector2(56f, 200f), new Vector2(-56f, -240f));
        Label(world, card, "Quit", font, QuitHint, 40f, s_Secondary, Vector2.Zero, new Vector2(1f, 0f), new Vector2(56f, 64f), new Vector2(-56f, 160f));
        return screen;
    }

    internal static string DetailsOf(StartFailure failure, string? logFile)
    {
        string where = failure.File is null ? "" : failure.Line > 0 ? $"\n\nFile: {failure.File}, line {failure.Line}" : $"\n\nFile: {failure.File}";
        string log = logFile is null ? "\n\nThe log is written to the console." : $"\n\nLog: {logFile}";
        return failure.What + where + log;
    }

    protected override void Update()
    {
        if (EventSystem.GetCurrent(World!) is { } events && events.LastInput.KeysPressed.Contains(Engine.Input.Key.Escape))
        {
            QuitRequested?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        m_OwnFont?.Dispose();
        m_OwnFont = null;
    }

    private static GlyphonFontAsset? GameFont(ResourceComponent? resource)
    {
        try
        {
            // A missing component, a missing asset and an asset of another type all give null,
            // which sends Create to the built-in font.
            return resource is not null && resource.HasAsset(s_GameFontAsset) ? resource.LoadAssetNow(s_GameFontAsset) as GlyphonFontAsset : null;
        }
        catch (Exception e) when (e is FrameworkException or FontLoadException)
        {
            // These two kinds of failure must not stop the screen from appearing; other exceptions
            // pass on to the caller of Create.
            Log.Warning("The start-failure screen uses its built-in font: {0}", e.Message);
            return null;
        }
    }

    private static GlyphonFontAsset? BuiltInFont()
    {
        using Stream? stream = typeof(StartFailureScreen).Assembly.GetManifestResourceStream(FallbackFontResource);
        if (stream is null)
        {
            return null;
        }

        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        byte[] bytes = copy.ToArray();
        // The callback ignores the name it is asked for and returns the embedded bytes, so the
        // file name in the JSON is not looked up.
        return GlyphonFontAsset.Parse("""{ "font": "Roboto-Regular.ttf", "size": 40, "lineSpacing": 1.4, "pageSize": 512 }""", _ => bytes, "start-failure");
    }

    private static SceneObject Box(World world, SceneObject parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        SceneObject box = world.Scene.CreateObject(name, parent.Transform, rectTransform: true);
        Place(box.RectTransform!, anchorMin, anchorMax, offsetMin, offsetMax);
        box.AddComponent<Image>().Color = color;
        return box;
    }

    private static void Label(World world, SceneObject parent, string name, GlyphonFontAsset? font, string text, float size, Color color,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        SceneObject obj = world.Scene.CreateObject(name, parent.Transform, rectTransform: true);
        Place(obj.RectTransform!, anchorMin, anchorMax, offsetMin, offsetMax);
        TextLabel label = obj.AddComponent<TextLabel>();
        label.Font = font;
        label.FontSize = size;
        label.LineSpacing = 1.4f;
        label.Color = color;
        label.Wrap = true;
        label.RaycastTarget = false;
        label.Text = text;
    }

    /// <summary>
    /// Each edge is the anchor times the parent's size plus the offset: in a parent 1000 wide,
    /// anchors 0 and 1 with offsets 40 and -40 run from 40 to 960.
    /// </summary>
    private static void Place(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }
}
