// Temporary stand-ins for engine facilities that are still being written (paths, tweens, virtual
// camera, effects, physics queries, audio). They follow the agreed engine API so the race code can be
// written and tested now; each block is deleted as soon as the real facility is merged.
using System.Numerics;

namespace Engine;

// ------------------------------------------------------------------------------------------ paths

public enum EndOfPathInstruction { Loop = 0, Reverse = 1, Stop = 2 }

public sealed class BezierPath
{
    internal readonly List<Vector3> points = new();   // a0 c c a1 c c a2 ...
    public int NumAnchors { get; }

    public BezierPath(IEnumerable<Vector3> anchorsIn)
    {
        var anchors = new List<Vector3>();
        foreach (var p in anchorsIn)
            if (anchors.Count == 0 || anchors[^1] != p) anchors.Add(p);
        NumAnchors = anchors.Count;
        if (anchors.Count == 0) return;
        int n = anchors.Count;
        var handles = new (Vector3 back, Vector3 fwd)[n];
        for (int i = 1; i < n - 1; i++)
        {
            var a = anchors[i];
            var dp = Vector3.Normalize(anchors[i - 1] - a);
            var dn = Vector3.Normalize(anchors[i + 1] - a);
            var dir = dp - dn;
            dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : dn * -1f;
            handles[i] = (a + dir * (0.3f * Vector3.Distance(a, anchors[i - 1])), a - dir * (0.3f * Vector3.Distance(a, anchors[i + 1])));
        }
        if (n >= 2)
        {
            var nextHandle = n > 2 ? handles[1].back : anchors[1];
            handles[0].fwd = (anchors[0] + nextHandle) * 0.5f;
            var prevHandle = n > 2 ? handles[n - 2].fwd : anchors[n - 2];
            handles[n - 1].back = (anchors[n - 1] + prevHandle) * 0.5f;
        }
        for (int i = 0; i < n; i++)
        {
            if (i > 0) points.Add(handles[i].back);
            points.Add(anchors[i]);
            if (i < n - 1) points.Add(handles[i].fwd);
        }
    }
}

public sealed class VertexPath
{
    public float length;
    public int NumPoints => localPoints.Length;
    public Vector3[] localPoints;
    public Vector3[] localTangents;
    public float[] cumulativeLengthAtEachVertex;
    public float[] times;

    public VertexPath(BezierPath bezier, float maxAngleError = 0.3f, float minVertexDst = 0.5f)
    {
        var pts = new List<Vector3>();
        var p = bezier.points;
        int segs = (p.Count - 1) / 3;
        if (segs <= 0)
        {
            var only = p.Count > 0 ? p[0] : Vector3.Zero;
            pts.Add(only); pts.Add(only);
        }
        else
        {
            pts.Add(p[0]);
            for (int s = 0; s < segs; s++)
            {
                Vector3 a = p[s * 3], b = p[s * 3 + 1], c = p[s * 3 + 2], d = p[s * 3 + 3];
                float est = Vector3.Distance(a, b) + Vector3.Distance(b, c) + Vector3.Distance(c, d);
                int div = Math.Max(2, (int)MathF.Ceiling(est / (minVertexDst * 0.25f)));
                Vector3 last = pts[^1];
                for (int k = 1; k <= div; k++)
                {
                    float t = k / (float)div, u = 1 - t;
                    var q = u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d;
                    if (Vector3.Distance(q, last) >= minVertexDst || (s == segs - 1 && k == div)) { pts.Add(q); last = q; }
                }
            }
        }
        localPoints = pts.ToArray();
        int m = localPoints.Length;
        cumulativeLengthAtEachVertex = new float[m];
        for (int i = 1; i < m; i++) cumulativeLengthAtEachVertex[i] = cumulativeLengthAtEachVertex[i - 1] + Vector3.Distance(localPoints[i], localPoints[i - 1]);
        length = cumulativeLengthAtEachVertex[m - 1];
        times = new float[m];
        localTangents = new Vector3[m];
        for (int i = 0; i < m; i++)
        {
            times[i] = length > 0 ? cumulativeLengthAtEachVertex[i] / length : 0;
            var t = localPoints[Math.Min(m - 1, i + 1)] - localPoints[Math.Max(0, i - 1)];
            localTangents[i] = t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitZ;
        }
    }

