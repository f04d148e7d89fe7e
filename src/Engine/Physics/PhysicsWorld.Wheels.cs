using System.Numerics;

namespace Engine;

// Wheels: the wheel colliders of each dynamic body, their sprung masses, the ground ray, the suspension
// force with its bump stop, and the hold of wheels whose motor torque is exactly 0.
//
// Within a step (see PhysicsWorld.cs and PhysicsWorld.Jitter.cs): after every fixed update and the
// bodies' preparation, RunWheels casts each wheel's ray at the bodies' current poses and adds the
// suspension forces to the gathered forces; once those are velocity changes, HoldWheels cancels the
// contact-plane velocity of held wheels (gravity of the coming step included); then Jitter2 steps.
public sealed partial class PhysicsWorld
{
    internal sealed class WheelEntry
    {
        public WheelCollider w = null!;
        public BodyEntry? body;
        // this step's ground contact
        public bool grounded;
        public Vector3 point, normal, forward, side, groundVelocity;
        public RigidBody? groundBody;
        public float force;
        // the hold's accumulated impulse on the contact plane (forward, sideways)
        public Vector2 holdImpulse;
    }

    private readonly List<WheelEntry> _wheels = new(16);

    /// <summary>Share of the bump stop's overlap taken away per step.</summary>
    private const float BumpStopBias = 0.2f;
    private const int HoldIterations = 4;

    private void RegisterWheel(WheelCollider w)
    {
        if (w.wheelEntry != null) return;
        if (!(w.radius > 0f) || !(w.suspensionDistance > 0f) || !float.IsFinite(w.radius) || !float.IsFinite(w.suspensionDistance))
        {
            Log.Error($"WheelCollider on '{w.name}': the radius ({w.radius}) and the suspension distance ({w.suspensionDistance}) must be above 0. Component is disabled.");
            w.enabled = false;
            return;
        }
        var e = new WheelEntry { w = w };
        w.wheelEntry = e;
        w.grounded = false;
        w.extension = w.suspensionDistance;
        _wheels.Add(e);
        _collidersChanged = true;
    }

    private void UnregisterWheel(WheelCollider w)
    {
        var e = w.wheelEntry;
        if (e == null) return;
        w.wheelEntry = null;
        w.grounded = false;
        _wheels.Remove(e);
        e.body?.wheels.Remove(e);
        e.body = null;
    }

