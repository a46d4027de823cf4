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

/// <summary>Bodies of destroyed objects leave the simulation in constant time: switched off at
/// once, swept out of its list of bodies in batches; the bodies that stay keep their order and
/// their motion.</summary>
public class BodyRemovalTests
{
    [Fact]
    public void Bodies_of_destroyed_objects_leave_and_the_others_keep_falling_in_order()
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1 });
        var floor = rt.CreateObject("Floor");
        floor.Add(new BoxCollider { Size = new System.Numerics.Vector2(2000f, 1f) });
        var all = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            var o = rt.CreateObject("Box" + i);
            o.LocalPosition = new System.Numerics.Vector3(i * 3f, 5f, 0f);
            o.Add(new RigidBody());
            o.Add(new BoxCollider { Size = new System.Numerics.Vector2(1f, 1f) });
            all.Add(o);
        }
        rt.RunFrame();
        var world = rt.Physics.Simulation;
        int most = 0;
        for (int i = 0; i < 280; i++)
        {
            all[i].Destroy();
            rt.RunFrame();
            most = Math.Max(most, world.BodyList.Count);
            Assert.False(world.BodyList.Any(b => b.Enabled && b.Tag is not PhysicsBody), "a body that left still moves");
        }
        // At most one in eight of the list (or 32) is waiting to be swept out.
        Assert.True(most <= 301 + 32, $"the list held {most} bodies");
        var live = world.BodyList.Where(b => b.Tag is PhysicsBody).ToList();
        Assert.Equal(21, live.Count); // the floor and the 20 boxes left
        Assert.Equal(all.Skip(280).ToList(), live.Skip(1).Select(b => ((PhysicsBody)b.Tag).Object).ToList());
        Assert.All(all.Skip(280), o => Assert.InRange(o.Position.Y, 0.9f, 1.1f)); // they fell and rest on the floor
    }
}
