using Graveblade.Platform;

namespace Graveblade.Tests.Runtime;

/// <summary>Records every lifecycle call it receives, in order, into a shared log.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Log = new();
    public string Label = "probe";
    public Func<Probe, IEnumerator<Wait>>? Routine;

    protected internal override void OnLoad() => Log.Add(Label + ".load");
    protected internal override void OnStart()
    {
        Log.Add(Label + ".start");
        if (Routine != null) StartSequence(Routine(this));
    }
    protected internal override void OnFrame() => Log.Add(Label + ".frame");
    protected internal override void OnLateFrame() => Log.Add(Label + ".late");
}

public class FrameContractTests
{
    [Fact]
    public void All_start_steps_run_before_any_frame_step_and_late_steps_come_last()
    {
        var rt = new GameRuntime(new RuntimeOptions());
        var log = new List<string>();
        rt.CreateObject("a").Add(new Probe { Log = log, Label = "a" });
        rt.CreateObject("b").Add(new Probe { Log = log, Label = "b" });

        rt.RunFrame();

        Assert.Equal(new[] { "a.load", "b.load", "a.start", "b.start", "a.frame", "b.frame", "a.late", "b.late" }, log);
    }

    [Fact]
    public void Sequence_runs_to_its_first_wait_at_once_and_resumes_after_scaled_seconds()
    {
        var rt = new GameRuntime(new RuntimeOptions());
        var log = new List<string>();
        static IEnumerator<Wait> Routine(Probe p)
        {
            p.Log.Add("seq.begin");
            yield return Wait.ForSeconds(0.1f);
            p.Log.Add("seq.end");
        }
        rt.CreateObject("a").Add(new Probe { Log = log, Label = "a", Routine = Routine });
        rt.RunFrame();
        Assert.Equal(new[] { "a.load", "a.start", "seq.begin", "a.frame", "a.late" }, log);

        rt.TimeScale = 0;
        for (int i = 0; i < 30; i++) rt.RunFrame();
        Assert.DoesNotContain("seq.end", log);

        rt.TimeScale = 1;
        for (int i = 0; i < 6; i++) rt.RunFrame();
        Assert.Contains("seq.end", log);
    }
}
