using System.Numerics;

namespace Graveblade.Game.Player;

/// <summary>
/// Throws copies of <see cref="projectile"/> while the pointer or the throw control (its keys,
/// its gamepad button, the right mouse button) is held, one at once and one more after each
/// cooldown. The pointer counts wherever it is pressed, on-screen buttons included. The throw
/// is mirrored by the carrier's horizontal scale, sign and size, so the
/// character's 0.35 facing scale shrinks the offset and the speed too. It keeps nothing of
/// the copies: their life is the template's own.
/// </summary>
// The game's own name for this behaviour is in lower case, and the scene files use it.
#pragma warning disable CS8981
[Carries(typeof(Animator))]
public class shooting : Behaviour, IMakesCopies
#pragma warning restore CS8981
{
    /// <summary>The template thrown; it carries a rigid body.</summary>
    public SceneObject projectile = null!;

    /// <summary>Launch velocity for a carrier of horizontal scale 1, world units per second.</summary>
    public Vector2 velocity;

    private bool canshoot = true;

    /// <summary>Where a copy appears from the carrier's position, for horizontal scale 1.</summary>
    public Vector2 offset = new(0.4f, 0.1f);

    /// <summary>Seconds of scaled time between throws.</summary>
    public float cooldown = 1f;

    private Animator anim = null!;

    /// <summary>Was the throw control held in the last frame step (its release ends the throw
    /// as the pointer's does).</summary>
    private bool throwheld;

    protected override void OnLoad() => Delay.Reserve<shooting>(2);

    protected override void OnStart() => anim = Get<Animator>()!;

    /// <summary>One copy a cooldown, each lasting its projectile's lifetime.</summary>
    void IMakesCopies.NeedsCopies(Action<SceneObject, int> need) =>
        need(projectile, Spawning.CopiesAtOnce(projectile.Get<Projectile>()?.Lifetime ?? 1f, cooldown));

    /// <summary>Four tests, each on its own, so that running while the pointer is held ends
    /// the frame at "State" 3 even when it threw (2 is written first). The pointer and the
    /// throw control are one held input: either holds it, and either letting go releases it.</summary>
    protected override void OnFrame()
    {
        var input = Runtime.Input;
        bool control = input.IsControlHeld(Controls.NameOf(GameControl.Throw));
        bool held = input.PointerHeld || control;
        bool released = input.PointerReleasedThisFrame || (throwheld && !control);
        throwheld = control;
        if (held && canshoot)
        {
            anim.SetInteger(PlayerAnim.State, PlayerAnim.Attack);
            float s = SceneObject.LocalScale.X;
            var from = SceneObject.Position;
            // Both parts of the offset turn with the sign: facing left also throws from below.
            var at = new Vector3(from.X + offset.X * s, from.Y + offset.Y * s, 0f);
            var copy = Runtime.Instantiate(projectile, at);
            copy.Get<RigidBody>()!.Velocity = new Vector2(velocity.X * s, velocity.Y);
            StartSequence(CanShoot());
            anim.SetTrigger(PlayerAnim.Shoot);
        }
        if (released)
            anim.SetInteger(PlayerAnim.State, PlayerAnim.Idle);
        if (held && input.IsKeyHeld(Key.D))
            anim.SetInteger(PlayerAnim.State, PlayerAnim.Jump);
        if (held && input.IsKeyHeld(Key.A))
            anim.SetInteger(PlayerAnim.State, PlayerAnim.Jump);
    }

    /// <summary>The cooldown after a throw; a pooled wait, so a throw makes nothing.</summary>
    private IEnumerator<Wait> CanShoot() =>
        Delay.Then(this, static s => s.canshoot = false, cooldown, static s => s.canshoot = true);
}
