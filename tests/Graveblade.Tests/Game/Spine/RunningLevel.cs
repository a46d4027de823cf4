using System.Numerics;

namespace Graveblade.Tests.Game.Spine;

/// <summary>
/// A flat ground wider than any run of a test, the character on it (rigid body, box, ground
/// check at its feet, sword with its hit region switched off, animator, <see cref="Control"/>)
/// a camera following it through <see cref="RotationFix"/>, and the on-screen controls: each
/// direction, jump and attack button calls its operation on press and its "Off" operation on
/// release, and a second attack button switches the sword on press and again on release.
/// The character's feet are at <c>height</c> above the ground top (0 stands on it).
/// </summary>
internal sealed class RunningLevel
{
    public const float HalfHeight = 0.7f;
    public static readonly Vector3 CameraStart = new(1.5f, 2f, -10f);

    public readonly GameRuntime Game;
    public SceneObject Player = null!;
    public Control Control = null!;
    public RigidBody Body = null!;
    public Animator Anim = null!;
    public EdgeCollider Sword = null!;
    public SceneObject Camera = null!;

    public RunningLevel(float height = 0f, bool follow = true)
    {
        var scenes = new DelegateSceneSource().Add(SceneCatalog.FirstLevel, rt =>
        {
            Scenery.Ground(rt, 400f, -0.5f);

            Player = rt.CreateObject("Player");
            Player.Tag = "Player";
            Player.Layer = Layers.Player;
            Player.Position = new Vector3(0f, HalfHeight + height, 0.25f);
            Player.LocalScale = new Vector3(0.35f, 0.35f, 1f);
            Body = Player.Add(new RigidBody { FixedRotation = true });
            Player.Add(new BoxCollider { Size = new Vector2(0.6f, 2 * HalfHeight) });
            Anim = Player.Add(new Animator { Controller = "player" });

            var feet = rt.CreateObject("GroundCheck", Player);
            feet.LocalPosition = new Vector3(0f, -HalfHeight, 0f);

            var sword = rt.CreateObject("Sword", Player);
            sword.Layer = Layers.Player;
            sword.LocalPosition = new Vector3(0.5f, 0f, 0f);
            Sword = sword.Add(new EdgeCollider { IsTrigger = true, Enabled = false, Points = new[] { new Vector2(0f, -0.2f), new Vector2(0.8f, 0.3f) } });

            Control = new Control
            {
                groundCheck = feet,
                groundCheckRadius = 0.2f,
                whatIsGround = LayerMask.Of(Layers.Ground),
            };
            SceneFieldAccess.Write(Control, "SwordCollider", Sword);
            Player.Add(Control);

            var canvas = rt.CreateObject("Controls");
            OnScreen(rt, canvas, Player, "left", "Left", "LeftOff");
            OnScreen(rt, canvas, Player, "right", "Right", "RightOff");
            OnScreen(rt, canvas, Player, "jump", "Jump", "JumpOff");
            OnScreen(rt, canvas, Player, "attack", "Attack", "AttackOff");
            OnScreen(rt, canvas, Player, "attack", "MeleeAttack", "MeleeAttack");

            Camera = rt.CreateObject("Main Camera");
            Camera.Position = CameraStart;
            Camera.Add(new Camera());
            Camera.Add(new RotationFix { player = follow ? Player : null });
        });
        Game = new GameRuntime(new RuntimeOptions { Game = GameFacts.Definition, Scenes = scenes, Seed = 11 });
        Game.LoadSceneNow(SceneCatalog.FirstLevel);
    }

    private static void OnScreen(GameRuntime rt, SceneObject canvas, SceneObject player, string control, string press, string release)
    {
        rt.CreateObject(control + " " + press, canvas).Add(new Button
        {
            Control = control,
            OnDown = new ButtonAction { Target = player, Behaviour = nameof(Graveblade.Game.Player.Control), Operation = press },
            OnUp = new ButtonAction { Target = player, Behaviour = nameof(Graveblade.Game.Player.Control), Operation = release },
        });
    }

    public int State => Anim.GetInteger("State");

    /// <summary>The way the character faces: 1 right, -1 left.</summary>
    public float Facing => MathF.Sign(Player.LocalScale.X);

    public void Run(int frames) => Game.Run(frames);

    /// <summary>Plays a script: "Left", "Right", "Jump" and "Attack" press that control,
    /// "LeftOff" and the like release it (delivered with the next frame's input), "Shove" is a
    /// push to the right from outside, and "|" runs one frame.</summary>
    public void Play(string script)
    {
        foreach (var word in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (word == "|") Game.RunFrame();
            else if (word == "Shove") Body.Velocity = new Vector2(3f, Body.Velocity.Y);
            else
            {
                bool release = word.EndsWith("Off", StringComparison.Ordinal);
                var control = Enum.Parse<GameControl>(release ? word[..^3] : word);
                Game.Input.QueueControl(Controls.NameOf(control), !release);
            }
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns the mean horizontal speed
    /// over the physics steps they ran. A velocity set in a frame step moves the character
    /// from the next physics step on, so the first frame is let go unmeasured.</summary>
    public float MeasureSpeed(int frames)
    {
        Game.RunFrame();
        float x0 = Player.Position.X;
        long steps0 = Game.Physics.Steps;
        Run(frames);
        return (Player.Position.X - x0) / ((Game.Physics.Steps - steps0) * GameRuntime.PhysicsStep);
    }
}
