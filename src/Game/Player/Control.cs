using System.Numerics;

namespace Graveblade.Game.Player;

/// <summary>
/// Runs, turns and jumps the character from the on-screen controls. The controls only raise
/// and lower flags; the frame step applies them every frame in a fixed order, so when several
/// are set the last write of the frame wins (right beats left, attack beats everything).
/// </summary>
[Carries(typeof(RigidBody))]
[Carries(typeof(Animator))]
public class Control : Behaviour
{
    private const float RunSpeed = 7f;
    private const float FacingScale = 0.35f;
    private const float JumpSpeed = 9.5f;

    [SetInCode]
    public RigidBody rb = null!;

    /// <summary>A point at the character's feet; the ground test is a circle around it.</summary>
    public SceneObject groundCheck = null!;

    /// <summary>Radius of the ground-test circle, in world units.</summary>
    public float groundCheckRadius;

    /// <summary>The physics layers that count as ground.</summary>
    public LayerMask whatIsGround;

    private bool onGround;
    private bool left;
    private bool right;
    private bool leftoff;
    private bool rightoff;
    private bool attack;
    private bool jump;

    /// <summary>The sword's hit region.</summary>
    [SceneField]
    private EdgeCollider SwordCollider = null!;

    private Animator anim = null!;

    protected override void OnStart()
    {
        rb = Get<RigidBody>()!;
        anim = Get<Animator>()!;
    }

    protected override void OnFrame()
    {
        if (left)
        {
            anim.SetInteger(PlayerAnim.State, PlayerAnim.Run);
            rb.Velocity = new Vector2(-RunSpeed, rb.Velocity.Y);
            SceneObject.SetScale(new Vector2(-FacingScale, FacingScale));
        }
        if (leftoff)
            rb.Velocity = new Vector2(0f, rb.Velocity.Y);
        if (right)
        {
            anim.SetInteger(PlayerAnim.State, PlayerAnim.Run);
            rb.Velocity = new Vector2(RunSpeed, rb.Velocity.Y);
            SceneObject.SetScale(new Vector2(FacingScale, FacingScale));
        }
        if (rightoff)
            rb.Velocity = new Vector2(0f, rb.Velocity.Y);
        if (jump)
        {
            // onGround is the ground test of the previous frame.
            if (onGround)
                rb.Velocity = new Vector2(rb.Velocity.X, JumpSpeed);
            anim.SetInteger(PlayerAnim.State, PlayerAnim.Jump);
        }
        if (rb.Velocity.X == 0f && rb.Velocity.Y == 0f && !jump)
            anim.SetInteger(PlayerAnim.State, PlayerAnim.Idle);
        if (rb.Velocity.X == 0f && rb.Velocity.Y < 0f)
            anim.SetInteger(PlayerAnim.State, PlayerAnim.Jump);
        if (attack)
            anim.SetInteger(PlayerAnim.State, PlayerAnim.Attack);

        var feet = groundCheck.Position;
        onGround = Runtime.Physics.OverlapCircle(new Vector2(feet.X, feet.Y), groundCheckRadius, whatIsGround);
    }

    public void Left()
    {
        leftoff = false;
        left = true;
        rightoff = false;
    }

    public void LeftOff()
    {
        left = false;
        leftoff = true;
        rightoff = false;
    }

    public void Right()
    {
        rightoff = false;
        right = true;
        leftoff = false;
    }

    public void RightOff()
    {
        rightoff = true;
        right = false;
        leftoff = false;
    }

    public void Jump() => jump = true;

    public void JumpOff() => jump = false;

    public void Attack() => attack = true;

    public void AttackOff() => attack = false;

    /// <summary>Switches the sword's hit region on when it is off, and off when it is on.</summary>
    public void MeleeAttack() => SwordCollider.Enabled = !SwordCollider.Enabled;
}
