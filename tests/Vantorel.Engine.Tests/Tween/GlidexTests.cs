/*
 * Checks the Glidex tween engine: easing, loops, ids, handles, sequences, special motions, error
 * handling and allocation. The constructor installs Glidex in a new world with one target object,
 * and xUnit builds the class anew for each test, so no tweens carry over. Most tests start tweens
 * through m_Glidex, move time with Advance and compare the target's properties with values worked
 * out by hand. Advance updates Glidex directly without running the world; the time scale test runs
 * a real frame instead.
 */
using System.Numerics;
using Vantorel.Engine.Tween;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Tween;

public sealed class GlidexTests
{
    /// <summary>
    /// A world frame lasts 0.25 s, which matters only where a test calls RunFrame.
    /// </summary>
    private readonly World m_World = new(new FixedStepClock(0.25f));
    private readonly Glidex m_Glidex;
    private readonly SceneObject m_Object;

    public GlidexTests()
    {
        m_Glidex = Glidex.Install(m_World);
        m_Object = new SceneObject("Target", rectTransform: true);
        m_World.Scene.Add(m_Object);
    }

    private Transform Target => m_Object.Transform;

    private float X => Target.LocalPosition.X;

    /// <summary>
    /// Passes the same length as scaled and unscaled time, so SetUnscaled makes no difference to
    /// tweens driven from here.
    /// </summary>
    private void Advance(float seconds, int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            m_Glidex.Update(seconds, seconds);
        }
    }

    /// <summary>
    /// Feeds the ease theory through MemberData, which needs a public static member. The numbers 0
    /// to 31 are the ones passed to SetEase and cast to GlidexEase.
    /// </summary>
    public static TheoryData<int> EaseNumbers()
    {
        var data = new TheoryData<int>();
        for (int n = 0; n <= 31; n++)
        {
            data.Add(n);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EaseNumbers))]
    public void Every_ease_starts_at_the_start_value_and_ends_at_the_end_value(int easeNumber)
    {
        Target.LocalPosition = new Vector3(2f, 0f, 0f);
        GlidexHandle tween = m_Glidex.LocalMoveX(Target, 10f, 1f).SetEase(easeNumber);

        // A zero-length update applies the tween at time 0, which shows that the curve begins at
        // the start value.
        Advance(0f);
        Assert.Equal(2f, X, 4);
        Advance(0.5f);
        // Only finiteness is checked halfway, since some curves overshoot and the value need not
        // lie between 2 and 10.
        Assert.True(float.IsFinite(X));
        Advance(0.5f);
        Assert.Equal(10f, X, 4);
        Assert.False(tween.IsActive);
        Assert.Equal((0f, 1f), (GlidexEasing.Evaluate((GlidexEase)easeNumber, 0f), GlidexEasing.Evaluate((GlidexEase)easeNumber, 1f)));
    }

    /// <summary>
    /// The warning does not stop the tween: it goes on with OutQuad, so the expected position is
    /// taken from that curve.
    /// </summary>
    [Fact]
    public void An_unknown_ease_number_warns_once_and_uses_the_default_curve()
    {
        using var log = new LogCapture("Unknown ease number 4711");
        m_Glidex.LocalMoveX(Target, 10f, 1f).SetEase(4711);
        Advance(0.5f);

        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
        Assert.Equal(10f * GlidexEasing.Evaluate(GlidexEase.OutQuad, 0.5f), X, 4);
    }

    /// <summary>
    /// After 1.25 s the second loop is a quarter done: Restart is at 2.5 again, while Yoyo runs
    /// backwards and is at 7.5. Halfway both are at 5. The third Yoyo pass runs forwards again, so
    /// both end at 10.
    /// </summary>
    [Theory]
    [InlineData(GlidexLoopType.Restart, 5f)]
    [InlineData(GlidexLoopType.Yoyo, 5f)]
    public void Three_loops_complete_once_after_the_third(GlidexLoopType loopType, float middle)
    {
        int completed = 0;
        GlidexHandle tween = m_Glidex.LocalMoveX(Target, 10f, 1f).SetEase(GlidexEase.Linear).SetLoops(3, loopType).OnComplete(() => completed++);

        Advance(0.25f, 5);
        Assert.Equal(loopType == GlidexLoopType.Yoyo ? 7.5f : 2.5f, X, 4);
        Advance(0.25f);
        Assert.Equal(middle, X, 4);
        Advance(0.25f, 5);
        // At 2.75 s the last loop is still running, so finishing the first two must not have
        // called the completion.
        Assert.Equal((0, true), (completed, tween.IsActive));
        Advance(0.25f);
        Assert.Equal((1, false), (completed, tween.IsActive));
        Assert.Equal(10f, X, 4);
        // Two more seconds show that a finished tween does not complete a second time.
        Advance(0.25f, 8);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_yoyo_with_an_even_count_returns_to_the_start_and_endless_loops_never_complete()
    {
        Target.LocalPosition = new Vector3(4f, 0f, 0f);
        m_Glidex.LocalMoveX(Target, 10f, 1f).SetLoops(2, GlidexLoopType.Yoyo);
        // Two seconds cover one pass out and one back, ending at the start value 4 rather than at
        // 10.
        Advance(0.5f, 4);
        Assert.Equal(4f, X, 4);

        bool completed = false;
        GlidexHandle endless = m_Glidex.LocalMoveY(Target, 1f, 0.5f).SetLoops(-1).OnComplete(() => completed = true);
        // Thirty seconds make 60 loops of 0.5 s, and steps of 0.3 s cross loop ends in mid-step,
        // so leftover time has to carry into the next loop.
        Advance(0.3f, 100);
        Assert.True(endless.IsActive);
        Assert.False(completed);
    }

    /// <summary>
    /// Only -1 means endless. Other negative counts fall back to a single pass, which completes
    /// normally after its one second.
    /// </summary>
    [Fact]
    public void A_negative_loop_count_other_than_endless_warns_and_plays_once()
    {
        using var log = new LogCapture("Loop count -4");
        int completed = 0;
        m_Glidex.LocalMoveX(Target, 10f, 1f).SetLoops(-4).OnComplete(() => completed++);
        Advance(1f);

        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
        Assert.Equal((1, 10f), (completed, X));
    }

    [Fact]
    public void Ids_pause_play_kill_and_complete_every_tween_that_has_them()
    {
        var other = new SceneObject("Other");
        m_World.Scene.Add(other);
        var done = new List<string>();
        m_Glidex.LocalMoveX(Target, 10f, 1f).SetEase(GlidexEase.Linear).SetId("pair").OnComplete(() => done.Add("x"));
        m_Glidex.LocalMoveY(Target, 10f, 1f).SetEase(GlidexEase.Linear).SetId("pair").OnComplete(() => done.Add("y"));
        GlidexHandle single = m_Glidex.LocalMoveX(other.Transform, 10f, 1f).SetEase(GlidexEase.Linear).SetId("single").OnComplete(() => done.Add("other"));

        // The calls by id return how many tweens they reached. Pausing the pair leaves the tween
        // with the other id running, so it alone gets to 2.5.
        Assert.Equal(2, m_Glidex.Pause("pair"));
        Advance(0.25f);
        Assert.Equal((0f, 0f, 2.5f), (X, Target.LocalPosition.Y, other.Transform.LocalPosition.X));

        Assert.Equal(2, m_Glidex.Play("pair"));
        Advance(0.25f);
        Assert.Equal((2.5f, 2.5f), (X, Target.LocalPosition.Y));

        Assert.Equal(2, m_Glidex.Kill("pair"));
        Advance(0.25f);
        Assert.Equal((2.5f, 2.5f), (X, Target.LocalPosition.Y));
        // Killed tweens lose their id, so playing the pair finds nothing.
        Assert.Equal(0, m_Glidex.Play("pair"));

        // Complete jumps to the end value and runs the completion at once, without an update. The
        // list holds only "other" because killing the pair ran no completions.
        Assert.Equal(1, m_Glidex.Complete("single"));
        Assert.Equal(["other"], done);
        Assert.Equal((10f, false), (other.Transform.LocalPosition.X, single.IsActive));
        // An empty, null or unknown id matches nothing; it does not act as a wildcard for all
        // tweens.
        Assert.Equal(0, m_Glidex.Kill("") + m_Glidex.Kill(null) + m_Glidex.Kill("missing"));
        Assert.Equal(0, m_Glidex.ActiveCount);
    }

    /// <summary>
    /// The second tween may use the pooled object the first one gave back. A handle therefore has
    /// to know which use of the object it belongs to, or the late calls on `first` would stop or
    /// finish `second`.
    /// </summary>
    [Fact]
    public void A_killed_tween_does_not_complete_and_its_stale_handle_cannot_touch_the_reused_object()
    {
        bool completed = false;
        GlidexHandle first = m_Glidex.LocalMoveX(Target, 10f, 1f).OnComplete(() => completed = true);
        first.Kill();
        GlidexHandle second = m_Glidex.LocalMoveY(Target, 10f, 1f);

        first.Kill();
        first.Pause();
        first.Complete();
        Assert.Equal((false, true, true), (first.IsActive, second.IsActive, second.IsPlaying));
        Advance(1f);
        Assert.False(completed);
        Assert.Equal((0f, 10f), (X, Target.LocalPosition.Y));
    }

    /// <summary>
    /// X runs from 0 to 1 s, the gap lasts to 1.5 s and Y runs to 2.5 s. Join starts the second
    /// object's move together with Y, and the inserted callback does not move the end, so the
    /// appended callback falls at 2.5 s.
    /// </summary>
    [Fact]
    public void A_sequence_places_appended_joined_and_inserted_tweens_and_runs_its_callbacks_in_time()
    {
        var calls = new List<string>();
        SceneObject second = new("Second");
        m_World.Scene.Add(second);
        GlidexSequence sequence = m_Glidex.Sequence()
            .Append(m_Glidex.LocalMoveX(Target, 10f, 1f).SetEase(GlidexEase.Linear))
            .AppendInterval(0.5f)
            .Append(m_Glidex.LocalMoveY(Target, 10f, 1f).SetEase(GlidexEase.Linear))
            .Join(m_Glidex.LocalMoveX(second.Transform, 4f, 0.5f).SetEase(GlidexEase.Linear))
            .InsertCallback(0.75f, () => calls.Add("at 0.75"))
            .AppendCallback(() => calls.Add("end"));
        sequence.Handle.OnComplete(() => calls.Add("complete"));

        Assert.Equal(2.5f, sequence.Duration);
        // The sequence counts as one tween; its children are no longer active on their own.
        Assert.Equal(1, m_Glidex.ActiveCount);
        Advance(0.5f);
        Assert.Equal((5f, 0f, 0f), (X, Target.LocalPosition.Y, second.Transform.LocalPosition.X));
        Assert.Empty(calls);
        Advance(0.5f);
        Assert.Equal(["at 0.75"], calls);
        Advance(0.75f);
        // At 1.75 s Y is a quarter through its second, at 2.5, while the joined tween is half
        // through its 0.5 s, at 2.
        Assert.Equal((10f, 2.5f, 2f), (X, Target.LocalPosition.Y, second.Transform.LocalPosition.X));
        Advance(0.75f);
        Assert.Equal((10f, 4f), (Target.LocalPosition.Y, second.Transform.LocalPosition.X));
        // The callback appended at the very end runs before the sequence's own completion.
        Assert.Equal(["at 0.75", "end", "complete"], calls);
        Assert.False(sequence.Handle.IsActive);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_without_completing()
    {
        var doomed = new SceneObject("Doomed", rectTransform: true);
        m_World.Scene.Add(doomed);
        Image image = doomed.AddComponent<Image>();
        bool completed = false;
        GlidexHandle move = m_Glidex.LocalMove(doomed.Transform, Vector3.One, 1f).OnComplete(() => completed = true);
        GlidexHandle fade = m_Glidex.Fade(image, 0f, 1f).SetId("doomed").OnComplete(() => completed = true);
        // Pausing the fade shows that a paused tween is also dropped once its target is gone, not
        // just a running one.
        m_Glidex.Pause("doomed");

        EngineObject.DestroyImmediate(doomed);
        Advance(1f);

        Assert.Equal((false, false, false, 0), (move.IsActive, fade.IsActive, completed, m_Glidex.ActiveCount));
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_stops_the_others()
    {
        var other = new SceneObject("Other");
        m_World.Scene.Add(other);
        m_Glidex.LocalMoveX(Target, 10f, 1f).SetEase(GlidexEase.Linear).SetUnscaled();
        m_Glidex.LocalMoveX(other.Transform, 10f, 1f).SetEase(GlidexEase.Linear);
        // Needs a world frame, because only there do the two deltas differ: the scaled one is 0
        // and the unscaled one 0.25, which moves X to 2.5.
        m_World.Time.TimeScale = 0f;

        m_World.RunFrame();

        Assert.Equal((2.5f, 0f), (X, other.Transform.LocalPosition.X));
    }

    [Fact]
    public void Snapping_writes_whole_numbers_and_a_delay_reads_the_start_values_when_it_ends()
    {
        m_Glidex.LocalMoveX(Target, 10f, 1f, snapping: true).SetEase(GlidexEase.Linear);
        Advance(0.33f);
        // The linear value 3.3 is rounded to 3 before it is written.
        Assert.Equal(3f, X);

        var delayed = new SceneObject("Delayed", rectTransform: true);
        m_World.Scene.Add(delayed);
        RectTransform rect = delayed.RectTransform!;
        m_Glidex.AnchorMoveY(rect, 10f, 1f).SetEase(GlidexEase.Linear).SetDelay(1f);
        Advance(0.5f);
        // Moving the target during the delay must count: the start value is read when the delay
        // ends, so Y goes from 6 to 10 and is at 8 halfway. X stays at 3, as the tween drives Y
        // alone.
        rect.AnchoredPosition = new Vector2(3f, 6f);
        Advance(0.5f);
        Assert.Equal(new Vector2(3f, 6f), rect.AnchoredPosition);
        Advance(0.5f);
        Assert.Equal(new Vector2(3f, 8f), rect.AnchoredPosition);
    }

    /// <summary>
    /// Halfway along a linear curve every value is the mean of start and end, such as 1 and 3
    /// giving 2 for the getter and setter pair. The chosen values are exact in binary, so they are
    /// compared without tolerance.
    /// </summary>
    [Fact]
    public void Colours_alphas_and_getter_setter_pairs_reach_their_targets()
    {
        Image image = m_Object.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 1f);
        CanvasGroup group = m_Object.AddComponent<CanvasGroup>();
        GlyphonQuillo label = new SceneObject("Label", rectTransform: true).AddComponent<GlyphonQuillo>();
        label.Transform.SetParent(Target, worldPositionStays: false);
        float custom = 1f;
        m_Glidex.Recolor(image, new Color(0f, 0.5f, 1f, 0.5f), 1f).SetEase(GlidexEase.Linear);
        m_Glidex.Fade(group, 0f, 1f).SetEase(GlidexEase.Linear);
        m_Glidex.Fade(label, 0.5f, 1f).SetEase(GlidexEase.Linear);
        m_Glidex.To(() => custom, v => custom = v, 3f, 1f).SetEase(GlidexEase.Linear);

        Advance(0.5f);

        Assert.Equal(new Color(0.5f, 0.75f, 1f, 0.75f), image.Color);
        Assert.Equal((0.5f, 0.75f, 2f), (group.Alpha, label.Color.A, custom));
    }

    [Fact]
    public void Jumps_shakes_and_punches_come_back_to_rest_where_they_should()
    {
        // A fixed seed makes the shake repeat the same motion in every run.
        m_Glidex.Random = new Random(7);
        var jumper = new SceneObject("Jumper");
        m_World.Scene.Add(jumper);
        m_Glidex.LocalJump(jumper.Transform, new Vector3(4f, 0f, 0f), 3f, 2, 1f).SetEase(GlidexEase.Linear);
        m_Glidex.ShakeRotation(Target, 1f, new Vector3(0f, 0f, 30f), vibrato: 10, randomness: 90f);
        var puncher = new SceneObject("Puncher");
        m_World.Scene.Add(puncher);
        m_Glidex.PunchLocalScale(puncher.Transform, new Vector3(0.5f, 0.5f, 0f), 1f);

        Advance(0.25f);
        // Two jumps in one second last 0.5 s each, so at 0.25 s the first is at its peak of 3 and
        // the move has covered a quarter of 4.
        Assert.Equal(new Vector3(1f, 3f, 0f), jumper.Transform.LocalPosition);
        float maxAngle = 0f;
        for (int i = 0; i < 30; i++)
        {
            Advance(0.025f);
            float z = Target.LocalEulerAngles.Z;
            // Measures the turn from rest in either direction, since angles wrap at 360: a Z of
            // 350 counts as 10 degrees.
            maxAngle = Math.Max(maxAngle, Math.Min(z, 360f - z));
        }

        Assert.InRange(maxAngle, 1f, 30.01f);
        // Thirty float steps of 0.025 s may add up to slightly less than 0.75, so this goes well
        // past the end before the rest values are checked.
        Advance(0.5f);
        Assert.Equal(new Vector3(4f, 0f, 0f), jumper.Transform.LocalPosition);
        Assert.Equal(0f, Target.LocalEulerAngles.Z, 3);
        Assert.Equal(Vector3.One, puncher.Transform.LocalScale);
    }

    /// <summary>
    /// An exception in one tween must not break the update loop. A throwing completion is logged
    /// and the next tween still completes; a throwing setter also ends its own tween, while the
    /// healthy one keeps moving.
    /// </summary>
    [Fact]
    public void A_failing_completion_or_setter_is_logged_and_the_other_tweens_go_on()
    {
        using var log = new LogCapture("completion failed");
        bool second = false;
        m_Glidex.LocalMoveX(Target, 1f, 0.5f).OnComplete(() => throw new InvalidOperationException("boom"));
        m_Glidex.LocalMoveY(Target, 1f, 0.5f).OnComplete(() => second = true);

        Advance(0.5f);

        Assert.Single(log.Lines);
        Assert.True(second);
        Assert.Equal(0, m_Glidex.ActiveCount);

        using var failed = new LogCapture("A tween failed");
        GlidexHandle broken = m_Glidex.To(() => 0f, _ => throw new InvalidOperationException("no"), 1f, 1f);
        GlidexHandle healthy = m_Glidex.LocalMoveZ(Target, 1f, 1f);
        Advance(0.5f);
        Assert.Single(failed.Lines);
        Assert.Equal((false, true), (broken.IsActive, healthy.IsActive));
        Assert.True(Target.LocalPosition.Z > 0f);
    }

    /// <summary>
    /// Guards against garbage made per frame. The warm-up fills the pools and uses the id lookup
    /// once, so that first-time allocations fall before the measurement.
    /// </summary>
    [Fact]
    public void Advancing_and_starting_with_warm_pools_allocate_nothing()
    {
        var targets = new Transform[200];
        for (int i = 0; i < targets.Length; i++)
        {
            var obj = new SceneObject("T" + i);
            m_World.Scene.Add(obj);
            targets[i] = obj.Transform;
            m_Glidex.LocalMove(targets[i], Vector3.One, 2f).SetLoops(-1, GlidexLoopType.Yoyo).SetId("warm");
        }

        // Killing this tween puts one object back in the pool, which the start inside the measured
        // part can take.
        m_Glidex.LocalMoveX(Target, 1f, 1f).Kill();
        m_Glidex.Play("warm");
        Advance(0.1f, 3);
        // The counter covers this thread only, so work on other threads does not disturb it.
        // Everything up to the second reading counts, so a capturing lambda or a built string in
        // between would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Advance(0.1f, 10);
        m_Glidex.LocalMoveX(Target, 1f, 1f).SetEase(3).SetId("warm").Kill();
        m_Glidex.Pause("warm");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
