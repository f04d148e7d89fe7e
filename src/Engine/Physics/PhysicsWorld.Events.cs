using System.Numerics;

namespace Engine;

// Events: the trigger and collision callbacks of the pairs found after each step (PhysicsWorld.Contacts.cs),
// queued in the step and delivered in the frame's contacts phase, after the routines waiting for the step.
//
// Per pair of colliders: one Enter when it begins, a Stay at every later step it goes on (also while its
// bodies sleep), one Exit when it ends; a pair with a trigger raises the Trigger callbacks, two solid
// colliders the Collision ones. The collision records are filled when queued (contact points, relative
// velocity before the step's contacts were solved) and reused for every event of their pair.
public sealed partial class PhysicsWorld
{
    private struct Event
    {
        public ContactEventKind kind;
        public PairState pair;
    }

    private readonly List<Event> _events = new(32);

    private void Queue(ContactEventKind kind, PairState ps)
    {
        // a stay nobody listens for is not even filled in (resting crates would stay every step)
        if ((kind == ContactEventKind.CollisionStay || kind == ContactEventKind.TriggerStay) && !AnyListener(ps.a, kind) && !AnyListener(ps.b, kind)) return;
        if (ps.solid) FillCollisions(ps, kind == ContactEventKind.CollisionExit);
        _events.Add(new Event { kind = kind, pair = ps });
    }

    /// <summary>Velocity of one side going into the step (static colliders stand still).</summary>
    private static Vector3 SideVelocity(ColliderEntry e)
        => e.body is not { } be ? Vector3.Zero : be.rb.isKinematic || be.jb == null ? be.rb.velocity : be.preVelocity;

    private void FillCollisions(PairState ps, bool exit)
    {
        var a = ps.a; var b = ps.b;
        var va = SideVelocity(a); var vb = SideVelocity(b);
        var toA = ps.toA ??= new Collision();
        var toB = ps.toB ??= new Collision();
        toA.collider = b.collider; toA.rigidbody = b.body?.rb; toA.relativeVelocity = vb - va;
        toB.collider = a.collider; toB.rigidbody = a.body?.rb; toB.relativeVelocity = va - vb;
        if (exit)
        {
            toA.count = toB.count = 0;
            toA.impulse = toB.impulse = Vector3.Zero;
            return;
        }
        if (_simIndex.TryGetValue(ps.key, out int idx))
        {
            var sp = _simPairs[idx];
            float sign = sp.first == a ? 1f : -1f;   // simulated normals point into the pair's first side
            toA.count = toB.count = sp.count;
            toA.impulse = sp.impulse * sign;
            toB.impulse = -toA.impulse;
            for (int k = 0; k < sp.count; k++)
            {
                var p = _simPoints[sp.start + k];
                toA.points[k] = new ContactPoint { point = p.point, normal = p.normal * sign, separation = p.separation, impulse = p.impulse, thisCollider = a.collider, otherCollider = b.collider };
                toB.points[k] = new ContactPoint { point = p.point, normal = -p.normal * sign, separation = p.separation, impulse = p.impulse, thisCollider = b.collider, otherCollider = a.collider };
            }
            return;
        }
        // not simulated (a kinematic body against a static one, say): the middle of the bounds' overlap
        var amin = Vector3.Max(a.aabbMin, b.aabbMin);
        var amax = Vector3.Min(a.aabbMax, b.aabbMax);
        var point = (amin + amax) * 0.5f;
        var ca = (a.aabbMin + a.aabbMax) * 0.5f;
        var n = ca - point;
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        toA.count = toB.count = 1;
        toA.impulse = toB.impulse = Vector3.Zero;
        toA.points[0] = new ContactPoint { point = point, normal = n, thisCollider = a.collider, otherCollider = b.collider };
        toB.points[0] = new ContactPoint { point = point, normal = -n, thisCollider = b.collider, otherCollider = a.collider };
    }