    private (int a, int b, float f) Bracket(float t, EndOfPathInstruction e)
    {
        switch (e)
        {
            case EndOfPathInstruction.Loop: t %= 1f; if (t < 0) t += 1f; break;
            case EndOfPathInstruction.Reverse: t = Mathx.PingPong(t, 1f); break;
            default: t = Mathx.Clamp01(t); break;
        }
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        return (lo, hi, span > 0 ? Mathx.Clamp01((t - times[lo]) / span) : 0f);
    }

    public Vector3 GetPointAtTime(float t, EndOfPathInstruction e = EndOfPathInstruction.Loop)
    {
        var (a, b, f) = Bracket(t, e);
        return Vector3.Lerp(localPoints[a], localPoints[b], f);
    }

    public Vector3 GetPointAtDistance(float d, EndOfPathInstruction e = EndOfPathInstruction.Loop) => GetPointAtTime(length > 0 ? d / length : 0, e);

    public Vector3 GetDirectionAtDistance(float d, EndOfPathInstruction e = EndOfPathInstruction.Loop)
    {
        var (a, b, f) = Bracket(length > 0 ? d / length : 0, e);
        var v = Vector3.Lerp(localTangents[a], localTangents[b], f);
        return v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    public Quaternion GetRotationAtDistance(float d, EndOfPathInstruction e = EndOfPathInstruction.Loop)
        => Rot.LookRotation(GetDirectionAtDistance(d, e), Vector3.UnitY);

    public float GetClosestDistanceAlongPath(Vector3 p)
    {
        float best = float.MaxValue, bestD = 0;
        for (int i = 0; i + 1 < localPoints.Length; i++)
        {
            var a = localPoints[i]; var ab = localPoints[i + 1] - a;
            float l2 = ab.LengthSquared();
            float f = l2 > 0 ? Mathx.Clamp01(Vector3.Dot(p - a, ab) / l2) : 0;
            float dd = Vector3.DistanceSquared(a + ab * f, p);
            if (dd < best) { best = dd; bestD = cumulativeLengthAtEachVertex[i] + f * MathF.Sqrt(l2); }
        }
        return bestD;
    }

    public float GetClosestTimeOnPath(Vector3 p) => length > 0 ? GetClosestDistanceAlongPath(p) / length : 0;
    public Vector3 GetClosestPointOnPath(Vector3 p) => GetPointAtDistance(GetClosestDistanceAlongPath(p), EndOfPathInstruction.Stop);
}

public sealed class PathCreator : Component
{
    private BezierPath? _bezier;
    private VertexPath? _path;
    public event Action? pathUpdated;

    public BezierPath bezierPath
    {
        get => _bezier ??= new BezierPath(new[] { Vector3.Zero, Vector3.UnitZ * 10f });
        set { _bezier = value; _path = null; pathUpdated?.Invoke(); }
    }

    public VertexPath path => _path ??= new VertexPath(bezierPath);
}

// ----------------------------------------------------------------------------------------- tweens

public enum Ease { Default, Linear, InQuad, OutQuad, InOutQuad, InSine, OutSine, InOutSine, OutBack, InBack, OutCubic, InOutCubic }
public enum LoopType { Restart, Yoyo }

public class Tween
{
    internal EngineObject? owner;
    internal float duration, elapsed, delay;
    internal Ease ease;
    internal bool ignoreTimeScale, started, killed, done;
    internal Action? onComplete, onUpdate, onStart;
    internal Action<float>? apply;
    internal object? id;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float d) { delay = d; return this; }
    public Tween SetLoops(int loops, LoopType t = LoopType.Restart) => this;
    public Tween OnComplete(Action a) { onComplete = a; return this; }
    public Tween OnUpdate(Action a) { onUpdate = a; return this; }
    public Tween SetId(object o) { id = o; return this; }
    public Tween SetUpdate(bool ignore) { ignoreTimeScale = ignore; return this; }
    public void Kill(bool complete = false)
    {
        if (killed || done) return;
        if (complete) { apply?.Invoke(1f); onComplete?.Invoke(); }
        killed = true;
    }
    public bool IsActive() => !killed && !done;
    public bool IsPlaying() => IsActive() && started;
    public float Duration() => duration;
    public float Elapsed() => elapsed;

