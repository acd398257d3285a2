/*
 * Drives a drop-down widget with simulated pointer and key input and checks its value, caption,
 * open list and change events. Build assembles the widget around an inactive template and records
 * its events in m_Changes. A test then fills the options, opens the list by Click or Show, and
 * measures or clicks its rows. Items works only while the list is open, so the opening step comes
 * first. The last test builds an input field and a drop-down from a text template instead and
 * checks that references and field values reach the components.
 */
using System.Numerics;
using Vantorel.Engine.Input;
using Vantorel.Engine.Tests.Events;
using Vantorel.Engine.Tests.UI;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Widgets;

public sealed class DropdownTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the scene and the recorded
    /// changes start fresh.
    /// </summary>
    private readonly PointerScene m_Scene = new();
    private readonly List<int> m_Changes = [];

    /// <summary>
    /// A 300x60 drop-down centred at (500, y) on screen; its template opens below it with 5-unit margins around one
    /// 50-unit item (toggle with a checkmark, and a label).
    /// </summary>
    private Dropdown Build(float y = 300f)
    {
        SceneObject obj = m_Scene.Box("Dropdown", 500f, y, 300f, 60f, hit: false, record: false);
        obj.AddComponent<Image>();
        TextLabel caption = Child(obj, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<TextLabel>();

        // Anchored to the drop-down's bottom edge with its pivot at the top, so it hangs downward.
        // The zero width is added to the anchor span, which gives the list the full 300 units of
        // its parent.
        SceneObject template = Child(obj, "Template", Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 60f));
        template.AddComponent<Image>();
        // The item hangs from the template's top edge: 5 units of offset and 50 of height leave 5
        // of the 60 below it. The opened list keeps those 10 spare units around its rows.
        SceneObject item = Child(template, "Item", new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -5f), new Vector2(0f, 50f));
        Image background = item.AddComponent<Image>();
        Image check = Child(item, "Checkmark", Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, 0f)).AddComponent<Image>();
        Toggle toggle = item.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        TextLabel itemLabel = Child(item, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<TextLabel>();
        // Switched off before the Dropdown component is added; opening the list must leave it off.
        template.SetActive(false);

        Dropdown dropdown = obj.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.Template = template.RectTransform;
        dropdown.ItemText = itemLabel;
        dropdown.OnValueChanged.AddListener(m_Changes.Add);
        return dropdown;
    }

    private SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        // The size counts relative to the anchor span, so an axis with stretched anchors and a
        // zero size matches the parent.
        RectTransform rt = UITest.Rect(m_Scene.World, parent.Transform, name, size);
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition) = (anchorMin, anchorMax, pivot, position);
        return rt.SceneObject;
    }

    private void Click(Vector2 screen)
    {
        // Press and release go into separate frames, so the button is seen down before it is seen
        // to come up.
        m_Scene.Frame(i => i.MoveTo(screen).Press());
        m_Scene.Frame(i => i.Release());
    }

    /// <summary>A rectangle's screen bounds as (left, top, right, bottom), y down.</summary>
    private static (float Left, float Top, float Right, float Bottom) ScreenBounds(RectTransform rt)
    {
        Vector3[] corners = rt.GetWorldCorners();
        Vector2 a = RectTransformUtility.WorldToScreenPoint(rt, corners[1]), b = RectTransformUtility.WorldToScreenPoint(rt, corners[3]);
        return (a.X, a.Y, b.X, b.Y);
    }

    private static Vector2 ScreenCentre(RectTransform rt)
    {
        (float l, float t, float r, float b) = ScreenBounds(rt);
        return new Vector2((l + r) / 2f, (t + b) / 2f);
    }

    /// <summary>
    /// Rows are the list's children that carry a Toggle, in child order, which the tests rely on as
    /// option order. The list must be open, since OpenList is dereferenced without a null check.
    /// </summary>
    private static List<RectTransform> Items(Dropdown dropdown) =>
        dropdown.OpenList!.Transform.Children.Where(c => c.SceneObject.GetComponent<Toggle>() is not null).Cast<RectTransform>().ToList();

    /// <summary>
    /// Follows one pick from opening to removal. With the third of four names clicked, the value
    /// becomes 2, the caption "Hedy", and the event list holds a single 2.
    /// </summary>
    [Fact]
    public void Clicking_an_item_picks_it_once_updates_the_caption_and_closes_the_list()
    {
        Dropdown dropdown = Build();
        dropdown.AddOptions(["Ada", "Grace", "Hedy", "Joan"]);
        Assert.Equal("Ada", dropdown.CaptionText!.Text);

        Click(new Vector2(500f, 300f));
        Assert.True(dropdown.IsExpanded);
        List<RectTransform> items = Items(dropdown);
        Assert.Equal(4, items.Count);
        Assert.Equal(["Ada", "Grace", "Hedy", "Joan"], items.Select(i => i.SceneObject.GetComponentInChildren<TextLabel>()!.Text));
        Assert.Equal([true, false, false, false], items.Select(i => i.SceneObject.GetComponent<Toggle>()!.IsOn));
        // The rows belong to a separate object, since the template stays inactive while the list
        // is open.
        Assert.False(dropdown.Template!.SceneObject.ActiveSelf);

        // Stacked top-down one item-height apart, the list drawn above everything.
        for (int i = 0; i < 4; i++)
        {
            // 330 is the drop-down's bottom edge (300 + 60 / 2) and 5 the top margin, so the tops
            // are expected at 335, 385, 435 and 485.
            Assert.Equal(330f + 5f + (50f * i), ScreenBounds(items[i]).Top, 3);
        }

        Canvas listCanvas = Canvas.FindFor(items[0])!;
        Assert.True(listCanvas.OverrideSorting);
        Assert.Equal(Dropdown.ListSortingOrder, listCanvas.EffectiveSortingOrder);

        Click(ScreenCentre(items[2]));
        Assert.Equal(2, dropdown.Value);
        Assert.Equal([2], m_Changes);
        Assert.Equal("Hedy", dropdown.CaptionText.Text);
        Assert.False(dropdown.IsExpanded);
        // IsExpanded is already false here, but the popup object is looked up only after one more
        // frame, which leaves time for a delayed removal.
        m_Scene.Frame();
        Assert.Null(m_Scene.Canvas.SceneObject.Find(Dropdown.PopupObjectName));
    }

    [Theory]
    [InlineData("blocker")]
    [InlineData("escape")]
    [InlineData("dropdown")] // the blocker covers the drop-down too
    public void Closing_without_picking_changes_nothing(string how)
    {
        Dropdown dropdown = Build();
        dropdown.AddOptions(["a", "b", "c"]);
        // Starting at 1 rather than 0 lets the test notice a value that was reset, and the silent
        // setter keeps m_Changes empty.
        dropdown.SetValueWithoutNotify(1);
        Click(new Vector2(500f, 300f));
        Assert.True(dropdown.IsExpanded);

        switch (how)
        {
            case "blocker": Click(new Vector2(50f, 950f)); break;
            case "escape": m_Scene.Frame(i => i.PressKey(Key.Escape)); break;
            default: Click(new Vector2(500f, 300f)); break;
        }

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Empty(m_Changes);
        Assert.Equal("b", dropdown.CaptionText!.Text);
    }

    [Theory]
    [InlineData(300f, true)]
    [InlineData(900f, false)] // four items do not fit below: the list opens above
    public void The_list_opens_below_or_above_when_there_is_no_room(float y, bool below)
    {
        // Four rows need 5 + 4 * 50 + 5 = 210 units. From y = 300 the list spans 330 to 540; from
        // y = 900 it would reach 1140, so it is expected to end at the drop-down's top edge, 870,
        // instead.
        Dropdown dropdown = Build(y);
        dropdown.AddOptions(["a", "b", "c", "d"]);
        dropdown.Show();

        (_, float top, _, float bottom) = ScreenBounds(dropdown.RectTransform);
        (float listLeft, float listTop, float listRight, float listBottom) = ScreenBounds(dropdown.OpenList!.RectTransform!);
        Assert.Equal(below ? bottom : top, below ? listTop : listBottom, 3);
        Assert.Equal(5f + (4 * 50f) + 5f, listBottom - listTop, 3);
        Assert.Equal((350f, 650f), (listLeft, listRight));
    }

    [Fact]
    public void Options_can_be_added_cleared_and_refreshed_and_the_value_stays_in_range()
    {
        Dropdown dropdown = Build();
        Assert.Equal(("", 0), (dropdown.CaptionText!.Text, dropdown.Value));
        // With no options the value cannot leave 0 and Show opens nothing.
        dropdown.Value = 3;
        dropdown.Show();
        Assert.Equal((0, false), (dropdown.Value, dropdown.IsExpanded));

        dropdown.AddOptions(["x", "y"]);
        Assert.Equal("x", dropdown.CaptionText.Text);
        dropdown.Value = 1;
        // Assigning the current value raises no event, so m_Changes gains just one entry, 1, from
        // these lines.
        dropdown.Value = 1;
        dropdown.Value = 9; // clamps to 1: no change
        Assert.Equal(("y", 1), (dropdown.CaptionText.Text, dropdown.Value));
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal("x", dropdown.CaptionText.Text);

        // Editing Options directly does not touch the caption; it shows the old text until
        // RefreshShownValue reads the list again.
        dropdown.Options[0] = "w";
        dropdown.Options.Add("z");
        Assert.Equal("x", dropdown.CaptionText.Text);
        dropdown.RefreshShownValue();
        Assert.Equal("w", dropdown.CaptionText.Text);

        dropdown.Value = 2;
        // Clearing takes the value from 2 to 0 without an event: the recorded changes hold 1 and 2
        // but no 0.
        dropdown.ClearOptions();
        Assert.Equal(("", 0), (dropdown.CaptionText.Text, dropdown.Value));
        Assert.Equal([1, 2], m_Changes);
    }

    [Fact]
    public void A_kiln_template_describes_a_rich_text_input_field_and_drop_down()
    {
        // The template names its components by type, and these are the five it uses, so they are
        // registered before it is read.
        foreach (Type t in new[] { typeof(Image), typeof(Toggle), typeof(GlyphonQuillo), typeof(GlyphonInputField), typeof(GlyphonDropdown) })
        {
            ComponentTypes.Register(t);
        }

        // A "ref" is a path that starts at the root's children, such as Role/Template/Item/Label,
        // and must match the object names in the tree. Enum values are written by name and colours
        // as hex with alpha last.
        const string Kiln = """
            {
              "kiln": 1,
              "root": {
                "name": "Form",
                "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                "children": [
                  {
                    "name": "Name",
                    "rect": { "anchoredPosition": [0, 200], "sizeDelta": [600, 80] },
                    "components": [
                      { "type": "Image" },
                      { "type": "GlyphonInputField", "fields": {
                          "m_TextComponent": { "ref": "Name/Text" }, "m_Placeholder": { "ref": "Name/Placeholder" },
                          "m_Text": "Ada", "m_CharacterLimit": 12, "m_LineType": "MultiLineSubmit", "m_ContentType": "Alphanumeric",
                          "m_CaretColor": "#FF0000FF", "m_CaretWidth": 3, "m_CaretBlinkRate": 1, "m_SelectionColor": "#00FF0080", "m_RichText": false } }
                    ],
                    "children": [
                      { "name": "Text", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "GlyphonQuillo" } ] },
                      { "name": "Placeholder", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "GlyphonQuillo", "fields": { "m_Text": "Name" } } ] }
                    ]
                  },
                  {
                    "name": "Role",
                    "rect": { "sizeDelta": [300, 60] },
                    "components": [
                      { "type": "Image" },
                      { "type": "GlyphonDropdown", "fields": {
                          "m_CaptionText": { "ref": "Role/Label" }, "m_Template": { "ref": "Role/Template" }, "m_ItemText": { "ref": "Role/Template/Item/Label" },
                          "m_Options": ["<b>Detective</b>", "Scholar", "Clerk"], "m_Value": 1 } }
                    ],
                    "children": [
                      { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "GlyphonQuillo" } ] },
                      {
                        "name": "Template",
                        "active": false,
                        "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 1], "sizeDelta": [0, 60] },
                        "components": [ { "type": "Image" } ],
                        "children": [
                          {
                            "name": "Item",
                            "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -5], "sizeDelta": [0, 50] },
                            "components": [ { "type": "Image" }, { "type": "Toggle", "fields": { "m_Graphic": { "ref": "Role/Template/Item/Check" } } } ],
                            "children": [
                              { "name": "Check", "rect": { "sizeDelta": [30, 30] }, "components": [ { "type": "Image" } ] },
                              { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "GlyphonQuillo" } ] }
                            ]
                          }
                        ]
                      }
                    ]
                  }
                ]
              }
            }
            """;

        SceneObject form = SceneObject.Instantiate(new KilnReader().Read(Kiln, "Forms/Form.kiln"), m_Scene.Canvas.Transform);

        GlyphonInputField field = form.Find("Name")!.GetComponent<GlyphonInputField>()!;
        Assert.Same(form.Find("Name/Text")!.GetComponent<GlyphonQuillo>(), field.TextComponent);
        Assert.Same(form.Find("Name/Placeholder")!.GetComponent<GlyphonQuillo>(), field.Placeholder);
        Assert.Equal(("Ada", 12, InputLineType.MultiLineSubmit, InputContentType.Alphanumeric), (field.Text, field.CharacterLimit, field.LineType, field.ContentType));
        Assert.Equal((new Color(1f, 0f, 0f), 3f, 1f, false), (field.CaretColor, field.CaretWidth, field.CaretBlinkRate, field.RichText));
        Assert.Equal("Ada", field.TextComponent!.Text);
        Assert.False(field.Placeholder!.Enabled);
        // Typing starts behind "Ada". The Alphanumeric content type drops the space and the
        // exclamation mark, which leaves "AdaB".
        field.ActivateInputField();
        m_Scene.Frame(i => i.Type(" B!"));
        Assert.Equal("AdaB", field.Text);

        GlyphonDropdown dropdown = form.Find("Role")!.GetComponent<GlyphonDropdown>()!;
        Assert.Equal(["<b>Detective</b>", "Scholar", "Clerk"], dropdown.Options);
        Assert.Equal((1, "Scholar"), (dropdown.Value, dropdown.CaptionText!.Text));
        dropdown.Show();
        // Three options give three children, found by names such as "Item 0". The label's text
        // keeps its tags, and row 1 is on because m_Value is 1.
        Assert.Equal(3, dropdown.OpenList!.Transform.ChildCount);
        Assert.Equal("<b>Detective</b>", dropdown.OpenList.Find("Item 0/Label")!.GetComponent<GlyphonQuillo>()!.Text);
        Assert.True(dropdown.OpenList.Find("Item 1")!.GetComponent<Toggle>()!.IsOn);
    }
}
