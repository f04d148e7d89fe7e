using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

// The bodies' bridge: mass properties (centre of mass, inertia), the pose mapping between a transform and
// the Jitter2 body (whose position is the centre of mass), moves for the next step, the gathered forces
// turned into velocity changes right before the step, the results read back after it (angular speed
// clamped), interpolation of the drawn pose between steps, and sleeping.
//
// Within a step (see PhysicsWorld.cs): PrepareDynamicBody for each dynamic body, the wheel pass,
// ApplyGatheredForces, the wheels' holds, then Jitter2 steps, then ReadBackDynamicBody.
public sealed partial class PhysicsWorld
{
    /// <summary>Bumped whenever a collider joins, leaves or changes shape, so mass properties are recomputed.</summary>
    private int _shapeEpoch;

    // ------------------------------------------------------------------ mass properties

    /// <summary>Brings the body's centre of mass and inertia up to date with its colliders and settings.</summary>
    internal void EnsureMassProperties(RigidBody rb)
    {
        var be = rb.entry;
        if (be != null && be.massVersion == rb.massVersion && be.massEpoch == _shapeEpoch && be.massFor == rb.mass) return;
        ComputeMassProperties(rb, out var com, out var inertia);
        if (!rb.comSet) rb.comLocal = com;
        if (!rb.inertiaSet)
        {
            Eigen(inertia, out var diag, out var rot);
            rb.inertiaDiag = diag;
            rb.inertiaRot = rot;
        }
        if (be != null)
        {
            be.massVersion = rb.massVersion;
            be.massEpoch = _shapeEpoch;
            be.massFor = rb.mass;
        }
    }

    /// <summary>
    /// Centre of mass (by volume) and inertia about the body's centre of mass in force (set or computed)
    /// from its solid box and sphere colliders, in the body's local frame.
    /// </summary>
    private void ComputeMassProperties(RigidBody rb, out Vector3 com, out Matrix4x4 inertia)
    {
        var frame = rb.transform;
        var frameInv = Quaternion.Inverse(frame.rotation);
        float total = 0f;
        var sum = Vector3.Zero;
        // first pass: volumes and centroid
        for (int i = 0; i < _colliders.Count; i++)
        {
            var e = _colliders[i];
            if (!Solid(e) || !BelongsTo(e, rb)) continue;
            ColliderShare(e, frame, frameInv, out var c, out _, out _, out float vol);
            total += vol;
            sum += c * vol;
        }
        com = total > 0f ? sum / total : Vector3.Zero;
        var about = rb.comSet ? rb.comLocal : com;
        float m = rb.SafeMass;
        inertia = default;
        if (total <= 0f)
        {
            float k = m / 6f;   // a unit cube of the body's mass
            inertia.M11 = k; inertia.M22 = k; inertia.M33 = k; inertia.M44 = 1f;
            return;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var e = _colliders[i];
            if (!Solid(e) || !BelongsTo(e, rb)) continue;
            ColliderShare(e, frame, frameInv, out var c, out var rot, out var diag, out float vol);
            float mi = m * vol / total;
            var R = Matrix4x4.CreateFromQuaternion(rot);
            // R diag Rᵀ, plus the parallel-axis term about the centre of mass
            var d = c - about;
            float dd = d.LengthSquared();
            for (int r = 0; r < 3; r++)
                for (int s = 0; s < 3; s++)
                {
                    float v = 0f;
                    for (int k = 0; k < 3; k++) v += Get(R, k, r) * Comp(diag, k) * Get(R, k, s);
                    v *= mi;
                    v += mi * ((r == s ? dd : 0f) - Comp(d, r) * Comp(d, s));
                    Set(ref inertia, r, s, Get(inertia, r, s) + v);
                }
        }
        inertia.M44 = 1f;
    }

    private static bool Solid(ColliderEntry e) => !e.collider.isTrigger && (e.kind == ColliderKind.Box || e.kind == ColliderKind.Sphere);

    private static bool BelongsTo(ColliderEntry e, RigidBody rb)
        => e.body != null ? ReferenceEquals(e.body.rb, rb) : ReferenceEquals(e.collider.attachedRigidbody, rb);

