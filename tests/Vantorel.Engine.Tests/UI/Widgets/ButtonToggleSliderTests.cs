/*
 * Exercises Button, Toggle, ToggleGroup and Slider with simulated input and checks their state,
 * their events and the anchors or graphics they drive. A test creates its own PointerScene, puts
 * widgets on it, often through Widget, Checkmark or Track, sends input a frame at a time with
 * Click or s.Frame, and then asserts. Pointer positions are screen pixels with y growing
 * downwards, while anchors and template rects have y growing upwards. Listeners append to a local
 * log, so the order and the absence of events can be checked as well as final values.
 */
using System.Numerics;
using Vantorel.Engine.Input;
using Vantorel.Engine.Tests.Events;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Widgets;

/// <summary>
/// The class has no fields, so tests share nothing through it; the scene local to a test carries
/// pointer position and selection from one step to the next.
/// </summary>
public class ButtonToggleSliderTests
{
    /// <summary>
    /// Only the left button with both flags true gives a click. The last row turns off the panel's
    /// group while the button's own flag stays true, so the button has to take its ancestors into
    /// account.
    /// </summary>
    [Theory]
    [InlineData(PointerButton.Left, true, true, 1)]
    [InlineData(PointerButton.Right, true, true, 0)]
    [InlineData(PointerButton.Middle, true, true, 0)]
    [InlineData(PointerButton.Left, false, true, 0)]
    [InlineData(PointerButton.Left, true, false, 0)] // under a non-interactable canvas group
    public void Button_clicks_on_a_primary_click_while_interactable(PointerButton button, bool interactable, bool groupInteractable, int clicks)
    {
        var s = new PointerScene();
        SceneObject panel = s.Box("Panel", 500f, 500f, 600f, 600f, hit: false, record: false);
        panel.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        // The button must be a child of the panel, or the group's flag would not reach it and the
        // last row would no longer test the group.
        Button b = Widget<Button>(s, "Ok", 500f, 500f, 200f, 80f, panel.Transform);
        b.Interactable = interactable;
        int count = 0;
        b.OnClick.AddListener(() => count++);

        Click(s, 500f, 500f, button);

        Assert.Equal(clicks, count);
    }

