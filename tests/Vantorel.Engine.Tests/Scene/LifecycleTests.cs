/*
 * Pins down when the engine calls each lifecycle step of a behaviour and in what order. A test
 * builds a world, gives its objects probes that append "tag.step" lines to a shared log, and then
 * drives them through scene, activation, enabling and destroy calls. Frames run only when a test
 * asks for them, so the log shows which steps happen inside a call and which wait for a frame. The
 * exception tests swap in a behaviour that throws at a chosen step and read the engine's own log
 * output.
 */
namespace Vantorel.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Steps_run_awake_enable_then_start_before_the_first_update()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        (SceneObject obj, _) = TestWorld.ProbeObject("A", log);

        world.Scene.Add(obj);
        // No frame has run yet, so both steps must happen inside Scene.Add, while Start waits for
        // the first frame.
        Assert.Equal(["A.Awake", "A.OnEnable"], log.Lines);

        world.RunFrames(2);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], log.Lines);
    }

    [Fact]
    public void Detached_and_inactive_objects_do_not_wake_until_they_become_live()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        (SceneObject parent, _) = TestWorld.ProbeObject("P", log);
        (SceneObject child, _) = TestWorld.ProbeObject("C", log);
        (SceneObject hidden, _) = TestWorld.ProbeObject("H", log);
        child.Transform.SetParent(parent.Transform);
        hidden.Transform.SetParent(parent.Transform);
        // The hidden object is switched off by its own flag, the child only through its parent.
        // That difference decides which of them wakes when the parent is activated.
        hidden.SetActive(false);
        parent.SetActive(false);
        Assert.Empty(log.Lines);

        world.Scene.Add(parent);
        // Being in a scene is not enough: a whole frame passes and the inactive subtree still gets
        // no step.
        world.RunFrame();
        Assert.Empty(log.Lines);

        parent.SetActive(true);
        // Each object finishes Awake and OnEnable before its child begins, and the hidden one is
        // skipped because its own flag is still off.
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], log.Lines);

        log.Clear();
        hidden.SetActive(true);
        Assert.Equal(["H.Awake", "H.OnEnable"], log.Lines);
        Assert.True(hidden.ActiveInHierarchy);
    }

    [Fact]
    public void Deactivating_disables_stops_coroutines_and_reactivating_does_not_awake_or_start_again()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        (SceneObject obj, Probe probe) = TestWorld.ProbeObject("A", log);
        world.Scene.Add(obj);
        world.RunFrame();
        // Counts resumptions of the coroutine. The increment sits after the yield, so it can be
        // reached only if a later frame resumes the routine.
        int ticks = 0;
        probe.StartCoroutine(Forever());

        obj.SetActive(false);
        Assert.Equal(0, world.Coroutines.Count);
        world.RunFrame();
        obj.SetActive(true);
        world.RunFrame();

        Assert.Equal(0, ticks);
        // The frame run while inactive leaves no lines, and reactivation adds OnEnable but no
        // second Awake or Start.
        Assert.Equal(
            ["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnEnable", "A.Update", "A.LateUpdate"],
            log.Lines);

        System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void Disabling_a_behaviour_calls_OnDisable_and_skips_its_updates()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        (SceneObject obj, Probe probe) = TestWorld.ProbeObject("A", log);
        world.Scene.Add(obj);
        world.RunFrame();
        log.Clear();

        // The object stays active here; only the behaviour's own flag changes, and that alone must
        // take it out of the frame.
        probe.Enabled = false;
        world.RunFrame();
        Assert.Equal(["A.OnDisable"], log.Lines);
        Assert.False(probe.IsActiveAndEnabled);

        probe.Enabled = true;
        world.RunFrame();
        Assert.Equal(["A.OnDisable", "A.OnEnable", "A.Update", "A.LateUpdate"], log.Lines);
    }

    [Fact]
    public void A_behaviour_added_disabled_wakes_but_starts_only_when_enabled()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        (SceneObject obj, Probe probe) = TestWorld.ProbeObject("A", log);
        // Disabling before the object joins the scene separates the conditions: Awake needs only
        // an active object, while OnEnable and Start also need the behaviour enabled.
        probe.Enabled = false;
        world.Scene.Add(obj);
        world.RunFrame();
        Assert.Equal(["A.Awake"], log.Lines);

        probe.Enabled = true;
        world.RunFrame();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], log.Lines);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_tears_down_the_subtree_once()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        (SceneObject parent, _) = TestWorld.ProbeObject("P", log);
        (SceneObject child, _) = TestWorld.ProbeObject("C", log);
        child.Transform.SetParent(parent.Transform);
        world.Scene.Add(parent);
        world.RunFrame();
        log.Clear();

        // The parent is requested twice, and the child both directly and through its parent.
        // Teardown must still run once for each, which the exact list of four teardown lines below
        // proves.
        EngineObject.Destroy(parent);
        EngineObject.Destroy(parent);
        EngineObject.Destroy(child);
        Assert.True(parent.IsDestroyPending);
        Assert.False(parent.IsDestroyed);

        world.RunFrame();
        // Objects waiting for destruction still get a full Update and LateUpdate pass.
        Assert.Equal(["P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"], log.Lines.Take(4));
        // The whole subtree is disabled before the first OnDestroy, so no object sees OnDestroy
        // while a relative is still enabled.
        Assert.Equal(["P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy"], log.Lines.Skip(4));
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(EngineObject.IsAlive(child));
        Assert.DoesNotContain(parent, world.Scene.Roots);
        Assert.Equal(0, world.BehaviourCount);

        world.RunFrame();
        // Four update lines plus four teardown lines make 8; a further frame must add nothing.
        Assert.Equal(8, log.Lines.Count);
    }

    [Fact]
    public void Destroying_a_component_removes_only_that_component()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        (SceneObject obj, Probe probe) = TestWorld.ProbeObject("A", log);
        world.Scene.Add(obj);

        EngineObject.Destroy(probe);
        // Until the frame ends, a component marked for destruction can still be found on its
        // object.
        Assert.Same(probe, obj.GetComponent<Probe>());
        world.RunFrame();

        Assert.Null(obj.GetComponent<Probe>());
        Assert.False(obj.IsDestroyed);
        Assert.Equal(["A.OnDisable", "A.OnDestroy"], log.Lines.TakeLast(2));
        // The transform cannot be removed on its own, and the attempt throws at the call instead
        // of at the end of the frame.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(obj.Transform));
    }

    [Fact]
    public void DestroyImmediate_tears_down_at_once()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        (SceneObject obj, _) = TestWorld.ProbeObject("A", log);
        world.Scene.Add(obj);

        // No frame runs before or after this call, so Start is missing from the log and teardown
        // cannot have relied on the end of a frame.
        EngineObject.DestroyImmediate(obj);

        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable", "A.OnDestroy"], log.Lines);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(world.Scene.Roots);
    }

    [Fact]
    public void A_destroyed_behaviour_cannot_be_enabled_again()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        (SceneObject obj, Probe probe) = TestWorld.ProbeObject("A", log);
        world.Scene.Add(obj);
        EngineObject.DestroyImmediate(probe);

        // Going through false first means the assignment of true is not skipped as an unchanged
        // value, which would let the test pass for the wrong reason.
        probe.Enabled = false;
        probe.Enabled = true;
        world.RunFrame();

        Assert.Equal(0, world.BehaviourCount);
        Assert.Equal(0, probe.Updates);
    }

    [Fact]
    public void Components_of_an_object_that_never_woke_get_no_OnDestroy()
    {
        var log = new EventLog();
        (SceneObject template, _) = TestWorld.ProbeObject("T", log);

        // The template was never added to a scene, so there is no frame end to wait for: it counts
        // as destroyed as soon as the call returns.
        EngineObject.Destroy(template);

        Assert.True(template.IsDestroyed);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Shutdown_tells_every_live_behaviour_then_destroys_the_scene()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        (SceneObject obj, _) = TestWorld.ProbeObject("A", log);
        world.Scene.Add(obj);
        log.Clear();

        world.Shutdown();

        // The quit notice comes before teardown, so behaviours receive it while they are still
        // enabled.
        Assert.Equal(["A.OnApplicationQuit", "A.OnDisable", "A.OnDestroy"], log.Lines);
        Assert.True(world.IsQuitting);
        Assert.Empty(world.Scene.Roots);
    }

    [Fact]
    public void Updates_follow_execution_order_and_ties_keep_the_enable_order()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        // The object with the highest order is added first, so running in plain insertion order
        // would put "late" at the front and fail.
        foreach ((string tag, int order) in new[] { ("late", 10), ("first", -5), ("tieA", 0), ("tieB", 0) })
        {
            world.Scene.Add(TestWorld.ProbeObject(tag, log, order: order).Obj);
        }

        world.RunFrame();

        Assert.Equal(["first", "tieA", "tieB", "late"], Stage("Start"));
        Assert.Equal(["first", "tieA", "tieB", "late"], Stage("Update"));
        Assert.Equal(["first", "tieA", "tieB", "late"], Stage("LateUpdate"));

        // Keeps the lines of one step and cuts each down to its tag. The dot in the suffix
        // matters: "first.LateUpdate" ends with "Update" but not with ".Update".
        List<string> Stage(string step) => log.Lines.Where(l => l.EndsWith("." + step, StringComparison.Ordinal)).Select(l => l[..l.IndexOf('.')]).ToList();
    }

    [Fact]
    public void Updates_keep_their_order_after_behaviours_leave_from_the_middle()
    {
        World world = TestWorld.Create();
        var log = new EventLog();
        var objects = new List<SceneObject>();
        foreach (string tag in new[] { "a", "b", "c", "d", "e" })
        {
            SceneObject obj = TestWorld.ProbeObject(tag, log).Obj;
            world.Scene.Add(obj);
            objects.Add(obj);
        }

        world.RunFrame();
        // Indexes 1 and 3 are "b" and "d", which leaves gaps between the survivors. The frame that
        // follows is needed because destruction happens at its end.
        EngineObject.Destroy(objects[1]);
        EngineObject.Destroy(objects[3]);
        world.RunFrame();
        log.Clear();

        // Joins after the removals with the same order as the rest, so it must land behind "e" and
        // not in a freed place.
        world.Scene.Add(TestWorld.ProbeObject("f", log).Obj);
        world.RunFrame();

        Assert.Equal(["a", "c", "e", "f"], log.Lines.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)).Select(l => l[..l.IndexOf('.')]));
        Assert.Equal(4, world.BehaviourCount);
    }

    [Fact]
    public void An_exception_in_Update_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        // The unique marker is both the exception text and the capture's key, which ties the
        // counted lines to this test's exception.
        string marker = "boom-" + Guid.NewGuid().ToString("N");
        using var capture = new LogCapture(marker);
        World world = TestWorld.Create();
        var log = new EventLog();
        var faulty = new SceneObject("Faulty");
        faulty.AddComponent<Thrower>().Message = marker;
        world.Scene.Add(faulty);
        (SceneObject after, Probe probe) = TestWorld.ProbeObject("After", log, order: 1);
        world.Scene.Add(after);

        world.RunFrames(2);

        Assert.Equal(2, probe.Updates);
        // Two frames give two entries: a behaviour that throws is not switched off and is called
        // again in the next frame.
        Assert.Equal(2, capture.Lines.Count);
        (LogLevel level, string message) = capture.Lines[0];
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("Update of Thrower on 'Faulty' failed", message);
        Assert.Contains(marker, message);
        // The method name is not part of the exception message, so it can only come from a logged
        // stack trace.
        Assert.Contains(nameof(Thrower.Explode), message);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void An_exception_in_a_lifecycle_step_is_logged_and_the_other_components_still_run_it(string step)
    {
        string marker = "boom-" + Guid.NewGuid().ToString("N");
        using var capture = new LogCapture(marker);
        World world = TestWorld.Create();
        var log = new EventLog();
        var faulty = new SceneObject("Faulty");
        // The thrower is added ahead of the probe, so a failure that cut the step short would keep
        // the "Next" line out of the log.
        Thrower thrower = faulty.AddComponent<Thrower>();
        thrower.Message = marker;
        thrower.Step = step;
        Probe probe = faulty.AddComponent<Probe>();
        probe.Events = log;
        probe.Tag = "Next";
        world.Scene.Add(faulty);
        world.RunFrame();
        // The first frame covers the steps up to Start; OnDisable and OnDestroy are reached only
        // by destroying the object and running to the end of another frame.
        EngineObject.Destroy(faulty);
        world.RunFrame();

        (LogLevel level, string message) = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains($"{step} of Thrower on 'Faulty' failed", message);
        Assert.Contains(marker, message);
        Assert.Contains("Next." + step, log.Lines);
    }

    /// <summary>
    /// Throws in exactly one lifecycle step. Left at its default it fails in Update, which the
    /// frame test relies on since it sets only the message.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public string Message = "";

        /// <summary>The step that throws.</summary>
        public string Step = "Update";

        public override int ExecutionOrder => -1;

        protected override void Awake() => ExplodeIn("Awake");

        protected override void OnEnable() => ExplodeIn("OnEnable");

        protected override void Start() => ExplodeIn("Start");

        protected override void Update() => ExplodeIn("Update");

        protected override void OnDisable() => ExplodeIn("OnDisable");

        protected override void OnDestroy() => ExplodeIn("OnDestroy");

        /// <summary>
        /// Each override passes its own name, and the comparison is exact. A step name that matches
        /// no override would never throw, and the test would then find no captured line.
        /// </summary>
        private void ExplodeIn(string step)
        {
            if (step == Step)
            {
                Explode();
            }
        }

        /// <summary>
        /// Inlining could drop this method's frame from the stack trace, and the assertion that
        /// looks for its name in the log would fail.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        internal void Explode() => throw new InvalidOperationException(Message);
    }
}
