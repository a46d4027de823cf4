namespace Graveblade.Tests.Support;

/// <summary>
/// Frame loops that end. A test waiting for a moment that never comes (a spawner that never
/// readies, a clock stopped at time scale 0) fails with what it waited for instead of hanging
/// the whole run.
/// </summary>
public static class Bounded
{
    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public static void RunFramesUntil(this GameRuntime rt, Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            rt.RunFrame();
        }
        Assert.True(done(), $"{what} did not happen within {maxFrames} frames");
    }

    /// <summary>
    /// Runs frames until the game clock reaches <paramref name="time"/>, calling <paramref name="each"/>
    /// after every frame; fails if the clock stalls (twice the frames the time needs at full speed).
    /// </summary>
    public static void RunUntilTime(this GameRuntime rt, double time, Action? each = null)
    {
        int maxFrames = (int)Math.Ceiling(Math.Max(0, time - rt.Time) * 60 * 2) + 10;
        for (int i = 0; i < maxFrames && rt.Time < time - 1e-9; i++)
        {
            rt.RunFrame();
            each?.Invoke();
        }
        Assert.True(rt.Time >= time - 1e-9, $"the game clock stalled at {rt.Time:0.###} s on the way to {time:0.###} s");
    }
}
