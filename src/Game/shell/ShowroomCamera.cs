using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Keeps the showroom's turntable, and whatever car stands on it, framed in the part of the window the
/// screen's controls leave free: below the lowest of <see cref="above"/>, above the highest of
/// <see cref="below"/>, and as far in from both side edges as the innermost of <see cref="beside"/>.
/// The camera keeps the angle it was aimed at and its field of view; only its distance and its offset
/// across the view follow the window, so a wide, a square and a portrait window all show the whole car
/// at the largest size that fits. Runs after the UI has been laid out for the frame.
/// </summary>
public sealed class ShowroomCamera : Component
{
    /// <summary>The spinning table; every renderer under it counts as what must stay in view.</summary>
    public Transform? turntable;
    public RectTransform[] above = Array.Empty<RectTransform>();
    public RectTransform[] below = Array.Empty<RectTransform>();
    public RectTransform[] beside = Array.Empty<RectTransform>();
    /// <summary>
    /// A camera circling the table: the framing then sets its circle's radius, its height and the
    /// point it looks at, and leaves the circling to it. Its look point stays on the table's axis, so
    /// this suits controls above and below, not beside.
    /// </summary>
    public CamRotate? orbit;
    /// <summary>Share of the free area's width and height left empty on each side of the content.</summary>
    public float margin = 0.05f;

    private const int Around = 16;
    private Camera? _cam;
    private Quaternion _aim;
    private readonly List<(float radius, float y0, float y1)> _pieces = new();
    private readonly List<Vector3> _outline = new();

    /// <summary>The free area of the last framing, in window pixels with the origin at the bottom left.</summary>
    public Rect FreeArea { get; private set; }

    public override void Awake()
    {
        _cam = GetComponent<Camera>();
        _aim = transform.rotation;
    }

    public override void LateUpdate() => Frame();

    /// <summary>Places the camera for the window's current size and the current content.</summary>
    public void Frame()
    {
        if (_cam == null || turntable == null) return;
        int w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        // with the screen's controls hidden (another panel over the showroom) the car stays as framed
        if (above.Length + below.Length > 0 && !AnyShown(above) && !AnyShown(below)) return;
        var axisBase = turntable.position;
        _pieces.Clear();
        Gather(turntable, axisBase, _pieces);
        if (_pieces.Count == 0) return;
        var free = Free(w, h);
        FreeArea = free;

        // each mesh as an upright cylinder about the table's axis: the same outline at every turn of
        // the table; the polygon's corners reach past the circle, so nothing of it is left out
        _outline.Clear();
        float y0 = float.MaxValue, y1 = float.MinValue, reach = 0f;
        float circumscribe = 1f / MathF.Cos(MathF.PI / Around);
        foreach (var (r, lo0, hi0) in _pieces)
        {
            y0 = MathF.Min(y0, lo0);
            y1 = MathF.Max(y1, hi0);
            reach = MathF.Max(reach, r);
            for (int i = 0; i < Around; i++)
            {
                float a = i * MathF.Tau / Around;
                var off = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (r * circumscribe);
                _outline.Add(axisBase + off + new Vector3(0f, lo0, 0f));
                _outline.Add(axisBase + off + new Vector3(0f, hi0, 0f));
            }
        }
        float radius = reach * circumscribe;
        var centre = axisBase + new Vector3(0f, (y0 + y1) * 0.5f, 0f);

        float mx = free.width * margin, my = free.height * margin;
        var lo = new Vector2((free.x + mx) / w * 2f - 1f, (free.y + my) / h * 2f - 1f);
        var hi = new Vector2((free.x + free.width - mx) / w * 2f - 1f, (free.y + free.height - my) / h * 2f - 1f);
        float f = 1f / MathF.Tan(_cam.fieldOfView * 0.5f * Mathx.Deg2Rad);
        float aspect = (float)w / h;
        var right = Vector3.Transform(Vector3.UnitX, _aim);
        var up = Vector3.Transform(Vector3.UnitY, _aim);
        var fwd = Vector3.Transform(Vector3.UnitZ, _aim);

        // the nearest distance at which the centred outline fits; farther always fits too
        float near = radius + MathF.Max(MathF.Abs(y0), MathF.Abs(y1)) + _cam.nearClipPlane + 0.1f;
        float far = MathF.Max(near * 2f, 1000f);
        var best = Place(centre, far, lo, hi, f, aspect, right, up, fwd, out _);
        for (int it = 0; it < 32; it++)
        {
            float mid = (near + far) * 0.5f;
            var pos = Place(centre, mid, lo, hi, f, aspect, right, up, fwd, out bool fits);
            if (fits) { far = mid; best = pos; }
            else near = mid;
        }
        if (orbit != null && orbit.target != null)
        {
            // the outline is the same from every side, so the framed pose turned about the table's
            // axis frames the car too: hand the orbit that pose's radius, height and look point
            var flat = new Vector2(best.X - axisBase.X, best.Z - axisBase.Z);
            float radiusOut = flat.Length();
            float along = new Vector2(fwd.X, fwd.Z).Length();
            float lookY = along > 1e-4f ? best.Y + fwd.Y * (radiusOut / along) : centre.Y;
            orbit.distance = radiusOut;
            orbit.target.position = new Vector3(axisBase.X, lookY, axisBase.Z);
            transform.position = new Vector3(transform.position.X, best.Y, transform.position.Z);
            return;
        }
        transform.SetPositionAndRotation(best, _aim);
    }

