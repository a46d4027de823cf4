/*
 * Checks that an exception thrown inside a behaviour leaves RunFrame as a BehaviourException that
 * says where it arose. Thrower compares the name of each operation with its At field and throws in
 * the one that matches. The theory builds one scene in which each listed operation is reached,
 * then runs frames until the fault comes out, and expects the same form of message whichever part
 * of the runtime made the call.
 */
using System.Numerics;

namespace Graveblade.Tests.Runtime;

/// <summary>Throws from the one operation it is told to.</summary>
public sealed class Thrower : Behaviour
{
    /// <summary>
    /// Set in the object initializer, before the behaviour is added, so that even OnLoad finds it.
    /// </summary>
    public string At = "";

    private void Maybe(string operation)
    {
        if (operation == At) throw new InvalidOperationException("boom in " + operation);
    }

    protected internal override void OnLoad() => Maybe(nameof(OnLoad));
    protected internal override void OnStart()
    {
        Maybe(nameof(OnStart));
        // Countdown throws only after its wait, when the runtime resumes it and OnStart has
        // returned, so the operation reported must be the sequence's own name.
        if (At == nameof(Countdown)) StartSequence(Countdown());
    }
    protected internal override void OnFrame() => Maybe(nameof(OnFrame));
    protected internal override void OnLateFrame() => Maybe(nameof(OnLateFrame));
    protected internal override void OnContactBegin(Contact contact) => Maybe(nameof(OnContactBegin));
    protected internal override void OnTriggerEnter(Collider other) => Maybe(nameof(OnTriggerEnter));
    public void Press() => Maybe(nameof(Press));

    private IEnumerator<Wait> Countdown()
    {
        yield return Wait.ForSeconds(0.05f);
        Maybe(nameof(Countdown));
    }
}

/// <summary>An exception escaping a behaviour, wherever the runtime calls it, comes out of the
/// frame named by scene, object, behaviour kind and operation, with the original inside.</summary>
public class BehaviourFaultTests
{
    [Theory]
    [InlineData("OnLoad")]
    [InlineData("OnStart")]
    [InlineData("OnFrame")]
    [InlineData("OnLateFrame")]
    [InlineData("OnContactBegin")]
    [InlineData("OnTriggerEnter")]
    [InlineData("Press")]
    [InlineData("Countdown")]
    public void An_exception_escaping_a_behaviour_names_where_it_happened(string operation)
    {
        var scenes = new DelegateSceneSource().Add(4, rt =>
        {
            var ground = rt.CreateObject("Ground");
            ground.Add(new BoxCollider { Size = new Vector2(20f, 1f) });
            var sensor = rt.CreateObject("Sensor");
            // Sensor and box share the centre (0, 1.5), so they overlap from the start. The
            // ground's top lies at 0.5, below the box, which gives the contact when it comes down.
            sensor.LocalPosition = new Vector3(0f, 1.5f, 0f);
            sensor.Add(new BoxCollider { Size = new Vector2(2f, 2f), IsTrigger = true });

            // The parent is there to give the reported path two parts, Crate/Box.
            var crate = rt.CreateObject("Crate");
            rt.CreateObject("Box", crate).Add(new RigidBody());
            // Add gives back the component, not its object, so the box is fetched through its
            // parent.
            var box = crate.Children[0];
            box.LocalPosition = new Vector3(0f, 1.5f, 0f);
            box.Add(new BoxCollider());
            box.Add(new Thrower { At = operation });
            rt.CreateObject("Button").Add(new Button
            {
                Anchor = Anchor.Center,
                Size = new Vector2(100f, 40f),
                OnClick = new ButtonAction { Target = box, Behaviour = nameof(Thrower), Operation = nameof(Thrower.Press) },
            });
        });
        var game = new GameRuntime(new RuntimeOptions { Scenes = scenes, Seed = 1 });
        // This call stands outside Assert.Throws, so the OnLoad case holds only because load steps
        // wait for the first frame.
        game.LoadSceneNow(4);
        // A press and a release over the centred button make the one click that reaches Press.
        game.Input.QueuePointer(new Vector2(640f, 360f), true);
        game.Input.QueuePointer(new Vector2(640f, 360f), false);

        var e = Assert.Throws<BehaviourException>(() =>
        {
            // The count is only an upper bound; the first exception leaves the loop.
            for (int i = 0; i < 120; i++) game.RunFrame();
        });

        Assert.Equal(("scene 4", "Crate/Box", nameof(Thrower), operation), (e.Scene, e.ObjectPath, e.Behaviour, e.Operation));
        Assert.Equal($"scene 4: object \"Crate/Box\": Thrower.{operation} failed: InvalidOperationException: boom in {operation}", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }
}