    /// <summary>A collider's centre, axes and unit-mass principal moments in the body frame, and its volume.</summary>
    private static void ColliderShare(ColliderEntry e, Transform frame, Quaternion frameInv, out Vector3 center, out Quaternion rot, out Vector3 unitMoments, out float volume)
    {
        var t = e.collider.transform;
        rot = ReferenceEquals(t, frame) ? Quaternion.Identity : frameInv * t.rotation;
        Vector3 local;
        if (e.kind == ColliderKind.Box)
        {
            var b = (BoxCollider)e.collider;
            var size = Vector3.Max(Vector3.Abs(b.size * t.lossyScale), new Vector3(1e-3f));
            local = b.center;
            volume = size.X * size.Y * size.Z;
            var s2 = size * size;
            unitMoments = new Vector3(s2.Y + s2.Z, s2.X + s2.Z, s2.X + s2.Y) / 12f;
        }
        else
        {
            var sc = (SphereCollider)e.collider;
            var ls = Vector3.Abs(t.lossyScale);
            float r = MathF.Max(MathF.Abs(sc.radius) * MathF.Max(ls.X, MathF.Max(ls.Y, ls.Z)), 1e-3f);
            local = sc.center;
            volume = 4f / 3f * MathF.PI * r * r * r;
            unitMoments = new Vector3(0.4f * r * r);
        }
        var world = Vector3.Transform(local, t.localToWorldMatrix);
        center = Vector3.Transform(world - frame.position, frameInv);
    }

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    private static float Get(in Matrix4x4 m, int r, int c) => r switch
    {
        0 => c == 0 ? m.M11 : c == 1 ? m.M12 : m.M13,
        1 => c == 0 ? m.M21 : c == 1 ? m.M22 : m.M23,
        _ => c == 0 ? m.M31 : c == 1 ? m.M32 : m.M33,
    };
    private static void Set(ref Matrix4x4 m, int r, int c, float v)
    {
        switch (r * 3 + c)
        {
            case 0: m.M11 = v; break; case 1: m.M12 = v; break; case 2: m.M13 = v; break;
            case 3: m.M21 = v; break; case 4: m.M22 = v; break; case 5: m.M23 = v; break;
            case 6: m.M31 = v; break; case 7: m.M32 = v; break; default: m.M33 = v; break;
        }
    }

    /// <summary>Principal moments and axes of a symmetric 3×3 matrix (Jacobi rotations).</summary>
    private static void Eigen(Matrix4x4 a, out Vector3 diag, out Quaternion rot)
    {
        var v = Matrix4x4.Identity;
        for (int sweep = 0; sweep < 12; sweep++)
        {
            float off = a.M12 * a.M12 + a.M13 * a.M13 + a.M23 * a.M23;
            if (off < 1e-18f) break;
            for (int p = 0; p < 2; p++)
                for (int q = p + 1; q < 3; q++)
                {
                    float apq = Get(a, p, q);
                    if (MathF.Abs(apq) < 1e-20f) continue;
                    float app = Get(a, p, p), aqq = Get(a, q, q);
                    float theta = (aqq - app) / (2f * apq);
                    float t = MathF.Sign(theta) / (MathF.Abs(theta) + MathF.Sqrt(theta * theta + 1f));
                    if (theta == 0f) t = 1f;
                    float c = 1f / MathF.Sqrt(t * t + 1f), s = t * c;
                    for (int k = 0; k < 3; k++)
                    {
                        float akp = Get(a, k, p), akq = Get(a, k, q);
                        Set(ref a, k, p, c * akp - s * akq);
                        Set(ref a, k, q, s * akp + c * akq);
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        float apk = Get(a, p, k), aqk = Get(a, q, k);
                        Set(ref a, p, k, c * apk - s * aqk);
                        Set(ref a, q, k, s * apk + c * aqk);
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        float vkp = Get(v, k, p), vkq = Get(v, k, q);
                        Set(ref v, k, p, c * vkp - s * vkq);
                        Set(ref v, k, q, s * vkp + c * vkq);
                    }
                }
        }
        diag = Vector3.Max(new Vector3(a.M11, a.M22, a.M33), new Vector3(1e-6f));
        // columns of v are the axes; make it a proper rotation
        float det = v.M11 * (v.M22 * v.M33 - v.M23 * v.M32) - v.M12 * (v.M21 * v.M33 - v.M23 * v.M31) + v.M13 * (v.M21 * v.M32 - v.M22 * v.M31);
        if (det < 0f) { v.M13 = -v.M13; v.M23 = -v.M23; v.M33 = -v.M33; }
        // System.Numerics matrices are row-vector: the rotation taking the unit axes to the columns is the transpose
        rot = Rot.NormalizeSafe(Quaternion.CreateFromRotationMatrix(Matrix4x4.Transpose(v)));
    }

    /// <summary>World inverse inertia applied to a vector (zero for a body that does not rotate).</summary>
    internal Vector3 InverseInertiaTimes(RigidBody rb, Vector3 v)
    {
        if (rb.freezeRotation || rb.isKinematic) return Vector3.Zero;
        EnsureMassProperties(rb);
        // into the principal frame, scale, and back
        var q = rb.rotation * rb.inertiaRot;
        var qi = Quaternion.Inverse(q);
        var l = Vector3.Transform(v, qi);
        l /= rb.inertiaDiag;
        return Vector3.Transform(l, q);
    }

