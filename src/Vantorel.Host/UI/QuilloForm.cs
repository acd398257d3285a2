using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// Base of the game's form logic. A form fills its group, has its own canvas with overridden sorting (unless it is an
/// item), shows localized texts in the game's main font, and keeps every nested canvas in step with its place in the
/// group: its own canvas sorts at 100 × group depth + 20 × place + <see cref="OriginalDepth"/>, nested canvases keep
/// their template offsets to it.
/// </summary>
[ScriptType]
public abstract class QuilloForm : UIFormLogic
{
    /// <summary>Sorting orders reserved per place in a group.</summary>
    [ScriptHidden]
    public const int DepthFactor = 20;

    private static GlyphonFontAsset? s_MainGlyphon_FontAsset;

    private Canvas? m_CachedCanvas;
    private readonly List<Canvas> m_CachedCanvasContainer = [];
    private bool m_IsItem;

    /// <summary>The sorting order of the form's own canvas in the template; 0 for items.</summary>
    public int OriginalDepth { get; private set; }

    /// <summary>The current sorting order of the form's own canvas (0 for items).</summary>
    public int Depth => m_CachedCanvas?.SortingOrder ?? 0;

    /// <summary>The font every rich-text label of forms initialised from now on gets; a missing font is logged and changes nothing.</summary>
    public static void SetMainGlyphonFont(GlyphonFontAsset? mainFontAsset)
    {
        if (mainFontAsset is null)
        {
            Log.Error("mainFontAsset is invalid.");
            return;
        }

        s_MainGlyphon_FontAsset = mainFontAsset;

        // Lays out one label with the font once, so the first form does not pay for it.
        var warmUp = new SceneObject("MainGlyphonFont", rectTransform: true);
        warmUp.AddComponent<GlyphonQuillo>().Font = mainFontAsset;
        EngineObject.DestroyImmediate(warmUp);
    }

    /// <summary>The main font, or null until <see cref="SetMainGlyphonFont"/> is called.</summary>
    [ScriptHidden]
    public static GlyphonFontAsset? MainGlyphonFont => s_MainGlyphon_FontAsset;

    /// <summary>Forgets the main font (a new run in the same process, as tests do).</summary>
    internal static void ResetForNewRun() => s_MainGlyphon_FontAsset = null;

    /// <summary>Plays the UI sound row <paramref name="uiSoundId"/> through the sound service.</summary>
    public void PlayUISound(int uiSoundId)
    {
        if (GameEntry.Sound is not { } sound)
        {
            Log.Warning("Sound component is invalid.");
            return;
        }

        sound.PlayUISound(uiSoundId, null);
    }

    protected override void OnInit(object? userData, bool isItem)
    {
        // A plain transform is replaced first, so the base step caches the layout rectangle.
        RectTransform rect = SceneObject.EnsureRectTransform();
        base.OnInit(userData, isItem);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.Rotation = Quaternion.Identity;
        rect.SizeDelta = Vector2.Zero;
        m_IsItem = isItem;
        if (isItem)
        {
            OriginalDepth = 0;
        }
        else
        {
            m_CachedCanvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
            m_CachedCanvas.OverrideSorting = true;
            OriginalDepth = m_CachedCanvas.SortingOrder;
            if (GetComponent<GraphicRaycaster>() is null)
            {
                SceneObject.AddComponent<GraphicRaycaster>();
            }
        }

        LocalizationComponent? localization = GameEntry.Localization;
        foreach (GlyphonQuillo label in SceneObject.GetComponentsInChildren<GlyphonQuillo>(includeInactive: true))
        {
            if (label is TextLabel)
            {
                continue;
            }

            // Without a main font the template's font stays: a null font would leave the label blank.
            if (s_MainGlyphon_FontAsset is not null)
            {
                label.Font = s_MainGlyphon_FontAsset;
            }

            if (!string.IsNullOrEmpty(label.Text) && localization is not null)
            {
                label.Text = localization.GetString(label.Text).Replace("\\n", "\n", StringComparison.Ordinal);
            }
        }
    }

    protected override void OnRecycle() => base.OnRecycle();

    protected override void OnOpen(object? userData) => base.OnOpen(userData);

    protected override void OnClose(bool isShutdown, object? userData) => base.OnClose(isShutdown, userData);

    protected override void OnPause() => base.OnPause();

    protected override void OnResume() => base.OnResume();

    protected override void OnCover() => base.OnCover();

    protected override void OnReveal() => base.OnReveal();

    protected override void OnRefocus(object? userData) => base.OnRefocus(userData);

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds) => base.OnUpdate(elapseSeconds, realElapseSeconds);

    /// <summary>Moves every canvas of the form by the same amount, so the own canvas sorts at its place's order.</summary>
    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        if (m_IsItem || m_CachedCanvas is null)
        {
            return;
        }

        int oldDepth = m_CachedCanvas.SortingOrder;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        int deltaDepth = uiGroupDepth * QuilloGroupHelper.DepthFactor + depthInUIGroup * DepthFactor - oldDepth + OriginalDepth;
        CollectCanvases(SceneObject, m_CachedCanvasContainer);
        foreach (Canvas canvas in m_CachedCanvasContainer)
        {
            canvas.SortingOrder += deltaDepth;
        }

        m_CachedCanvasContainer.Clear();
    }

    private static void CollectCanvases(SceneObject sceneObject, List<Canvas> canvases)
    {
        foreach (Component component in sceneObject.Components)
        {
            if (component is Canvas canvas && !canvas.IsDestroyed)
            {
                canvases.Add(canvas);
            }
        }

        foreach (Transform child in sceneObject.Transform.Children)
        {
            CollectCanvases(child.SceneObject, canvases);
        }
    }
}
