/*
 * Drops a box that deactivates itself in its first contact begin, then ends in Assert.Fail, whose
 * message carries both probes' logs, the pair count and whether the simulation's body is enabled.
 */
using System.Numerics;
using Graveblade.Platform;
using static Graveblade.Tests.Physics.PhysicsScene;
namespace Graveblade.Tests.Physics;
public class DebugTmp
{
    [Fact]
    public void Dbg()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var box = Box(rt, new Vector2(0f, 1f));
        box.Probe().OnBegin = (p, _) => { if (p.Count("begin") == 1) p.SceneObject.SetActive(false); };
        rt.RunSteps(30);
        var s = string.Join("\n", ground.Probe().Log.Select(h => h.Kind + " " + h.Step)) + "\n--\n" + string.Join("\n", box.Probe().Log.Select(h => h.Kind + " " + h.Step)) + $"\npairs {rt.Physics.PairCount} enabled {box.Body().Host!.Body.Enabled}";
        Assert.Fail(s);
    }
}
