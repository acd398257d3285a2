/*
 * Collects recent log lines and shows them with frame timing and a scene outline in one text
 * label. Create builds the canvas, panel and label, and puts the component on the canvas object.
 * Log calls fill a short queue through Write; Update handles the key and the refresh timer, and
 * Refresh turns queue, timing and hierarchy into the label's text. The queue is shared between
 * Write and Refresh under its own lock.
 */
using System.Numerics;
using System.Text;
using Vantorel.Engine.Input;
using Vantorel.Engine.Text;

namespace Vantorel.Engine.UI;

/// <summary>
/// A panel over everything, toggled with F1: frames per second, frame time, the tail of the log and the scene
/// hierarchy with active flags. It refreshes a few times a second while shown.
/// </summary>
public sealed class DebugOverlay : Behaviour, ILogSink
{
    private const int LogLines = 10;
    private const int HierarchyLines = 40;
    private const int HierarchyDepth = 4;
    private const float RefreshSeconds = 0.25f;

    private readonly Queue<string> m_Log = new();
    private readonly StringBuilder m_Text = new();
    private SceneObject? m_Panel;
    private TextLabel? m_Label;
    private Func<GlyphonFontAsset?>? m_LoadFont;
    /// <summary>
    /// Starts at a full interval so the first update with the panel shown refreshes at once.
    /// </summary>
    private float m_SinceRefresh = RefreshSeconds;
    /// <summary>
    /// Seeded with a 60 FPS frame so the average starts from a plausible value instead of climbing
    /// from zero.
    /// </summary>
    private float m_SmoothedDelta = 1f / 60f;

    public bool IsShown => m_Panel is { ActiveSelf: true };

    /// <summary>Builds the overlay's canvas at the root of the world's scene, hidden until F1.</summary>
    public static DebugOverlay Create(World world, GlyphonFontAsset? font)
    {
        SceneObject root = world.Scene.CreateObject("DebugOverlay", rectTransform: true);
        root.AddComponent<Canvas>().SortingOrder = 30000;
        root.AddComponent<CanvasScaler>();
        SceneObject panel = world.Scene.CreateObject("Panel", root.Transform, rectTransform: true);
        Stretch(panel.RectTransform!, 0f);
        var background = panel.AddComponent<Image>();
        background.Color = new Color(0f, 0f, 0f, 0.75f);
        background.RaycastTarget = false;
        SceneObject text = world.Scene.CreateObject("Text", panel.Transform, rectTransform: true);
        Stretch(text.RectTransform!, 32f);
        TextLabel label = text.AddComponent<TextLabel>();
        label.Font = font;
        label.FontSize = 28f;
        label.Color = Color.White;
        label.RaycastTarget = false;
        // Placed on the root, not the panel, so hiding the panel leaves this component enabled to
        // hear the key and gather log lines.
        DebugOverlay overlay = root.AddComponent<DebugOverlay>();
        overlay.m_Panel = panel;
        overlay.m_Label = label;
        panel.SetActive(false);
        return overlay;
    }

    /// <summary>Builds the overlay like <see cref="Create(World, GlyphonFontAsset?)"/>; the font is loaded when the panel is first shown.</summary>
    public static DebugOverlay Create(World world, Func<GlyphonFontAsset?> loadFont)
    {
        ArgumentNullException.ThrowIfNull(loadFont);
        DebugOverlay overlay = Create(world, font: null);
        overlay.m_LoadFont = loadFont;
        return overlay;
    }

    public void Toggle()
    {
        if (!IsShown && m_LoadFont is { } loadFont && m_Label is not null)
        {
            // Cleared before the call, so the loader runs at most once, even if it returns null or
            // throws.
            m_LoadFont = null;
            m_Label.Font = loadFont();
        }

        m_Panel?.SetActive(!IsShown);
    }

    /// <summary>The text the panel shows (refreshed while it is shown).</summary>
    public string Text => m_Label?.Text ?? string.Empty;

