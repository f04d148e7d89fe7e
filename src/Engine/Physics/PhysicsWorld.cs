using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>The shape a collider gives the physics world, fixed from its type when it registers.</summary>
internal enum ColliderKind { None, Box, Sphere, Mesh }

/// <summary>What a queued contact event tells its receivers.</summary>
internal enum ContactEventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

/// <summary>
/// The physics world of one runtime. Its parts, one file each: this file (bookkeeping of colliders and
/// bodies, their world shapes, and the order of a step), the Jitter2 bridge (PhysicsWorld.Jitter.cs),
/// the bodies' mass properties, poses, forces and interpolation (PhysicsWorld.Bodies.cs), wheels
/// (PhysicsWorld.Wheels.cs), the order of new contacts (PhysicsWorld.ContactOrder.cs), overlaps and
/// simulated contact points (PhysicsWorld.Contacts.cs), events (PhysicsWorld.Events.cs) and scene
/// queries (PhysicsWorld.Queries.cs).
///
/// Each physics step, after every fixed update:
///  1. colliders and bodies are brought up to date with their transforms; kinematic bodies take their
///     pending moves and are posed from their transforms, getting the velocity of their pose change;
///  2. while a dynamic body exists (PhysicsWorld.Jitter.cs): static shapes are rebuilt where they moved,
///     dynamic bodies take their pending moves, teleports, mass properties and written velocities, the
///     wheels cast their rays at the current poses and add their suspension forces, every gathered force
///     becomes a velocity change, held wheels cancel their contact-plane velocity, Jitter2 steps
///     single-threaded, and poses and velocities are read back (angular speed clamped);
///  3. the overlaps of every collider with a body against every other collider are found with exact box,
///     sphere and triangle tests, and the contact events queued; they are delivered in the frame's
///     contacts phase.
/// Interpolated bodies show a blend of their last two poses between steps and get their simulated pose
/// back before the next step's fixed updates.
///
/// Event rules: per pair of colliders one enter when they start touching, a stay at every later step
/// they touch, one exit when they part; trigger callbacks when at least one is a trigger, collision
/// callbacks for two solid colliders. A pair needs at least one side with a body; colliders of the same
/// body never meet, nor colliders under the same root object when one of them has no body (a car's own
/// trigger volumes and its body). The layer table decides which layers meet, for events and for the
/// simulation. A collider that is disabled raises no further events, not even the exits of the pairs it
/// was in; enabling it again starts afresh. Events go to every enabled component of the collider's
/// object and of its body's object.
///
/// Jitter2 is only used while a dynamic body exists; static and kinematic shapes are added to it then.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    // ------------------------------------------------------------------ bookkeeping

    internal sealed class ColliderEntry
    {
        public int id;
        public Collider collider = null!;
        public ColliderKind kind;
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
        public int rayStamp;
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
        // mass properties handed over (PhysicsWorld.Bodies.cs)
        public int massVersion = -1, massEpoch = -1;
        public float massFor = float.NaN;
        public Vector3 comApplied, inertiaApplied;
        public Quaternion inertiaRotApplied;
        // the simulated pose of the transform and the one before it, for interpolation
        public Vector3 physPos, prevPos;
        public Quaternion physRot = Quaternion.Identity, prevRot = Quaternion.Identity;
        public bool drawnPose;
        /// <summary>The game placed this body for the coming step (its contacts start afresh).</summary>
        public bool placedThisStep;
        /// <summary>A sleep (-1) or wake (1) asked for since the last step, which Jitter2 applies at the next one.</summary>
        public int activation;
        public int drawnVersion;
        /// <summary>Velocity going into the last step, before its contacts were solved.</summary>
        public Vector3 preVelocity;
        /// <summary>The wheels under this body, in registration order.</summary>
        public readonly List<WheelEntry> wheels = new(4);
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
    private readonly Dictionary<ulong, ColliderEntry> _shapeIdOwner = new();

    private readonly List<int> _tris = new(64);
    private int _resolvedHierarchy = int.MinValue;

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
        if (c is WheelCollider w) { RegisterWheel(w); return; }
        if (c.entry != null) return;
        var e = new ColliderEntry
        {
            id = _byId.Count, collider = c, registered = true,
            kind = c is BoxCollider ? ColliderKind.Box : c is SphereCollider ? ColliderKind.Sphere : c is MeshCollider ? ColliderKind.Mesh : ColliderKind.None,
        };
        if (e.kind == ColliderKind.None) return;
        c.entry = e;
        _byId.Add(e);
        _colliders.Add(e);
        _collidersChanged = true;
        _shapeEpoch++;
    }

    internal void Unregister(Collider c)
    {
        if (c is WheelCollider w) { UnregisterWheel(w); return; }
        var e = c.entry;
        if (e == null) return;
        c.entry = null;
        e.registered = false;
        _byId[e.id] = null;
        _colliders.Remove(e);
        if (e.body != null) e.body.dirty = true;
        RemoveStatic(e);
        _collidersChanged = true;
        _shapeEpoch++;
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
            case ColliderKind.Box:
            {
                var b = Unsafe.As<BoxCollider>(c);
                if (b.center != e.boxCenter || b.size != e.boxSize) { e.boxCenter = b.center; e.boxSize = b.size; paramsChanged = true; }
                break;
            }
            case ColliderKind.Sphere:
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
            _shapeEpoch++;
            e.shapeVersion = c.shapeVersion;
            if (e.body != null) e.body.dirty = true;
            e.jitterStale = true;
            if (e.kind == ColliderKind.Mesh)
            {
                var m = Unsafe.As<MeshCollider>(c).sharedMesh;
                e.bvh = m == null ? null : new MeshBvh(m.vertices, m.triangles);
            }
        }
        var M = t.localToWorldMatrix;
        e.transformVersion = t.version;
        if (e.body == null) { e.jitterStale = true; _staticsMoved++; }   // a static collider that moved or changed is rebuilt
        e.toWorld = M;
        e.identity = M.IsIdentity;
        switch (e.kind)
        {
            case ColliderKind.Box:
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
            case ColliderKind.Sphere:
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
                _staticsMoved++;
                _shapeEpoch++;   // the bodies' mass properties change with their colliders
                if (be != null) RemoveStatic(e);
            }
            e.root = e.collider.transform.root.gameObject;
            if (be != null) _movers.Add(e);
        }
        ResolveWheelBodies();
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
        // which body each collider moves with changes only when colliders or bodies come and go or an
        // object changes parent
        int hv = Runtime.Current.hierarchyVersion;
        if (_collidersChanged || hv != _resolvedHierarchy) { ResolveBodies(); _resolvedHierarchy = hv; }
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
            if (rb.hasMovePosition || rb.hasMoveRotation)
            {
                t.SetPositionAndRotation(rb.hasMovePosition ? rb.movePosition : t.position, rb.hasMoveRotation ? rb.moveRotation : t.rotation);
                rb.hasMovePosition = rb.hasMoveRotation = false;
            }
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


    // ------------------------------------------------------------------ conversions

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    private static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Quaternion Q(JQuaternion q) => Rot.NormalizeSafe(new Quaternion(q.X, q.Y, q.Z, q.W));
}
