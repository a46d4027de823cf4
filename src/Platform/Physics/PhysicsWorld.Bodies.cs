using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Graveblade.Platform.Physics;

/// <summary>The bodies of the world kept in line with the scene: the rigid bodies' and
/// colliders' hooks, the bodies made, moved, switched and removed as their objects change
/// (at once, or after the step while the simulation is busy), and the bodies' share of each
/// step (followers placed and scaled gravity before it, objects placed on their bodies after
/// it). A partial of <see cref="PhysicsWorld"/>: the step, the pair filter and the bodies
/// share the world's lists and counts.</summary>
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- components

    internal void AttachRigidBody(RigidBody rb)
    {
        if (rb.Host != null) return;
        var pb = EnsureOwnBody(rb);

        // Colliders that arrived before this body had bodies of their own: move them here.
        var comps = rb.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || !c.IsAttached || c.Host == pb) continue;
            ReleaseFromHost(c);
            c.Host = pb;
            pb.Colliders.Add(c);
        }
        Touch(pb);
    }

    internal void DetachRigidBody(RigidBody rb)
    {
        if (rb.Host is not { } pb) return;
        if (pb.InWorld) RemoveBody(pb);
        rb.Host = null;
        if (rb.SceneObject.Kept != null) rb.Kept = pb;
    }

    internal void AttachCollider(Collider c)
    {
        if (c.IsAttached) return;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.IsAttached = true;
        var o = c.SceneObject;
        PhysicsBody pb;
        if (o.Get<RigidBody>() is { } rb)
            pb = EnsureOwnBody(rb);
        else if (AncestorBody(o) is not { } group)
            pb = CreateBody(o, BodyRole.Fixed, null, null, c.KeptBody);
        else if (c.IsTrigger && group.Kind == BodyKind.Dynamic)
            pb = EnsureOwnBody(group); // carried: its shapes ride on the character's own body
        else
            pb = CreateBody(o, BodyRole.Follower, null, group, c.KeptBody);
        c.Host = pb;
        pb.Colliders.Add(c);
        Touch(pb);
    }

    internal void DetachCollider(Collider c)
    {
        if (!c.IsAttached) return;
        ReleaseFromHost(c);
        if (c.IgnoredPairs is { } keys)
        {
            for (int i = 0; i < keys.Count; i++) _ignored.Remove(keys[i]);
            // A kept copy's collider keeps its list, empty, for its next life; others give theirs back.
            if (KeepsShapes(c)) keys.Clear();
            else
            {
                c.IgnoredPairs = null;
                ReturnKeyList(keys);
            }
            UpdateFilter();
        }
        c.IsAttached = false;
    }

    /// <summary>The object and everything below it are being destroyed: their bodies leave
    /// the simulation now (they are removed for good when the object goes).</summary>
    internal void ObjectDestroyed(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var pb = comps[i] switch
            {
                RigidBody rb => rb.Host,
                Collider c => c.Host,
                _ => null,
            };
            if (pb != null) Touch(pb);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) ObjectDestroyed(children[i]);
    }

    internal void RigidBodyChanged(PhysicsBody pb)
    {
        pb.SettingsPending = true;
        Touch(pb);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.Host is { } pb) Touch(pb);
    }

    internal void ObjectActivityChanged(Component c)
    {
        var pb = c switch
        {
            RigidBody rb => rb.Host,
            Collider col => col.Host,
            _ => null,
        };
        if (pb != null) Touch(pb);
    }

    internal void RigidBodyObjectMoved(RigidBody rb)
    {
        if (_placing || rb.Host is not { InWorld: true } pb) return;
        pb.MovePending = true;
        Touch(pb);
    }

    internal void ColliderObjectMoved(Collider c)
    {
        if (_placing || c.Host is not { InWorld: true } pb) return;
        if (pb.Role != BodyRole.Own)
        {
            pb.MovePending = true;
            Touch(pb);
        }
        else if (c.SceneObject != pb.Object && c.BuiltAt != ColliderShapes.PlaceOnCarrier(c.SceneObject, pb.Object))
            Touch(pb); // a carried collider moved on its character: its shape moves there
    }

    // ---------------------------------------------------------------- bodies

    private PhysicsBody EnsureOwnBody(RigidBody rb)
    {
        if (rb.Host is { } existing) return existing;
        return CreateBody(rb.SceneObject, BodyRole.Own, rb, rb, rb.Kept);
    }

    private static RigidBody? AncestorBody(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Get<RigidBody>() is { } rb) return rb;
        return null;
    }

    private PhysicsBody CreateBody(SceneObject o, BodyRole role, RigidBody? rigid, RigidBody? group, PhysicsBody? kept)
    {
        var type = role switch
        {
            BodyRole.Fixed => BodyType.Static,
            BodyRole.Follower => BodyType.Kinematic,
            _ => rigid!.Kind switch
            {
                BodyKind.Kinematic => BodyType.Kinematic,
                BodyKind.Static => BodyType.Static,
                _ => BodyType.Dynamic,
            },
        };
        var pos = o.Position;
        var reuse = KeptFor(kept, o, role, group);
        var body = AddBody(reuse, new AVector2(pos.X, pos.Y), type);
        body.FixedRotation = true;
        body.IgnoreCCD = true;
        var pb = reuse ?? new PhysicsBody(body, o, role, rigid, group);
        pb.InWorld = true;
        pb.Index = _bodies.Count;
        _bodies.Add(pb);
        if (role == BodyRole.Follower) { _followers++; UpdateFilter(); }
        if (rigid != null)
        {
            rigid.Host = pb;
            ApplySettings(pb, rigid);
            pb.GravityScaleChanged(rigid.GravityScale);
            var v = rigid.InitialVelocity;
            if (type != BodyType.Static) body.LinearVelocity = new AVector2(v.X, v.Y);
        }
        body.Enabled = !o.IsDestroyed && o.ActiveInHierarchy;
        return pb;
    }

    /// <summary>A follower carrying only triggers is a dynamic body that never falls and is
    /// never pushed (its contacts are all triggers), so it also meets static shapes, as a
    /// part of its character would; one with a solid shape is kinematic, so it pushes without
    /// being pushed.</summary>
    private static void ChooseFollowerKind(PhysicsBody pb)
    {
        bool triggersOnly = pb.Colliders.Count > 0;
        for (int i = 0; i < pb.Colliders.Count; i++)
            if (!pb.Colliders[i].IsTrigger) { triggersOnly = false; break; }
        var type = triggersOnly ? BodyType.Dynamic : BodyType.Kinematic;
        var body = pb.Body;
        if (body.BodyType == type) return;
        body.BodyType = type;
        body.IgnoreGravity = true;
        body.LinearVelocity = AVector2.Zero;
        body.Awake = true;
    }

    /// <summary>Kind, mass, rotation lock and continuous collision of a rigid body, applied
    /// when it is made and again when a behaviour changes them.</summary>
    private static void ApplySettings(PhysicsBody pb, RigidBody rb)
    {
        var body = pb.Body;
        var type = rb.Kind switch
        {
            BodyKind.Kinematic => BodyType.Kinematic,
            BodyKind.Static => BodyType.Static,
            _ => BodyType.Dynamic,
        };
        if (body.BodyType != type)
        {
            PhysicsBody.WakeNeighbours(body);
            body.BodyType = type;
            pb.GravityScaleChanged(rb.GravityScale);
        }
        body.FixedRotation = rb.FixedRotation;
        body.IsBullet = rb.Continuous;
        body.IgnoreCCD = !rb.Continuous;
        if (type == BodyType.Dynamic && rb.Mass > 0f) body.Mass = rb.Mass;
        if (type != BodyType.Static) body.Awake = true;
        pb.SettingsPending = false;
    }

    private void RemoveBody(PhysicsBody pb)
    {
        if (!pb.InWorld) return;
        PhysicsBody.WakeNeighbours(pb.Body);
        _retired.Retire(pb.Body);
        pb.InWorld = false;
        if (pb.Role == BodyRole.Follower) { _followers--; UpdateFilter(); }
        for (int i = 0; i < pb.Colliders.Count; i++) pb.Colliders[i].FixtureInBody = false;
        // A kept copy's shapes come off while its body is still in the simulation's list: the
        // library takes a shape off only a body that belongs to a world.
        if (pb.Object.Kept != null) GiveBackShapes(pb);
        _retired.SweepWhenDue();
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[pb.Index] = moved;
        moved.Index = pb.Index;
        _bodies.RemoveAt(last);
        pb.Index = -1;
    }

    private void ReleaseFromHost(Collider c)
    {
        if (c.Host is not { } pb) return;
        if (pb.InWorld && c.FixtureInBody)
        {
            PhysicsBody.WakeNeighbours(pb.Body);
            foreach (var f in c.Fixtures) pb.Body.Remove(f);
            ColliderShapes.AfterFixturesChanged(pb);
        }
        c.FixtureInBody = false;
        if (!KeepsShapes(c))
        {
            c.Fixtures = Array.Empty<Fixture>();
            c.SpareFixtures = Array.Empty<Fixture>();
        }
        pb.Colliders.Remove(c);
        if (pb.Role != BodyRole.Own && pb.Colliders.Count == 0)
        {
            RemoveBody(pb);
            if (KeepsShapes(c) && pb.Object == c.SceneObject) c.KeptBody = pb;
        }
        c.Host = null;
    }

    /// <summary>Brings a body in line with its object and colliders now, or after the step when the simulation is busy.</summary>
    private void Touch(PhysicsBody pb)
    {
        if (!pb.InWorld) return;
        if (_world.IsLocked)
        {
            if (!pb.Dirty) { pb.Dirty = true; _dirty.Add(pb); }
            return;
        }
        Reconcile(pb);
    }

    private void ApplyDirty()
    {
        if (_gravityPending) { _gravityPending = false; ApplyGravity(); }
        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var pb = _dirty[i];
            pb.Dirty = false;
            Reconcile(pb);
        }
        _dirty.Clear();
    }

    private void Reconcile(PhysicsBody pb)
    {
        if (!pb.InWorld) return;
        var o = pb.Object;
        var body = pb.Body;
        bool want = !o.IsDestroyed && o.ActiveInHierarchy;
        if (body.Enabled != want)
        {
            if (!want)
            {
                PhysicsBody.WakeNeighbours(body);
                body.Enabled = false;
            }
            else
            {
                body.Enabled = true;
                if (body.BodyType != BodyType.Static) body.Awake = true;
            }
        }
        if (pb.MovePending)
        {
            pb.MovePending = false;
            PhysicsBody.WakeNeighbours(body);
            var p = pb.ObjectPoint();
            body.SetTransform(ref p, body.Rotation);
            if (body.BodyType != BodyType.Static) body.Awake = true;
        }
        if (pb.SettingsPending && pb.Rigid is { } rb) ApplySettings(pb, rb);
        if (pb.Role == BodyRole.Follower) ChooseFollowerKind(pb);
        pb.UpdateWatch();
        pb.Mirror = pb.CurrentMirror();
        for (int i = 0; i < pb.Colliders.Count; i++) _shapes.Reconcile(pb, pb.Colliders[i]);
    }

    private void ApplyGravity()
    {
        _world.Gravity = ToAether(_gravity);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i].Body;
            if (b.BodyType == BodyType.Dynamic && b.Enabled) b.Awake = true;
        }
    }

    // ---------------------------------------------------------------- the step

    private void PrepareBodies()
    {
        var g = ToAether(_gravity);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.Role == BodyRole.Fixed) continue;
            var body = pb.Body;
            if (!body.Enabled) continue;

            if (pb.WatchMirror != 0)
            {
                int mirror = pb.CurrentMirror();
                if (mirror != pb.Mirror)
                {
                    pb.Mirror = mirror;
                    for (int k = 0; k < pb.Colliders.Count; k++) _shapes.Reconcile(pb, pb.Colliders[k]);
                }
            }

            if (pb.Role == BodyRole.Follower)
            {
                var p = pb.ObjectPoint();
                if (p != body.Position)
                {
                    // The pairs it makes are found in this step's broad phase.
                    body.SetTransformIgnoreContacts(ref p, body.Rotation);
                    body.Awake = true;
                }
            }
            else if (pb.ScaledGravity && body.Awake && body.BodyType == BodyType.Dynamic)
            {
                body.ApplyForce(g * (pb.GravityScale * body.Mass));
            }
        }
    }

    private void SettleBodies()
    {
        _placing = true;
        try
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var pb = _bodies[i];
                if (pb.Role != BodyRole.Own) continue;
                var body = pb.Body;
                if (!body.Enabled || body.BodyType == BodyType.Static) continue;
                bool awake = body.Awake;
                if (!awake && !pb.WasAwake) continue; // asleep since before this step: unmoved
                pb.WasAwake = awake;

                if (awake && body.BodyType == BodyType.Dynamic)
                {
                    var v = body.LinearVelocity;
                    if (v.Y != 0f && v.Y < RestingSpeed && v.Y > -RestingSpeed && RestsOnGround(body))
                        body.LinearVelocity = new AVector2(v.X, 0f);
                }

                var bp = body.Position;
                var o = pb.Object;
                var cur = o.Position;
                if (cur.X != bp.X || cur.Y != bp.Y) o.PlaceQuietly(new Vector3(bp.X, bp.Y, cur.Z));
            }
        }
        finally
        {
            _placing = false;
        }
    }

    /// <summary>True when the body touches something solid below it.</summary>
    private static bool RestsOnGround(Body body)
    {
        for (var ce = body.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (!c.IsTouching || !c.Enabled) continue;
            // The normal points from A to B: ground below this body pushes it up. Between two
            // unturned bodies a face's normal is already the world's (exactly as the library
            // would turn it); only circles and turned bodies ask for the whole world manifold.
            AVector2 normal;
            ref var manifold = ref c.Manifold;
            if (manifold.Type != ManifoldType.Circles && c.FixtureA.Body.Rotation == 0f && c.FixtureB.Body.Rotation == 0f)
                normal = manifold.Type == ManifoldType.FaceA ? manifold.LocalNormal : -manifold.LocalNormal;
            else
                c.GetWorldManifold(out normal, out _);
            float up = c.FixtureA.Body == body ? -normal.Y : normal.Y;
            if (up >= GroundNormal) return true;
        }
        return false;
    }
}