    internal static float Evaluate(Ease e, float t) => e switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => 1 - (1 - t) * (1 - t),
    };
}

public sealed class TweenSystem : EngineSystem
{
    internal readonly List<Tween> tweens = new();
    public override void AfterUpdate()
    {
        var list = tweens.ToArray();
        foreach (var tw in list)
        {
            if (!tw.IsActive()) continue;
            if (tw.owner != null && !EngineObject.Alive(tw.owner)) { tw.killed = true; continue; }
            float dt = tw.ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            if (!tw.started)
            {
                tw.delay -= dt;
                if (tw.delay > 0) continue;
                tw.started = true;
                tw.onStart?.Invoke();
                dt = -tw.delay;
            }
            tw.elapsed += dt;
            float t = tw.duration > 0 ? Mathx.Clamp01(tw.elapsed / tw.duration) : 1f;
            tw.apply?.Invoke(Tween.Evaluate(tw.ease, t));
            tw.onUpdate?.Invoke();
            if (t >= 1f) { tw.done = true; tw.onComplete?.Invoke(); }
        }
        tweens.RemoveAll(x => !x.IsActive());
    }
}

public static class Tweens
{
    private static Tween Add(Tween t) { Runtime.Current.GetSystem<TweenSystem>().tweens.Add(t); return t; }

    private static Tween V3(Transform tr, Func<Vector3> get, Action<Vector3> set, Vector3 to, float dur)
    {
        var tw = new Tween { owner = tr, duration = dur, id = tr };
        Vector3 from = default;
        tw.onStart = () => from = get();
        tw.apply = k => set(from + (to - from) * k);
        return Add(tw);
    }

    private static Tween Rot3(Transform tr, Func<Quaternion> get, Action<Quaternion> set, Vector3 toEuler, float dur)
    {
        var tw = new Tween { owner = tr, duration = dur, id = tr };
        Quaternion from = Quaternion.Identity, to = Rot.Euler(toEuler);
        tw.onStart = () => from = get();
        tw.apply = k => set(k >= 1f ? to : Quaternion.Slerp(from, to, k));
        return Add(tw);
    }

    public static Tween Move(Transform t, Vector3 to, float dur) => V3(t, () => t.position, v => t.position = v, to, dur);
    public static Tween LocalMove(Transform t, Vector3 to, float dur) => V3(t, () => t.localPosition, v => t.localPosition = v, to, dur);
    public static Tween Rotate(Transform t, Vector3 toEuler, float dur) => Rot3(t, () => t.rotation, q => t.rotation = q, toEuler, dur);
    public static Tween LocalRotate(Transform t, Vector3 toEuler, float dur) => Rot3(t, () => t.localRotation, q => t.localRotation = q, toEuler, dur);
    public static Tween Scale(Transform t, Vector3 to, float dur) => V3(t, () => t.localScale, v => t.localScale = v, to, dur);

    public static Tween To(Func<float> get, Action<float> set, float to, float dur, Component owner)
    {
        var tw = new Tween { owner = owner, duration = dur };
        float from = 0;
        tw.onStart = () => from = get();
        tw.apply = k => set(from + (to - from) * k);
        return Add(tw);
    }

    public static Tween DelayedCall(Component owner, float delay, Action cb, bool ignoreTimeScale = false)
    {
        var tw = new Tween { owner = owner, duration = 0, delay = delay, ignoreTimeScale = ignoreTimeScale, ease = Ease.Linear };
        tw.onComplete = cb;
        return Add(tw);
    }

    public static int Kill(object id, bool complete = false)
    {
        int n = 0;
        foreach (var t in Runtime.Current.GetSystem<TweenSystem>().tweens.ToArray())
            if (t.IsActive() && Equals(t.id, id)) { t.Kill(complete); n++; }
        return n;
    }

    public static int KillTarget(Transform t) => Kill(t);
}

// ------------------------------------------------------------------------------ camera and effects

