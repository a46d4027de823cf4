/*
 * Starts sequences on one host, lets them end by running out or by being stopped, then starts
 * others and checks that the old handles still read as not running.
 */
namespace Graveblade.Tests.Runtime;

/// <summary>Sequences reuse their memory once they are over; the handles given out must not
/// be fooled by that.</summary>
public class SequenceHandleTests
{
    private sealed class Host : Behaviour
    {
        /// <summary>
        /// Yields once per frame asked for, so Waits(0) ends on its first step without yielding.
        /// </summary>
        public static IEnumerator<Wait> Waits(int frames)
        {
            for (int i = 0; i < frames; i++) yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void A_handle_of_an_ended_sequence_stays_stale_when_its_memory_runs_a_new_one()
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1 });
        var host = rt.CreateObject("Host").Add(new Host());
        rt.RunFrame();

        var first = host.StartSequence(Host.Waits(1));
        Assert.True(first.IsRunning);
        rt.RunFrame();
        rt.RunFrame();
        Assert.False(first.IsRunning);

        var second = host.StartSequence(Host.Waits(3));
        var ended = host.StartSequence(Host.Waits(0)); // over before it is handed back
        Assert.True(second.IsRunning);
        Assert.False(first.IsRunning);
        Assert.False(ended.IsRunning);
        Assert.False(default(Sequence).IsRunning);

        host.StopAllSequences();
        Assert.False(second.IsRunning);
        // Started right after the stop, so memory freed by second may now run third; with three
        // waits, third is still running after one frame, while second must stay stale.
        var third = host.StartSequence(Host.Waits(3));
        rt.RunFrame();
        Assert.True(third.IsRunning);
        Assert.False(second.IsRunning);
    }
}
