/*
 * Checks keyframe animation from three sides: evaluating curves, playing clips on live objects,
 * and reading clips from JSON text or templates. Playback tests get a world, an object and its
 * ClipAnimation from Animated, often with a clip from Clip and children from BodyWithIcon, and
 * then run frames or set Time and call Sample. A frame lasts 0.125 s, so expected poses follow
 * from the number of frames. Curves name a target path and a property, and tests on missing
 * targets read the warnings through a LogCapture, which has to exist before the animation first
 * samples.
 */
using System.Numerics;
using Vantorel.Engine.Tests.UI;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Widgets;

/// <summary>
/// Some poses are compared without a tolerance. That relies on multiples of 0.125 s being exact in
/// binary floating point, so another frame length could break those comparisons.
/// </summary>
public class ClipAnimationTests
{
    /// <summary>
    /// Between keys the value follows a straight line: at 1.5 it is 10 + (5 - 10) × 0.5 = 7.5. A
    /// stepped curve holds the last key at or before the time, so 1 already gives 10 and 2.9 still
    /// gives 5. Outside the keys the nearest one is held, without extrapolation.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 5f)]
    [InlineData(false, 1.5f, 7.5f)]
    [InlineData(false, -1f, 0f)] // before the first key
    [InlineData(false, 9f, 0f)] // after the last
    [InlineData(true, 0.5f, 0f)]
    [InlineData(true, 1f, 10f)]
    [InlineData(true, 2.9f, 5f)]
    public void Curves_interpolate_linearly_or_step(bool step, float time, float expected)
    {
        var curve = new AnimationCurve("", "anchoredPosition.x", [new(0f, 0f), new(1f, 10f), new(2f, 5f), new(3f, 0f)], step);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    // A one-second clip moving x from 0 to 100, played for 10 frames of 0.125 s (1.25 s).
    [Theory]
    [InlineData(AnimationWrapMode.Once, 100f, false)]
    [InlineData(AnimationWrapMode.Loop, 25f, true)]
    [InlineData(AnimationWrapMode.PingPong, 75f, true)]
    [InlineData(AnimationWrapMode.ClampForever, 100f, true)]
    public void Wrap_mode_decides_what_happens_past_the_end(AnimationWrapMode wrap, float x, bool playing)
    {
        (World world, SceneObject obj, ClipAnimation anim) = Animated(Clip(wrap, new AnimationCurve("", "anchoredPosition.x", [new(0f, 0f), new(1f, 100f)])));
        Assert.True(anim.IsPlaying); // plays on enable
        Assert.Equal(0f, obj.RectTransform!.AnchoredPosition.X);

        // At 1.25 s Loop has gone on to 0.25, PingPong has run back to 0.75, and Once and
        // ClampForever hold the end. Those last two differ only in IsPlaying, so the position
        // alone could not tell them apart.
        world.RunFrames(10);

        Assert.Equal(x, obj.RectTransform!.AnchoredPosition.X, 3);
        Assert.Equal(playing, anim.IsPlaying);
    }

    /// <summary>
    /// Clip makes this one second long although its keys reach 4 s, so 0.5 s is still in the first
    /// pass of the loop. The scale there is 1 + 4 × 0.5 / 4 = 1.5 on the three axes.
    /// </summary>
    [Fact]
    public void Play_time_follows_scaled_frame_time_and_speed_and_stop_keeps_the_pose()
    {
        (World world, SceneObject obj, ClipAnimation anim) = Animated(
            Clip(AnimationWrapMode.Loop, new AnimationCurve("", "localScale", [new(0f, 1f), new(4f, 5f)])), autoPlay: false);
        Assert.False(anim.IsPlaying);
        world.Time.TimeScale = 0.5f;
        anim.Speed = 2f;

        Assert.True(anim.Play());
        world.RunFrames(4); // 4 x 0.125 x 0.5 x 2 = 0.5 s
        anim.Stop();
        // These frames come after Stop and must change neither Time nor the scale.
        world.RunFrames(4);

        Assert.Equal(0.5f, anim.Time, 4);
        Assert.Equal(new Vector3(1.5f), obj.Transform.LocalScale);
    }

    [Fact]
    public void Curves_drive_children_components_and_activity()
    {
        var clip = Clip(AnimationWrapMode.Once,
            new AnimationCurve("Icon", "localEulerAngles.z", [new(0f, 0f), new(1f, 90f)]),
            new AnimationCurve("Icon", "sizeDelta.y", [new(0f, 10f), new(1f, 30f)]),
            new AnimationCurve("Icon/Glow", "color.a", [new(0f, 1f), new(1f, 0f)]),
            new AnimationCurve("", "alpha", [new(0f, 0f), new(1f, 1f)]),
            new AnimationCurve("Badge", "active", [new(0f, 0f), new(0.5f, 1f)]));
        (World world, SceneObject obj, ClipAnimation anim) = Animated(clip, autoPlay: false, build: root =>
        {
            // The alpha curve needs this group and the colour curve needs the Image on Glow; a
            // curve whose component is missing is skipped with a warning.
            root.AddComponent<CanvasGroup>();
            SceneObject icon = root.World!.Scene.CreateObject("Icon", root.Transform, rectTransform: true);
            root.World.Scene.CreateObject("Glow", icon.Transform, rectTransform: true).AddComponent<Image>();
            root.World.Scene.CreateObject("Badge", root.Transform, rectTransform: true);
        });
        anim.Play();

        anim.Time = 0.75f;
        // Setting Time and sampling poses the objects without running a frame. At 0.75 the angle
        // is 90 × 0.75 = 67.5, the height 10 + 20 × 0.75 = 25 and the glow's alpha 1 - 0.75 =
        // 0.25.
        anim.Sample();

        Transform icon = obj.Find("Icon")!.Transform;
        Assert.Equal(67.5f, icon.LocalEulerAngles.Z, 3);
        Assert.Equal(25f, ((RectTransform)icon).SizeDelta.Y, 3);
        Assert.Equal(0.25f, obj.Find("Icon/Glow")!.GetComponent<Image>()!.Color.A, 4);
        Assert.Equal(0.75f, obj.GetComponent<CanvasGroup>()!.Alpha, 4);
        // 0.75 is past the curve's last key at 0.5, whose value 1 is held and means active.
        Assert.True(obj.Find("Badge")!.ActiveSelf);
        // Going back has to undo the activation: halfway to the key at 0.5, the badge still counts
        // as off.
        anim.Time = 0.25f;
        anim.Sample();
        Assert.False(obj.Find("Badge")!.ActiveSelf);
    }

    // A two-second loop: x 0 → 40 → 0, group alpha 1 → 0.5 → 1, a grandchild's scale 1 → 2 (at 0.5 s) → 1 and colour alpha 0 → 1.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f)]
    [InlineData(0.25f, 10f, 0.875f, 1.5f, 0.125f)]
    [InlineData(1f, 40f, 0.5f, 1.6667f, 0.5f)]
    [InlineData(2.5f, 20f, 0.75f, 2f, 0.25f)] // wraps to 0.5
    [InlineData(-0.5f, 20f, 0.75f, 1.3333f, 0.75f)] // wraps to 1.5
    public void A_clip_drives_its_targets_at_any_time(float time, float x, float alpha, float scale, float colorAlpha)
    {
        // Built directly because Clip fixes the length at one second and this loop needs two.
        var clip = new AnimationClip("Bob", 2f, AnimationWrapMode.Loop,
        [
            new AnimationCurve("", "anchoredPosition.x", [new(0f, 0f), new(1f, 40f), new(2f, 0f)]),
            new AnimationCurve("", "alpha", [new(0f, 1f), new(1f, 0.5f), new(2f, 1f)]),
            new AnimationCurve("Body/Icon", "localScale", [new(0f, 1f), new(0.5f, 2f), new(2f, 1f)]),
            new AnimationCurve("Body/Icon", "color.a", [new(0f, 0f), new(2f, 1f)]),
        ]);
        (_, SceneObject obj, ClipAnimation anim) = Animated(clip, autoPlay: false, build: BodyWithIcon);
        anim.Play();

        // The second sample at another time goes through the targets found by the first.
        anim.Time = time + 0.3f;
        anim.Sample();
        anim.Time = time;
        anim.Sample();

        SceneObject icon = obj.Find("Body/Icon")!;
        // At 1 s the scale is on its way from 2 at 0.5 s to 1 at 2 s: 2 - 0.5 / 1.5 = 1.6667. A
        // negative time counts back from the end, so -0.5 becomes 1.5 and the scale 2 - 1 / 1.5 =
        // 1.3333.
        Assert.Equal(x, obj.RectTransform!.AnchoredPosition.X, 3);
        Assert.Equal(alpha, obj.GetComponent<CanvasGroup>()!.Alpha, 4);
        Assert.Equal(scale, icon.Transform.LocalScale.X, 3);
        // One localScale curve drives the axes alike, so Z is checked beside X.
        Assert.Equal(scale, icon.Transform.LocalScale.Z, 3);
        Assert.Equal(colorAlpha, icon.GetComponent<Image>()!.Color.A, 4);
    }

    // Two frames (0.25 s) into a one-second x 0 → 100 on "Body/Icon" and alpha 0 → 1 on the group, the hierarchy
    // changes; four frames later (0.75 s) the curve has followed the path to whatever object it names now (a newcomer
    // named like the icon, if the change adds one). An object destroyed at the end of the frame is driven in that frame.
    [Theory]
    [InlineData("rename", 25f, 75f, null)]
    [InlineData("rename parent", 25f, null, "no object at 'Body/Icon'")]
    [InlineData("earlier namesake", 25f, 75f, null)]
    [InlineData("later namesake", 75f, 0f, null)]
    [InlineData("move out", 25f, null, "no object at 'Body/Icon'")]
    [InlineData("move out and back", 75f, null, "no object at 'Body/Icon'")]
    [InlineData("destroy", 37.5f, null, "no object at 'Body/Icon'")]
    [InlineData("destroy now", 25f, null, "no object at 'Body/Icon'")]
    [InlineData("replace group", 75f, null, null)]
    [InlineData("destroy group", 75f, null, "has no CanvasGroup")]
    public void Curve_targets_follow_hierarchy_changes(string change, float iconX, float? newcomerX, string? warning)
    {
        // The string given to the capture is also the animated object's name below; change the two
        // together.
        using var log = new LogCapture("Rig-5d2");
        var clip = Clip(AnimationWrapMode.Loop,
            new AnimationCurve("Body/Icon", "anchoredPosition.x", [new(0f, 0f), new(1f, 100f)]),
            new AnimationCurve("", "alpha", [new(0f, 0f), new(1f, 1f)]),
            new AnimationCurve("", "anchoredPosition.y", [new(0f, 0f), new(1f, 8f)]));
        (World world, SceneObject obj, ClipAnimation anim) = Animated(clip, autoPlay: false, name: "Rig-5d2", build: BodyWithIcon);
        anim.Play();
        world.RunFrames(2);
        SceneObject body = obj.Find("Body")!;
        SceneObject icon = obj.Find("Body/Icon")!;
        // The canvas is the animated object's parent, so an icon moved there is outside the
        // hierarchy the clip's paths search.
        Transform canvas = obj.Transform.Parent!;
        SceneObject? newcomer = null;
        Assert.Equal(25f, icon.RectTransform!.AnchoredPosition.X, 3);

        switch (change)
        {
            case "rename":
                // The name in the path decides, not the object found earlier: the old icon stays
                // at 25 and the new one is driven to 75.
                icon.Name = "OldIcon";
                newcomer = world.Scene.CreateObject("Icon", body.Transform, rectTransform: true);
                break;
            case "rename parent":
                body.Name = "Torso";
                break;
            case "earlier namesake":
                newcomer = world.Scene.CreateObject("Icon", body.Transform, rectTransform: true);
                // Among siblings with the same name the first wins, so the newcomer takes over
                // here. In the next case it comes last, stays at 0, and the icon goes on to 75.
                newcomer.Transform.SetAsFirstSibling();
                break;
            case "later namesake":
                newcomer = world.Scene.CreateObject("Icon", body.Transform, rectTransform: true);
                break;
            case "move out":
                // Keeping local values instead of the world position leaves the anchored x at 25,
                // which the row expects of an icon that is no longer driven.
                icon.Transform.SetParent(canvas, worldPositionStays: false);
                break;
            case "move out and back":
                icon.Transform.SetParent(canvas, worldPositionStays: false);
                // A frame has to pass while the icon is away, so that the missing path is met and
                // warned about. The run after the switch is one frame shorter in return, which
                // ends this case at 0.75 s like the others.
                world.RunFrame();
                icon.Transform.SetParent(body.Transform, worldPositionStays: false);
                break;
            case "destroy":
                // Removal waits for the end of the frame, so the next frame still drives the icon
                // to 0.375 s, x 37.5. The immediate form in the following case leaves it at 25.
                EngineObject.Destroy(icon);
                break;
            case "destroy now":
                EngineObject.DestroyImmediate(icon);
                break;
            case "replace group":
                // The swap happens between two frames, so no sample meets the object without a
                // group. That is why the row expects no warning, and the new group has to reach
                // 0.75.
                EngineObject.DestroyImmediate(obj.GetComponent<CanvasGroup>());
                obj.AddComponent<CanvasGroup>();
                break;
            case "destroy group":
                EngineObject.DestroyImmediate(obj.GetComponent<CanvasGroup>());
                break;
        }

        world.RunFrames(change == "move out and back" ? 3 : 4);

        Assert.Equal(6f, obj.RectTransform!.AnchoredPosition.Y, 3); // the other curves keep running
        // In the two destroy rows this reads the icon after its destruction, to see the last
        // position it was given.
        Assert.Equal(iconX, icon.RectTransform!.AnchoredPosition.X, 3);
        // Rows without a newcomer compare null with null. Otherwise the comparison has no
        // tolerance, and 0.75 × 100 is exact.
        Assert.Equal(newcomerX, newcomer?.RectTransform!.AnchoredPosition.X);

        if (obj.GetComponent<CanvasGroup>() is { } group)
        {
            Assert.Equal(0.75f, group.Alpha, 4);
        }

        if (warning is null)
        {
            Assert.Empty(log.Lines);
        }
        else
        {
            // The target stays missing for several frames in most of these rows, yet a single line
            // is allowed, not one per frame.
            Assert.Contains(warning, Assert.Single(log.Lines).Message);
        }
    }

    [Fact]
    public void Sampling_allocates_nothing_once_the_targets_are_found()
    {
        var clip = Clip(AnimationWrapMode.Loop,
            new AnimationCurve("", "anchoredPosition.x", [new(0f, 0f), new(1f, 40f)]),
            new AnimationCurve("", "alpha", [new(0f, 0f), new(1f, 1f)]),
            new AnimationCurve("Body/Icon", "localScale.y", [new(0f, 1f), new(1f, 2f)]),
            new AnimationCurve("Body/Icon", "color.a", [new(0f, 0f), new(1f, 1f)]),
            new AnimationCurve("Body/Missing", "color.a", [new(0f, 0f), new(1f, 1f)]));
        using var log = new LogCapture("Idle-9e0");
        (_, _, ClipAnimation anim) = Animated(clip, autoPlay: false, name: "Idle-9e0", build: BodyWithIcon);
        anim.Play();
        // This sample finds the targets and meets the missing one. It stays outside the
        // measurement, because the lookup and the warning may allocate.
        anim.Sample();

        // The counter covers the current thread alone, so tests running on other threads do not
        // disturb it. The measured loop still includes Body/Missing, so a target known to be
        // absent must cost no allocation either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            anim.Time = i * 0.01f;
            anim.Sample();
        }

        // The counter is read while the arguments are evaluated, before the assertion runs, so its
        // own allocations are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_missing_target_is_skipped_with_one_warning()
    {
        using var log = new LogCapture("Mascot-7f3");
        var clip = Clip(AnimationWrapMode.Loop,
            new AnimationCurve("Hat", "localScale", [new(0f, 2f)]),
            new AnimationCurve("", "alpha", [new(0f, 0.5f)]), // no canvas group
            new AnimationCurve("", "anchoredPosition.y", [new(0f, 0f), new(1f, 8f)]));
        (World world, SceneObject obj, _) = Animated(clip, name: "Mascot-7f3");

        world.RunFrames(4);

        // Four frames make 0.5 s, so y is 8 × 0.5 = 4: the working curve runs on although the two
        // before it have no target.
        Assert.Equal(4f, obj.RectTransform!.AnchoredPosition.Y, 3);
        // The warnings come in curve order, one for a missing object and one for a missing
        // component, with no repeats over the four frames.
        Assert.Collection(log.Lines,
            l => Assert.Contains("no object at 'Hat'", l.Message),
            l => Assert.Contains("has no CanvasGroup", l.Message));
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
    }

    [Fact]
    public void Play_by_name_and_without_a_clip()
    {
        using var log = new LogCapture("Hero-c41");
        (_, SceneObject obj, ClipAnimation anim) = Animated(null, name: "Hero-c41");
        Assert.False(anim.IsPlaying);
        Assert.False(anim.Play());
        // The text gives no name, so the clip is called Jump after its file, and the Play call
        // below finds it by that name.
        AnimationClip jump = AnimationClip.Parse("""{ "curves": [ { "property": "anchoredPosition.y", "keys": [[0, 3], [1, 9]] } ] }""", "Anim/Hero/Jump.anim");
        anim.Clips.Add(jump);

        Assert.False(anim.Play("Run"));
        Assert.True(anim.Play("Jump"));

        Assert.Same(jump, anim.CurrentClip);
        // No frame has run since Play, so Play itself must apply the pose at time 0, where the
        // first key holds 3.
        Assert.Equal(3f, obj.RectTransform!.AnchoredPosition.Y);
        // Two lines match the two refused Play calls; starting Jump adds none.
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void Parse_reads_the_clip_format()
    {
        // The comment and the trailing commas are deliberate parts of the input: the clip format
        // accepts both, unlike strict JSON.
        const string json = """
            {
              // a heartbeat
              "name": "Beat",
              "wrap": "PingPong",
              "curves": [
                { "path": "Icon", "property": "localScale", "keys": [[0, 1], [0.25, 1.2], [0.5, 1]] },
                { "property": "active", "keys": [[0, 1], [0.6, 0]], },
              ],
            }
            """;

        AnimationClip clip = AnimationClip.Parse(json, "Assets/GameMain/Anim/Heart.anim");

        // The text gives no length, so it is the latest key time over the curves: 0.6 from the
        // second, not 0.5 from the first.
        Assert.Equal(("Beat", "Assets/GameMain/Anim/Heart.anim", 0.6f, AnimationWrapMode.PingPong), (clip.Name, clip.AssetName, clip.Length, clip.WrapMode));
        Assert.Equal(["Icon", ""], clip.Curves.Select(c => c.Path));
        Assert.Equal([false, true], clip.Curves.Select(c => c.Step)); // "active" always steps
        Assert.Equal([new Keyframe(0f, 1f), new Keyframe(0.25f, 1.2f), new Keyframe(0.5f, 1f)], clip.Curves[0].Keys);
        // Without a name the clip takes its file's name, minus folder and extension. An empty
        // curve list is accepted as long as the key is present.
        Assert.Equal("Heart", AnimationClip.Parse("""{ "length": 1, "curves": [] }""", "Anim/Heart.anim").Name);
    }

    /// <summary>
    /// Messages locate the problem by indexes counted from zero, such as curves[0].keys[1]. In the
    /// row with two bad curves the message names curves[0], so the earlier problem in the text is
    /// the one reported.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "the clip must be an object, got an array")]
    [InlineData("{ \"length\": 1 ", "malformed JSON at line 1")]
    [InlineData("{ \"length\": 1 }", "missing 'curves'")]
    [InlineData("{ \"curves\": [], \"speed\": 2 }", "unknown key 'speed'")]
    [InlineData("{ \"curves\": [], \"length\": -1 }", "'length' must not be negative")]
    [InlineData("{ \"curves\": [], \"wrap\": \"Bounce\" }", "'wrap' is 'Bounce'; expected one of Once, Loop, PingPong, ClampForever")]
    [InlineData("{ \"curves\": [ { \"keys\": [[0, 1]] } ] }", "curves[0]: missing 'property'")]
    [InlineData("{ \"curves\": [ { \"property\": \"position.x\", \"keys\": [[0, 1]] } ] }", "curves[0]: unknown property 'position.x'")]
    [InlineData("{ \"curves\": [ { \"property\": \"alpha\" } ] }", "curves[0]: missing 'keys'")]
    [InlineData("{ \"curves\": [ { \"property\": \"alpha\", \"keys\": [] } ] }", "curves[0].keys: a curve needs at least one key")]
    [InlineData("{ \"curves\": [ {}, { \"property\": \"alpha\", \"keys\": [[0, 1], [0.5]] } ] }", "curves[0]: missing 'property'")]
    [InlineData("{ \"curves\": [ { \"property\": \"alpha\", \"keys\": [[0, 1], [0.5]] } ] }", "curves[0].keys[1]: expected a [time, value] pair, got an array")]
    [InlineData("{ \"curves\": [ { \"property\": \"alpha\", \"keys\": [[0, 1], [0.5, \"x\"]] } ] }", "curves[0].keys[1]: the value must be a number, got the string \"x\"")]
    [InlineData("{ \"curves\": [ { \"property\": \"alpha\", \"keys\": [[0.5, 1], [0.2, 0]] } ] }", "curves[0].keys[1]: time 0.2 comes before the previous key's 0.5")]
    [InlineData("{ \"curves\": [ { \"property\": \"alpha\", \"step\": 1, \"keys\": [[0, 1]] } ] }", "curves[0]: 'step' must be true or false, got the number 1")]
    [InlineData("{ \"curves\": [], \"curves\": [] }", "duplicate key 'curves'")]
    public void Parse_errors_name_the_clip_and_the_place(string json, string message)
    {
        var e = Assert.Throws<AnimationClipException>(() => AnimationClip.Parse(json, "Anim/Bad.anim"));

        // The exception has to stay a FormatException, so that code catching the general type also
        // catches clip errors.
        Assert.IsAssignableFrom<FormatException>(e);
        Assert.StartsWith("Anim/Bad.anim: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_template_sets_clips_from_assets()
    {
        ComponentTypes.Register(typeof(ClipAnimation));
        var pulse = new AnimationClip("Pulse", 1f, AnimationWrapMode.Loop, [], "Anim/Pulse.anim");
        var blink = new AnimationClip("Blink", 1f, AnimationWrapMode.Once, [], "Anim/Blink.anim");
        // The keys equal the clips' own asset names. The template looks clips up by these paths,
        // and the written text has to show the same path again.
        var assets = new Kiln.FakeAssets { Assets = { ["Anim/Pulse.anim"] = pulse, ["Anim/Blink.anim"] = blink } };
        const string text = """
            { "kiln": 1, "root": { "name": "Icon", "components": [ { "type": "ClipAnimation", "fields": {
                "m_Clip": { "asset": "Anim/Pulse.anim" }, "m_Clips": [{ "asset": "Anim/Blink.anim" }], "m_PlayAutomatically": false, "m_Speed": 2 } } ] } }
            """;

        var anim = new KilnReader().Read(text, "Kilns/Icon.kiln", assets).GetComponent<ClipAnimation>()!;

        Assert.Equal((pulse, blink, false, 2f), (anim.Clip, anim.Clips.Single(), anim.PlayAutomatically, anim.Speed));
        // Writing the component back must give a reference to the asset by its path.
        Assert.Contains("\"asset\": \"Anim/Pulse.anim\"", KilnWriter.Write(anim.SceneObject));
    }

    /// <summary>
    /// Gives the animated root a group for alpha curves and an Icon with an Image for colour
    /// curves. Shadow is created first, so Icon is not the first child, and a lookup that ignored
    /// names would pick the wrong object.
    /// </summary>
    private static void BodyWithIcon(SceneObject root)
    {
        root.AddComponent<CanvasGroup>();
        SceneObject body = root.World!.Scene.CreateObject("Body", root.Transform, rectTransform: true);
        root.World.Scene.CreateObject("Shadow", body.Transform, rectTransform: true);
        root.World.Scene.CreateObject("Icon", body.Transform, rectTransform: true).AddComponent<Image>();
    }

    /// <summary>
    /// The length is one second whatever the keys say, and the clip's name is the text of its wrap
    /// mode.
    /// </summary>
    private static AnimationClip Clip(AnimationWrapMode wrap, params AnimationCurve[] curves) =>
        new(wrap.ToString(), 1f, wrap, curves);

    /// <summary>An object on a canvas with a clip animation, built detached so its fields are set before it wakes.</summary>
    private static (World World, SceneObject Obj, ClipAnimation Anim) Animated(AnimationClip? clip, bool autoPlay = true, string name = "Animated",
        Action<SceneObject>? build = null)
    {
        (World world, Canvas canvas) = UITest.CanvasWorld(1000f, 1000f);
        var obj = new SceneObject(name, rectTransform: true);
        ClipAnimation anim = obj.AddComponent<ClipAnimation>();
        anim.Clip = clip;
        anim.PlayAutomatically = autoPlay;
        obj.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // Runs after the object has joined the canvas, because the callbacks create children
        // through root.World. With autoPlay on, the clip could start before those children exist,
        // so callers that pass build turn it off and call Play themselves.
        build?.Invoke(obj);
        return (world, obj, anim);
    }
}