public sealed class VirtualCamera : Component
{
    public Transform? Follow;
    public Transform? LookAt;
    public Vector3 followOffset = new(0, 7, -10);
    public float yawDamping;
    public float positionDamping = 1;
    public float amplitudeGain;
    public float frequencyGain = 1;
    public float fieldOfView = 60;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 250;
    public int priority;

    public override int ExecutionOrder => 1000;
    private float _yaw;
    private bool _init;

    public override void LateUpdate()
    {
        var cam = SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (Follow == null || cam == null) return;
        float targetYaw = Follow.eulerAngles.Y;
        if (!_init || yawDamping <= 0) { _yaw = targetYaw; _init = true; }
        else _yaw = Mathx.LerpAngle(_yaw, targetYaw, Time.deltaTime * 3f / yawDamping);
        var pos = Follow.position + Rot.Euler(0, _yaw, 0).Rotate(followOffset);
        transform.position = pos;
        var look = (LookAt ?? Follow).position;
        transform.rotation = Rot.LookRotation(look - pos, Vector3.UnitY);
        cam.transform.SetPositionAndRotation(transform.position, transform.rotation);
        cam.fieldOfView = fieldOfView;
        cam.farClipPlane = farClipPlane;
    }
}

public sealed class MotionBlur : Component { public float amount = 0.5f; }

public sealed class TrailRenderer : Component
{
    public bool emitting = true;
    public float time = 1f;
    public float startWidth = 0.2f, endWidth;
    public Color startColor = Color.white, endColor = Color.clear;
    public float minVertexDistance = 0.1f;
    public int clears;
    public void Clear() => clears++;
}

public sealed class ParticleSystem : Component
{
    private bool _playing;
    public bool playOnAwake = false, loop = true;
    public float duration = 1, startLifetime = 1, startSpeed = 1, startSize = 0.3f, emissionRate = 10, gravity;
    public Color startColor = Color.white, endColor = Color.clear;
    public float shapeRadius = 0.2f, shapeAngle = 25f;
    public int emitted;
    public bool isPlaying => _playing;
    public void Play() => _playing = true;
    public void Stop() => _playing = false;
    public void Clear() { }
    public void Emit(int n) => emitted += n;
}

// ---------------------------------------------------------------------------------------- physics

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    internal Mesh? gridMesh;
    internal Dictionary<(int, int), List<int>>? grid;
}

public struct RaycastHit
{
    public Vector3 point, normal;
    public float distance;
    public Collider collider;
    public Transform transform => collider.transform;
    public RigidBody? rigidbody => collider.attachedRigidbody;
}

