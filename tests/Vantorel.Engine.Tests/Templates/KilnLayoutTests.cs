/*
 * Checks that layout components read from a template keep their values when the tree is cloned:
 * the test registers three component types, reads JSON, instantiates the result and asserts on the
 * copy alone.
 */
using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Templates;

public class KilnLayoutTests
{
    [Fact]
    public void Offsets_padding_alignment_layout_elements_and_canvas_order_come_from_the_template_and_survive_a_copy()
    {
        // The template gives these types by short name, so ComponentTypes must know them before
        // Read runs.
        ComponentTypes.Register(typeof(VerticalLayoutGroup));
        ComponentTypes.Register(typeof(LayoutElement));
        ComponentTypes.Register(typeof(Canvas));
        const string text = """
            { "kiln": 1, "root": { "name": "Panel",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [40, 72], "offsetMax": [-40, -224] },
              "components": [ { "type": "VerticalLayoutGroup", "fields": { "m_Padding": [1, 2, 3, 4], "m_ChildAlignment": "MiddleCenter" } },
                              { "type": "Canvas", "fields": { "m_SortingOrder": 5, "m_OverrideSorting": true } } ],
              "children": [ { "name": "Row", "components": [ { "type": "LayoutElement", "fields": { "m_PreferredHeight": 104, "m_FlexibleHeight": 1 } } ] } ] } }
            """;

        // No asset is named in the template, so the resolver may be null.
        SceneObject panel = SceneObject.Instantiate(new KilnReader().Read(text, "Panel.kiln", null));

        Assert.Equal(new Vector2(40f, 72f), panel.RectTransform!.OffsetMin);
        Assert.Equal(new Vector2(-40f, -224f), panel.RectTransform.OffsetMax);
        VerticalLayoutGroup group = panel.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(new RectOffset(1f, 2f, 3f, 4f), group.Padding);
        Assert.Equal(TextAnchor.MiddleCenter, group.ChildAlignment);
        Assert.Equal((5, true), (panel.GetComponent<Canvas>()!.SortingOrder, panel.GetComponent<Canvas>()!.OverrideSorting));
        LayoutElement row = panel.Find("Row")!.GetComponent<LayoutElement>()!;
        // The template leaves out the minimum height, so -1 is the component's own initial value,
        // still there after the read and the copy.
        Assert.Equal((104f, 1f, -1f), (row.PreferredHeight, row.FlexibleHeight, row.MinHeight));
    }
}
