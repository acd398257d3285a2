/*
 * Pins down what KilnReader makes of template text: the object tree, the converted field values,
 * the references and assets, and the wording of its errors. Most success tests read the shared
 * FullTemplate with the resolver from Assets and look at one aspect of the result, so an edit to
 * that text can affect several of them. The error tests feed small broken templates and expect a
 * KilnException, in most cases with its message checked. The constructor registers the fixture
 * components first, because a template can only name types that ComponentTypes knows.
 */
using System.Numerics;
using Vantorel.Engine.Tests.Kiln;

namespace Vantorel.Engine.Tests;

public class KilnReaderTests
{
    /// <summary>
    /// Only a label here, since the text is passed in directly: the reader puts it in front of its
    /// messages and returns it as KilnException.FileName.
    /// </summary>
    private const string File = "Kilns/Test.kiln";

    /// <summary>
    /// Besides the keys and field kinds, this text holds // comments and trailing commas, so the
    /// reader has to accept both. Object names, child order and the number of enabled behaviours
    /// are asserted by the tests below; adding a Mover or Button here changes the count expected
    /// after instantiation.
    /// </summary>
    internal const string FullTemplate = """
        {
          // Everything a template can say.
          "kiln": 1,
          "root": {
            "name": "Hero",
            "layer": "Character",
            "transform": { "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 2] },
            "components": [
              {
                "type": "Mover",
                "fields": {
                  "Speed": 1.5, "Count": -7, "Big": 9007199254740993, "Small": 255, "Precise": 0.1, "Flag": true,
                  "Label": "hi", "Mood": "Sleepy", "Parts": "Head, Legs",
                  "Offset": [1, 2], "Direction": [0, 1, 0], "Extra": [1, 2, 3, 4], "Turn": [0, 90, 0],
                  "Tint": "#FF000080", "Optional": 4, "Numbers": [3, 1, 2], "Names": ["a", "b"], "Route": [[0, 0, 0], [1, 1, 1]],
                  "Target": { "ref": "Body/Hand" },          // forward reference
                  "Anchor": { "ref": "Body" },
                  "Panel": { "ref": "Hud" },
                  "Button": { "ref": "Hud/Ok" },
                  "AnyComponent": { "ref": "Hud/Ok", "component": "FancyButton" },
                  "Waypoints": [{ "ref": "." }, { "ref": "Body/Hand" }, { "ref": "Hud", "component": "RectTransform" }],
                  "Buttons": [{ "ref": "Hud/Ok" }, { "ref": "Hud/Cancel" }],
                  "Icon": { "asset": "Assets/UI/hero.png" },
                  "Frames": [{ "asset": "Assets/UI/walk1.png" }, { "asset": "Assets/UI/walk2.png" }],
                  "m_Hidden": 42,
                },
              },
            ],
            "children": [
              {
                "name": "Body",
                "active": false,
                "children": [ { "name": "Hand", "layer": 9, "components": [ { "type": "Marker" } ] } ],
              },
              {
                "name": "Hud",
                "layer": "UI",
                "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "anchoredPosition": [5, -5], "sizeDelta": [-10, -10], "z": 3 },
                "children": [
                  { "name": "Ok", "rect": { "sizeDelta": [80, 30] }, "components": [ { "type": "FancyButton", "fields": { "Caption": "Go" } } ] },
                  {
                    "name": "Cancel",
                    "components": [ { "type": "Button", "enabled": false, "fields": { "Caption": "Back", } } ],
                  },
                  { "name": "Owner", "components": [ { "type": "Mover", "fields": { "Target": { "ref": "" }, "Button": { "ref": "Hud/Cancel" } } } ] },
                ],
              },
            ],
          },
        }
        """;

