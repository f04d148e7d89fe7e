using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// The physics world of one runtime.
///
/// Each physics step: colliders and bodies are brought up to date with their transforms (kinematic
/// bodies are posed from their transforms and get the velocity of their pose change; static colliders
/// that moved are re-posed), dynamic bodies are simulated by Jitter2 single-threaded and their poses
/// written back to their transforms, and then the overlaps of every collider with a body against every
/// other collider are found with exact box, sphere and triangle tests.
///
/// Event rules: one trigger enter and one exit per pair of colliders of which at least one is a trigger;
/// one collision enter when two solid colliders start touching. A pair needs at least one side with a
/// body; colliders of the same body never meet, nor colliders under the same root object when one of
/// them has no body (a car's own trigger volumes and its body). The layer table decides which layers
/// meet, for events and for the simulation. A collider that is disabled raises no further events, not
/// even the exits of the pairs it was in; enabling it again starts afresh.
/// Events go to every enabled component of the collider's object and of its body's object.
///
/// Jitter2 is only used while a dynamic body exists; static and kinematic shapes are added to it then.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    // ------------------------------------------------------------------ bookkeeping

    internal sealed class ColliderEntry
    {
        public int id;
        public Collider collider = null!;
        public int kind;                    // 0 box, 1 sphere, 2 mesh
        public BodyEntry? body;
        public bool registered;
        public int layer;
        public bool trigger;
        public SceneObject root = null!;
        // world shape
        public int transformVersion = int.MinValue;
        public int shapeVersion = int.MinValue;
        public Vector3 boxCenter, boxSize, sphereCenter;
        public float sphereRadius;
        public Obb obb;
        public Vector3 sphereWorld;
        public float sphereWorldRadius;
        public MeshBvh? bvh;
        public Matrix4x4 toWorld, toLocal, normalToWorld;
        public bool identity;               // toWorld is the identity: mesh corners are world points
        public Vector3 aabbMin, aabbMax;
        // Jitter side
        public JBody? staticBody;
        public bool jitterStale = true;
    }

    internal sealed class BodyEntry
    {
        public RigidBody rb = null!;
        public JBody? jb;
        public bool dirty = true;
        public bool hasLastPose;
        public Vector3 lastPos;
        public Quaternion lastRot;
        public Vector3 lastVelocityWritten;
        public Vector3 lastAngularWritten;
        public bool settled;
        public int lastTransformVersion = int.MinValue;
        public float appliedMass = -1f;
        public bool appliedKinematic;
        public readonly List<RigidBodyShape> shapes = new();
        public Vector3 boundsMin, boundsMax;
    }

    private readonly List<ColliderEntry> _colliders = new(256);
    private readonly List<ColliderEntry?> _byId = new(256);
    private readonly List<BodyEntry> _bodies = new(64);
    private readonly List<ColliderEntry> _movers = new(64);
    private readonly uint[] _layerMasks = new uint[32];
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private World? _world;
    private bool _collidersChanged = true;
    private readonly Dictionary<RigidBodyShape, ColliderEntry> _shapeOwner = new();

    private HashSet<long> _pairs = new();
    private HashSet<long> _nextPairs = new();
    private readonly List<Event> _events = new(32);
    private readonly List<int> _tris = new(64);

    private struct Event
    {
        public int kind;    // 0 trigger enter, 1 trigger exit, 2 collision enter
        public ColliderEntry a, b;
        public Vector3 point, normal;
    }

    public PhysicsWorld()
    {
        for (int i = 0; i < 32; i++) _layerMasks[i] = uint.MaxValue;
    }

    /// <summary>
    /// Jitter2 steps run since this world was made (0 while no dynamic body exists; steps in which every
    /// dynamic body sleeps and no kinematic body is near one are skipped and not counted).
    /// </summary>
    public long SimulatedSteps { get; private set; }
    public int ColliderCount => _colliders.Count;

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world != null) _world.Gravity = J(value); }
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) { Log.Error($"IgnoreLayerCollision: layers must be 0..31 (got {a}, {b})."); return; }
        if (ignore) { _layerMasks[a] &= ~(1u << b); _layerMasks[b] &= ~(1u << a); }
        else { _layerMasks[a] |= 1u << b; _layerMasks[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
        => (uint)a <= 31 && (uint)b <= 31 && (_layerMasks[a] & (1u << b)) == 0;

    private bool LayersMeet(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    internal void Register(Collider c)
    {
        if (c.entry != null) return;
        var e = new ColliderEntry
        {
            id = _byId.Count, collider = c, registered = true,
            kind = c is BoxCollider ? 0 : c is SphereCollider ? 1 : c is MeshCollider ? 2 : -1,
        };
        if (e.kind < 0) return;
        c.entry = e;
        _byId.Add(e);
        _colliders.Add(e);
        _collidersChanged = true;
    }

    internal void Unregister(Collider c)
    {
        var e = c.entry;
        if (e == null) return;
        c.entry = null;
        e.registered = false;
        _byId[e.id] = null;
        _colliders.Remove(e);
        if (e.body != null) e.body.dirty = true;
        RemoveStatic(e);
        _collidersChanged = true;
    }

    internal void BodyChanged() => _collidersChanged = true;

    // ------------------------------------------------------------------ shapes

    /// <summary>Brings a collider's world shape up to date with its transform and parameters.</summary>
    private void Refresh(ColliderEntry e)
    {
        var c = e.collider;
        var t = c.transform;
        bool paramsChanged = e.shapeVersion != c.shapeVersion;
        // the kind was fixed from the collider's type when it registered
        switch (e.kind)
        {
            case 0:
            {
                var b = Unsafe.As<BoxCollider>(c);
                if (b.center != e.boxCenter || b.size != e.boxSize) { e.boxCenter = b.center; e.boxSize = b.size; paramsChanged = true; }
                break;
            }
            case 1:
            {
                var s = Unsafe.As<SphereCollider>(c);
                if (s.center != e.sphereCenter || s.radius != e.sphereRadius) { e.sphereCenter = s.center; e.sphereRadius = s.radius; paramsChanged = true; }
                break;
            }
        }
        e.trigger = c.isTrigger;
        e.layer = c.gameObject.layer;
        int tv = t.version;
        if (!paramsChanged && tv == e.transformVersion) return;
        if (paramsChanged)
        {
            e.shapeVersion = c.shapeVersion;
            if (e.body != null) e.body.dirty = true;
            e.jitterStale = true;
            if (e.kind == 2)
            {
                var m = Unsafe.As<MeshCollider>(c).sharedMesh;
                e.bvh = m == null ? null : new MeshBvh(m.vertices, m.triangles);
            }
        }
        var M = t.localToWorldMatrix;
        e.transformVersion = t.version;
        if (e.body == null) e.jitterStale = true;   // a static collider that moved or changed is rebuilt
        e.toWorld = M;
        e.identity = M.IsIdentity;
        switch (e.kind)
        {
            case 0:
            {
                var scale = t.lossyScale;
                var rot = t.rotation;
                e.obb.center = Vector3.Transform(e.boxCenter, M);
                e.obb.ax = Vector3.Transform(Vector3.UnitX, rot);
                e.obb.ay = Vector3.Transform(Vector3.UnitY, rot);
                e.obb.az = Vector3.Transform(Vector3.UnitZ, rot);
                e.obb.half = Vector3.Abs(e.boxSize * scale) * 0.5f;
                e.obb.Bounds(out e.aabbMin, out e.aabbMax);
                break;
            }
            case 1:
            {
                var s = Vector3.Abs(t.lossyScale);
                e.sphereWorld = Vector3.Transform(e.sphereCenter, M);
                e.sphereWorldRadius = MathF.Abs(e.sphereRadius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                e.aabbMin = e.sphereWorld - new Vector3(e.sphereWorldRadius);
                e.aabbMax = e.sphereWorld + new Vector3(e.sphereWorldRadius);
                break;
            }
            default:
            {
                Matrix4x4.Invert(M, out e.toLocal);
                e.normalToWorld = Matrix4x4.Transpose(e.toLocal);
                if (e.bvh == null || e.bvh.TriangleCount == 0) { e.aabbMin = new(float.PositiveInfinity); e.aabbMax = new(float.NegativeInfinity); break; }
                TransformBounds(e.bvh.Min, e.bvh.Max, M, out e.aabbMin, out e.aabbMax);
                break;
            }
        }
    }

    private static void TransformBounds(Vector3 mn, Vector3 mx, in Matrix4x4 m, out Vector3 omn, out Vector3 omx)
    {
        omn = new(float.PositiveInfinity); omx = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
            p = Vector3.Transform(p, m);
            omn = Vector3.Min(omn, p); omx = Vector3.Max(omx, p);
        }
    }

    /// <summary>Re-resolves which body each collider belongs to.</summary>
    private void ResolveBodies()
    {
        _movers.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var e = _colliders[i];
            var rb = e.collider.attachedRigidbody;
            var be = rb is not null && rb.isActiveAndEnabled ? EnsureBody(rb) : null;
            if (be != e.body)
            {
                if (e.body != null) e.body.dirty = true;
                if (be != null) be.dirty = true;
                e.body = be;
                e.jitterStale = true;
                if (be != null) RemoveStatic(e);
            }
            e.root = e.collider.transform.root.gameObject;
            if (be != null) _movers.Add(e);
        }
    }

    private BodyEntry EnsureBody(RigidBody rb)
    {
        if (rb.entry != null) return rb.entry;
        var be = new BodyEntry { rb = rb };
        rb.entry = be;
        _bodies.Add(be);
        return be;
    }

    // ------------------------------------------------------------------ the step

    public override void PhysicsStep(float dt)
    {
        // bodies that went away
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var be = _bodies[i];
            if (!be.rb.isActiveAndEnabled)
            {
                if (be.jb != null && _world != null) { RemoveShapes(be); _world.Remove(be.jb); }
                be.jb = null;
                be.rb.entry = null;
                _bodies.RemoveAt(i);
                _collidersChanged = true;
            }
        }
        // enabled bodies that have no collider yet
        if (_collidersChanged)
        {
            foreach (var rb in FindBodies()) EnsureBody(rb);
        }
        ResolveBodies();
        _collidersChanged = false;
        for (int i = 0; i < _colliders.Count; i++) Refresh(_colliders[i]);

        bool anyDynamic = false;
        for (int i = 0; i < _bodies.Count; i++) anyDynamic |= !_bodies[i].rb.isKinematic;

        // kinematic bodies: pose change gives the velocity
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            var rb = be.rb;
            if (!rb.isKinematic) continue;
            var t = rb.transform;
            var p = t.position; var q = t.rotation;
            if (be.hasLastPose && be.appliedKinematic)
            {
                var d = p - be.lastPos;
                if (d.LengthSquared() > 9f) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; } // a teleport
                else
                {
                    rb.velocity = d / dt;
                    rb.angularVelocity = AngularVelocity(be.lastRot, q, dt);
                }
            }
            else { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
            be.lastPos = p; be.lastRot = q; be.hasLastPose = true;
            be.appliedKinematic = true;
        }

        if (anyDynamic) SimulateWithJitter(dt);

        FindOverlaps();
    }

    private IEnumerable<RigidBody> FindBodies()
    {
        foreach (var o in Runtime.Current.AllObjects())
        {
            if (!o.activeInHierarchy) continue;
            var rb = o.GetComponent<RigidBody>();
            if (rb is not null && rb.isActiveAndEnabled && rb.entry == null) yield return rb;
        }
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Inverse(from);
        if (dq.W < 0f) dq = -dq;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        return new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
    }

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
        };
        // pairs without a dynamic body never collide: keep them out of the tree's pair list altogether, or
        // every car moving over the slide would list (and the narrow phase would reject) each triangle it covers
        _world.DynamicTree.Filter = static (a, b) =>
            !(a is RigidBodyShape sa && b is RigidBodyShape sb
              && sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic)
            && World.DefaultDynamicTreeFilter(a, b);
        return _world;
    }

    private void SimulateWithJitter(float dt)
    {
        var world = EnsureWorld();
        // static colliders
        for (int i = 0; i < _colliders.Count; i++)
        {
            var e = _colliders[i];
            if (e.body != null || e.trigger) { RemoveStatic(e); continue; }
            if (e.jitterStale || e.staticBody == null) { BuildStatic(world, e); _staticsRebuilt = true; }
        }
        // where the dynamic bodies are: kinematic bodies far from all of them stay out of the
        // simulation, so a car riding a long triangle mesh does not stir its broad phase every step
        BodyBounds();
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
                continue;
            }
            if (be.jb == null)
            {
                be.jb = world.CreateRigidBody();
                be.jb.Tag = be;
                be.jb.BeginCollide += OnBeginCollide;
                be.dirty = true; be.appliedMass = -1f;
            }
            var jb = be.jb;
            // the motion type is set before the shapes go in: the tree decides on a pair when it is first listed
            var motion = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            bool switched = jb.MotionType != motion;
            if (switched) { jb.MotionType = motion; be.dirty = true; }
            if (be.dirty) BuildBodyShapes(be);
            if (rb.isKinematic)
            {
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
            }
            be.appliedKinematic = false;
            float mass = MathF.Max(rb.mass, 1e-4f);
            if (mass != be.appliedMass) { jb.SetMassInertia(mass); be.appliedMass = mass; }
            jb.AffectedByGravity = rb.useGravity;
            // a resting body may sleep; anything the game does to it wakes it
            bool touched = false;
            if (t.version != be.lastTransformVersion)
            {
                SetPose(jb, t.position, t.rotation);
                touched = true;
            }
            if (rb.velocity != be.lastVelocityWritten) { jb.Velocity = J(rb.velocity); touched = true; }
            if (rb.angularVelocity != be.lastAngularWritten) { jb.AngularVelocity = J(rb.angularVelocity); touched = true; }
            if (rb.pendingForce != Vector3.Zero) { var f = J(rb.pendingForce); jb.AddForce(f); rb.pendingForce = Vector3.Zero; touched = true; }
            jb.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
            if (touched && !jb.IsActive) jb.SetActivationState(true);
            anyTouched |= touched;
            if (!be.settled)
            {
                // its first step: a body placed at rest starts asleep
                be.settled = true;
                if (rb.sleepUntilTouched && jb.IsActive) jb.SetActivationState(false);
            }
        }

        // with every dynamic body asleep and no kinematic one near them a step changes nothing: skip it
        // (a body the game just woke counts: the simulation only wakes it during the step)
        bool idle = !_staticsRebuilt && !anyTouched;
        for (int i = 0; i < _bodies.Count && idle; i++)
        {
            var jb = _bodies[i].jb;
            if (jb != null && (_bodies[i].rb.isKinematic || jb.IsActive)) idle = false;
        }
        _staticsRebuilt = false;
        if (idle) return;

        world.Step(dt, false);
        SimulatedSteps++;

        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            var rb = be.rb;
            if (rb.isKinematic || be.jb == null) continue;
            var jb = be.jb;
            var t = rb.transform;
            t.SetPositionAndRotation(V(jb.Position), Q(jb.Orientation));
            be.lastTransformVersion = t.version;
            rb.velocity = V(jb.Velocity);
            rb.angularVelocity = V(jb.AngularVelocity);
            be.lastVelocityWritten = rb.velocity;
            be.lastAngularWritten = rb.angularVelocity;
        }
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
            if (e.trigger || e.kind == 2) continue;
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


    private void BuildStatic(World world, ColliderEntry e)
    {
        RemoveStatic(e);
        e.jitterStale = false;
        var shapes = new List<RigidBodyShape>();
        var c = e.collider;
        var t = c.transform;
        switch (c)
        {
            case BoxCollider:
            case SphereCollider:
                shapes.Add(MakeShape(e, Matrix4x4.Identity, t));
                break;
            case MeshCollider mc when mc.sharedMesh != null && e.bvh != null && e.bvh.TriangleCount > 0:
            {
                var bvh = e.bvh;
                var tris = new JTriangle[bvh.TriangleCount];
                var M = e.toWorld;
                for (int i = 0; i < tris.Length; i++)
                    tris[i] = new JTriangle(J(Vector3.Transform(bvh.a[i], M)), J(Vector3.Transform(bvh.b[i], M)), J(Vector3.Transform(bvh.c[i], M)));
                var mesh = new TriangleMesh(tris, true);
                foreach (var s in TriangleShape.CreateAllShapes(mesh)) shapes.Add(s);
                break;
            }
        }
        if (shapes.Count == 0) return;
        var jb = world.CreateRigidBody();
        jb.Tag = e;
        jb.MotionType = MotionType.Static;
        jb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        jb.Friction = MathF.Max(0f, c.friction);
        jb.Restitution = Math.Clamp(c.bounciness, 0f, 1f);
        if (e.kind != 2)
        {
            jb.Position = J(t.position);
            jb.Orientation = JQ(t.rotation);
        }
        e.staticBody = jb;
    }

    private void RemoveStatic(ColliderEntry e)
    {
        if (e.staticBody == null) return;
        if (_world != null) _world.Remove(e.staticBody);
        e.staticBody = null;
        e.jitterStale = true;
    }

    /// <summary>A box or sphere shape placed relative to a body frame (bodyToWorld inverse applied).</summary>
    private RigidBodyShape MakeShape(ColliderEntry e, Matrix4x4 worldToBody, Transform frame)
    {
        var t = e.collider.transform;
        // the collider's local frame relative to the body frame (rotation part; scale goes into the size)
        var relRot = Quaternion.Inverse(frame.rotation) * t.rotation;
        if (frame == t) relRot = Quaternion.Identity;
        RigidBodyShape core;
        Vector3 localCenter;
        if (e.kind == 0)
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
        var offset = Vector3.Transform(centerWorld - frame.position, Quaternion.Inverse(frame.rotation));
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
            if (e.body != be || e.trigger || e.kind == 2) continue;
            var s = MakeShape(e, Matrix4x4.Identity, be.rb.transform);
            be.shapes.Add(s);
            _shapeOwner[s] = e;
            friction = any ? MathF.Max(friction, e.collider.friction) : e.collider.friction;
            bounce = any ? MathF.Max(bounce, e.collider.bounciness) : e.collider.bounciness;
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
        foreach (var s in be.shapes) _shapeOwner.Remove(s);
        be.jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        be.shapes.Clear();
    }

    // ------------------------------------------------------------------ overlaps and events

    private bool PairAllowed(ColliderEntry a, ColliderEntry b)
    {
        if (a.body == null && b.body == null) return false;
        if (a.body != null && a.body == b.body) return false;
        if ((a.body == null || b.body == null) && a.root == b.root) return false;
        if (a.kind == 2 && b.kind == 2) return false;
        return LayersMeet(a.layer, b.layer);
    }

    private static bool AabbOverlap(ColliderEntry a, ColliderEntry b, float m)
        => a.aabbMin.X <= b.aabbMax.X + m && a.aabbMax.X >= b.aabbMin.X - m
        && a.aabbMin.Y <= b.aabbMax.Y + m && a.aabbMax.Y >= b.aabbMin.Y - m
        && a.aabbMin.Z <= b.aabbMax.Z + m && a.aabbMax.Z >= b.aabbMin.Z - m;

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>How far apart two solid shapes may be and still count as touching (new / ongoing contact).</summary>
    private const float TouchMargin = 0.01f, KeepMargin = 0.05f;

    private void FindOverlaps()
    {
        _nextPairs.Clear();
        for (int i = 0; i < _movers.Count; i++)
        {
            var a = _movers[i];
            for (int j = 0; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if (b == a) continue;
                if (b.body != null && b.id < a.id) continue;   // each mover pair once
                if (!PairAllowed(a, b)) continue;
                bool solid = !a.trigger && !b.trigger;
                // apart by more than the widest margin: only a contact the simulation began can still count
                if (!AabbOverlap(a, b, solid ? KeepMargin : 0f) && !(solid && _simContacts.Count > 0)) continue;
                long key = Key(a.id, b.id);
                float margin = solid ? (_pairs.Contains(key) ? KeepMargin : TouchMargin) : 0f;
                bool simulatedContact = solid && _simContacts.Count > 0 && _simContacts.Contains((ContactKey(a), ContactKey(b)));
                if (!simulatedContact)
                {
                    if (!AabbOverlap(a, b, margin)) continue;
                    if (!Overlap(a, b, margin)) continue;
                }
                _nextPairs.Add(key);
                if (!_pairs.Contains(key)) Queue(solid ? 2 : 0, a, b);
            }
        }
        foreach (long key in _pairs)
        {
            if (_nextPairs.Contains(key)) continue;
            var a = _byId[(int)(key >> 32)];
            var b = _byId[(int)(key & 0xffffffff)];
            if (a == null || b == null || !a.registered || !b.registered) continue;
            if (a.trigger || b.trigger) Queue(1, a, b);
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        _simContacts.Clear();
    }

    // contacts the simulation began within the step: a dynamic body is pushed clear of what shoves it
    // before the overlap test runs, so these count as touching too
    private readonly HashSet<(object, object)> _simContacts = new();

    private static object ContactKey(ColliderEntry e) => e.body is { } b ? b : e;

    private void OnBeginCollide(Arbiter arbiter)
    {
        object? a = arbiter.Body1.Tag, b = arbiter.Body2.Tag;
        if (a == null || b == null) return;
        _simContacts.Add((a, b));
        _simContacts.Add((b, a));
    }

    private void Queue(int kind, ColliderEntry a, ColliderEntry b)
    {
        var amin = Vector3.Max(a.aabbMin, b.aabbMin);
        var amax = Vector3.Min(a.aabbMax, b.aabbMax);
        var point = (amin + amax) * 0.5f;
        var ca = (a.aabbMin + a.aabbMax) * 0.5f;
        var n = ca - point;
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        _events.Add(new Event { kind = kind, a = a, b = b, point = point, normal = n });
    }

    private bool Overlap(ColliderEntry a, ColliderEntry b, float margin)
    {
        if (a.kind == 2) (a, b) = (b, a);
        switch (a.kind, b.kind)
        {
            case (0, 0): return Geometry.BoxBox(a.obb, b.obb, margin);
            case (0, 1): return Geometry.SphereBox(b.sphereWorld, b.sphereWorldRadius + margin, a.obb);
            case (1, 0): return Geometry.SphereBox(a.sphereWorld, a.sphereWorldRadius + margin, b.obb);
            case (1, 1):
            {
                float r = a.sphereWorldRadius + b.sphereWorldRadius + margin;
                return Vector3.DistanceSquared(a.sphereWorld, b.sphereWorld) <= r * r;
            }
            case (0, 2): return BoxMesh(a, b, margin);
            case (1, 2): return SphereMesh(a.sphereWorld, a.sphereWorldRadius + margin, b);
        }
        return false;
    }

    private bool BoxMesh(ColliderEntry box, ColliderEntry mesh, float margin)
    {
        if (mesh.bvh == null) return false;
        TransformBounds(box.aabbMin - new Vector3(margin), box.aabbMax + new Vector3(margin), mesh.toLocal, out var lmin, out var lmax);
        _tris.Clear();
        mesh.bvh.Query(lmin, lmax, _tris);
        var M = mesh.toWorld;
        var bvh = mesh.bvh;
        if (mesh.identity)
        {
            for (int k = 0; k < _tris.Count; k++)
            {
                int i = _tris[k];
                if (bvh.PlaneSeparates(i, box.obb, margin)) continue;
                if (Geometry.TriangleBox(bvh.a[i], bvh.b[i], bvh.c[i], box.obb, margin)) return true;
            }
            return false;
        }
        for (int k = 0; k < _tris.Count; k++)
        {
            int i = _tris[k];
            if (Geometry.TriangleBox(Vector3.Transform(bvh.a[i], M), Vector3.Transform(bvh.b[i], M), Vector3.Transform(bvh.c[i], M), box.obb, margin))
                return true;
        }
        return false;
    }

    private bool SphereMesh(Vector3 c, float r, ColliderEntry mesh)
    {
        if (mesh.bvh == null) return false;
        TransformBounds(c - new Vector3(r), c + new Vector3(r), mesh.toLocal, out var lmin, out var lmax);
        _tris.Clear();
        mesh.bvh.Query(lmin, lmax, _tris);
        var M = mesh.toWorld;
        var bvh = mesh.bvh;
        for (int k = 0; k < _tris.Count; k++)
        {
            int i = _tris[k];
            var p = Geometry.ClosestOnTriangle(c, Vector3.Transform(bvh.a[i], M), Vector3.Transform(bvh.b[i], M), Vector3.Transform(bvh.c[i], M));
            if (Vector3.DistanceSquared(p, c) <= r * r) return true;
        }
        return false;
    }

    public override void DispatchContacts()
    {
        if (_events.Count == 0) return;
        // handlers may disable colliders (which cancels their later events) or cause new steps' events
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            if (!ev.a.registered || !ev.b.registered) continue;
            if (ev.kind == 2)
            {
                var va = ev.a.body?.rb.velocity ?? Vector3.Zero;
                var vb = ev.b.body?.rb.velocity ?? Vector3.Zero;
                var toA = new Collision
                {
                    collider = ev.b.collider, rigidbody = ev.b.body?.rb, relativeVelocity = vb - va,
                    contacts = new[] { new ContactPoint { point = ev.point, normal = ev.normal } },
                };
                DeliverCollision(ev.a, toA);
                if (!ev.a.registered || !ev.b.registered) continue;
                var toB = new Collision
                {
                    collider = ev.a.collider, rigidbody = ev.a.body?.rb, relativeVelocity = va - vb,
                    contacts = new[] { new ContactPoint { point = ev.point, normal = -ev.normal } },
                };
                DeliverCollision(ev.b, toB);
            }
            else
            {
                DeliverTrigger(ev.a, ev.b, ev.kind == 0);
                if (!ev.a.registered || !ev.b.registered) continue;
                DeliverTrigger(ev.b, ev.a, ev.kind == 0);
            }
        }
        _events.Clear();
    }

    private static void DeliverTrigger(ColliderEntry self, ColliderEntry other, bool enter)
    {
        var o1 = self.collider.gameObject;
        var o2 = self.body?.rb.gameObject;
        CallAll(o1, other.collider, null, enter ? 0 : 1);
        if (o2 is not null && !ReferenceEquals(o2, o1)) CallAll(o2, other.collider, null, enter ? 0 : 1);
    }

    private static void DeliverCollision(ColliderEntry self, Collision c)
    {
        var o1 = self.collider.gameObject;
        var o2 = self.body?.rb.gameObject;
        CallAll(o1, null, c, 2);
        if (o2 is not null && !ReferenceEquals(o2, o1)) CallAll(o2, null, c, 2);
    }

    private static void CallAll(SceneObject o, Collider? other, Collision? col, int kind)
    {
        var list = o.components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isOn || c.destroyMarked || !c.enabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: c.OnTriggerEnter(other!); break;
                    case 1: c.OnTriggerExit(other!); break;
                    default: c.OnCollisionEnter(col!); break;
                }
            }
            catch (Exception e)
            {
                string what = kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerExit" : "OnCollisionEnter";
                Log.Exception(e, $"{what} of {c.GetType().Name} on '{c.name}'");
            }
        }
    }

    public override void SceneUnloading(Scene scene) { }

    // ------------------------------------------------------------------ queries

    private bool RayCollider(ColliderEntry e, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        switch (e.kind)
        {
            case 0: return Geometry.RayBox(o, d, e.obb, maxT, out t, out n);
            case 1:
                if (!Geometry.RaySphere(o, d, e.sphereWorld, e.sphereWorldRadius, maxT, out t)) return false;
                n = o + d * t - e.sphereWorld;
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
                return true;
            default:
            {
                if (e.bvh == null) return false;
                var lo = Vector3.Transform(o, e.toLocal);
                var ld = Vector3.TransformNormal(d, e.toLocal);
                if (!e.bvh.Raycast(lo, ld, maxT, out t, out var ln)) return false;
                n = Vector3.TransformNormal(ln, e.normalToWorld);
                n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : -d;
                if (Vector3.Dot(n, d) > 0f) n = -n;
                return true;
            }
        }
    }

    private bool RayAabb(ColliderEntry e, Vector3 o, Vector3 inv, float maxT) => MeshBvh.RayBox(o, inv, e.aabbMin, e.aabbMax, maxT);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len) || maxDistance < 0f) return false;
        var d = direction / len;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        float best = maxDistance;
        ColliderEntry? bestE = null;
        Vector3 bestN = default;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var e = _colliders[i];
            if (e.collider.isTrigger || (layerMask & (1 << e.collider.gameObject.layer)) == 0) continue;
            Refresh(e);
            if (!RayAabb(e, origin, inv, best)) continue;
            if (RayCollider(e, origin, d, best, out float t, out var n) && t <= best && (bestE == null || t < best))
            {
                best = t; bestE = e; bestN = n;
            }
        }
        if (bestE == null) return false;
        hit = new RaycastHit
        {
            point = origin + d * best, normal = bestN, distance = best, collider = bestE.collider,
            rigidbody = bestE.collider.attachedRigidbody,
        };
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len) || maxDistance < 0f) return Array.Empty<RaycastHit>();
        var d = direction / len;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var list = new List<RaycastHit>();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var e = _colliders[i];
            if (e.collider.isTrigger || (layerMask & (1 << e.collider.gameObject.layer)) == 0) continue;
            Refresh(e);
            if (!RayAabb(e, origin, inv, maxDistance)) continue;
            if (RayCollider(e, origin, d, maxDistance, out float t, out var n))
                list.Add(new RaycastHit { point = origin + d * t, normal = n, distance = t, collider = e.collider, rigidbody = e.collider.attachedRigidbody });
        }
        list.Sort((x, y) => x.distance.CompareTo(y.distance));
        return list.ToArray();
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len) || maxDistance < 0f) return false;
        if (radius <= 0f) return Raycast(origin, direction, out hit, maxDistance, layerMask);
        var d = direction / len;
        float best = maxDistance;
        ColliderEntry? bestE = null;
        Vector3 bestN = default, bestP = default;
        float reach = float.IsInfinity(maxDistance) ? 1e5f : maxDistance;
        var sweepMin = Vector3.Min(origin, origin + d * reach) - new Vector3(radius);
        var sweepMax = Vector3.Max(origin, origin + d * reach) + new Vector3(radius);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var e = _colliders[i];
            if (e.collider.isTrigger || (layerMask & (1 << e.collider.gameObject.layer)) == 0) continue;
            Refresh(e);
            if (e.aabbMin.X > sweepMax.X || e.aabbMax.X < sweepMin.X || e.aabbMin.Y > sweepMax.Y || e.aabbMax.Y < sweepMin.Y
                || e.aabbMin.Z > sweepMax.Z || e.aabbMax.Z < sweepMin.Z) continue;
            float t; Vector3 n, p;
            bool got;
            switch (e.kind)
            {
                case 0:
                {
                    if (Geometry.SphereBox(origin, radius, e.obb)) continue;
                    var grown = e.obb; grown.half += new Vector3(radius);
                    got = Geometry.RayBox(origin, d, grown, best, out t, out n);
                    var c = origin + d * t;
                    p = e.obb.ClosestPoint(c);
                    if (got) { var nn = c - p; n = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : n; }
                    break;
                }
                case 1:
                {
                    float r = radius + e.sphereWorldRadius;
                    if (Vector3.DistanceSquared(origin, e.sphereWorld) <= r * r) continue;
                    got = Geometry.RaySphere(origin, d, e.sphereWorld, r, best, out t);
                    n = got ? Vector3.Normalize(origin + d * t - e.sphereWorld) : default;
                    p = e.sphereWorld + n * e.sphereWorldRadius;
                    break;
                }
                default:
                    got = SweepMesh(e, origin, radius, d, best, sweepMin, sweepMax, out t, out n, out p);
                    break;
            }
            if (got && t <= best && (bestE == null || t < best)) { best = t; bestE = e; bestN = n; bestP = p; }
        }
        if (bestE == null) return false;
        hit = new RaycastHit { point = bestP, normal = bestN, distance = best, collider = bestE.collider, rigidbody = bestE.collider.attachedRigidbody };
        return true;
    }

    private bool SweepMesh(ColliderEntry e, Vector3 o, float r, Vector3 d, float maxT, Vector3 smin, Vector3 smax, out float tBest, out Vector3 nBest, out Vector3 pBest)
    {
        tBest = maxT; nBest = default; pBest = default;
        if (e.bvh == null) return false;
        TransformBounds(smin, smax, e.toLocal, out var lmin, out var lmax);
        _tris.Clear();
        e.bvh.Query(lmin, lmax, _tris);
        var M = e.toWorld;
        bool got = false;
        for (int k = 0; k < _tris.Count; k++)
        {
            int i = _tris[k];
            var a = Vector3.Transform(e.bvh.a[i], M);
            var b = Vector3.Transform(e.bvh.b[i], M);
            var c = Vector3.Transform(e.bvh.c[i], M);
            if (Vector3.DistanceSquared(Geometry.ClosestOnTriangle(o, a, b, c), o) <= r * r) continue; // overlapping at the start
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, o - a) < 0f) n = -n;
            var off = n * r;
            if (MeshBvh.RayTriangle(o, d, a + off, b + off, c + off, out float t) && t < tBest)
            { tBest = t; nBest = n; pBest = o + d * t - off; got = true; }
            SweepEdge(o, d, r, a, b, ref tBest, ref nBest, ref pBest, ref got);
            SweepEdge(o, d, r, b, c, ref tBest, ref nBest, ref pBest, ref got);
            SweepEdge(o, d, r, c, a, ref tBest, ref nBest, ref pBest, ref got);
        }
        return got;
    }

    /// <summary>Sphere sweep against an edge (a cylinder with spheres on its ends).</summary>
    private static void SweepEdge(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, ref float tBest, ref Vector3 nBest, ref Vector3 pBest, ref bool got)
    {
        // end spheres
        for (int k = 0; k < 2; k++)
        {
            var v = k == 0 ? a : b;
            if (Geometry.RaySphere(o, d, v, r, tBest, out float tv) && tv < tBest && tv > 0f)
            {
                tBest = tv; nBest = Vector3.Normalize(o + d * tv - v); pBest = v; got = true;
            }
        }
        var ab = b - a;
        float L2 = ab.LengthSquared();
        if (L2 < 1e-12f) return;
        var ao = o - a;
        // components perpendicular to the edge
        var dp = d - ab * (Vector3.Dot(d, ab) / L2);
        var op = ao - ab * (Vector3.Dot(ao, ab) / L2);
        float A = Vector3.Dot(dp, dp);
        if (A < 1e-12f) return;
        float B = 2f * Vector3.Dot(dp, op);
        float C = Vector3.Dot(op, op) - r * r;
        float disc = B * B - 4f * A * C;
        if (disc < 0f) return;
        float t = (-B - MathF.Sqrt(disc)) / (2f * A);
        if (t <= 0f || t >= tBest) return;
        var c = o + d * t;
        float s = Vector3.Dot(c - a, ab) / L2;
        if (s < 0f || s > 1f) return;
        var q = a + ab * s;
        tBest = t; nBest = Vector3.Normalize(c - q); pBest = q; got = true;
    }

    // ------------------------------------------------------------------ conversions

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    private static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Quaternion Q(JQuaternion q) => Rot.NormalizeSafe(new Quaternion(q.X, q.Y, q.Z, q.W));
}
