namespace Graveblade.Tests.Runtime;

/// <summary>"Wait, then do one thing" without a sequence method: the same steps, in the same
/// frames, as the method it stands for, and its routine reused once its sequence is over.</summary>
public class DelayTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
    }

    private static (GameRuntime rt, Host host) Game()
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1, FrameDelta = 0.1f });
        var host = rt.CreateObject("Host").Add(new Host());
        rt.RunFrame();
        return (rt, host);
    }

    [Theory]
    [InlineData(false, false, "first|then")]       // runs to its end
    [InlineData(true, false, "first")]             // stopped during the wait: the step after it never runs
    [InlineData(true, true, "first|then")]         // ... unless it stands for a finally block
    public void First_runs_at_the_start_then_after_the_wait_or_when_stopped_if_asked(bool stop, bool evenIfStopped, string expected)
    {
        var (rt, host) = Game();
        var seq = host.StartSequence(Delay.Then(host.Log, static l => l.Add("first"), 0.25f, static l => l.Add("then"), evenIfStopped));
        Assert.Equal(["first"], host.Log);
        rt.RunFrame();
        rt.RunFrame();
        Assert.Equal(["first"], host.Log); // 0.2 s of 0.25 have passed
        if (stop) host.SceneObject.Destroy();
        rt.RunFrame();
        rt.RunFrame();
        Assert.Equal(expected, string.Join("|", host.Log));
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void A_routine_is_reused_once_its_sequence_is_over_and_never_while_it_runs()
    {
        var (rt, host) = Game();
        var first = Delay.Then(host.Log, null, 0.1f, static l => l.Add("a"));
        host.StartSequence(first);
        var second = Delay.Then(host.Log, null, 0.1f, static l => l.Add("b"));
        Assert.NotSame(first, second); // the first still runs
        host.StartSequence(second);
        for (int i = 0; i < 3; i++) rt.RunFrame();
        Assert.Equal(["a", "b"], host.Log);

        var third = Delay.Then(host.Log, null, 0.1f, static l => l.Add("c"));
        Assert.True(ReferenceEquals(third, first) || ReferenceEquals(third, second));
    }

    /// <summary>A kind of state only this test's routines have, so its pool is its own.</summary>
    private sealed record Ward(List<string> Log);

    private static readonly Action<Ward> Then = static w => w.Log.Add("then");

    /// <summary>Routines are made ready once: a behaviour starting in the middle of a fight,
    /// with the routines out in sequences, makes no more; a game that ends gives its routines
    /// back (its waits' finally steps run), so the next game on the thread finds them made.</summary>
    [Fact]
    public void Routines_made_ready_serve_every_game_on_the_thread_once_each_ends()
    {
        const int ready = 6;
        Delay.Reserve<Ward>(ready);
        var (first, host) = Game();
        var ward = new Ward(host.Log);
        var then = Then;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ready; i++)
        {
            host.StartSequence(Delay.Then(ward, null, 10f, then, evenIfStopped: true));
            Delay.Reserve<Ward>(ready); // all of them are out: nothing is made
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        first.End();
        Assert.Equal(ready, host.Log.Count(static l => l == "then"));

        var (second, other) = Game();
        var next = new Ward(other.Log);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ready; i++) other.StartSequence(Delay.Then(next, null, 10f, then));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        second.End();
    }
}