    /// <summary>Lines below this level (heartbeats, per-asset loads) stay out of the panel.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public bool Accepts(LogLevel level) => level >= MinimumLevel;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        // The length cut comes before the newline cut: 200 characters with a break at index 50 end
        // as the first 50, without the ellipsis.
        string line = message.Length > 160 ? message[..160] + "…" : message;
        int newline = line.IndexOf('\n');
        if (newline >= 0)
        {
            line = line[..newline];
        }

        // Refresh enumerates the queue under this same lock; a line added during that loop would
        // otherwise make the enumeration throw.
        lock (m_Log)
        {
            m_Log.Enqueue($"[{level}] {line}");
            while (m_Log.Count > LogLines)
            {
                m_Log.Dequeue();
            }
        }
    }

    protected override void OnEnable() => Debug.AddSink(this);

    protected override void OnDisable() => Debug.RemoveSink(this);

    protected override void Update()
    {
        GameTime time = World!.Time;
        // Moves a tenth of the way to the newest frame time: a 50 ms frame after a steady 16.7 ms
        // gives about 20 ms. It runs before the hidden check, so the average is current when the
        // panel opens.
        m_SmoothedDelta += (time.UnscaledDeltaTime - m_SmoothedDelta) * 0.1f;
        if (EventSystem.GetCurrent(World) is { } events && events.LastInput.KeysPressed.Contains(Key.F1))
        {
            Toggle();
            // Forces a refresh in this same update, so a reopened panel doesn't show its old text.
            m_SinceRefresh = RefreshSeconds;
        }

        if (!IsShown)
        {
            return;
        }

        m_SinceRefresh += time.UnscaledDeltaTime;
        if (m_SinceRefresh >= RefreshSeconds)
        {
            // Set to zero rather than reduced by the interval, so one long frame causes a single
            // refresh, not a burst.
            m_SinceRefresh = 0f;
            Refresh();
        }
    }

    /// <summary>Rebuilds the panel's text now.</summary>
    public void Refresh()
    {
        GameTime time = World!.Time;
        m_Text.Clear();
        // The floor avoids dividing by zero and caps the shown rate at 10000.
        m_Text.Append(System.Globalization.CultureInfo.InvariantCulture, $"FPS {1f / Math.Max(m_SmoothedDelta, 1e-4f):F0}   frame {m_SmoothedDelta * 1000f:F1} ms   #{time.FrameCount}   scale {time.TimeScale:F2}\n\n");
        m_Text.Append("Log\n");
        lock (m_Log)
        {
            foreach (string line in m_Log)
            {
                m_Text.Append("  ").Append(line).Append('\n');
            }
        }

        m_Text.Append("\nScene\n");
        // One budget is passed by reference through all roots, so a large first tree can use up
        // the lines of later ones.
        int budget = HierarchyLines;
        foreach (SceneObject root in World.Scene.Roots)
        {
            AppendTree(root.Transform, 1, ref budget);
        }

        if (m_Label is not null)
        {
            m_Label.Text = m_Text.ToString();
        }
    }

    private void AppendTree(Transform t, int depth, ref int budget)
    {
        // Each object costs one line; once the budget is spent, remaining calls return without
        // writing or descending.
        if (budget-- <= 0)
        {
            return;
        }

        // Deep trees (forms) are summed up so the top of the scene stays in view.
        SceneObject obj = t.SceneObject;
        // Roots start at depth 1, indented two spaces. The sign reflects the object's own flag, so
        // a child under an inactive parent can still show a plus.
        m_Text.Append(' ', depth * 2).Append(obj.ActiveSelf ? "+ " : "- ").Append(obj.Name);
        if (depth >= HierarchyDepth && t.Children.Count > 0)
        {
            // Counts direct children only, not the whole subtree.
            m_Text.Append(" (").Append(t.Children.Count).Append(" below)\n");
            return;
        }

        m_Text.Append('\n');

        foreach (Transform child in t.Children)
        {
            AppendTree(child, depth + 1, ref budget);
        }
    }

    private static void Stretch(RectTransform rect, float inset)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // With the anchors at the parent's corners, the size is the parent's plus this delta: an
        // inset of 32 makes each axis 64 units smaller, 32 per side if the pivot is centred.
        rect.SizeDelta = new Vector2(-2f * inset, -2f * inset);
        rect.AnchoredPosition = Vector2.Zero;
    }
}