    private void ResolveWheelBodies()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].wheels.Clear();
        for (int i = 0; i < _wheels.Count; i++)
        {
            var e = _wheels[i];
            var rb = e.w.attachedRigidbody;
            e.body = rb is not null && rb.isActiveAndEnabled ? EnsureBody(rb) : null;
            e.body?.wheels.Add(e);
        }
    }

    /// <summary>
    /// Each wheel's share of its body's mass: the least-squares shares that add up to the mass and put
    /// their centre on the centre of mass in the body's ground plane (equal shares where the layout
    /// cannot balance, as with all wheels on one line through it).
    /// </summary>
    private readonly List<WheelEntry> _sprungScratch = new(8);

    /// <summary>The sprung masses of a wheel's body before the world has stepped with it.</summary>
    internal void SprungMassesNow(WheelCollider w)
    {
        var rb = w.attachedRigidbody;
        if (rb is null) { w.sprungMassComputed = 0f; return; }
        _sprungScratch.Clear();
        for (int i = 0; i < _wheels.Count; i++)
            if (ReferenceEquals(_wheels[i].w.attachedRigidbody, rb)) _sprungScratch.Add(_wheels[i]);
        if (!_sprungScratch.Exists(e => ReferenceEquals(e.w, w)))
        {
            // asked while the body is being enabled, before its wheels registered (the vehicle on the root
            // object wakes before the wheels under it): an equal share over the wheels it will have
            _sprungScratch.Clear();
            int n = 0;
            foreach (var c in rb.GetComponentsInChildren<WheelCollider>(true)) if (c.enabled) n++;
            w.sprungMassComputed = rb.SafeMass / Math.Max(1, n);
            return;
        }
        SprungMasses(rb, _sprungScratch);
        _sprungScratch.Clear();
    }

    private void SprungMasses(BodyEntry be) => SprungMasses(be.rb, be.wheels);

    private void SprungMasses(RigidBody rb, List<WheelEntry> list)
    {
        int n = list.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++) list[i].w.sprungMassKnown = true;
        float m = rb.SafeMass;
        var com = rb.centerOfMass;
        var t = rb.transform;
        var inv = Quaternion.Inverse(t.rotation);
        // sums for A Aᵀ with rows (1, x, z) of the wheel positions relative to the centre of mass
        float sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < n; i++)
        {
            var p = WheelLocal(list[i].w, t, inv) - com;
            sx += p.X; sz += p.Z; sxx += p.X * p.X; szz += p.Z * p.Z; sxz += p.X * p.Z;
        }
        // solve (A Aᵀ) y = (m, 0, 0); shares are Aᵀ y
        float a = n, b = sx, c = sz, d = sxx, e = sxz, f = szz;
        float det = a * (d * f - e * e) - b * (b * f - e * c) + c * (b * e - d * c);
        float scale = MathF.Max(1e-6f, MathF.Abs(a * d * f));
        if (n < 3 || MathF.Abs(det) < 1e-6f * scale)
        {
            for (int i = 0; i < n; i++) list[i].w.sprungMassComputed = m / n;
            return;
        }
        // first column of the inverse, times m
        float y0 = (d * f - e * e) / det * m;
        float y1 = -(b * f - c * e) / det * m;
        float y2 = (b * e - c * d) / det * m;
        for (int i = 0; i < n; i++)
        {
            var p = WheelLocal(list[i].w, t, inv) - com;
            list[i].w.sprungMassComputed = MathF.Max(0f, y0 + y1 * p.X + y2 * p.Z);
        }
    }

    private static Vector3 WheelLocal(WheelCollider w, Transform body, Quaternion bodyInv)
        => Vector3.Transform(w.transform.TransformPoint(w.center) - body.position, bodyInv);

    /// <summary>The wheel pass: ground rays and suspension forces. True when any wheel pushed a body.</summary>
    private bool RunWheels(float dt)
    {
        bool any = false;
        bool moversGridded = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            if (be.wheels.Count == 0) continue;
            if (be.jb == null || be.rb.isKinematic)
            {
                for (int k = 0; k < be.wheels.Count; k++) Airborne(be.wheels[k]);
                continue;
            }
            if (!moversGridded) { BuildMoverGrid(); moversGridded = true; }
            SprungMasses(be);
            for (int k = 0; k < be.wheels.Count; k++) any |= Suspension(be, be.wheels[k], dt);
        }
        return any;
    }

    private static void Airborne(WheelEntry e)
    {
        var w = e.w;
        e.grounded = false;
        e.force = 0f;
        e.holdImpulse = Vector2.Zero;
        w.grounded = false;
        w.hit = default;
        w.extension = w.suspensionDistance;
    }

    private bool Suspension(BodyEntry be, WheelEntry e, float dt)
    {
        var w = e.w;
        var rb = be.rb;
        var t = w.transform;
        var up = t.up;
        var origin = t.TransformPoint(w.center);
        float d = w.suspensionDistance, r = w.radius;
        e.holdImpulse = Vector2.Zero;
        if (!WheelRay(be, w.gameObject.layer, origin, -up, d + r, out float dist, out var n, out var ground))
        {
            Airborne(e);
            w.rpm = 0f;
            return false;
        }
        var point = origin - up * dist;
        float ext = Math.Clamp(dist - r, 0f, d);
        float x = d - (dist - r);                      // compression from full extension (above d: past the bump stop)
        var steer = Rot.AngleAxis(w.steerAngle, up);
        var fwd0 = Vector3.Transform(t.forward, steer);
        var fwd = fwd0 - n * Vector3.Dot(fwd0, n);
        fwd = fwd.LengthSquared() > 1e-12f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(t.right, steer), n));
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));
        var groundBody = ground.body?.rb;
        var vGround = groundBody is not null ? groundBody.GetPointVelocity(point) : Vector3.Zero;
        var vRel = rb.GetPointVelocity(point) - vGround;
        float xDot = -Vector3.Dot(vRel, n);           // closing speed on the ground = compression speed
        var spring = w.suspensionSpring;
        float weight = rb.useGravity ? w.sprungMass * MathF.Max(0f, -_gravity.Y) : 0f;
        float f = spring.spring * (MathF.Min(x, d) - Mathx.Clamp01(spring.targetPosition) * d) + weight + spring.damper * xDot;
        if (!(f > 0f)) f = 0f;
        if (x > d)
        {
            // the bump stop: the closing speed goes at once, and a share of the overlap per step
            float k = EffectiveInverseMass(rb, point, n);
            float close = MathF.Max(0f, xDot) + BumpStopBias * (x - d) / dt;
            if (k > 0f) f += close / k / dt;
        }
        var push = n * f;
        rb.AddForceAtPosition(push, point);
        if (groundBody is not null && !groundBody.isKinematic) groundBody.AddForceAtPosition(-push, point);

        e.grounded = true;
        e.point = point; e.normal = n; e.forward = fwd; e.side = side;
        e.groundVelocity = vGround; e.groundBody = groundBody;
        e.force = f;
        w.grounded = true;
        w.extension = ext;
        w.hit = new WheelHit
        {
            point = point, normal = n, forwardDir = fwd, sidewaysDir = side, force = f, collider = ground.collider,
        };
        float vf = Vector3.Dot(vRel, fwd);
        w.rpm = vf / (2f * MathF.PI * r) * 60f;
        w.spinAngle = (w.spinAngle + vf / r * Mathx.Rad2Deg * dt) % 360f;
        return true;
    }

    /// <summary>1 / effective mass of a body along a unit direction at a world point.</summary>
    private float EffectiveInverseMass(RigidBody rb, Vector3 point, Vector3 n)
    {
        var arm = point - rb.worldCenterOfMass;
        var rn = Vector3.Cross(arm, n);
        return 1f / rb.SafeMass + Vector3.Dot(rn, InverseInertiaTimes(rb, rn));
    }

    /// <summary>
    /// The ray of a wheel: colliders on layers that meet the wheel's layer, no triggers, none of the car's
    /// own colliders, none the ray starts inside. Static colliders come from a grid of their bounds (a
    /// wheel ray is short), large ones and the colliders with bodies are tried one by one.
    /// </summary>
    private bool WheelRay(BodyEntry self, int layer, Vector3 origin, Vector3 dir, float maxDist, out float best, out Vector3 normal, out ColliderEntry hitEntry)
    {
        best = maxDist; normal = default; hitEntry = null!;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        bool got = false;
        uint mask = _layerMasks[layer & 31];
        if (_gridVersion != StaticsVersion) BuildStaticGrid();
        int stamp = ++_rayStamp;
        var end = origin + dir * maxDist;
        int x0 = GridCellOf(MathF.Min(origin.X, end.X)), x1 = GridCellOf(MathF.Max(origin.X, end.X));
        int z0 = GridCellOf(MathF.Min(origin.Z, end.Z)), z1 = GridCellOf(MathF.Max(origin.Z, end.Z));
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 64)
        {
            // a long ray: every static collider
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i].body == null) TryWheelHit(_colliders[i], self, mask, stamp, origin, dir, inv, ref best, ref normal, ref hitEntry, ref got);
        }
        else
        {
            for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                {
                    if (!_grid.TryGetValue(CellKey(cx, cz), out var list)) continue;
                    for (int i = 0; i < list.Count; i++) TryWheelHit(list[i], self, mask, stamp, origin, dir, inv, ref best, ref normal, ref hitEntry, ref got);
                }
            for (int i = 0; i < _gridLarge.Count; i++) TryWheelHit(_gridLarge[i], self, mask, stamp, origin, dir, inv, ref best, ref normal, ref hitEntry, ref got);
        }
        // colliders with bodies: from this step's grid of them
        for (int cx = GridCellOf(MathF.Min(origin.X, end.X)); cx <= x1 && cx - x0 < 8; cx++)
            for (int cz = z0; cz <= z1 && cz - z0 < 8; cz++)
            {
                var list = _moverBuckets[Bucket(cx, cz)];
                for (int i = 0; i < list.Count; i++) TryWheelHit(list[i], self, mask, stamp, origin, dir, inv, ref best, ref normal, ref hitEntry, ref got);
            }
        for (int i = 0; i < _moverLarge.Count; i++) TryWheelHit(_moverLarge[i], self, mask, stamp, origin, dir, inv, ref best, ref normal, ref hitEntry, ref got);
        return got;
    }

    private void TryWheelHit(ColliderEntry e, BodyEntry self, uint mask, int stamp, Vector3 origin, Vector3 dir, Vector3 inv,
        ref float best, ref Vector3 normal, ref ColliderEntry hitEntry, ref bool got)
    {
        if (e.rayStamp == stamp) return;
        e.rayStamp = stamp;
        if (e.trigger || !e.registered || e.body == self || (mask & (1u << e.layer)) == 0) return;
        if (!MeshBvh.RayBox(origin, inv, e.aabbMin, e.aabbMax, best)) return;
        if (Inside(e, origin)) return;
        if (RayCollider(e, origin, dir, best, out float tHit, out var n) && tHit <= best)
        {
            best = tHit; normal = n; hitEntry = e; got = true;
        }
    }

    // ------------------------------------------------------------------ the grid of static colliders

    private const float GridCell = 4f;
    /// <summary>Static colliders wider than this (grounds, long walls, meshes) are not put in the grid.</summary>
    private const float GridLargest = 24f;
    private readonly Dictionary<long, List<ColliderEntry>> _grid = new();
    private readonly List<ColliderEntry> _gridLarge = new();
    private int _gridVersion = -1;
    private int _rayStamp;
    /// <summary>Bumped when a static collider comes, goes, changes or moves.</summary>
    private int _staticsMoved;
    private int StaticsVersion => _shapeEpoch * 7919 + _staticsMoved;

    private static int GridCellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / GridCell);
    private static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    // the colliders with bodies move every step: a fixed table of buckets by cell hash (cells that share
    // a bucket only add candidates), emptied and filled again each step without allocating
    private const int MoverBuckets = 1024;
    private readonly List<ColliderEntry>[] _moverBuckets = MakeBuckets();
    private readonly List<int> _moverBucketsUsed = new(64);
    private readonly List<ColliderEntry> _moverLarge = new();

    private static List<ColliderEntry>[] MakeBuckets()
    {
        var a = new List<ColliderEntry>[MoverBuckets];
        for (int i = 0; i < a.Length; i++) a[i] = new List<ColliderEntry>(4);
        return a;
    }

    private static int Bucket(int cx, int cz) => (int)((uint)(cx * 73856093 ^ cz * 19349663) & (MoverBuckets - 1));

    /// <summary>The colliders with bodies where they are now, for this step's wheel rays.</summary>
    private void BuildMoverGrid()
    {
        for (int i = 0; i < _moverBucketsUsed.Count; i++) _moverBuckets[_moverBucketsUsed[i]].Clear();
        _moverBucketsUsed.Clear();
        _moverLarge.Clear();
        for (int i = 0; i < _movers.Count; i++)
        {
            var e = _movers[i];
            if (e.trigger) continue;
            var mn = e.aabbMin; var mx = e.aabbMax;
            if (!(mx.X >= mn.X) || !(mx.Z >= mn.Z)) continue;
            if (mx.X - mn.X > GridLargest || mx.Z - mn.Z > GridLargest) { _moverLarge.Add(e); continue; }
            for (int cx = GridCellOf(mn.X); cx <= GridCellOf(mx.X); cx++)
                for (int cz = GridCellOf(mn.Z); cz <= GridCellOf(mx.Z); cz++)
                {
                    int b = Bucket(cx, cz);
                    var list = _moverBuckets[b];
                    if (list.Count == 0) _moverBucketsUsed.Add(b);
                    if (list.Count == 0 || list[^1] != e) list.Add(e);
                }
        }
    }

    private void BuildStaticGrid()
    {
        _gridVersion = StaticsVersion;
        foreach (var kv in _grid) kv.Value.Clear();
        _gridLarge.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var e = _colliders[i];
            if (e.body != null) continue;
            var mn = e.aabbMin; var mx = e.aabbMax;
            if (!(mx.X >= mn.X) || !(mx.Z >= mn.Z)) continue;   // empty (a mesh without triangles)
            if (mx.X - mn.X > GridLargest || mx.Z - mn.Z > GridLargest) { _gridLarge.Add(e); continue; }
            for (int cx = GridCellOf(mn.X); cx <= GridCellOf(mx.X); cx++)
                for (int cz = GridCellOf(mn.Z); cz <= GridCellOf(mx.Z); cz++)
                {
                    long key = CellKey(cx, cz);
                    if (!_grid.TryGetValue(key, out var list)) _grid[key] = list = new List<ColliderEntry>(4);
                    list.Add(e);
                }
        }
    }

    private static bool Inside(ColliderEntry e, Vector3 p)
    {
        switch (e.kind)
        {
            case ColliderKind.Box:
            {
                var d = p - e.obb.center;
                return MathF.Abs(Vector3.Dot(d, e.obb.ax)) < e.obb.half.X && MathF.Abs(Vector3.Dot(d, e.obb.ay)) < e.obb.half.Y
                    && MathF.Abs(Vector3.Dot(d, e.obb.az)) < e.obb.half.Z;
            }
            case ColliderKind.Sphere:
                return Vector3.DistanceSquared(p, e.sphereWorld) < e.sphereWorldRadius * e.sphereWorldRadius;
            default:
                return false;
        }
    }

    /// <summary>
    /// Held wheels (motor torque exactly 0, on the ground): the velocity of each contact point on its
    /// contact plane, with this step's gravity, is cancelled by impulses each no larger than the wheel's
    /// suspension force over the step.
    /// </summary>
    private void HoldWheels(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            if (be.wheels.Count == 0 || be.jb == null || be.rb.isKinematic) continue;
            var rb = be.rb;
            // a car rests only as a whole: one wheel that rolls (a driven one) keeps every wheel free
            bool anyHeld = false, anyFree = false;
            for (int k = 0; k < be.wheels.Count; k++)
            {
                var e = be.wheels[k];
                if (e.w.motorTorque != 0f) { anyFree = true; break; }
                if (e.grounded && e.force > 0f) anyHeld = true;
            }
            if (!anyHeld || anyFree) continue;
            var g = rb.useGravity ? _gravity * dt : Vector3.Zero;
            for (int iter = 0; iter < HoldIterations; iter++)
            {
                for (int k = 0; k < be.wheels.Count; k++)
                {
                    var e = be.wheels[k];
                    if (!e.grounded || e.w.motorTorque != 0f || !(e.force > 0f)) continue;
                    // a dynamic ground takes its share: both sides move, as in a contact between two bodies
                    var ground = e.groundBody is { isKinematic: false } gb ? gb : null;
                    var com = rb.worldCenterOfMass;
                    // the body is held where the wheel hangs on it (the hub), not at the ground: the suspension
                    // slides along the wheel's up, so pitching on the springs is not taken for rolling
                    var arm = e.point + e.w.transform.up * e.w.radius - com;
                    var vg = ground is not null ? ground.GetPointVelocity(e.point) + (ground.useGravity ? _gravity * dt : Vector3.Zero) : e.groundVelocity;
                    var v = rb.velocity + g + Vector3.Cross(rb.angularVelocity, arm) - vg;
                    float vf = Vector3.Dot(v, e.forward), vs = Vector3.Dot(v, e.side);
                    // the 2×2 inverse effective mass on the contact plane
                    float kff = InvMassAlong(rb, arm, e.forward, e.forward);
                    float kss = InvMassAlong(rb, arm, e.side, e.side);
                    float kfs = InvMassAlong(rb, arm, e.forward, e.side);
                    if (ground is not null)
                    {
                        var garm = e.point - ground.worldCenterOfMass;
                        kff += InvMassAlong(ground, garm, e.forward, e.forward);
                        kss += InvMassAlong(ground, garm, e.side, e.side);
                        kfs += InvMassAlong(ground, garm, e.forward, e.side);
                    }
                    float det = kff * kss - kfs * kfs;
                    if (!(det > 1e-12f)) continue;
                    // impulse that stops the point: K j = -v
                    float jf = -(kss * vf - kfs * vs) / det;
                    float js = -(kff * vs - kfs * vf) / det;
                    var acc = e.holdImpulse + new Vector2(jf, js);
                    float limit = e.force * dt;
                    float len = acc.Length();
                    if (len > limit) acc *= limit / len;
                    var dj = acc - e.holdImpulse;
                    e.holdImpulse = acc;
                    var impulse = e.forward * dj.X + e.side * dj.Y;
                    rb.velocity += impulse / rb.SafeMass;
                    if (!rb.freezeRotation) rb.angularVelocity += InverseInertiaTimes(rb, Vector3.Cross(arm, impulse));
                    ground?.AddForceAtPosition(-impulse, e.point, ForceMode.Impulse);
                }
            }
        }
    }

    /// <summary>aᵀ K b for the inverse effective mass K of a body at an arm from its centre of mass.</summary>
    private float InvMassAlong(RigidBody rb, Vector3 arm, Vector3 a, Vector3 b)
    {
        float lin = Vector3.Dot(a, b) / rb.SafeMass;
        return lin + Vector3.Dot(Vector3.Cross(arm, a), InverseInertiaTimes(rb, Vector3.Cross(arm, b)));
    }
}
