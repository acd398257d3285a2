using Vantorel.Engine;

namespace Vantorel.Testing;

/// <summary>Frame stepping straight on a world, for tests that need nothing else of <see cref="HeadlessHost"/>.</summary>
public static class WorldFrames
{
    public static void RunFrames(this World world, int count) => new FrameDriver(world).Step(count);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="maxFrames"/> frames.</summary>
    public static int RunUntil(this World world, Func<bool> condition, string what, int maxFrames = FrameDriver.DefaultFrameCap) =>
        new FrameDriver(world).StepUntil(condition, what, maxFrames);
}
