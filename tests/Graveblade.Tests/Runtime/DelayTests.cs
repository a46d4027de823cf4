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
}