    public override void DispatchContacts()
    {
        if (_events.Count == 0) return;
        // handlers may disable colliders (which cancels their later events) or cause new steps' events
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            var ps = ev.pair;
            var a = ps.a; var b = ps.b;
            if (a == null || b == null || !a.registered || !b.registered) continue;
            if (ps.solid)
            {
                DeliverCollision(a, ps.toA!, ev.kind);
                if (!a.registered || !b.registered) continue;
                DeliverCollision(b, ps.toB!, ev.kind);
            }
            else
            {
                DeliverTrigger(a, b, ev.kind);
                if (!a.registered || !b.registered) continue;
                DeliverTrigger(b, a, ev.kind);
            }
        }
        _events.Clear();
        ReleaseExited();
    }

    private static void DeliverTrigger(ColliderEntry self, ColliderEntry other, ContactEventKind kind)
    {
        var o1 = self.collider.gameObject;
        var o2 = self.body?.rb.gameObject;
        CallAll(o1, other.collider, null, kind);
        if (o2 is not null && !ReferenceEquals(o2, o1)) CallAll(o2, other.collider, null, kind);
    }

    private static void DeliverCollision(ColliderEntry self, Collision c, ContactEventKind kind)
    {
        var o1 = self.collider.gameObject;
        var o2 = self.body?.rb.gameObject;
        CallAll(o1, null, c, kind);
        if (o2 is not null && !ReferenceEquals(o2, o1)) CallAll(o2, null, c, kind);
    }

    private static void CallAll(SceneObject o, Collider? other, Collision? col, ContactEventKind kind)
    {
        var list = o.components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isOn || c.destroyMarked || !c.enabled) continue;
            // stays come every step: only to components that listen for them
            if ((kind == ContactEventKind.TriggerStay || kind == ContactEventKind.CollisionStay) && !ListensForStay(c, kind)) continue;
            try
            {
                switch (kind)
                {
                    case ContactEventKind.TriggerEnter: c.OnTriggerEnter(other!); break;
                    case ContactEventKind.TriggerStay: c.OnTriggerStay(other!); break;
                    case ContactEventKind.TriggerExit: c.OnTriggerExit(other!); break;
                    case ContactEventKind.CollisionEnter: c.OnCollisionEnter(col!); break;
                    case ContactEventKind.CollisionStay: c.OnCollisionStay(col!); break;
                    default: c.OnCollisionExit(col!); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{CallbackName(kind)} of {c.GetType().Name} on '{c.name}'");
            }
        }
    }

    private static bool AnyListener(ColliderEntry e, ContactEventKind kind)
    {
        var o1 = e.collider.gameObject;
        if (AnyListener(o1, kind)) return true;
        var o2 = e.body?.rb.gameObject;
        return o2 is not null && !ReferenceEquals(o2, o1) && AnyListener(o2, kind);
    }

    private static bool AnyListener(SceneObject o, ContactEventKind kind)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.isOn && !c.destroyMarked && c.enabled && ListensForStay(c, kind)) return true;
        }
        return false;
    }

    private static readonly Dictionary<Type, int> StayListeners = new();

    /// <summary>Whether a component's type overrides OnTriggerStay (bit 1) or OnCollisionStay (bit 2); looked up once per type.</summary>
    private static bool ListensForStay(Component c, ContactEventKind kind)
    {
        var t = c.GetType();
        int bits;
        lock (StayListeners)   // runtimes on several threads share it
        {
            if (!StayListeners.TryGetValue(t, out bits))
            {
                bits = (Overrides(t, nameof(Component.OnTriggerStay), typeof(Collider)) ? 1 : 0)
                     | (Overrides(t, nameof(Component.OnCollisionStay), typeof(Collision)) ? 2 : 0);
                StayListeners[t] = bits;
            }
        }
        return (bits & (kind == ContactEventKind.TriggerStay ? 1 : 2)) != 0;
    }

    private static bool Overrides(Type t, string method, Type arg)
    {
        var mi = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            null, new[] { arg }, null);
        return mi != null && mi.DeclaringType != typeof(Component);
    }

    private static string CallbackName(ContactEventKind kind) => kind switch
    {
        ContactEventKind.TriggerEnter => "OnTriggerEnter",
        ContactEventKind.TriggerStay => "OnTriggerStay",
        ContactEventKind.TriggerExit => "OnTriggerExit",
        ContactEventKind.CollisionEnter => "OnCollisionEnter",
        ContactEventKind.CollisionStay => "OnCollisionStay",
        _ => "OnCollisionExit",
    };
}
