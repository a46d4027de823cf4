/*
 * Takes a two-scene runtime through a scene change and checks which bodies, contacts and pairs are
 * left when one box is persistent. The second ground lies 2 units lower, so the kept box has to
 * lose its old contact, fall, and begin a new one.
 */
using System.Numerics;
using static Graveblade.Tests.Physics.PhysicsScene;

namespace Graveblade.Tests.Physics;

public class SceneLoadTests
{
    [Fact]
    public void Loading_a_scene_takes_the_old_bodies_out_and_a_persistent_body_lands_on_the_new_ground()
    {
        SceneObject? keeper = null;
        var scenes = new DelegateSceneSource()
            .Add(0, rt =>
            {
                Ground(rt, top: 0f);
                Box(rt, new Vector2(3f, 0.5f), "Local");
                keeper = Box(rt, new Vector2(0f, 0.5f), "Keeper");
                keeper.MakePersistent();
            })
            .Add(1, rt => Ground(rt, top: -2f));
        var rt = new GameRuntime(new RuntimeOptions { Scenes = scenes });
        rt.LoadSceneNow(0);
        rt.RunSteps(30);
        Assert.Equal(3, rt.Physics.BodyCount);
        Assert.Equal(1, keeper!.Probe().Count("begin"));

        rt.LoadScene(1);
        rt.RunSteps(60);
        Assert.Equal(2, rt.Physics.BodyCount); // the new ground and the keeper
        // The new ground's top is at -2 and the box's centre rests half a unit above it, near
        // -1.5.
        Assert.InRange(keeper!.Position.Y, -1.5f, -1.48f);
        Assert.Equal(1, keeper.Probe().Count("end"));
        Assert.Equal(2, keeper.Probe().Count("begin"));
        var newGround = rt.Objects.Single(o => o.Name == "Ground");
        Assert.Same(newGround.Shape(), keeper.Probe().Log.Last(h => h.Kind == "begin").Other);
        // One pair is left, so none involving the old scene's bodies lingers.
        Assert.Equal(1, rt.Physics.PairCount);
    }
}
