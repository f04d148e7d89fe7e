// Temporary stand-ins for engine facilities that are still being written (physics queries and audio). They follow the agreed engine API so the race code can be
// written and tested now; each block is deleted as soon as the real facility is merged.
using System.Numerics;

namespace Engine;

// ---------------------------------------------------------------------------------------- physics

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    /// <summary>
    /// Full edge lengths: Physics.Raycast scales them by the transform's lossyScale and then halves
    /// them.
    /// </summary>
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
    /// <summary>
    /// The mesh that grid was built from. Physics.Raycast compares it with sharedMesh by reference,
    /// so assigning another mesh rebuilds the grid, while editing the same mesh in place does not.
    /// </summary>
    internal Mesh? gridMesh;
    internal Dictionary<(int, int), List<int>>? grid;
}

public struct RaycastHit
{
    public Vector3 point, normal;
    public float distance;
    public Collider collider;
    /// <summary>
    /// Valid only after a hit: on a miss the struct is default, collider is null and this throws,
    /// as does rigidbody.
    /// </summary>
    public Transform transform => collider.transform;
    public RigidBody? rigidbody => collider.attachedRigidbody;
}

public static class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);
    private const float Cell = 4f;

    public static bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int layerMask)
        => Raycast(origin, dir, out _, maxDistance, layerMask);

    /// <summary>
    /// Keeps the nearest hit in best, which starts at maxDistance and shrinks with each hit, so a
    /// later collider must be strictly closer to replace it. The default mask of -1 has each bit
    /// set and admits all layers.
    /// </summary>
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
                // Left at its transformed length, so t stays a world distance that can be compared
                // with best. At scale 2, a triangle 10 world units away is 5 local units off, but
                // ld is half as long and t is still 10.
                var ld = Vector3.TransformNormal(dir, inv);
                if (mc.gridMesh != m) BuildGrid(mc);
                // A triangle is listed in each cell its bounds touch and neighbouring samples
                // share cells, so this keeps it from being tested twice for one ray.
                var seen = new HashSet<int>();
                // best may be infinite, so the walk is capped at 1000 to keep end finite. A 20
                // unit ray gives 20 / 4 + 1 = 6 steps.
                int steps = (int)MathF.Min(64, MathF.Ceiling(MathF.Min(best, 1000) / Cell) + 1);
                var end = lo + ld * MathF.Min(best, 1000);
                for (int s = 0; s <= steps; s++)
                {
                    var q = Vector3.Lerp(lo, end, s / (float)steps);
                    for (int gx = -1; gx <= 1; gx++)
                        for (int gz = -1; gz <= 1; gz++)
                        {
                            // The cells around the sample are searched too, since the ray can clip
                            // a corner between two samples.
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
                                    // RayTri accepts both faces of a triangle, so the normal is
                                    // flipped where needed to point back against the ray.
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
                // Slab test in the box's own axes: tmin is the latest entry, tmax the earliest
                // exit, and the box is missed once tmin passes tmax. With half size 1, origin x =
                // -5 and direction +X, t1 = 4 and t2 = 6, so the hit is at 4 with normal -X.
                float tmin = 0, tmax = best; int axis = -1; float sgn = 0;
                bool ok = true;
                for (int i = 0; i < 3 && ok; i++)
                {
                    float o = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z, d = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z, e = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
                    // Parallel to this pair of faces: the origin must already lie between them.
                    if (MathF.Abs(d) < 1e-9f) { if (o < -e || o > e) ok = false; continue; }
                    float t1 = (-e - o) / d, t2 = (e - o) / d; float s = -1;
                    if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
                    if (t1 > tmin) { tmin = t1; axis = i; sgn = s; }
                    tmax = MathF.Min(tmax, t2);
                    if (tmin > tmax) ok = false;
                }
                // axis stays -1 when the ray starts inside the box, as no entry lies ahead of 0,
                // and the box then gives no hit.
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
            // Floor rounds negatives down too: x from -1 to 5 covers cells -1, 0 and 1. Raycast
            // must form its keys the same way to find them.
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

    /// <summary>
    /// u and v are the weights of corners b and c; the point is inside when neither is negative and
    /// their sum is at most 1. t counts multiples of d, which need not be unit length.
    /// </summary>
    private static bool RayTri(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero, the ray runs parallel to the triangle or the triangle has no area, and the
        // division below would be meaningless.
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
    /// <summary>
    /// In seconds: 100 samples at 22050 last about 0.0045. A frequency of 0 gives 0 and avoids the
    /// division.
    /// </summary>
    public float length => frequency > 0 ? samples.Length / (float)frequency : 0;
    public AudioClip(string name, float[] samples, int frequency) { this.name = name; this.samples = samples; this.frequency = frequency; }
}

public static class ClipLibrary
{
    private static List<AudioClip>? _all;
    /// <summary>
    /// Built at the first read and kept, so repeated lookups of a name return the same object.
    /// </summary>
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
    /// <summary>
    /// Logged even without a clip, under an empty name; isPlaying is then false.
    /// </summary>
    public void Play() { isPlaying = clip != null; time = 0; Runtime.Current.GetSystem<AudioSystem>().PlayLog.Add((clip?.name ?? "", this)); }
    public void Stop() => isPlaying = false;
    public void Pause() => isPlaying = false;
    public void UnPause() => isPlaying = clip != null;
    /// <summary>
    /// Only logs the clip against this source: clip, time and isPlaying stay as they are. The name
    /// is read, so c must not be null.
    /// </summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1) => Runtime.Current.GetSystem<AudioSystem>().PlayLog.Add((c.name, this));
}

public sealed class AudioListener : Component { }

public sealed class AudioSystem : EngineSystem
{
    public readonly List<(string clip, AudioSource source)> PlayLog = new();
}