    /// <summary>Mass and local inertia handed to Jitter2 when they changed.</summary>
    private void ApplyMassProperties(BodyEntry be)
    {
        var rb = be.rb;
        EnsureMassProperties(rb);
        if (be.appliedMass == rb.SafeMass && be.inertiaApplied == rb.inertiaDiag && be.inertiaRotApplied == rb.inertiaRot) return;
        var R = Matrix4x4.CreateFromQuaternion(rb.inertiaRot);
        var d = rb.inertiaDiag;
        var I = new JSymmetricMatrix();
        // R diag Rᵀ in Jitter's column-vector terms (System.Numerics rows are our columns)
        float E(int r, int c) => Get(R, 0, r) * d.X * Get(R, 0, c) + Get(R, 1, r) * d.Y * Get(R, 1, c) + Get(R, 2, r) * d.Z * Get(R, 2, c);
        I.M11 = E(0, 0); I.M12 = E(0, 1); I.M13 = E(0, 2);
        I.M22 = E(1, 1); I.M23 = E(1, 2); I.M33 = E(2, 2);
        be.jb!.SetMassInertia(I, rb.SafeMass, false);
        be.appliedMass = rb.SafeMass;
        be.inertiaApplied = rb.inertiaDiag;
        be.inertiaRotApplied = rb.inertiaRot;
    }

    // ------------------------------------------------------------------ before the step

    /// <summary>
    /// A dynamic body before the wheel pass: moves asked for, teleports, mass properties and written
    /// velocities go into Jitter2. Returns true when the game touched the body (it must be awake).
    /// </summary>
    private bool PrepareDynamicBody(BodyEntry be)
    {
        var rb = be.rb;
        var jb = be.jb!;
        var t = rb.transform;
        bool touched = false;
        be.placedThisStep = false;
        if (be.drawnPose) RestorePhysicsPose(rb);
        if (rb.hasMovePosition || rb.hasMoveRotation)
        {
            var p = rb.hasMovePosition ? rb.movePosition : t.position;
            var q = rb.hasMoveRotation ? rb.moveRotation : t.rotation;
            rb.hasMovePosition = rb.hasMoveRotation = false;
            t.SetPositionAndRotation(p, q);
        }
        EnsureMassProperties(rb);
        bool comMoved = rb.comLocal != be.comApplied;
        if (comMoved) be.dirty = true;
        if (be.dirty) BuildBodyShapes(be);
        ApplyMassProperties(be);
        if (comMoved || t.version != be.lastTransformVersion)
        {
            var q = t.rotation;
            SetPose(jb, t.position + Vector3.Transform(rb.comLocal, q), q);
            be.placedThisStep = true;
            be.comApplied = rb.comLocal;
            if (t.version != be.lastTransformVersion)
            {
                touched = true;
                // a teleport: nothing to blend from
                be.prevPos = t.position; be.prevRot = q;
            }
            be.physPos = t.position; be.physRot = q;
            be.lastTransformVersion = t.version;
        }
        var motion = rb.freezeRotation ? MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.LinearZ : MotionAxes.All;
        if (jb.AllowedMotion != motion) jb.AllowedMotion = motion;
        if (rb.sleepRequested) { rb.sleepRequested = false; rb.velocity = rb.angularVelocity = Vector3.Zero; WriteVelocities(be); if (jb.IsActive) jb.SetActivationState(false); return false; }
        if (rb.wakeRequested) { rb.wakeRequested = false; touched = true; }
        if (touched) be.activation = 0;
        if (rb.velocity != be.lastVelocityWritten || rb.angularVelocity != be.lastAngularWritten) touched = true;
        if (rb.pendingForce != Vector3.Zero || rb.pendingTorque != Vector3.Zero || rb.pendingAngularAccel != Vector3.Zero) touched = true;
        return touched;
    }

    /// <summary>The gathered forces and torques of a dynamic body become velocity changes for this step.</summary>
    private void ApplyGatheredForces(BodyEntry be, float dt)
    {
        var rb = be.rb;
        if (rb.pendingForce != Vector3.Zero)
        {
            rb.velocity += rb.pendingForce * (dt / rb.SafeMass);
            rb.pendingForce = Vector3.Zero;
        }
        if (rb.pendingTorque != Vector3.Zero || rb.pendingAngularAccel != Vector3.Zero)
        {
            if (!rb.freezeRotation)
                rb.angularVelocity += InverseInertiaTimes(rb, rb.pendingTorque * dt) + rb.pendingAngularAccel * dt;
            rb.pendingTorque = Vector3.Zero;
            rb.pendingAngularAccel = Vector3.Zero;
        }
    }

