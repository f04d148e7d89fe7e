using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

// The Jitter2 bridge: the Jitter2 world, static shapes, bodies' shapes, and the simulation step:
// statics rebuilt, kinematic bodies posed, dynamic bodies prepared (PhysicsWorld.Bodies.cs), the wheel
// pass and holds (PhysicsWorld.Wheels.cs), gathered forces applied, Jitter2 steps, poses read back,
// simulated contacts gathered for the events (PhysicsWorld.Contacts.cs).
public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ Jitter2

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public PhysicsWorld w = null!;
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            var ba = sa.RigidBody; var bb = sb.RigidBody;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            var ea = w.Owner(sa); var eb = w.Owner(sb);
            if (ea == null || eb == null) return true;
            return w.LayersMeet(ea.layer, eb.layer);
        }
    }

    private ColliderEntry? Owner(RigidBodyShape s)
    {
        if (s.RigidBody.Tag is ColliderEntry ce) return ce;
        return _shapeOwner.TryGetValue(s, out var e) ? e : null;
    }

    private World EnsureWorld()
    {
        if (_world != null) return _world;
        _world = new World
        {
            Gravity = J(_gravity),
            // static bodies must sleep or their (many) proxies are refreshed every step; the bodies of the
            // game are kept awake by hand below
            AllowDeactivation = true,
            BroadPhaseFilter = new LayerFilter { w = this },
            // the regular solver, even on one thread, does not take the contacts in the same order in every
            // process, so a crate knocked on the slide landed a little differently from run to run (and with
            // it every sound and event after); this mode solves them in a fixed order
            SolveMode = SolveMode.Deterministic,
        };
        // pairs without a dynamic body never collide: keep them out of the tree's pair list altogether, or
        // every car moving over the slide would list (and the narrow phase would reject) each triangle it covers
        _world.DynamicTree.Filter = static (a, b) =>
            !(a is RigidBodyShape sa && b is RigidBodyShape sb
              && sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic)
            && World.DefaultDynamicTreeFilter(a, b);
        HookContactOrder(_world);
        return _world;
    }

    private void SimulateWithJitter(float dt)
    {
        var world = EnsureWorld();
        // where the dynamic bodies are: kinematic bodies far from all of them stay out of the
        // simulation, so a car riding a long triangle mesh does not stir its broad phase every step;
        // static meshes only go in where a dynamic body is near
        BodyBounds();
        SyncStatics(world, dt);
        _dynamicSpots.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].rb.isKinematic) _dynamicSpots.Add(_bodies[i]);
        // bodies
        bool anyTouched = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            var rb = be.rb;
            var t = rb.transform;
            if (rb.isKinematic && !NearDynamic(be, dt))
            {
                if (be.jb != null) { RemoveShapes(be); world.Remove(be.jb); be.jb = null; }
                // should it turn dynamic again, its fresh Jitter2 body must take the pose and velocities it has then
                be.lastVelocityWritten = be.lastAngularWritten = new Vector3(float.NaN);
                be.lastTransformVersion = int.MinValue;
                continue;
            }
            if (be.jb == null)
            {
                be.jb = world.CreateRigidBody();
                be.jb.Tag = be;
                be.jb.BeginCollide += OnBeginCollide;
                be.jb.EndCollide += OnEndCollide;
                be.dirty = true; be.appliedMass = -1f;
            }
            var jb = be.jb;
            // the motion type is set before the shapes go in: the tree decides on a pair when it is first listed
            var motion = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            bool switched = jb.MotionType != motion;
            if (switched) { jb.MotionType = motion; be.dirty = true; }
            if (rb.isKinematic)
            {
                if (be.dirty) BuildBodyShapes(be);
                SetPose(jb, t.position, t.rotation);
                jb.Velocity = J(rb.velocity);
                jb.AngularVelocity = J(rb.angularVelocity);
                if (!jb.IsActive) jb.SetActivationState(true);
                continue;
            }
            if (switched)
            {
                be.appliedMass = -1f;
                be.lastTransformVersion = int.MinValue;
                jb.Velocity = J(rb.velocity);
                be.lastVelocityWritten = rb.velocity;
                jb.AngularVelocity = J(rb.angularVelocity);
                be.lastAngularWritten = rb.angularVelocity;
            }
            be.appliedKinematic = false;
            jb.AffectedByGravity = rb.useGravity;
            // a resting body may sleep; anything the game does to it wakes it
            bool touched = PrepareDynamicBody(be);
            jb.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
            if (touched && !jb.IsActive) jb.SetActivationState(true);
            anyTouched |= touched;
            if (!be.settled)
            {
                // its first step: a body placed at rest starts asleep
                be.settled = true;
                if (rb.sleepUntilTouched && jb.IsActive) jb.SetActivationState(false);
            }
            else if (rb.sleepUntilTouched && !touched && jb.IsActive) RestIfSettled(be, dt);
        }

        // the wheels push their bodies; then every gathered force becomes a velocity change of this step
        anyTouched |= RunWheels(dt);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            if (be.jb == null || be.rb.isKinematic) continue;
            ApplyGatheredForces(be, dt);
        }
        HoldWheels(dt);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            be.preVelocity = be.rb.velocity;
            if (be.jb == null || be.rb.isKinematic) continue;
            if (be.rb.velocity != be.lastVelocityWritten || be.rb.angularVelocity != be.lastAngularWritten)
            {
                WriteVelocities(be);
                if (!be.jb.IsActive) { be.jb.SetActivationState(true); anyTouched = true; }
            }
        }

        // with every dynamic body asleep and no kinematic one about to touch one a step changes nothing:
        // skip it (a body the game just woke counts: the simulation only wakes it during the step). A
        // kinematic body counts while it is as near as it must come to join the simulation: one that has
        // passed a sleeping crate and is leaving stays in the simulation for a while (see NearDynamic)
        // but no longer steps it. (Nearer than that, the simulation can wake the crate before they touch.)
        bool idle = !_staticsRebuilt && !anyTouched;
        for (int i = 0; i < _bodies.Count && idle; i++)
        {
            var jb = _bodies[i].jb;
            if (jb != null && (_bodies[i].rb.isKinematic ? AboutToTouch(_bodies[i], dt) : jb.IsActive)) idle = false;
        }
        _staticsRebuilt = false;
        if (idle) return;

        world.Step(dt, false);
        SimulatedSteps++;

        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            if (be.rb.isKinematic || be.jb == null) continue;
            ReadBackDynamicBody(be);
        }
        GatherSimulatedContacts();
        // dynamic bodies moved: their colliders' shapes follow
        for (int i = 0; i < _movers.Count; i++) Refresh(_movers[i]);
    }

    /// <summary>
    /// Poses a body with one update of its collision bounds: the orientation goes in quietly and setting
    /// the position then refreshes the bounds and contacts for both (two setters would do it twice).
    /// </summary>
    private static void SetPose(JBody jb, Vector3 p, Quaternion q)
    {
        jb.Data.Orientation = JQ(q);
        jb.Position = J(p);
    }

    /// <summary>
    /// A knocked prop (a body placed at rest, <see cref="RigidBody.sleepUntilTouched"/>) goes back to sleep
    /// once it has moved slower than this (m/s, and rad/s turning) for <see cref="PropRestTime"/> seconds
    /// with no kinematic body within <see cref="PropRestDistance"/> metres (gap between bounding boxes):
    /// left behind on a slope or rocking in a trough it would otherwise keep the simulation running for
    /// seconds. Anything that touches it wakes it again. A body in free fall is never this slow for long.
    /// </summary>
    public float PropRestSpeed = 3f, PropRestTime = 1f, PropRestDistance = 30f;
    private readonly Dictionary<BodyEntry, float> _propSlowFor = new();

    private void RestIfSettled(BodyEntry be, float dt)
    {
        var jb = be.jb!;
        float slow = _propSlowFor.GetValueOrDefault(be);
        slow = V(jb.Velocity).LengthSquared() >= PropRestSpeed * PropRestSpeed || V(jb.AngularVelocity).LengthSquared() >= PropRestSpeed * PropRestSpeed
            ? 0f : slow + dt;
        if (!_propSlowFor.ContainsKey(be) && _propSlowFor.Count >= 2 * _bodies.Count + 8)
        {
            // forget the bodies that have left the world
            _propGone.Clear();
            foreach (var k in _propSlowFor.Keys) if (k.rb.entry != k) _propGone.Add(k);
            foreach (var k in _propGone) _propSlowFor.Remove(k);
        }
        _propSlowFor[be] = slow;
        if (slow < PropRestTime) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var k = _bodies[i];
            if (!k.rb.isKinematic) continue;
            var lo = Vector3.Max(k.boundsMin - be.boundsMax, be.boundsMin - k.boundsMax);
            if (lo.X <= PropRestDistance && lo.Y <= PropRestDistance && lo.Z <= PropRestDistance) return;
        }
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.SetActivationState(false);
        _propSlowFor[be] = 0f;
    }

    private readonly List<BodyEntry> _propGone = new();
    private readonly List<BodyEntry> _dynamicSpots = new(8);
    private bool _staticsRebuilt;
    /// <summary>
    /// How close (gap between bounding boxes) a kinematic body must come to a dynamic one to take part in
    /// the simulation, on top of a few steps of their closing speed; once in, it leaves at twice the gap.
    /// </summary>
    public float KinematicWakeDistance = 4f;
    private const float WakeSteps = 4f;

    /// <summary>World bounds of each body's solid box and sphere colliders (what the simulation sees of it).</summary>
    private void BodyBounds()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            be.boundsMin = new Vector3(float.PositiveInfinity);
            be.boundsMax = new Vector3(float.NegativeInfinity);
        }
        for (int i = 0; i < _movers.Count; i++)
        {
            var e = _movers[i];
            if (e.trigger || e.kind == ColliderKind.Mesh) continue;
            var be = e.body!;
            be.boundsMin = Vector3.Min(be.boundsMin, e.aabbMin);
            be.boundsMax = Vector3.Max(be.boundsMax, e.aabbMax);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            if (be.boundsMin.X > be.boundsMax.X) { be.boundsMin = be.boundsMax = be.rb.transform.position; }
        }
    }

    private bool AboutToTouch(BodyEntry k, float dt)
    {
        float vk = k.rb.velocity.Length();
        for (int i = 0; i < _dynamicSpots.Count; i++)
        {
            var d = _dynamicSpots[i];
            float reach = KinematicWakeDistance + (vk + d.rb.velocity.Length()) * dt * WakeSteps;
            var lo = Vector3.Max(k.boundsMin - d.boundsMax, d.boundsMin - k.boundsMax);
            if (lo.X <= reach && lo.Y <= reach && lo.Z <= reach) return true;
        }
        return false;
    }

    private bool NearDynamic(BodyEntry k, float dt)
    {
        float gap = k.jb != null ? 2f * KinematicWakeDistance : KinematicWakeDistance;
        float vk = k.rb.velocity.Length();
        for (int i = 0; i < _dynamicSpots.Count; i++)
        {
            var d = _dynamicSpots[i];
            float reach = gap + (vk + d.rb.velocity.Length()) * dt * WakeSteps;
            var lo = Vector3.Max(k.boundsMin - d.boundsMax, d.boundsMin - k.boundsMax);
            if (lo.X <= reach && lo.Y <= reach && lo.Z <= reach) return true;
        }
        return false;
    }

    /// <summary>A box or sphere shape placed relative to a body frame (bodyToWorld inverse applied).</summary>
    private RigidBodyShape MakeShape(ColliderEntry e, Matrix4x4 worldToBody, Transform frame, Vector3 shift = default)
    {
        var t = e.collider.transform;
        // the collider's local frame relative to the body frame (rotation part; scale goes into the size)
        var relRot = Quaternion.Inverse(frame.rotation) * t.rotation;
        if (frame == t) relRot = Quaternion.Identity;
        RigidBodyShape core;
        Vector3 localCenter;
        if (e.kind == ColliderKind.Box)
        {
            var size = Vector3.Max(Vector3.Abs(e.boxSize * t.lossyScale), new Vector3(1e-3f));
            core = new BoxShape(size.X, size.Y, size.Z);
            localCenter = e.boxCenter;
        }
        else
        {
            core = new SphereShape(MathF.Max(e.sphereWorldRadius, 1e-3f));
            localCenter = e.sphereCenter;
        }
        var centerWorld = Vector3.Transform(localCenter, t.localToWorldMatrix);
        var offset = Vector3.Transform(centerWorld - frame.position, Quaternion.Inverse(frame.rotation)) - shift;
        if (offset.LengthSquared() < 1e-12f && relRot.IsIdentity) return core;
        var m = JMatrix.CreateFromQuaternion(JQ(relRot));
        return new TransformedShape(core, J(offset), m);
    }

    private void BuildBodyShapes(BodyEntry be)
    {
        be.dirty = false;
        var jb = be.jb!;
        RemoveShapes(be);
        float friction = 0f, bounce = 0f;
        bool any = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var e = _colliders[i];
            if (e.body != be || e.trigger || e.kind == ColliderKind.Mesh) continue;
            // a dynamic body's shapes sit around its centre of mass, which is the Jitter2 body's position
            var s = MakeShape(e, Matrix4x4.Identity, be.rb.transform, be.rb.isKinematic ? Vector3.Zero : be.rb.comLocal);
            be.shapes.Add(s);
            _shapeOwner[s] = e;
            _shapeIdOwner[s.ShapeId] = e;
            friction = any ? MathF.Max(friction, e.collider.EffectiveFriction) : e.collider.EffectiveFriction;
            bounce = any ? MathF.Max(bounce, e.collider.EffectiveBounciness) : e.collider.EffectiveBounciness;
            any = true;
        }
        if (be.shapes.Count > 0) jb.AddShapes(be.shapes, MassInertiaUpdateMode.Preserve);
        jb.Friction = MathF.Max(0f, any ? friction : 0.4f);
        jb.Restitution = Math.Clamp(bounce, 0f, 1f);
        be.appliedMass = -1f;
    }

    private void RemoveShapes(BodyEntry be)
    {
        if (be.jb == null || be.shapes.Count == 0) { be.shapes.Clear(); return; }
        foreach (var s in be.shapes) { _shapeOwner.Remove(s); _shapeIdOwner.Remove(s.ShapeId); }
        be.jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        be.shapes.Clear();
    }
}
