/*
 * Builds a demo screen once at start and afterwards only reacts to it. Start clones the row
 * template into the list, then subscribes to the widgets, whose handlers mostly end in Report, the
 * shared path to the log and the status line. The slider goes to ShowSlider instead and changes
 * only its own percentage label. Separately, LateUpdate feeds the guide image's material the
 * position and radius of its spotlight. Template references are null-checked before use, so a form
 * lacking some widgets still runs with the rest.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.UI;

namespace Vantorel.UI;

/// <summary>
/// The widget gallery: fills its list with rows made from a row template, and reports what the player does with each
/// widget on its status line and in the log ("Gallery: ..."). Taps on links of its rich-text labels arrive here too;
/// the app bar's close button takes it away.
/// </summary>
public sealed class GalleryForm : Behaviour, IPointerClickHandler
{
#pragma warning disable CS0649 // set by the form's template

    [Serialized]
    private RectTransform? m_ListContent;

    [Serialized]
    private SceneObject? m_RowTemplate;

    [Serialized]
    private int m_RowCount = 200;

    [Serialized]
    private GlyphonQuillo? m_Status;

    [Serialized]
    private Button? m_Close;

    [Serialized]
    private Button? m_Button;

    [Serialized]
    private Toggle? m_Toggle;

    [Serialized]
    private Slider? m_Slider;

    [Serialized]
    private GlyphonQuillo? m_SliderValue;

    [Serialized]
    private InputField? m_Input;

    [Serialized]
    private GlyphonInputField? m_RichInput;

    [Serialized]
    private Dropdown? m_Dropdown;

    [Serialized]
    private GlyphonDropdown? m_RichDropdown;

    [Serialized]
    private ScrollRect? m_List;

    [Serialized]
    private Image? m_Guide;

    [Serialized]
    private RectTransform? m_GuideTarget;

    [Serialized]
    private float m_GuideRadius = 84f;

#pragma warning restore CS0649

    /// <summary>
    /// Picked by row number modulo the array length, so colours repeat every seven rows: row 1
    /// takes index 1, and row 7 is the first to take index 0.
    /// </summary>
    private static readonly string[] s_RowColors = ["#FF8200", "#07C160", "#3B82F6", "#22C55E", "#6366F1", "#EF4444", "#0EA5E9"];

    /// <summary>Rows made so far.</summary>
    public int RowCount { get; private set; }

    protected override void Start()
    {
        FillRows();
        m_Close?.OnClick.AddListener(Close);
        m_Button?.OnClick.AddListener(() => Report("按钮已点击 · Button tapped"));
        m_Toggle?.OnValueChanged.AddListener(on => Report(on ? "开关：开 · Toggle on" : "开关：关 · Toggle off"));
        m_Slider?.OnValueChanged.AddListener(ShowSlider);
        m_Input?.OnSubmit.AddListener(text => Report($"输入 · Input: {text}"));
        m_RichInput?.OnSubmit.AddListener(text => Report($"富文本输入 · Rich input: {text}"));
        m_Dropdown?.OnValueChanged.AddListener(i => Report($"选项 · Option {i + 1}"));
        m_RichDropdown?.OnValueChanged.AddListener(i => Report($"富文本选项 · Rich option {i + 1}"));
        // The listener runs on a change, so the label is given the slider's starting value here.
        if (m_Slider is not null)
        {
            ShowSlider(m_Slider.Value);
        }
    }

    /// <summary>Takes the gallery off the screen; what was under it goes on.</summary>
    public void Close()
    {
        Log.Info("Widget gallery closed.");
        Destroy(SceneObject);
    }

    /// <summary>Keeps the spotlight's hole on its target, wherever layout has put it this frame.</summary>
    protected override void LateUpdate()
    {
        if (m_Guide?.Material is not { } material || m_GuideTarget is null)
        {
            return;
        }

        RectTransform overlay = m_Guide.RectTransform;
        // Goes from the target's local space through world space into the overlay's, because the
        // two rectangles may differ in parent, scale or position. The material therefore receives
        // the centre in the overlay's own local units.
        Vector3 centre = overlay.InverseTransformPoint(m_GuideTarget.TransformPoint(new Vector3(m_GuideTarget.Rect.Center, 0f)));
        material.SetVector("_Center", new Vector4(centre.X, centre.Y, 0f, 0f));
        material.SetFloat("_Slider", m_GuideRadius);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Only a label on the very object the raycast hit is considered; its parents are not
        // searched.
        if (eventData.PointerCurrentRaycast.SceneObject?.GetComponent<GlyphonQuillo>() is { } label
            && label.FindLinkAt(eventData.Position) is { } link)
        {
            Report($"链接 · Link: {link}");
        }
    }

    private void FillRows()
    {
        if (m_ListContent is null || m_RowTemplate is null)
        {
            return;
        }

        // Hides the template itself; each clone is switched on only after its texts and colour are
        // set.
        m_RowTemplate.SetActive(false);
        for (int i = 1; i <= m_RowCount; i++)
        {
            SceneObject row = SceneObject.Instantiate(m_RowTemplate, m_ListContent);
            row.Name = $"Row{i}";
            if (row.Find("Title")?.GetComponent<GlyphonQuillo>() is { } title)
            {
                title.Text = $"第 {i} 行 · Row {i}";
            }

            if (row.Find("Detail")?.GetComponent<GlyphonQuillo>() is { } detail)
            {
                // Spreads the numbers instead of counting up: row 3 gives 111 % 100, shown as 11,
                // and row 100 shows 00. As 37 and 100 share no factor, a number returns only after
                // 100 rows.
                detail.Text = $"线索 {(i * 37) % 100:00} · Clue";
            }

            if (row.Find("Avatar")?.GetComponent<Image>() is { } avatar && Color.TryParseHex(s_RowColors[i % s_RowColors.Length], out Color c))
            {
                avatar.Color = c;
            }

            row.SetActive(true);
            RowCount++;
        }

        // Must precede the scroll position, which is relative to the content's height and so needs
        // the new rows laid out.
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_ListContent);
        if (m_List is not null)
        {
            m_List.VerticalNormalizedPosition = 1f;
        }
    }

    private void ShowSlider(float value)
    {
        if (m_SliderValue is not null)
        {
            // Treats the value as a fraction: 0.256 shows 26%. Exact halves round to the even
            // number, so 0.125 shows 12%.
            m_SliderValue.Text = $"{Math.Round(value * 100f)}%";
        }
    }

    private void Report(string what)
    {
        Log.Info("Gallery: {0}", what);
        if (m_Status is not null)
        {
            m_Status.Text = what;
        }
    }
}