    /// <summary>The body's velocities into Jitter2 when they differ from what was last read back.</summary>
    private static void WriteVelocities(BodyEntry be)
    {
        var rb = be.rb;
        var jb = be.jb!;
        if (rb.velocity != be.lastVelocityWritten) { jb.Velocity = J(rb.velocity); be.lastVelocityWritten = rb.velocity; }
        if (rb.angularVelocity != be.lastAngularWritten) { jb.AngularVelocity = J(rb.angularVelocity); be.lastAngularWritten = rb.angularVelocity; }
    }

    // ------------------------------------------------------------------ after the step

    /// <summary>A dynamic body's simulated pose and velocities back onto the game side.</summary>
    private void ReadBackDynamicBody(BodyEntry be)
    {
        var rb = be.rb;
        var jb = be.jb!;
        var t = rb.transform;
        var q = Q(jb.Orientation);
        var p = V(jb.Position) - Vector3.Transform(be.comApplied, q);
        be.prevPos = be.physPos; be.prevRot = be.physRot;
        be.physPos = p; be.physRot = q;
        be.activation = 0;
        t.SetPositionAndRotation(p, q);
        be.lastTransformVersion = t.version;
        var w = V(jb.AngularVelocity);
        float max = MathF.Max(0f, rb.maxAngularVelocity);
        float w2 = w.LengthSquared();
        if (w2 > max * max)
        {
            w *= max / MathF.Sqrt(w2);
            jb.AngularVelocity = J(w);
        }
        rb.velocity = V(jb.Velocity);
        rb.angularVelocity = w;
        be.lastVelocityWritten = rb.velocity;
        be.lastAngularWritten = rb.angularVelocity;
    }

    // ------------------------------------------------------------------ interpolation

    /// <summary>Puts the simulated pose back on a body that shows a blended one (unless the game moved it since).</summary>
    internal void RestorePhysicsPose(RigidBody rb)
    {
        var be = rb.entry;
        if (be == null || !be.drawnPose) return;
        be.drawnPose = false;
        var t = rb.transform;
        if (t.version != be.drawnVersion) return;   // the game placed it: that pose counts
        t.SetPositionAndRotation(be.physPos, be.physRot);
        be.lastTransformVersion = t.version;
    }

    public override void BeforeFixedUpdate()
    {
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].drawnPose) RestorePhysicsPose(_bodies[i].rb);
    }

    public override void AfterFixedSteps(float alpha)
    {
        float dt = Runtime.HasCurrent ? Time.fixedDeltaTime : 0.02f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var be = _bodies[i];
            var rb = be.rb;
            if (rb.interpolation == RigidbodyInterpolation.None || rb.isKinematic || be.jb == null) continue;
            var t = rb.transform;
            if (t.version != (be.drawnPose ? be.drawnVersion : be.lastTransformVersion)) { be.drawnPose = false; continue; }
            Vector3 p; Quaternion q;
            if (rb.interpolation == RigidbodyInterpolation.Interpolate)
            {
                p = Vector3.Lerp(be.prevPos, be.physPos, alpha);
                q = Quaternion.Slerp(be.prevRot, be.physRot, alpha);
            }
            else
            {
                p = be.physPos + rb.velocity * (alpha * dt);
                q = be.physRot;
            }
            t.SetPositionAndRotation(p, q);
            be.drawnPose = true;
            be.drawnVersion = t.version;
        }
    }

    // ------------------------------------------------------------------ sleeping

    internal void ApplySleepNow(RigidBody rb)
    {
        var be = rb.entry;
        if (be?.jb == null || rb.isKinematic) return;
        // Jitter2 takes a change of activation at its next step: until then the request is the answer
        if (rb.sleepRequested)
        {
            rb.sleepRequested = false;
            rb.velocity = rb.angularVelocity = Vector3.Zero;
            WriteVelocities(be);
            be.jb.SetActivationState(false);
            be.activation = -1;
        }
        else if (rb.wakeRequested)
        {
            be.jb.SetActivationState(true);
            be.activation = 1;
        }
    }

    internal bool IsSleeping(RigidBody rb)
    {
        if (rb.isKinematic) return false;
        var be = rb.entry;
        if (be?.jb == null) return rb.sleepRequested || (rb.sleepUntilTouched && !(be?.settled ?? false));
        if (be.activation != 0) return be.activation < 0;
        return !be.jb.IsActive;
    }
}
