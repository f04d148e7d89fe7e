using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

// Contact order: Jitter2 finds new contact pairs in the order of a hash set whose hashes are seeded
// afresh in every process (HashCode.Combine of the proxy ids), and solves contacts in the order they were
// made. A body landing on several shapes at once (the triangles of a mesh, two boxes) therefore came out
// differently in two processes running the same scene.
//
// So when one step makes two or more contact pairs between dynamic and static bodies (or one while others
// end), they are kept out
// of that step's solver (their solve mode is cleared between Jitter2's collision detection and its
// solver), and after the step they are made again in the order of their shape ids, which the same scene
// gives every process alike; Jitter2 takes them in, in that order, during the next step and solves them
// from then on. Pairs with a kinematic
// body, or with a body the game has just placed, are made fresh every step and are left as they come.
// Still open: when several pairs end in one step, Jitter2 takes them out in its hash order too, and the
// gaps they leave shift the order of the pairs that remain (a body rolling across mesh triangles).
public sealed partial class PhysicsWorld
{
    private readonly List<Arbiter> _freshArbiters = new(16);
    private readonly List<HeldContact> _heldContacts = new(16);
    // pairs made again after the last step: Jitter2 takes them in (and reports them begun) during the next one
    private readonly List<(ulong, ulong)> _remadeKeys = new(16);
    private bool _remakingContacts;
    /// <summary>Contact pairs made again in shape-id order since this world was made.</summary>
    internal int RemadeContactPairs { get; private set; }
    private int _subStep;
    private int _endedThisStep;

    private struct HeldContact
    {
        public ulong key1, key2;
        public JBody body1, body2;
        public ContactData.SolveMode mode;
        public int count;
        public JVector p1a, p2a, na, p1b, p2b, nb, p1c, p2c, nc, p1d, p2d, nd;
    }

    private sealed class ByShapeIds : IComparer<HeldContact>
    {
        public static readonly ByShapeIds Instance = new();
        public int Compare(HeldContact a, HeldContact b)
            => a.key1 != b.key1 ? a.key1.CompareTo(b.key1) : a.key2.CompareTo(b.key2);
    }

    private void HookContactOrder(World world)
    {
        world.PreStep += _ => { _subStep = 0; _endedThisStep = 0; _freshArbiters.Clear(); _heldContacts.Clear(); };
        world.PreSubStep += _ => { if (_subStep++ == 0) HoldFreshContacts(); };
        world.PostStep += _ => RemakeHeldContacts(world);
    }

    /// <summary>A contact pair Jitter2 began in this step (each arbiter once, whichever body reports it).</summary>
    private void NoteFreshArbiter(Arbiter arbiter)
    {
        if (_remakingContacts || _freshArbiters.Contains(arbiter)) return;
        if (!Orderable(arbiter.Body1) || !Orderable(arbiter.Body2)) return;
        ref var d = ref arbiter.Handle.Data;
        if (_remadeKeys.Count > 0 && _remadeKeys.Contains((d.Key.Key1, d.Key.Key2))) return;
        _freshArbiters.Add(arbiter);
    }

    /// <summary>
    /// Dynamic bodies the game did not place this step, and static ones. Bodies placed asleep (the race's
    /// crates) are left out: kinematic cars knock them about, and those contacts are made afresh every
    /// step anyway, so their order could not be kept and keeping it would only cost.
    /// </summary>
    private static bool Orderable(JBody b) => b.MotionType switch
    {
        MotionType.Static => true,
        MotionType.Dynamic => b.Tag is not BodyEntry be || (!be.placedThisStep && !be.rb.sleepUntilTouched),
        _ => false,
    };

    private void OnEndCollide(Arbiter arbiter)
    {
        if (Orderable(arbiter.Body1) && Orderable(arbiter.Body2)) _endedThisStep++;
    }

    private void HoldFreshContacts()
    {
        // one new pair alone keeps its place, unless pairs also ended in the same step: where the ended
        // ones leave holes and where the new one lands then depend on the order Jitter2 met them in
        if (_freshArbiters.Count == 0 || (_freshArbiters.Count == 1 && _endedThisStep == 0)) { _freshArbiters.Clear(); return; }
        for (int i = 0; i < _freshArbiters.Count; i++)
        {
            var a = _freshArbiters[i];
            ref var d = ref a.Handle.Data;
            var h = new HeldContact { key1 = d.Key.Key1, key2 = d.Key.Key2, body1 = a.Body1, body2 = a.Body2, mode = d.Mode };
            _heldContacts.Add(h);
            d.Mode = ContactData.SolveMode.None;
        }
    }

    private void RemakeHeldContacts(World world)
    {
        _remadeKeys.Clear();
        if (_heldContacts.Count == 0) { _freshArbiters.Clear(); return; }
        _remakingContacts = true;
        try
        {
            // the held pairs' points, as the step left them, then the pairs themselves go
            for (int i = _heldContacts.Count - 1; i >= 0; i--)
            {
                var a = _freshArbiters[i];   // held in the order they were noted
                var h = _heldContacts[i];
                ref var d = ref a.Handle.Data;
                var o1 = a.Body1.Position; var o2 = a.Body2.Position;
                for (int k = 0; k < 4; k++)
                {
                    uint bit = k == 0 ? ContactData.MaskContact0 : k == 1 ? ContactData.MaskContact1 : k == 2 ? ContactData.MaskContact2 : ContactData.MaskContact3;
                    if ((d.UsageMask & bit) == 0) continue;
                    ref var c = ref d.Contact0;
                    if (k == 1) c = ref d.Contact1;
                    else if (k == 2) c = ref d.Contact2;
                    else if (k == 3) c = ref d.Contact3;
                    var p1 = o1 + c.RelativePosition1; var p2 = o2 + c.RelativePosition2; var n = c.Normal;
                    switch (h.count++)
                    {
                        case 0: h.p1a = p1; h.p2a = p2; h.na = n; break;
                        case 1: h.p1b = p1; h.p2b = p2; h.nb = n; break;
                        case 2: h.p1c = p1; h.p2c = p2; h.nc = n; break;
                        default: h.p1d = p1; h.p2d = p2; h.nd = n; break;
                    }
                }
                _heldContacts[i] = h;
                world.Remove(a);
            }
            _heldContacts.Sort(ByShapeIds.Instance);
            RemadeContactPairs += _heldContacts.Count;
            for (int i = 0; i < _heldContacts.Count; i++)
            {
                var h = _heldContacts[i];
                _remadeKeys.Add((h.key1, h.key2));
                var remove = ContactData.SolveMode.Full & ~h.mode;
                for (int k = 0; k < h.count; k++)
                {
                    switch (k)
                    {
                        case 0: world.RegisterContact(h.key1, h.key2, h.body1, h.body2, in h.p1a, in h.p2a, in h.na, remove); break;
                        case 1: world.RegisterContact(h.key1, h.key2, h.body1, h.body2, in h.p1b, in h.p2b, in h.nb, remove); break;
                        case 2: world.RegisterContact(h.key1, h.key2, h.body1, h.body2, in h.p1c, in h.p2c, in h.nc, remove); break;
                        default: world.RegisterContact(h.key1, h.key2, h.body1, h.body2, in h.p1d, in h.p2d, in h.nd, remove); break;
                    }
                }
            }
        }
        finally
        {
            _remakingContacts = false;
            _freshArbiters.Clear();
            _heldContacts.Clear();
        }
    }
}
