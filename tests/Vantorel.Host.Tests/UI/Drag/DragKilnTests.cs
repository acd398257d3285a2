/*
 * Reads a kiln template holding the three drag controls, instantiates it under a headless canvas
 * and checks that the fields arrive on the components. It guards the type and field names that
 * templates use, so renaming one of them in the controls breaks this test.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

public sealed class DragKilnTests
{
    /// <summary>
    /// The reference "." resolves to the template's root, the strip. Picture overrides the lock,
    /// adsorb and speed fields, and Button lists no CanvasGroup.
    /// </summary>
    private const string Template = """
        {
          "kiln": 1,
          "root": {
            "name": "Strip",
            "rect": {"sizeDelta": [800, 200]},
            "components": [ {"type": "Image"} ],
            "children": [
              {"name": "Picture", "rect": {"sizeDelta": [400, 100]}, "components": [
                {"type": "Image"},
                {"type": "UIDragImage", "fields": {"container": {"ref": "."}, "m_IsLockUpDown": true, "m_IsAdsorbLeftRight": false, "m_AdsorbSpeed": 500}}
              ]},
              {"name": "Button", "rect": {"sizeDelta": [100, 50]}, "components": [ {"type": "Image"}, {"type": "DragAndOnClickButton"} ]},
              {"name": "Turn", "components": [ {"type": "UIDrag", "fields": {"m_isPrecision": false, "dropAll": true}} ]}
            ]
          }
        }
        """;

    [Fact]
    public void The_drag_controls_are_kiln_types_with_their_editor_fields()
    {
        // Must come before the read, because the template names its component types only by
        // string.
        HostSetup.RegisterComponentTypes();
        var host = new HeadlessHost();
        SceneObject template = new KilnReader().Read(Template, "Strip.kiln");
        SceneObject strip = SceneObject.Instantiate(template, host.Canvas.Transform);
        host.Step();

        UIDragImage picture = strip.Find("Picture")!.GetComponent<UIDragImage>()!;
        Assert.Same(strip.RectTransform, picture.container);
        // Across, (800 − 400) / 2 gives 200 each way. Up and down there would be 50, but the lock
        // makes that range zero.
        Assert.Equal((new Vector2(-200f, 200f), Vector2.Zero), (picture.RangeX, picture.RangeY));
        Assert.Equal((true, false, 500f), (picture.IsLockUpDown, picture.IsAdsorbLeftRight, picture.AdsorbSpeed));

        Assert.NotNull(strip.Find("Button")!.GetComponent<CanvasGroup>());

        UIDrag turn = strip.Find("Turn")!.GetComponent<UIDrag>()!;
        Assert.Equal((false, true), (turn.m_isPrecision, turn.dropAll));
    }
}
