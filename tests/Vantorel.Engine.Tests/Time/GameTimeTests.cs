/*
 * Checks how a world's clock turns frame times into fixed steps, scaled time and unscaled time.
 * Each test creates a world whose frames have a set length, runs some frames and reads world.Time.
 * Those that count steps attach a FixedCounter through AddCounter before the first frame, so no
 * step is missed.
 */
namespace Vantorel.Engine.Tests;

public class GameTimeTests
{
    /// <summary>
    /// With a fixed step of 0.02 s, one frame of 0.05 s runs two steps and carries 0.01 s over. The
    /// second frame then has 0.06 s and runs three, giving 5.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1, 2)]
    [InlineData(0.05f, 2, 5)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.01f, 3, 1)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 100, 250)]
    [InlineData(0.07f, 100, 350)]
    public void Fixed_steps_accumulate_across_frames(float frame, int frames, int expectedSteps)
    {
        World world = TestWorld.Create(frame);
        FixedCounter counter = AddCounter(world);

        world.RunFrames(frames);

        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal(expectedSteps * world.Time.FixedDeltaTime, world.Time.FixedTime, 4);
    }

    /// <summary>
    /// A frame of 0.3 s is worth 15 steps of 0.02 s, but each of the two frames stops at 8, which
    /// keeps slow frames from demanding ever more work.
    /// </summary>
    [Fact]
    public void A_long_frame_runs_at_most_eight_fixed_steps_and_drops_the_rest()
    {
        World world = TestWorld.Create(0.3f);
        FixedCounter counter = AddCounter(world);

        world.RunFrames(2);

        Assert.Equal(16, counter.Steps);
    }

    [Fact]
    public void Time_scale_scales_delta_and_fixed_steps_but_not_unscaled_time()
    {
        World world = TestWorld.Create(0.05f);
        FixedCounter counter = AddCounter(world);
        world.Time.TimeScale = 0f;
        world.RunFrames(4);
        Assert.Equal(0, counter.Steps);

        // The doubled frame is 0.1 s long and runs 5 steps. Unscaled time also counts the four
        // stopped frames: 5 × 0.05 = 0.25.
        world.Time.TimeScale = 2f;
        world.RunFrame();

        Assert.Equal(5, counter.Steps);
        Assert.Equal(0.1f, world.Time.DeltaTime, 5);
        Assert.Equal(0.05f, world.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.25f, world.Time.UnscaledTime, 5);
        Assert.Equal(5, world.Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.TimeScale = -1f);
    }

    [Fact]
    public void Frame_deltas_longer_than_the_maximum_are_clamped()
    {
        World world = TestWorld.Create(2f);

        world.RunFrame();

        // The clamp reaches the unscaled delta as well, not just the scaled one.
        Assert.Equal(world.Time.MaximumDeltaTime, world.Time.UnscaledDeltaTime);
    }

    [Fact]
    public void Behaviours_start_before_their_first_fixed_update()
    {
        World world = TestWorld.Create(0.05f);
        // At 0.05 s the very first frame already runs fixed steps, so Start has to come before
        // them within that frame.
        FixedCounter counter = AddCounter(world);

        world.RunFrame();

        Assert.True(counter.StartedBeforeFirstStep);
    }

    private static FixedCounter AddCounter(World world)
    {
        var obj = new SceneObject("Counter");
        FixedCounter counter = obj.AddComponent<FixedCounter>();
        world.Scene.Add(obj);
        return counter;
    }

    private sealed class FixedCounter : Behaviour
    {
        private bool m_Started;

        public int Steps { get; private set; }

        public bool StartedBeforeFirstStep { get; private set; }

        protected override void Start() => m_Started = true;

        protected override void FixedUpdate()
        {
            // Records the flag at the first step alone; a Start that came later could not turn the
            // result true.
            if (Steps++ == 0)
            {
                StartedBeforeFirstStep = m_Started;
            }
        }
    }
}
