using Graveblade.Platform;

namespace Graveblade.Tests.Runtime;

/// <summary>Destroyed objects leave at the end of their frame without disturbing the order
/// of those that stay: frame steps, animation and the state dump all follow entry order.</summary>
public class RemovalTests
{
    private sealed class Stepper : Behaviour
    {
        public int Frames;
        public Sequence Running;
        protected internal override void OnStart() => Running = StartSequence(Forever());
        protected internal override void OnFrame() => Frames++;

        private static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.ForSeconds(0.1f);
        }
    }

    [Theory]
    [InlineData(10, 3)]     // a few holes: the list keeps them
    [InlineData(200, 7)]    // many holes: the list is squeezed, in order
    [InlineData(200, 1)]    // everything goes
    public void Survivors_keep_their_order_and_their_steps(int count, int every)
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1 });
        var objects = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = rt.CreateObject("o" + i);
            o.Add(new Stepper());
            objects.Add(o);
        }
        rt.RunFrame();

        // Destroy in a scattered order, a few per frame, over several frames.
        var doomed = objects.Where((_, i) => i % every == 0).Reverse().ToList();
        for (int i = 0; i < doomed.Count; i++)
        {
            doomed[i].Destroy();
            if (i % 5 == 4) rt.RunFrame();
        }
        rt.RunFrame();
        int framesAfter = 3;
        for (int i = 0; i < framesAfter; i++) rt.RunFrame();

        var survivors = objects.Except(doomed).ToList();
        Assert.Equal(survivors, rt.Objects);
        foreach (var o in survivors)
            Assert.Equal((int)rt.Frame, o.Get<Stepper>()!.Frames);
        foreach (var o in doomed)
        {
            var s = o.Get<Stepper>()!;
            Assert.False(s.Running.IsRunning);
            Assert.True(s.Frames < rt.Frame - framesAfter);
        }
        Assert.Equal(survivors.Count, rt.Objects.Count);
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_and_a_destroyed_parent_takes_its_children()
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1 });
        var parent = rt.CreateObject("Parent");
        var keep = rt.CreateObject("Keep", parent);
        var gone = rt.CreateObject("Gone", parent);
        var other = rt.CreateObject("Other");
        var grandchild = rt.CreateObject("Grandchild", rt.CreateObject("Child", other));
        rt.RunFrame();

        gone.Destroy();
        gone.Destroy();
        rt.RunFrame();
        Assert.Equal(new[] { keep }, parent.Children);

        other.Destroy();
        grandchild.Destroy();
        rt.RunFrame();
        Assert.Equal(new[] { parent, keep }, rt.Objects);
    }
}
