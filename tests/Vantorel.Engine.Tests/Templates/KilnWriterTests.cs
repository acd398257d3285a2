/*
 * Checks that KilnWriter and KilnReader agree on the text form of a SceneObject tree. One test
 * reads a full template, writes it, reads it again and compares the second tree; another builds a
 * tree in code and pins the exact text; the last expects the writer to throw for references the
 * text could not lead back to. The template and the fake assets come from KilnReaderTests, and
 * component types must be registered through KilnSetup before the reader or writer runs.
 */
using System.Numerics;
using Vantorel.Engine.Tests.Kiln;

namespace Vantorel.Engine.Tests;

public class KilnWriterTests
{
    private const string File = "Kilns/Test.kiln";

    /// <summary>
    /// xUnit builds a new instance for each test case, so registration runs before each one and has
    /// to tolerate being repeated.
    /// </summary>
    public KilnWriterTests() => KilnSetup.Register();

    [Fact]
    public void Read_write_read_keeps_structure_and_values()
    {
        FakeAssets assets = KilnReaderTests.Assets();
        SceneObject first = new KilnReader().Read(KilnReaderTests.FullTemplate, File, assets);

        string written = KilnWriter.Write(first);
        SceneObject second = new KilnReader().Read(written, File, assets);

        // Equal text on the second pass shows that nothing drifts between write and read; the
        // checks below then look at values that both passes could lose alike.
        Assert.Equal(written, KilnWriter.Write(second));
        Mover m = second.GetComponent<Mover>()!;
        // References must resolve to objects of the second tree, so identity is compared within it
        // and not with the first tree.
        Assert.Same(second.Find("Body/Hand"), m.Target);
        Assert.Same(second.Find("Hud/Ok")!.GetComponent<FancyButton>(), m.AnyComponent);
        Assert.Same(second.Find("Hud")!.Transform, m.Waypoints[2]);
        Assert.Same(assets.Assets["Assets/UI/hero.png"], m.Icon);
        Assert.Equal((Parts.Head | Parts.Legs, Color.FromBytes(255, 0, 0, 128), 42), (m.Parts, m.Tint, m.Hidden));
        // The rotation passes through decimal text, so closeness is tested by the dot product,
        // which is 1 for identical unit quaternions.
        Assert.True(Quaternion.Dot(first.GetComponent<Mover>()!.Turn, m.Turn) > 0.99999f);
        Assert.False(second.Find("Body")!.ActiveSelf);
        Assert.False(second.Find("Hud/Cancel")!.GetComponent<Button>()!.Enabled);
        Assert.Equal(3f, second.Find("Hud")!.RectTransform!.LocalPosition.Z);
    }

    [Fact]
    public void A_tree_built_in_code_is_written_compactly_with_defaults_left_out()
    {
        var root = new SceneObject("Root") { Layer = 20 };
        root.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Mover mover = root.AddComponent<Mover>();
        var child = new SceneObject("Child", rectTransform: true);
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.AddComponent<Marker>();
        child.SetActive(false);
        mover.Speed = 2f;
        mover.Target = child;
        mover.AnyComponent = child.GetComponent<Marker>();
        mover.Icon = new Sprite("Assets/UI/icon.png");
        mover.Tint = new Color(0.3f, 0.3f, 0.3f, 1f);
        // Runtime and Callback are set but missing from the expected text, so the writer has to
        // skip them even when they hold values.
        mover.Runtime = 5;
        mover.Callback = () => { };

        string text = KilnWriter.Write(root);

        // Fields at their defaults are left out, which is why the child has an empty "rect". The
        // raw string ends with a blank line because the text ends in a newline, and line endings
        // are normalised so the checkout style does not matter.
        Assert.Equal(
            """
            {
              "kiln": 1,
              "root": {
                "name": "Root",
                "layer": 20,
                "transform": { "position": [0, 1, 0] },
                "components": [
                  {
                    "type": "Mover",
                    "fields": {
                      "Speed": 2,
                      "Tint": [0.3, 0.3, 0.3, 1],
                      "Target": { "ref": "Child" },
                      "AnyComponent": { "ref": "Child", "component": "Marker" },
                      "Icon": { "asset": "Assets/UI/icon.png" }
                    }
                  }
                ],
                "children": [
                  {
                    "name": "Child",
                    "active": false,
                    "rect": {},
                    "components": [{ "type": "Marker" }]
                  }
                ]
              }
            }

            """.ReplaceLineEndings("\n"),
            text);
    }

    [Theory]
    [InlineData("unregistered", "Root: component type 'Vantorel.Engine.Tests.Kiln.Generic`1[[System.Int32")]
    [InlineData("outside", "Root: Mover.Target: 'Elsewhere' is outside the template and not a named asset")]
    [InlineData("duplicate names", "Root: Mover.Target: the path 'Twin' leads to another object; give siblings distinct names")]
    [InlineData("second of a type", "Root: Mover.Button: the Button on '.' cannot be named; an earlier component of its type comes first")]
    public void Values_that_cannot_be_read_back_are_refused(string problem, string expected)
    {
        var root = new SceneObject("Root");
        Mover mover = root.AddComponent<Mover>();
        switch (problem)
        {
            case "unregistered":
                root.AddComponent<Generic<int>>();
                break;
            case "outside":
                mover.Target = new SceneObject("Elsewhere");
                break;
            case "duplicate names":
                new SceneObject("Twin").Transform.SetParent(root.Transform);
                // Both children answer to the path 'Twin', so a reference to the second would read
                // back as the first.
                var second = new SceneObject("Twin");
                second.Transform.SetParent(root.Transform);
                mover.Target = second;
                break;
            case "second of a type":
                // A component reference holds a path and a type, so only the first Button on an
                // object can be named; '.' is the root itself.
                root.AddComponent<Button>();
                mover.Button = root.AddComponent<Button>();
                break;
        }

        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => KilnWriter.Write(root));

        // Only the start is compared, because the generic type's name goes on with assembly
        // details that depend on the runtime.
        Assert.StartsWith(expected, e.Message);
    }
}
