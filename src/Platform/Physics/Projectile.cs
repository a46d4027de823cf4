namespace Graveblade.Platform.Physics;

/// <summary>
/// Something thrown: it goes after <see cref="Lifetime"/> seconds of scaled time, or at once
/// when it meets a solid shape on one of the <see cref="StopOn"/> layers (it passes through
/// triggers and every other layer). With <see cref="FaceMotion"/> it turns its object to face
/// the way it flies, so a dagger thrown to the left points left.
/// </summary>
/// <remarks>Give its object a trigger collider to pass through what it hurts, and a rigid
/// body for whoever throws it to set the velocity of.</remarks>
public sealed class Projectile : Behaviour
{
    /// <summary>Seconds of scaled time from its start step to its end.</summary>
    public float Lifetime = 1f;

    /// <summary>The layers whose solid shapes stop it (the ground and walls); none until the scene names them.</summary>
    public LayerMask StopOn;

    public bool FaceMotion = true;

    private RigidBody? _body;

    protected internal override void OnStart()
    {
        _body = Get<RigidBody>();
        Face();
        StartSequence(Expire());
    }

    protected internal override void OnFrame() => Face();

    private void Face()
    {
        if (!FaceMotion || _body == null) return;
        float vx = _body.Velocity.X;
        var scale = SceneObject.LocalScale;
        if (vx != 0f && MathF.Sign(vx) != MathF.Sign(scale.X))
            SceneObject.LocalScale = scale with { X = -scale.X };
    }

    private IEnumerator<Wait> Expire()
    {
        yield return Wait.ForSeconds(Lifetime);
        SceneObject.Destroy();
    }

    protected internal override void OnTriggerEnter(Collider other) => Met(other);

    protected internal override void OnContactBegin(Contact contact) => Met(contact.OtherCollider);

    private void Met(Collider other)
    {
        if (!other.IsTrigger && StopOn.Contains(other.SceneObject.Layer)) SceneObject.Destroy();
    }
}