    /// <summary>
    /// The camera position at this distance that puts the outline's projected box in the middle of the
    /// free area; <paramref name="fits"/> tells whether the whole outline then lies inside it.
    /// </summary>
    private Vector3 Place(Vector3 centre, float d, Vector2 lo, Vector2 hi, float f, float aspect,
        Vector3 right, Vector3 up, Vector3 fwd, out bool fits)
    {
        var mid = (lo + hi) * 0.5f;
        // offsets of the centre across the view, in metres at the centre's depth
        float tx = mid.X * d * aspect / f, ty = mid.Y * d / f;
        Vector2 bmin = default, bmax = default;
        bool behind = false;
        for (int pass = 0; pass < 3; pass++)
        {
            var pos = centre - right * tx - up * ty - fwd * d;
            Bounds(pos, f, aspect, right, up, fwd, out bmin, out bmax, out behind);
            if (behind) break;
            var err = mid - (bmin + bmax) * 0.5f;
            tx += err.X * d * aspect / f;
            ty += err.Y * d / f;
        }
        var at = centre - right * tx - up * ty - fwd * d;
        Bounds(at, f, aspect, right, up, fwd, out bmin, out bmax, out behind);
        fits = !behind && bmin.X >= lo.X && bmin.Y >= lo.Y && bmax.X <= hi.X && bmax.Y <= hi.Y;
        return at;
    }

    private void Bounds(Vector3 pos, float f, float aspect, Vector3 right, Vector3 up, Vector3 fwd,
        out Vector2 bmin, out Vector2 bmax, out bool behind)
    {
        bmin = new Vector2(float.MaxValue);
        bmax = new Vector2(float.MinValue);
        behind = false;
        float near = _cam!.nearClipPlane;
        for (int i = 0; i < _outline.Count; i++)
        {
            var v = _outline[i] - pos;
            float z = Vector3.Dot(v, fwd);
            if (z <= near) { behind = true; return; }
            var p = new Vector2(Vector3.Dot(v, right) / z * f / aspect, Vector3.Dot(v, up) / z * f);
            bmin = Vector2.Min(bmin, p);
            bmax = Vector2.Max(bmax, p);
        }
    }

    /// <summary>The free part of a window of this size (pixels, bottom-left origin); the whole window without controls.</summary>
    internal Rect Free(int w, int h)
    {
        float top = h, bottom = 0f, side = 0f;
        foreach (var r in above)
        {
            if (!Shown(r)) continue;
            var s = r.screenRect;
            top = MathF.Min(top, h - (s.y + s.height));
        }
        foreach (var r in below)
        {
            if (!Shown(r)) continue;
            var s = r.screenRect;
            bottom = MathF.Max(bottom, h - s.y);
        }
        foreach (var r in beside)
        {
            if (!Shown(r)) continue;
            var s = r.screenRect;
            // a control on either side keeps the same room free on the other, so the car stays centred
            side = MathF.Max(side, s.center.X > w * 0.5f ? w - s.x : s.x + s.width);
        }
        // controls that leave too little room are ignored rather than squeezing the car to a dot
        if (top - bottom < h * 0.2f) { top = h; bottom = 0f; }
        if (w - 2f * side < w * 0.2f) side = 0f;
        return new Rect(side, bottom, w - 2f * side, top - bottom);
    }

    private static bool Shown(RectTransform? r) => r != null && r.gameObject.activeInHierarchy;

    private static bool AnyShown(RectTransform[] list)
    {
        foreach (var r in list) if (Shown(r)) return true;
        return false;
    }

    /// <summary>
    /// For every shown mesh under the table, the smallest upright cylinder about the table's axis that
    /// holds it: its radius, and its lowest and highest point above the axis point.
    /// </summary>
    private static void Gather(Transform t, Vector3 axis, List<(float, float, float)> pieces)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var mr = t.gameObject.GetComponent<MeshRenderer>();
        if (mr != null && mr.enabled && mr.mesh != null && mr.mesh.vertices.Length > 0)
        {
            var m = t.localToWorldMatrix;
            var verts = mr.mesh.vertices;
            float radius = 0f, y0 = float.MaxValue, y1 = float.MinValue;
            for (int i = 0; i < verts.Length; i++)
            {
                var p = Vector3.Transform(verts[i], m) - axis;
                radius = MathF.Max(radius, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
                y0 = MathF.Min(y0, p.Y);
                y1 = MathF.Max(y1, p.Y);
            }
            pieces.Add((radius, y0, y1));
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Gather(kids[i], axis, pieces);
    }
}