    /// <summary>
    /// The log ends with two entries, both true: one from the first click and one from the last.
    /// The silent switch to false in between leaves no entry, yet it still has to hide the check
    /// mark and let the last click turn the toggle on again.
    /// </summary>
    [Fact]
    public void Toggle_flips_on_click_and_raises_each_change_once()
    {
        var s = new PointerScene();
        Toggle t = Widget<Toggle>(s, "Sound", 500f, 500f, 100f, 100f);
        Image check = Checkmark(s, t);
        var log = new List<bool>();
        t.OnValueChanged.AddListener(log.Add);
        Assert.False(check.Enabled);

        Click(s, 500f, 500f);
        Assert.True(t.IsOn);
        Assert.True(check.Enabled);
        t.IsOn = true; // same value: nothing
        Click(s, 500f, 500f, PointerButton.Right); // not a toggle click
        t.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        Click(s, 500f, 500f);

        Assert.Equal([true, true], log);
        Assert.True(t.IsOn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Toggle_group_keeps_one_on(bool allowSwitchOff)
    {
        var s = new PointerScene();
        ToggleGroup group = s.Canvas.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // Declared inside the loop, so a listener captures its own name; one variable outside
            // it would make the handlers log the last name. The centres lie at x = 200, 500 and
            // 800, where the clicks below aim.
            string name = ((char)('a' + i)).ToString();
            toggles[i] = Widget<Toggle>(s, name, 200f + 300f * i, 500f, 100f, 100f);
            toggles[i].Group = group;
            toggles[i].OnValueChanged.AddListener(on => log.Add($"{name}:{on}"));
        }

        s.Frame(); // the group starts: without switching off, one toggle must be on
        Assert.Equal(allowSwitchOff ? [] : ["a:True"], log);
        log.Clear();

        Click(s, 500f, 500f); // b
        // The toggle that loses its place reports first, then the clicked one. With switching off
        // allowed, nothing was on before, so b's entry stands alone.
        Assert.Equal(allowSwitchOff ? ["b:True"] : ["a:False", "b:True"], log);
        Assert.Equal([toggles[1]], group.ActiveToggles());
        log.Clear();

        Click(s, 800f, 500f); // c turns b off
        Assert.Equal(["b:False", "c:True"], log);
        log.Clear();

        Click(s, 800f, 500f); // the on toggle again
        // Clicking the lit toggle turns it off only if the group may have none on. Otherwise
        // nothing changes and nothing is raised, not even a False and True pair.
        Assert.Equal(allowSwitchOff ? ["c:False"] : [], log);
        Assert.Equal(!allowSwitchOff, group.AnyTogglesOn());
        Assert.Equal(!allowSwitchOff, toggles[2].IsOn);
    }

    /// <summary>
    /// The value is limited to the range, rounded for whole numbers, and normalised as (value -
    /// min) / (max - min): 12.5 in 10 to 20 gives 2.5 / 10 = 0.25, and 3.6 rounds to 4, so 0.4. The
    /// range 5 to 5 would divide zero by zero; the expected answer is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.3f, 0.3f, 0.3f)]
    [InlineData(0f, 1f, false, -2f, 0f, 0f)]
    [InlineData(0f, 1f, false, 9f, 1f, 1f)]
    [InlineData(10f, 20f, false, 12.5f, 12.5f, 0.25f)]
    [InlineData(0f, 10f, true, 3.6f, 4f, 0.4f)]
    [InlineData(0f, 10f, true, 12.2f, 10f, 1f)]
    [InlineData(5f, 5f, false, 7f, 5f, 0f)] // empty range
    public void Slider_value_is_clamped_and_rounded(float min, float max, bool whole, float set, float value, float normalized)
    {
        var s = new PointerScene();
        Slider slider = Widget<Slider>(s, "Volume", 500f, 500f, 400f, 40f);
        // The upper bound goes first, so that in the 10 to 20 row the lower bound does not pass
        // the maximum on the way.
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(value, slider.Value, 4);
        Assert.Equal(normalized, slider.NormalizedValue, 4);
    }

    /// <summary>
    /// Six changes give three entries. The silent 0.2 is absent although it does change the value,
    /// and lowering the maximum to 0.5 pulls the value down from 1, which counts as a change.
    /// </summary>
    [Fact]
    public void Slider_raises_value_changes_once()
    {
        var s = new PointerScene();
        Slider slider = Widget<Slider>(s, "Volume", 500f, 500f, 400f, 40f);
        var log = new List<float>();
        slider.OnValueChanged.AddListener(log.Add);

        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.SetValueWithoutNotify(0.2f);
        slider.NormalizedValue = 1f;
        slider.Value = 3f; // clamps to the same value
        slider.MaxValue = 0.5f; // the value follows the range

        Assert.Equal([0.5f, 1f, 0.5f], log);
    }

    /// <summary>
    /// At 0.25 the fill covers a quarter of its area, starting from the side where the direction
    /// begins, and the handle's two anchors meet at the fill's moving edge. RightToLeft therefore
    /// fills x from 0.75 to 1 with the handle at 1 - 0.25 = 0.75. Across the direction both stretch
    /// from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0f, 0f, 0.25f, 1f, 0.25f, 0f, 0.25f, 1f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f, 0f, 1f, 1f, 0.75f, 0f, 0.75f, 1f)]
    [InlineData(SliderDirection.BottomToTop, 0f, 0f, 1f, 0.25f, 0f, 0.25f, 1f, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0f, 0.75f, 1f, 1f, 0f, 0.75f, 1f, 0.75f)]
    public void Slider_places_fill_and_handle_anchors_along_its_direction(SliderDirection direction,
        float fillMinX, float fillMinY, float fillMaxX, float fillMaxY, float handleMinX, float handleMinY, float handleMaxX, float handleMaxY)
    {
        var s = new PointerScene();
        (Slider slider, RectTransform fill, RectTransform handle) = Track(s, 500f, 500f, 400f, 400f);
        slider.Direction = direction;

        slider.Value = 0.25f;

        Assert.Equal((new Vector2(fillMinX, fillMinY), new Vector2(fillMaxX, fillMaxY)), (fill.AnchorMin, fill.AnchorMax));
        Assert.Equal((new Vector2(handleMinX, handleMinY), new Vector2(handleMaxX, handleMaxY)), (handle.AnchorMin, handle.AnchorMax));
    }

    // A 400x400 slider centred on (500, 500): pressing 100 px left of and below the centre.
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0.75f)]
    public void Pressing_the_slider_sets_the_value_under_the_pointer(SliderDirection direction, float expected)
    {
        var s = new PointerScene();
        (Slider slider, _, _) = Track(s, 500f, 500f, 400f, 400f);
        // The slider covers 300 to 700 on both axes. The point (400, 600) is (400 - 300) / 400 =
        // 0.25 from the left and (700 - 600) / 400 = 0.25 from the bottom, so the two reversed
        // directions read 0.75.
        slider.Direction = direction;
        // No row expects 0.5, so a left press that does nothing fails the test.
        slider.Value = 0.5f;

        s.Frame(i => i.MoveTo(400f, 600f).Press(PointerButton.Right));
        s.Frame(i => i.Release(PointerButton.Right));
        Assert.Equal(0.5f, slider.Value);

        // The pointer is still at (400, 600) from the frames before; only the button differs.
        s.Frame(i => i.Press());
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Dragging_moves_the_value_and_grabbing_the_handle_keeps_its_offset()
    {
        var s = new PointerScene();
        (Slider slider, _, RectTransform handle) = Track(s, 500f, 500f, 400f, 40f);
        // The handle's horizontal anchors coincide, so 40 is its full width, while 0 keeps the
        // stretched height. It needs the width for the later press at 510 to land on it instead of
        // the track.
        handle.SizeDelta = new Vector2(40f, 0f);
        var log = new List<float>();
        slider.OnValueChanged.AddListener(log.Add);

        s.Frame(i => i.MoveTo(400f, 500f).Press()); // the track: jumps to 0.25
        s.Frame(i => i.MoveTo(600f, 510f));
        s.Frame(i => i.MoveTo(900f, 510f)); // past the end
        s.Frame(i => i.Release());
        // The value is (x - 300) / 400, limited to 1: 900 would give 1.5. The change in y has no
        // effect, and the release adds no entry.
        Assert.Equal([0.25f, 0.75f, 1f], log);

        slider.Value = 0.5f;
        s.Frame(i => i.MoveTo(510f, 500f).Press()); // the handle, 10 px right of its centre: no jump
        Assert.Equal(0.5f, slider.Value);
        // The 10 px between grab point and handle centre is kept, so pointer 610 puts the centre
        // at 600, which is 0.75. The pointer alone would give 310 / 400 = 0.775.
        s.Frame(i => i.MoveTo(610f, 500f));
        s.Frame(i => i.Release());
        Assert.Equal(0.75f, slider.Value, 4);
    }

    /// <summary>
    /// A key along the slider's axis moves the value by a tenth of these ranges, 0.1 or 1, and the
    /// direction decides the sign: Right lowers a RightToLeft slider. A key across the axis leaves
    /// the value alone.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, Key.Right, 0.6f)]
    [InlineData(SliderDirection.LeftToRight, false, Key.Up, 0.5f)]
    [InlineData(SliderDirection.RightToLeft, false, Key.Right, 0.4f)]
    [InlineData(SliderDirection.BottomToTop, false, Key.Up, 0.6f)]
    [InlineData(SliderDirection.TopToBottom, true, Key.Down, 6f)]
    public void Arrow_keys_step_the_selected_slider(SliderDirection direction, bool whole, Key key, float expected)
    {
        var s = new PointerScene();
        Slider slider = Widget<Slider>(s, "Volume", 500f, 500f, 400f, 40f);
        slider.Direction = direction;
        // The range is widened before the value is set, or 5 would be cut down to the old maximum.
        slider.MaxValue = whole ? 10f : 1f;
        slider.WholeNumbers = whole;
        slider.Value = whole ? 5f : 0.5f;

        s.Frame(i => i.PressKey(key)); // not selected: ignored
        slider.Select();
        // Had the press before selection counted too, the first row would end at 0.7.
        s.Frame(i => i.PressKey(key));

        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Toggle_group_and_slider_are_described_by_a_template()
    {
        // The template names its components by type, so the types are registered before the reader
        // runs.
        foreach (Type t in new[] { typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(Image) })
        {
            ComponentTypes.Register(t);
        }

        const string text = """
            {
              "kiln": 1,
              "root": {
                "name": "Settings",
                "rect": { "sizeDelta": [600, 600] },
                "components": [ { "type": "ToggleGroup", "fields": { "m_AllowSwitchOff": false } } ],
                "children": [
                  {
                    "name": "Easy",
                    "rect": { "anchoredPosition": [-100, 200], "sizeDelta": [80, 80] },
                    "components": [
                      { "type": "Image" },
                      { "type": "Toggle", "fields": { "m_IsOn": true, "m_Graphic": { "ref": "Easy/Check" }, "m_Group": { "ref": "" } } }
                    ],
                    "children": [ { "name": "Check", "components": [ { "type": "Image", "fields": { "m_Color": "#00FF00FF" } } ] } ]
                  },
                  {
                    "name": "Hard",
                    "rect": { "anchoredPosition": [100, 200], "sizeDelta": [80, 80] },
                    "components": [
                      { "type": "Image" },
                      { "type": "Toggle", "fields": { "m_Graphic": { "ref": "Hard/Check" }, "m_Group": { "ref": "" } } }
                    ],
                    "children": [ { "name": "Check", "components": [ { "type": "Image" } ] } ]
                  },
                  {
                    "name": "Volume",
                    "rect": { "sizeDelta": [400, 40] },
                    "components": [
                      { "type": "Image" },
                      {
                        "type": "Slider",
                        "fields": {
                          "m_MaxValue": 10, "m_WholeNumbers": true, "m_Value": 3, "m_Direction": "LeftToRight",
                          "m_FillRect": { "ref": "Volume/Fill Area/Fill" }, "m_HandleRect": { "ref": "Volume/Handle Area/Handle" }
                        }
                      }
                    ],
                    "children": [
                      { "name": "Fill Area", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                        "children": [ { "name": "Fill", "rect": { "sizeDelta": [0, 0] }, "components": [ { "type": "Image" } ] } ] },
                      { "name": "Handle Area", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                        "children": [ { "name": "Handle", "rect": { "sizeDelta": [20, 0] }, "components": [ { "type": "Image" } ] } ] }
                    ]
                  }
                ]
              }
            }
            """;
        SceneObject template = new KilnReader().Read(text, "Kilns/UI/Settings.kiln");
        var s = new PointerScene();

        SceneObject ui = SceneObject.Instantiate(template, s.Canvas.Transform);
        s.Frame();

        Toggle easy = ui.Find("Easy")!.GetComponent<Toggle>()!, hard = ui.Find("Hard")!.GetComponent<Toggle>()!;
        ToggleGroup group = ui.GetComponent<ToggleGroup>()!;
        // References must lead into the instantiated copy and not back to the template, so they
        // are compared with components found under ui.
        Assert.Same(group, hard.Group);
        Assert.Same(ui.Find("Hard/Check")!.GetComponent<Image>(), hard.Graphic);
        Assert.Equal((true, false), (easy.IsOn, hard.IsOn));
        Assert.Equal((true, false), (easy.Graphic!.Enabled, hard.Graphic!.Enabled));

        // Hard sits 100 right of and 200 above the canvas centre (500, 500), which is (600, 300)
        // on screen. Its click also has to switch Easy off through the shared group.
        Click(s, 600f, 300f); // Hard
        Assert.Equal((false, true), (easy.IsOn, hard.IsOn));
        Assert.Equal((false, true), (easy.Graphic!.Enabled, hard.Graphic!.Enabled));

        Slider volume = ui.Find("Volume")!.GetComponent<Slider>()!;
        Assert.Equal(3f, volume.Value);
        Assert.Equal(new Vector2(0.3f, 1f), ui.Find("Volume/Fill Area/Fill")!.RectTransform!.AnchorMax);
        Assert.Equal(new Vector2(0.3f, 0f), ui.Find("Volume/Handle Area/Handle")!.RectTransform!.AnchorMin);
        // The track spans 300 to 700, so 350 / 400 × 10 = 8.75, which rounds to 9. The 20 px
        // handle is centred on 420, so the press misses it and the value jumps.
        Click(s, 650f, 500f); // 87.5% along the track
        Assert.Equal(9f, volume.Value);
    }

    /// <summary>A widget on a box with a hit area, centred on a screen point.</summary>
    private static T Widget<T>(PointerScene s, string name, float cx, float cy, float w, float h, Transform? parent = null)
        where T : Selectable, new()
    {
        SceneObject obj = s.Box(name, cx, cy, w, h, parent, record: false);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Adds the graphic a toggle shows while it is on. It lies inside the toggle's box, so it is
    /// taken out of raycasts and presses go to the toggle's own hit area.
    /// </summary>
    private static Image Checkmark(PointerScene s, Toggle toggle)
    {
        SceneObject check = s.World.Scene.CreateObject("Check", toggle.Transform, rectTransform: true);
        Image image = check.AddComponent<Image>();
        image.RaycastTarget = false;
        toggle.Graphic = image;
        return image;
    }

    /// <summary>A slider with a stretched fill area and handle area, each holding its fill or handle.</summary>
    private static (Slider Slider, RectTransform Fill, RectTransform Handle) Track(PointerScene s, float cx, float cy, float w, float h)
    {
        Slider slider = Widget<Slider>(s, "Slider", cx, cy, w, h);
        // The area's anchors run from 0 to 1, so it covers the slider and the part's anchors
        // become fractions of the slider's size. The handle has no width along the track until a
        // test gives it one.
        RectTransform Area(string area, string part)
        {
            RectTransform a = UI.UITest.Rect(s.World, slider.Transform, area, Vector2.Zero);
            a.AnchorMin = Vector2.Zero;
            a.AnchorMax = Vector2.One;
            RectTransform p = UI.UITest.Rect(s.World, a, part, Vector2.Zero);
            return p;
        }

        RectTransform fill = Area("Fill Area", "Fill"), handle = Area("Handle Area", "Handle");
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (slider, fill, handle);
    }

    /// <summary>
    /// Press and release go in separate frames, so the widget sees the button held in one and let
    /// go in the next. The pointer stays at the point afterwards.
    /// </summary>
    private static void Click(PointerScene s, float x, float y, PointerButton button = PointerButton.Left)
    {
        s.Frame(i => i.MoveTo(x, y).Press(button));
        s.Frame(i => i.Release(button));
    }
}
