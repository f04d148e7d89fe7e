using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Carries one rider down the generated slide. An anchor, <see cref="posOnPath"/>, walks the slide's
/// polyline at <see cref="speed"/>; every frame the rider is pulled onto the surface under the anchor
/// (shifted across by <see cref="deviation"/>) and turned along the current segment. A deviation past
/// <see cref="ejectionThresold"/> throws it off: it flies on, falls <see cref="fallSpeed"/> metres a
/// frame (whatever the frame time), and rejoins at the nearest path point once it touches the slide.
/// At the end of the path it is handed to a holder object and stops.
///
/// A frame's travel walks the polyline segment by segment, so a long frame ends on the path (not
/// beyond a corner) and passes every zero-length segment at once. A fall checks the whole step from
/// where it began, so a fast fall never passes through the slide unseen.
/// </summary>
public sealed class Movements : Component
{
    public const int SlideLayerMask = 1 << 9;
    /// <summary>How far below a falling rider the slide is still touched, metres.</summary>
    public const float TouchDistance = 0.5f;

    private List<Vector3>? pathPoints;
    public int actualWaypoint;
    public Vector3 posOnPath;
    /// <summary>The anchors advance only while raised; every rider raises it when it starts.</summary>
    public static bool Moving;
    public float deviation;
    public float speedMultiplicator = 1f;
    public bool onPath = true;
    public float speed = 1f;
    public float moveHardness = 1f;
    public float rotationHardness = 1f;
    public float tobogganWidth = 2f;
    public float offsetFromGround;
    public float ejectionThresold;
    public float ejectionForce;
    public float flyingSpeed = 1f;
    public float fallSpeed = 1f;

    /// <summary>The points ridden (the generator's shared list), or null before the start.</summary>
    public IReadOnlyList<Vector3>? PathPoints => pathPoints;

    /// <summary>Set when the rider reached the last path point and was handed to its holder.</summary>
    public bool Finished { get; private set; }

    public override void Awake() => TobogganGenerator.HookSceneLoads();

    public override void Start()
    {
        pathPoints = TobogganGenerator.TotalPath;
        Moving = true;
        if (pathPoints.Count < 2) Log.Warning($"Movements on {gameObject.name}: the slide has {pathPoints.Count} path point(s); the rider stays where it is.");
    }

    public override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of riding; the frame's update calls it with the frame time.</summary>
    public void Step(float dt)
    {
        var pts = pathPoints;
        if (pts == null) return;
        if (!onPath)
        {
            Fly(pts, dt);
            return;
        }
        if (actualWaypoint < 0 || actualWaypoint + 1 >= pts.Count) return;

        var dir = SegmentDirection(pts, actualWaypoint);
        if (Moving)
        {
            Advance(pts, speed * speedMultiplicator * dt);
            if (actualWaypoint + 1 < pts.Count) dir = SegmentDirection(pts, actualWaypoint);
        }

        var origin = posOnPath + Vec3.Up + transform.right * (deviation * tobogganWidth * 0.5f);
        if (Physics.Raycast(origin, Vec3.Down, out var hit, 10f, SlideLayerMask))
        {
            var goal = hit.point + hit.normal * offsetFromGround;
            transform.position = Vec3.Slerp(transform.position, goal, Mathx.Clamp01(dt * moveHardness));
        }

        var fwd = transform.forward;
        transform.forward = fwd + (dir - fwd) * Mathx.Clamp01(dt * rotationHardness);

        if (MathF.Abs(deviation) > ejectionThresold) Eject();
    }

    /// <summary>Walks the anchor this far along the polyline, segment by segment; at the last point the rider detaches.</summary>
    private void Advance(List<Vector3> pts, float budget)
    {
        budget = MathF.Max(0f, budget);
        while (actualWaypoint + 1 < pts.Count)
        {
            var a = pts[actualWaypoint];
            var s = pts[actualWaypoint + 1] - a;
            float len = s.Length();
            float along = 0f;
            if (s.LengthSquared() >= Mathx.Epsilon) along = Vector3.Dot(posOnPath - a, s) / len;
            float left = len - MathF.Max(0f, along);
            if (len > 0.00001f && budget < left)
            {
                posOnPath += s / len * budget;
                return;
            }
            budget -= MathF.Max(0f, left);
            if (len > 0.00001f) posOnPath = pts[actualWaypoint + 1];
            actualWaypoint++;
            if (actualWaypoint == pts.Count - 1)
            {
                DetachAtPathEnd();
                return;
            }
        }
    }

    private static Vector3 SegmentDirection(List<Vector3> pts, int i)
    {
        var s = pts[i + 1] - pts[i];
        float len = s.Length();
        return len > 0.00001f ? s / len : Vector3.Zero;
    }

    private void Fly(List<Vector3> pts, float dt)
    {
        var from = transform.position;
        var step = transform.forward * (dt * flyingSpeed) - transform.up * fallSpeed;
        var to = from + step;
        transform.position = to;
        float len = step.Length();
        bool touched = false;
        if (len > 0f && Physics.Raycast(from, step / len, out var through, len, SlideLayerMask))
        {
            // the step passed through the slide: the rider stops on it
            transform.position = through.point;
            touched = true;
        }
        else if (Physics.Raycast(to, Vec3.Down, out _, TouchDistance, SlideLayerMask)) touched = true;
        if (!touched || pts.Count == 0) return;
        int nearest = Nearest(pts, transform.position);
        actualWaypoint = nearest;
        posOnPath = pts[nearest];
        onPath = true;
    }

    /// <summary>The index of the path point nearest to <paramref name="p"/>; of equally near ones, the first in path order.</summary>
    public static int Nearest(List<Vector3> pts, Vector3 p)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < pts.Count; i++)
        {
            float d = DistanceTo(p, pts[i]);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    private static float DistanceTo(Vector3 from, Vector3 point) => Vector3.Distance(from, point);

    /// <summary>Throws the rider off the slide, sideways towards its deviation and up.</summary>
    public void Eject()
    {
        onPath = false;
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(0f, e.Y, e.Z);
        float side = deviation >= 0f ? 1f : -1f;
        transform.position += (transform.right * side + transform.up) * ejectionForce;
    }

    /// <summary>Hands the rider to a new holder at its place, stretched and turned a little at random, and stops riding.</summary>
    private void DetachAtPathEnd()
    {
        var holder = new SceneObject("Holder");
        holder.transform.SetParent(transform.parent, false);
        holder.transform.position = transform.position;
        var sc = holder.transform.localScale;
        sc.Z *= Rand.Range(1f, 1.2f);
        holder.transform.localScale = sc;
        holder.transform.localEulerAngles = new Vector3(0f, transform.eulerAngles.Y + Rand.Range(-5f, 5f), 0f);
        transform.SetParent(holder.transform, true);
        Finished = true;
        enabled = false;
    }
}