    /// <summary>
    /// Builds a fresh resolver per call, so the Requests list a test inspects holds only the
    /// lookups of its own read.
    /// </summary>
    internal static FakeAssets Assets()
    {
        var assets = new FakeAssets();
        foreach (string name in new[] { "Assets/UI/hero.png", "Assets/UI/walk1.png", "Assets/UI/walk2.png" })
        {
            assets.Assets[name] = new Sprite(name);
        }

        // A known name with a value of the wrong type, which drives the "is a String, expected
        // Sprite" message rather than the "not found" one.
        assets.Assets["Assets/UI/readme.txt"] = "not a sprite";
        return assets;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this runs many times in one
    /// process and registering the same assembly again has to be harmless.
    /// </summary>
    public KilnReaderTests() => KilnSetup.Register();

    [Fact]
    public void A_full_template_builds_a_detached_tree_with_its_objects_and_placement()
    {
        SceneObject hero = new KilnReader().Read(FullTemplate, File, Assets());

        // A read tree belongs to no scene; it enters one only when a copy is instantiated under an
        // object that is in a scene.
        Assert.Null(hero.Scene);
        Assert.Equal("Hero", hero.Name);
        // The template says "Character"; the reader looks the layer name up and stores its number,
        // 8. Hand gives the number 9 directly, and both spellings must work.
        Assert.Equal(8, hero.Layer);
        Assert.Equal(new Vector3(1f, 2f, 3f), hero.Transform.LocalPosition);
        // The angles pass through a quaternion and back, which loses a little precision, so they
        // are compared by distance and not for equality.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 90f), hero.Transform.LocalEulerAngles) < 1e-3f);
        Assert.Equal(new Vector3(2f, 2f, 2f), hero.Transform.LocalScale);
        // Children keep the order in which the template lists them.
        Assert.Equal(["Body", "Hud"], hero.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(hero.Find("Body")!.ActiveSelf);
        Assert.Equal(9, hero.Find("Body/Hand")!.Layer);
        // Hero is placed with 'transform', so it must get a plain Transform; it is the 'rect' key
        // that gives an object such as Hud a RectTransform.
        Assert.IsNotType<RectTransform>(hero.Transform);

        RectTransform hud = hero.Find("Hud")!.RectTransform!;
        // The 'z' key of a rect ends up as the Z of LocalPosition, while X and Y are described by
        // the anchored position.
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0f, 1f), new Vector2(5f, -5f), new Vector2(-10f, -10f), 3f),
            (hud.AnchorMin, hud.AnchorMax, hud.Pivot, hud.AnchoredPosition, hud.SizeDelta, hud.LocalPosition.Z));
        RectTransform ok = hero.Find("Hud/Ok")!.RectTransform!;
        // Ok gives only sizeDelta, so its anchor must stay at the initial centre value (0.5, 0.5)
        // and not fall to zero.
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(80f, 30f)), (ok.AnchorMin, ok.SizeDelta));

        Button cancel = hero.Find("Hud/Cancel")!.GetComponent<Button>()!;
        Assert.False(cancel.Enabled);
        Assert.Equal("Back", cancel.Caption);
        Assert.Equal("Go", hero.Find("Hud/Ok")!.GetComponent<FancyButton>()!.Caption);
    }

    [Fact]
    public void Field_values_are_converted_to_the_field_types()
    {
        Mover m = new KilnReader().Read(FullTemplate, File, Assets()).GetComponent<Mover>()!;

        // 9007199254740993 is 2^53 + 1, which a double cannot hold: it would round to
        // 9007199254740992. The value survives only if the reader parses a long without going
        // through double. 255 is the largest byte, and so the upper edge of that range check.
        Assert.Equal((1.5f, -7, 9007199254740993L, (byte)255, 0.1, true, "hi"), (m.Speed, m.Count, m.Big, m.Small, m.Precise, m.Flag, m.Label));
        // "Head, Legs" is split at the comma and combined to 1 | 4 = 5. The list form works for
        // Parts because it is a flags enum; the same form on Mood is an error.
        Assert.Equal((Mood.Sleepy, Parts.Head | Parts.Legs), (m.Mood, m.Parts));
        Assert.Equal((new Vector2(1f, 2f), Vector3.UnitY, new Vector4(1f, 2f, 3f, 4f)), (m.Offset, m.Direction, m.Extra));
        // The template gives three Euler angles in degrees, [0, 90, 0]. A quarter turn about Y
        // takes +X to -Z, so the test rotates a vector and compares the result, which also avoids
        // depending on the sign of the quaternion.
        Assert.True(Vector3.Distance(Vector3.UnitZ * -1f, Vector3.Transform(Vector3.UnitX, m.Turn)) < 1e-5f);
        // The last two digits of "#FF000080" are alpha: hex 80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), m.Tint);
        // A whole JSON number is accepted for a nullable float and becomes 4.
        Assert.Equal(4f, m.Optional);
        Assert.Equal([3, 1, 2], m.Numbers);
        Assert.Equal(["a", "b"], m.Names);
        Assert.Equal([Vector3.Zero, Vector3.One], m.Route);
        Assert.Equal(42, m.Hidden);
        // The template never mentions Callback, and a field of a type it cannot express is no
        // problem as long as nobody names it.
        Assert.Null(m.Callback);
    }

    [Fact]
    public void References_point_into_the_tree_forward_and_backward()
    {
        SceneObject hero = new KilnReader().Read(FullTemplate, File, Assets());
        Mover m = hero.GetComponent<Mover>()!;
        SceneObject hud = hero.Find("Hud")!;

        // Hero's components are listed before its children, so Body/Hand comes later in the text
        // than the reference to it. Such a path can only be resolved once the objects it names
        // exist, and a reader that resolved on sight would fail here.
        Assert.Same(hero.Find("Body/Hand"), m.Target);
        // The field type decides what a bare path yields: the object itself for a SceneObject
        // field, its Transform or RectTransform for these, and a matching component for Button.
        Assert.Same(hero.Find("Body")!.Transform, m.Anchor);
        Assert.Same(hud.RectTransform, m.Panel);
        // Ok carries a FancyButton, which satisfies a Button field because it derives from Button.
        Assert.Same(hero.Find("Hud/Ok")!.GetComponent<FancyButton>(), m.Button);
        // AnyComponent is of the base type Component, so its template value names the wanted
        // component explicitly; it must reach the same instance.
        Assert.Same(m.Button, m.AnyComponent);
        // "." stands for the root object. The third entry asks for a RectTransform by name, which
        // fits a list of Transform because RectTransform derives from it.
        Assert.Equal([hero.Transform, hero.Find("Body/Hand")!.Transform, hud.Transform], m.Waypoints);
        Assert.Equal([m.Button!, hero.Find("Hud/Cancel")!.GetComponent<Button>()!], m.Buttons);

        // Owner sits under Hud, yet its path "Hud/Cancel" is found, which shows that paths start
        // at the template root and not at the object holding the reference.
        Mover owner = hero.Find("Hud/Owner")!.GetComponent<Mover>()!;
        Assert.Same(hero, owner.Target);
        Assert.Same(m.Buttons[1], owner.Button);
    }

    [Fact]
    public void Assets_are_resolved_with_the_field_type()
    {
        FakeAssets assets = Assets();

        Mover m = new KilnReader().Read(FullTemplate, File, assets).GetComponent<Mover>()!;

        Assert.Same(assets.Assets["Assets/UI/hero.png"], m.Icon);
        // The order of the list follows the template, not the order in which the resolver happens
        // to store its assets.
        Assert.Equal(["Assets/UI/walk1.png", "Assets/UI/walk2.png"], m.Frames.Select(f => f.AssetName));
        // For the Frames list the resolver is asked for Sprite, the element type, and not for
        // List<Sprite>. A resolver can therefore choose its loader by this type alone.
        Assert.All(assets.Requests, r => Assert.Equal(typeof(Sprite), r.FieldType));
    }

    [Fact]
    public void Nothing_in_a_template_wakes_but_an_instantiated_copy_does_with_its_references_re_pointed()
    {
        SceneObject template = new KilnReader().Read(FullTemplate, File, Assets());
        World world = TestWorld.Create();
        SceneObject holder = world.Scene.CreateObject("Holder");
        // Taken after the read and after adding a holder without behaviours, so the zero shows
        // that reading a template does not start its behaviours.
        Assert.Equal(0, world.BehaviourCount);

        // The parent is in the world's scene, and that is what brings the copied behaviours to
        // life.
        SceneObject copy = SceneObject.Instantiate(template, holder.Transform);

        Mover original = template.GetComponent<Mover>()!;
        Mover m = copy.GetComponent<Mover>()!;
        // References inside the template must lead to the counterparts in the copy. If they were
        // merely copied, m.Target would still be the template's Hand and these identity checks
        // would fail.
        Assert.Same(copy.Find("Body/Hand"), m.Target);
        Assert.Same(copy.Find("Hud/Ok")!.GetComponent<FancyButton>(), m.Button);
        Assert.Equal([copy.Transform, copy.Find("Body/Hand")!.Transform, copy.Find("Hud")!.Transform], m.Waypoints);
        // Assets lie outside the tree, so the copy shares the same Sprite instance instead of
        // getting its own.
        Assert.Same(original.Icon, m.Icon);
        // The private serialized field is carried over by cloning too.
        Assert.Equal(42, m.Hidden);
        Assert.True(m.IsActiveAndEnabled);
        Assert.False(copy.Find("Hud/Cancel")!.GetComponent<Button>()!.IsActiveAndEnabled);
        // The three are the Mover on Hero, the FancyButton on Ok and the Mover on Owner. Cancel's
        // Button is disabled and does not count, and the Marker on Hand is not a Behaviour.
        Assert.Equal(3, world.BehaviourCount);
    }

    [Fact]
    public void Fields_left_out_keep_their_initial_values()
    {
        // No resolver is passed, which is fine as long as the template names no asset.
        SceneObject obj = new KilnReader().Read("""{ "kiln": 1, "root": { "name": "A", "components": [ { "type": "Mover" } ] } }""", File);

        Mover m = obj.GetComponent<Mover>()!;
        // These come from Mover's field initializers, so the reader must construct the component
        // normally and leave unnamed fields untouched.
        Assert.Equal((1f, Color.White, Quaternion.Identity), (m.Speed, m.Tint, m.Turn));
        Assert.Empty(m.Waypoints);
    }

    [Fact]
    public void Colours_numbers_and_nulls_have_their_other_spellings()
    {
        // This text also lacks the 'kiln' version key and names the component by its full type
        // name; both are accepted. JSON has no literal for infinity or NaN, so they are given as
        // strings.
        const string text = """
            { "root": { "name": "A", "components": [ { "type": "Vantorel.Engine.Tests.Kiln.Mover", "fields": {
                "Tint": [0.5, 0.25, 1], "Speed": "Infinity", "Precise": "NaN", "Parts": 3, "Label": null, "Names": null, "Optional": null } } ] } }
            """;

        Mover m = new KilnReader().Read(text, File).GetComponent<Mover>()!;

        // A colour array of three numbers gets alpha 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), m.Tint);
        Assert.Equal(float.PositiveInfinity, m.Speed);
        Assert.True(double.IsNaN(m.Precise));
        // A flags value may be given as a number: 3 = 1 | 2, Head and Body.
        Assert.Equal(Parts.Head | Parts.Body, m.Parts);
        Assert.Null(m.Label);
        // Names starts as an empty list, so a null here proves that an explicit null overwrites
        // the initial value, unlike a key left out.
        Assert.Null(m.Names);
        Assert.Null(m.Optional);
    }

    /// <summary>
    /// The messages run file, object path, detail. An object with a usable name is shown by names,
    /// as in Root/Kid; one without is shown by its position, so the nameless first child is
    /// Root/children[0]. Inside a component the path goes on with the field and the element index,
    /// as in Mover.Numbers[1]. In the case with 'children' after the closing brace of root, the
    /// stray top-level key is reported and not the missing object Child. The rows use single quotes
    /// in the JSON to spare escapes in the C# strings.
    /// </summary>
    [Theory]
    // The document as a whole.
    [InlineData("[1]", "Kilns/Test.kiln: expected an object at the top level, got an array of 1")]
    [InlineData("{'kiln':1}", "Kilns/Test.kiln: missing 'root'")]
    [InlineData("{'kiln':2,'root':{'name':'Root'}}", "Kilns/Test.kiln: unsupported kiln version 2; expected 1")]
    [InlineData("{'root':{'name':'Root'},'extra':1}", "Kilns/Test.kiln: unknown key 'extra'")]
    // Objects.
    [InlineData("{'root':{'components':[]}}", "Kilns/Test.kiln: root: missing 'name'")]
    [InlineData("{'root':{'name':'Root','children':[{'active':true}]}}", "Kilns/Test.kiln: Root/children[0]: missing 'name'")]
    [InlineData("{'root':{'name':'Root','children':[{'name':'Kid','children':[7]}]}}", "Kilns/Test.kiln: Root/Kid/children[0]: expected an object, got the number 7")]
    [InlineData("{'root':{'name':'Root','name':'Other'}}", "Kilns/Test.kiln: root: duplicate key 'name'")]
    [InlineData("{'root':{'name':'A/B'}}", "Kilns/Test.kiln: root: name 'A/B' contains '/'")]
    [InlineData("{'root':{'name':'Root','colour':'red'}}", "Kilns/Test.kiln: Root: unknown key 'colour'")]
    [InlineData("{'root':{'name':'Root','active':'yes'}}", "Kilns/Test.kiln: Root: active: expected bool, got a string")]
    [InlineData("{'root':{'name':'Root','layer':'Water2'}}", "Kilns/Test.kiln: Root: unknown layer 'Water2'")]
    [InlineData("{'root':{'name':'Root','layer':40}}", "Kilns/Test.kiln: Root: layer 40 is outside 0..31")]
    [InlineData("{'root':{'name':'Root','transform':{},'rect':{}}}", "Kilns/Test.kiln: Root: 'transform' and 'rect' cannot both be given")]
    [InlineData("{'root':{'name':'Root','transform':{'position':[1,2]}}}", "Kilns/Test.kiln: Root: transform.position: expected Vector3 (an array of 3 numbers), got an array of 2")]
    [InlineData("{'root':{'name':'Root','rect':{'pivot':[0,'a']}}}", "Kilns/Test.kiln: Root: rect.pivot[1]: expected float, got a string")]
    [InlineData("{'root':{'name':'Root','rect':{'size':[1,1]}}}", "Kilns/Test.kiln: Root: rect: unknown key 'size'")]
    // Components.
    [InlineData("{'root':{'name':'LuaComponent','children':[{'name':'LuaLooperHelper','components':[{'type':'LuaLooperHelperX'}]}]}}", "Kilns/Test.kiln: LuaComponent/LuaLooperHelper: unknown component 'LuaLooperHelperX'")]
    [InlineData("{'root':{'name':'Root','components':{}}}", "Kilns/Test.kiln: Root: 'components' must be an array, got an object")]
    [InlineData("{'root':{'name':'Root','components':[{'fields':{}}]}}", "Kilns/Test.kiln: Root: components[0]: missing 'type'")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Transform'}]}}", "Kilns/Test.kiln: Root: 'Transform' is not added as a component; use the object's 'transform' or 'rect'")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Marker','enabled':false}]}}", "Kilns/Test.kiln: Root: component 'Marker' is not a behaviour and cannot be disabled")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Exploding'}]}}", "Kilns/Test.kiln: Root: component 'Exploding' could not be created: kaboom")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'m_Nope':1}}]}}", "Kilns/Test.kiln: Root: unknown field 'm_Nope' on component 'Mover'")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Runtime':1}}]}}", "Kilns/Test.kiln: Root: unknown field 'Runtime' on component 'Mover'")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Callback':null}}]}}", "Kilns/Test.kiln: Root: Mover.Callback: fields of type 'Action' cannot be set from a template")]
    // Values.
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Speed':'fast'}}]}}", "Kilns/Test.kiln: Root: Mover.Speed: expected float, got a string")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Speed':1e39}}]}}", "Kilns/Test.kiln: Root: Mover.Speed: 1e39 is out of range for float")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Count':1.5}}]}}", "Kilns/Test.kiln: Root: Mover.Count: expected int, got 1.5")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Small':300}}]}}", "Kilns/Test.kiln: Root: Mover.Small: 300 is out of range for byte")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Flag':1}}]}}", "Kilns/Test.kiln: Root: Mover.Flag: expected bool, got the number 1")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Label':5}}]}}", "Kilns/Test.kiln: Root: Mover.Label: expected string, got the number 5")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Mood':'calm'}}]}}", "Kilns/Test.kiln: Root: Mover.Mood: 'calm' is not a Mood (one of Calm, Angry, Sleepy)")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Mood':'Calm, Angry'}}]}}", "Kilns/Test.kiln: Root: Mover.Mood: 'Calm, Angry' is not a Mood (one of Calm, Angry, Sleepy)")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Tint':'#12345'}}]}}", "Kilns/Test.kiln: Root: Mover.Tint: '#12345' is not a colour; use \"#RRGGBB\" or \"#RRGGBBAA\"")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Turn':[1,2,3,4]}}]}}", "Kilns/Test.kiln: Root: Mover.Turn: expected Quaternion (an array of 3 euler angles), got an array of 4")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Numbers':[1,'2']}}]}}", "Kilns/Test.kiln: Root: Mover.Numbers[1]: expected int, got a string")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Route':{}}}]}}", "Kilns/Test.kiln: Root: Mover.Route: expected list of Vector3 (an array of 3 numbers), got an object")]
    // References.
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Target':{'ref':'A/B'}}}]}}", "Kilns/Test.kiln: Root: Mover.Target: no object at 'A/B'")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Target':'Child'}}]}}", "Kilns/Test.kiln: Root: Mover.Target: expected SceneObject ({\"ref\": path} or {\"asset\": name}), got a string")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Target':{'path':'Child'}}}]}}", "Kilns/Test.kiln: Root: Mover.Target: unknown key 'path'; expected {\"ref\": path} or {\"asset\": name}")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Button':{'ref':'Child'}}}]},'children':[]}", "Kilns/Test.kiln: unknown key 'children'")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Button':{'ref':'.'}}}]}}", "Kilns/Test.kiln: Root: Mover.Button: no Button on '.'")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Marker'},{'type':'Mover','fields':{'Button':{'ref':'','component':'Marker'}}}]}}", "Kilns/Test.kiln: Root: Mover.Button: 'Marker' on '.' is not a Button")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Button':{'ref':'','component':'Button'}}}]}}", "Kilns/Test.kiln: Root: Mover.Button: no component 'Button' on '.'")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Panel':{'ref':'.'}}}]}}", "Kilns/Test.kiln: Root: Mover.Panel: no RectTransform on '.'")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Icon':{'ref':'.'}}}]}}", "Kilns/Test.kiln: Root: Mover.Icon: expected Sprite ({\"asset\": name}), got a reference to an object")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Waypoints':[{'ref':'.'},{'ref':'Nope'}]}}]}}", "Kilns/Test.kiln: Root: Mover.Waypoints[1]: no object at 'Nope'")]
    // Assets.
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Icon':{'asset':'missing.png'}}}]}}", "Kilns/Test.kiln: Root: Mover.Icon: asset 'missing.png' not found or not a Sprite")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Icon':{'asset':'Assets/UI/readme.txt'}}}]}}", "Kilns/Test.kiln: Root: Mover.Icon: asset 'Assets/UI/readme.txt' is a String, expected Sprite")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Icon':{'asset':'throws'}}}]}}", "Kilns/Test.kiln: Root: Mover.Icon: asset 'throws' failed to load: disk on fire")]
    [InlineData("{'root':{'name':'Root','components':[{'type':'Mover','fields':{'Icon':{'asset':'x','ref':'.'}}}]}}", "Kilns/Test.kiln: Root: Mover.Icon: an asset value has only the key 'asset'")]
    public void Problems_are_reported_with_file_object_path_and_what(string text, string expected)
    {
        // Turns the single quotes of the row into JSON's double quotes. Only the input is changed,
        // so the quotes in the expected message stay single, and a template in these rows cannot
        // contain a real apostrophe.
        KilnException e = Assert.Throws<KilnException>(() => new KilnReader().Read(text.Replace('\'', '"'), File, Assets()));

        // The whole message is compared, so a change of wording in the reader has to be repeated
        // in the rows above.
        Assert.Equal(expected, e.Message);
        Assert.Equal(File, e.FileName);
    }

    [Fact]
    public void Malformed_json_is_reported_with_its_line_and_position()
    {
        // The colon after "name" is missing on the third line. The parser stops at the quote that
        // opens "A", which has offset 19 counted from zero, so the message's position 20 is
        // counted from one, like its line.
        const string text = "{\n  \"kiln\": 1,\n  \"root\": { \"name\" \"A\" }\n}";

        KilnException e = Assert.Throws<KilnException>(() => new KilnReader().Read(text, File));

        Assert.StartsWith("Kilns/Test.kiln: malformed JSON at line 3, position 20: ", e.Message);
        // System.Text.Json appends its own zero-based "LineNumber" text to its messages; the
        // reader must leave that out, or two different positions would be shown.
        Assert.DoesNotContain("LineNumber", e.Message);
        // The parser may throw a subclass of JsonException, so an exact type check would be too
        // strict.
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(e.InnerException);
    }

    [Fact]
    public void Ambiguous_short_names_ask_for_the_full_name()
    {
        // Twin is declared in both the Alpha and the Beta namespace, so the short name fits two
        // registered types.
        const string text = """{ "root": { "name": "Root", "components": [ { "type": "Twin" } ] } }""";

        KilnException e = Assert.Throws<KilnException>(() => new KilnReader().Read(text, File));

        // The comparison stops at the bracket and the candidates are checked one by one, so the
        // order in which the reader lists them is left open.
        Assert.StartsWith("Kilns/Test.kiln: Root: component name 'Twin' is ambiguous; use the full name (", e.Message);
        Assert.Contains("Vantorel.Engine.Tests.Kiln.Alpha.Twin", e.Message);
        Assert.Contains("Vantorel.Engine.Tests.Kiln.Beta.Twin", e.Message);
        // The same template with the full name must pass, which shows that the advice in the
        // message works.
        SceneObject obj = new KilnReader().Read(text.Replace("Twin", "Vantorel.Engine.Tests.Kiln.Beta.Twin"), File);
        Assert.NotNull(obj.GetComponent<Kiln.Beta.Twin>());
    }

    [Fact]
    public void Assets_without_a_resolver_are_an_error()
    {
        const string text = """{ "root": { "name": "Root", "components": [ { "type": "Mover", "fields": { "Icon": { "asset": "a.png" } } } ] } }""";

        // With no resolver the reader must raise its own error for the asset value, not leave the
        // field null or fail with a null reference.
        KilnException e = Assert.Throws<KilnException>(() => new KilnReader().Read(text, File));

        Assert.Equal("Kilns/Test.kiln: Root: Mover.Icon: asset 'a.png' cannot be loaded without an asset resolver", e.Message);
    }

    /// <summary>
    /// Covers input that is easy to let slip through as another exception: no text at all, a null
    /// where an object or array belongs, a number too large for its type (1e400 for a long), and
    /// arrays with wrong elements or length. The wording is left open here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("{\"root\": null}")]
    [InlineData("{\"root\": {\"name\": \"A\", \"children\": null}}")]
    [InlineData("{\"root\": {\"name\": \"A\", \"components\": [null]}}")]
    [InlineData("{\"root\": {\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": []}]}}")]
    [InlineData("{\"root\": {\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"Big\": 1e400}}]}}")]
    [InlineData("{\"root\": {\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"Buttons\": [null, 3]}}]}}")]
    [InlineData("{\"root\": {\"name\": \"A\", \"transform\": {\"rotation\": [\"NaN\", 1]}}}")]
    [InlineData("\"text\"")]
    public void Malformed_input_only_ever_raises_KilnException(string text)
    {
        // Assert.Throws demands exactly KilnException, so a JsonException or
        // NullReferenceException escaping from the reader fails the test.
        Assert.Throws<KilnException>(() => new KilnReader().Read(text, File, Assets()));
    }
}