public static class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);
    private const float Cell = 4f;

    public static bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int layerMask)
        => Raycast(origin, dir, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 dir, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        dir = Vector3.Normalize(dir);
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            if (!c.enabled || c.isTrigger || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c is MeshCollider mc && mc.sharedMesh != null)
            {
                var m = mc.sharedMesh;
                var w = mc.transform.localToWorldMatrix;
                Matrix4x4.Invert(w, out var inv);
                var lo = Vector3.Transform(origin, inv);
                var ld = Vector3.TransformNormal(dir, inv);
                if (mc.gridMesh != m) BuildGrid(mc);
                var seen = new HashSet<int>();
                int steps = (int)MathF.Min(64, MathF.Ceiling(MathF.Min(best, 1000) / Cell) + 1);
                var end = lo + ld * MathF.Min(best, 1000);
                for (int s = 0; s <= steps; s++)
                {
                    var q = Vector3.Lerp(lo, end, s / (float)steps);
                    for (int gx = -1; gx <= 1; gx++)
                        for (int gz = -1; gz <= 1; gz++)
                        {
                            var key = ((int)MathF.Floor(q.X / Cell) + gx, (int)MathF.Floor(q.Z / Cell) + gz);
                            if (!mc.grid!.TryGetValue(key, out var tris)) continue;
                            foreach (var ti in tris)
                            {
                                if (!seen.Add(ti)) continue;
                                var a = m.vertices[m.triangles[ti]]; var b = m.vertices[m.triangles[ti + 1]]; var cc = m.vertices[m.triangles[ti + 2]];
                                if (RayTri(lo, ld, a, b, cc, out float t) && t >= 0 && t < best)
                                {
                                    best = t; found = true;
                                    var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.Cross(b - a, cc - a), w));
                                    if (Vector3.Dot(n, dir) > 0) n = -n;
                                    hit = new RaycastHit { point = origin + dir * t, normal = n, distance = t, collider = c };
                                }
                            }
                        }
                }
            }
            else if (c is BoxCollider bc)
            {
                var inv = Quaternion.Inverse(bc.transform.rotation);
                var sc = bc.transform.lossyScale;
                var centre = bc.transform.TransformPoint(bc.center);
                var lo = Vector3.Transform(origin - centre, inv);
                var ld = Vector3.Transform(dir, inv);
                var h = bc.size * sc * 0.5f;
                float tmin = 0, tmax = best; int axis = -1; float sgn = 0;
                bool ok = true;
                for (int i = 0; i < 3 && ok; i++)
                {
                    float o = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z, d = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z, e = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
                    if (MathF.Abs(d) < 1e-9f) { if (o < -e || o > e) ok = false; continue; }
                    float t1 = (-e - o) / d, t2 = (e - o) / d; float s = -1;
                    if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
                    if (t1 > tmin) { tmin = t1; axis = i; sgn = s; }
                    tmax = MathF.Min(tmax, t2);
                    if (tmin > tmax) ok = false;
                }
                if (ok && axis >= 0 && tmin < best)
                {
                    best = tmin; found = true;
                    var ln = axis == 0 ? new Vector3(sgn, 0, 0) : axis == 1 ? new Vector3(0, sgn, 0) : new Vector3(0, 0, sgn);
                    hit = new RaycastHit { point = origin + dir * tmin, normal = bc.transform.rotation.Rotate(ln), distance = tmin, collider = c };
                }
            }
        }
        return found;
    }

    private static void BuildGrid(MeshCollider mc)
    {
        var m = mc.sharedMesh!;
        var g = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) / Cell), x1 = (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X)) / Cell);
            int z0 = (int)MathF.Floor(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) / Cell), z1 = (int)MathF.Floor(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) / Cell);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!g.TryGetValue((x, z), out var l)) g[(x, z)] = l = new List<int>();
                    l.Add(i);
                }
        }
        mc.grid = g;
        mc.gridMesh = m;
    }

    private static bool RayTri(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}

// ------------------------------------------------------------------------------------------ audio

public sealed class AudioClip
{
    public string name;
    public float[] samples;
    public int frequency;
    public float length => frequency > 0 ? samples.Length / (float)frequency : 0;
    public AudioClip(string name, float[] samples, int frequency) { this.name = name; this.samples = samples; this.frequency = frequency; }
}

public static class ClipLibrary
{
    private static List<AudioClip>? _all;
    public static IReadOnlyList<AudioClip> All => _all ??= new[] { "idle", "low_off", "med_on", "high_on", "Wind", "CarCrash", "BoxCrash", "Boom", "FlyBefore", "BGM", "Win", "Lose", "Button" }
        .Select(n => new AudioClip(n, new float[100], 22050)).ToList();
    public static AudioClip? Get(string name) => All.FirstOrDefault(c => c.name == name);
}

public enum AudioRolloffMode { Logarithmic, Linear }

public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1, pitch = 1;
    public bool loop, playOnAwake, mute;
    public int priority = 128;
    public float spatialBlend, minDistance = 1, maxDistance = 500;
    public AudioRolloffMode rolloffMode;
    public bool isPlaying { get; private set; }
    public float time;
    public void Play() { isPlaying = clip != null; time = 0; Runtime.Current.GetSystem<AudioSystem>().PlayLog.Add((clip?.name ?? "", this)); }
    public void Stop() => isPlaying = false;
    public void Pause() => isPlaying = false;
    public void UnPause() => isPlaying = clip != null;
    public void PlayOneShot(AudioClip c, float volumeScale = 1) => Runtime.Current.GetSystem<AudioSystem>().PlayLog.Add((c.name, this));
}

public sealed class AudioListener : Component { }

public sealed class AudioSystem : EngineSystem
{
    public readonly List<(string clip, AudioSource source)> PlayLog = new();
}
