/*
 * Checks when coroutines resume, how waits and nesting behave, and what ends a routine. Time
 * advances by a fixed 0.125 seconds per frame, so each wait can be worked out as a frame number.
 * Most tests put a CoroutineHost into a world, give it a routine through StartWith, run some
 * frames and then compare what the routine noted down. The local iterator methods write to
 * variables of the enclosing test, which is how results come back.
 */
using System.Collections;

namespace Vantorel.Engine.Tests;

public class CoroutineTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames hit 0.5 exactly and the expected
    /// frame numbers do not suffer from rounding.
    /// </summary>
    private const float Frame = 0.125f;

    /// <summary>
    /// The routine is assigned before the object joins the scene, so it is there when the host
    /// comes to start it. The returned world has not run a frame yet.
    /// </summary>
    private static (World World, CoroutineHost Host) Host(Func<CoroutineHost, IEnumerator> routine)
    {
        World world = TestWorld.Create(Frame);
        var obj = new SceneObject("Host");
        obj.AddComponent<CoroutineHost>().StartWith = routine;
        world.Scene.Add(obj);
        return (world, obj.GetComponent<CoroutineHost>()!);
    }

    [Fact]
    public void Yielding_null_resumes_in_the_next_frame_not_the_current_one()
    {
        var frames = new List<int>();
        (World world, _) = Host(h => Routine(h.World!));

        world.RunFrames(4);

        Assert.Equal([1, 2, 3], frames);

        IEnumerator Routine(World w)
        {
            frames.Add(w.Time.FrameCount);
            yield return null;
            frames.Add(w.Time.FrameCount);
            yield return null;
            frames.Add(w.Time.FrameCount);
        }
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_in_the_same_frame_after_late_update_and_drawing()
    {
        var log = new EventLog();
        World world = TestWorld.Create(Frame);
        world.AddSystem(FramePhase.Render, "draw", w => log.Add($"draw.{w.Time.FrameCount}"));
        (SceneObject obj, Probe probe) = TestWorld.ProbeObject("P", log);
        world.Scene.Add(obj);
        world.RunFrame();
        // Clears what the first frame logged, so the list below starts with frame 2.
        log.Clear();
        world.AddSystem(FramePhase.Input, "start", w =>
        {
            // Starting in the input phase of frame 2 puts the first yield ahead of that frame's
            // updates and drawing, so "eof.2" must come after them.
            if (w.Time.FrameCount == 2)
            {
                probe.StartCoroutine(Routine(w));
            }
        });

        world.RunFrames(2);

        Assert.Equal(
            ["P.Update", "P.LateUpdate", "draw.2", "eof.2", "P.Update", "P.LateUpdate", "draw.3", "eof.3"],
            log.Lines);

        IEnumerator Routine(World w)
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof.{w.Time.FrameCount}");
            // Waiting again from the end of a frame leads to the end of the next one, not to a
            // second resume in the same frame.
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof.{w.Time.FrameCount}");
        }
    }

    /// <summary>
    /// The routine starts in frame 1 and waits for 0.5 scaled seconds. At scale 1 a frame adds
    /// 0.125, so 4 more frames lead to frame 5; at 0.5 it takes 8, to frame 9; at 2 it takes 2, to
    /// frame 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 5)]
    [InlineData(0.5f, 9)]
    [InlineData(2f, 3)]
    public void WaitForSeconds_counts_scaled_time(float timeScale, int resumeFrame)
    {
        int resumedAt = -1;
        (World world, _) = Host(h => Routine(h.World!));
        world.Time.TimeScale = timeScale;

        world.RunFrames(12);

        Assert.Equal(resumeFrame, resumedAt);

        IEnumerator Routine(World w)
        {
            yield return new WaitForSeconds(0.5f);
            resumedAt = w.Time.FrameCount;
        }
    }

    [Fact]
    public void With_time_scale_zero_scaled_waits_never_finish_while_real_time_goes_on()
    {
        bool scaledDone = false;
        int realtimeDoneAt = -1;
        World world = TestWorld.Create(Frame);
        var obj = new SceneObject("Host");
        obj.AddComponent<CoroutineHost>().StartWith = h => Scaled();
        obj.AddComponent<CoroutineHost>().StartWith = h => Realtime(h.World!);
        world.Scene.Add(obj);
        world.Time.TimeScale = 0f;

        world.RunFrames(20);

        Assert.False(scaledDone);
        // Real time ignores the scale: 0.5 / 0.125 = 4 frames after the start in frame 1.
        Assert.Equal(5, realtimeDoneAt);
        Assert.Equal(0f, world.Time.DeltaTime);
        Assert.Equal(Frame, world.Time.UnscaledDeltaTime);
        Assert.Equal(20 * Frame, world.Time.UnscaledTime);
        Assert.Equal(0f, world.Time.Time);

        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.1f);
            scaledDone = true;
        }

        IEnumerator Realtime(World w)
        {
            yield return new WaitForSecondsRealtime(0.5f);
            realtimeDoneAt = w.Time.FrameCount;
        }
    }

    [Fact]
    public void Nested_enumerators_and_awaited_coroutines_finish_before_the_caller_goes_on()
    {
        var log = new List<string>();
        (World world, _) = Host(Outer);

        world.RunFrames(6);

        // A caller goes on in the very frame in which the awaited routine ends: Nested ends in
        // frame 2, where "outer.2" follows, and Inner ends in frame 4, where "outer.4" follows.
        Assert.Equal(["outer.1", "nested.1", "nested.2", "outer.2", "inner.2", "inner.3", "inner.4", "outer.4"], log);

        IEnumerator Outer(CoroutineHost h)
        {
            World w = h.World!;
            log.Add($"outer.{w.Time.FrameCount}");
            yield return Nested(w);
            log.Add($"outer.{w.Time.FrameCount}");
            Coroutine inner = h.StartCoroutine(Inner(w));
            yield return inner;
            Assert.True(inner.IsDone);
            log.Add($"outer.{w.Time.FrameCount}");
        }

        IEnumerator Nested(World w)
        {
            log.Add($"nested.{w.Time.FrameCount}");
            yield return null;
            log.Add($"nested.{w.Time.FrameCount}");
        }

        IEnumerator Inner(World w)
        {
            log.Add($"inner.{w.Time.FrameCount}");
            yield return null;
            log.Add($"inner.{w.Time.FrameCount}");
            yield return null;
            log.Add($"inner.{w.Time.FrameCount}");
        }
    }

    [Fact]
    public void StopCoroutine_ends_a_routine_and_an_exception_ends_only_its_own()
    {
        // A fresh marker for each run keeps the captured log lines apart from those of other
        // tests.
        string marker = "coroutine-" + Guid.NewGuid().ToString("N");
        using var capture = new LogCapture(marker);
        int ticks = 0;
        World world = TestWorld.Create(Frame);
        var obj = new SceneObject("Host");
        CoroutineHost stopped = obj.AddComponent<CoroutineHost>();
        stopped.StartWith = _ => Ticker();
        obj.AddComponent<CoroutineHost>().StartWith = _ => Faulty();
        CoroutineHost survivor = obj.AddComponent<CoroutineHost>();
        survivor.StartWith = _ => Ticker();
        world.Scene.Add(obj);
        world.RunFrame();

        // After one frame both tickers are parked at their first yield with ticks still 0, so this
        // one is stopped before it has counted.
        stopped.StopCoroutine(stopped.Started);
        world.RunFrames(3);

        Assert.True(stopped.Started!.IsDone);
        // One routine was stopped and one threw, which leaves the survivor; its three resumes
        // account for all 3 ticks.
        Assert.Equal(1, world.Coroutines.Count);
        Assert.Equal(3, ticks);
        Assert.Single(capture.Lines);
        Assert.Contains("Coroutine of CoroutineHost on 'Host' failed", capture.Lines[0].Message);

        IEnumerator Ticker()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }

        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException(marker);
        }
    }

    [Fact]
    public void Coroutines_cannot_start_on_an_inactive_object()
    {
        World world = TestWorld.Create(Frame);
        var obj = new SceneObject("Host");
        CoroutineHost host = obj.AddComponent<CoroutineHost>();
        // Deactivated before it enters the world, so the host has not been active there when
        // StartCoroutine is called.
        obj.SetActive(false);
        world.Scene.Add(obj);

        Assert.Throws<InvalidOperationException>(() => host.StartCoroutine(Empty()));

        static IEnumerator Empty()
        {
            yield break;
        }
    }
}
