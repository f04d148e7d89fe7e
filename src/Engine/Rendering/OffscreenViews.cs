using System.Numerics;

namespace Engine;

/// <summary>A point light as the frame hands it to the renderer.</summary>
public struct PointLightData
{
    public Vector3 position;
    public Color color;
    public float intensity;
    public float range;
}

public sealed partial class CameraView
{
    /// <summary>Null for the screen; else the texture this view draws into.</summary>
    public RenderTexture? target;
    /// <summary>The cube face (0..5: +X, -X, +Y, -Y, +Z, -Z) of a cube target; -1 for a 2D target or the screen.</summary>
    public int cubeFace = -1;
    /// <summary>Cull front faces instead of back faces (the view's matrices mirror the world).</summary>
    public bool invertCulling;
    /// <summary>World to camera and camera to clip, for column vectors (see <see cref="ViewMath"/>).</summary>
    public Matrix4x4 view, projection;
    public float aspect = 1f;
    public CameraClear clear;
    /// <summary>Point lights the view's surfaces may use.</summary>
    public int pixelLights = 4;
    /// <summary>
    /// The part of the target worth drawing, as shares of its width and height from the bottom left
    /// (x0, y0, x1, y1). A render asked for while a screen camera is about to draw a surface covers
    /// where that surface lies on the screen (a mirror's texture is read only there); else all of it.
    /// </summary>
    public Vector4 drawRect = new(0, 0, 1, 1);
    /// <summary>Material properties as they were when this view was planned (pooled; only materials with named properties).</summary>
    public readonly List<MaterialSnapshot> snapshots = new(4);

    /// <summary>The properties of this material as this view saw them; null when it has none.</summary>
    public MaterialSnapshot? PropertiesOf(Material m)
    {
        for (int i = 0; i < snapshots.Count; i++) if (ReferenceEquals(snapshots[i].material, m)) return snapshots[i];
        return null;
    }
}

public sealed partial class RenderFrame
{
    /// <summary>Views into render textures, in the order they were asked for; drawn before <see cref="views"/>.</summary>
    public readonly List<CameraView> offscreenViews = new(8);
    internal readonly List<CameraView> offscreenPool = new(8);
    public readonly List<PointLightData> pointLights = new(8);
}

/// <summary>Render requests made during a frame, waiting for the frame to be planned.</summary>
internal sealed class OffscreenRequests : EngineSystem
{
    public readonly List<ViewRequest> pending = new(16);
}

public sealed partial class RenderPlanner
{
    [ThreadStatic] private static RenderPlanner? _planning;
    private Runtime? _rt;
    private RenderFrame? _f;
    private readonly List<MeshRenderer> _willVisible = new(16);
    // the renderer and screen view whose OnWillRenderObject runs now
    private MeshRenderer? _willRenderer;
    private CameraView? _willView;
    private readonly List<MaterialSnapshot> _snapshotPool = new(16);
    private int _snapshotsUsed;
    private readonly Dictionary<Type, bool> _wantsWillRender = new();

    /// <summary>Plans the request now when a frame is being planned, else keeps it for the frame's planning.</summary>
    internal static void Request(ViewRequest r)
    {
        var p = _planning;
        if (p != null) { p.PlanRequest(r); return; }
        var rt = Runtime.Current;
        var q = rt.GetSystem<OffscreenRequests>().pending;
        // requests of a frame that was never planned (no renderer) are dropped, not kept for ever
        if (q.Count > 0 && q[0].frame != rt.frameCount) q.Clear();
        r.frame = rt.frameCount;
        q.Add(r);
    }

    private void BeginOffscreen(RenderFrame f, Runtime rt)
    {
        _rt = rt;
        _f = f;
        foreach (var v in f.offscreenViews) { v.Clear(); v.snapshots.Clear(); f.offscreenPool.Add(v); }
        f.offscreenViews.Clear();
        f.pointLights.Clear();
        _snapshotsUsed = 0;
        _planning = this;
    }

    private void EndOffscreen()
    {
        _planning = null;
        Camera.current = null;
    }

    /// <summary>Plans what was asked for during the frame, then every enabled camera that draws into a texture.</summary>
    private void PlanQueued(Runtime rt)
    {
        var sys = rt.FindSystem<OffscreenRequests>();
        if (sys != null)
        {
            var q = sys.pending;
            for (int i = 0; i < q.Count; i++) if (q[i].frame == rt.frameCount) PlanRequest(q[i]);
            q.Clear();
        }
        for (int i = 0; i < _cams.Count; i++)
        {
            var cam = _cams[i];
            if (cam.targetTexture == null) continue;
            if (cam.targetTexture.IsCreated()) PlanRequest(cam.Capture(cam.targetTexture, -1));
            _cams.RemoveAt(i--);
        }
    }

    private bool WantsWillRender(Component c)
    {
        var t = c.GetType();
        if (!_wantsWillRender.TryGetValue(t, out var yes))
        {
            var m = t.GetMethod(nameof(Component.OnWillRenderObject), Type.EmptyTypes);
            yes = m != null && m.DeclaringType != typeof(Component);
            _wantsWillRender[t] = yes;
        }
        return yes;
    }

    /// <summary>Marks this object's renderers when one of its components wants OnWillRenderObject.</summary>
    private void MarkWillRender(List<Component> comps)
    {
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].enabled && !comps[i].destroyMarked && comps[i] is not MeshRenderer && WantsWillRender(comps[i])) { any = true; break; }
        for (int i = 0; i < comps.Count; i++) if (comps[i] is MeshRenderer mr) mr.willRender = any;
    }

    private void CollectPointLight(Light l, RenderFrame f)
    {
        f.pointLights.Add(new PointLightData { position = l.transform.position, color = l.color, intensity = l.intensity, range = l.range });
    }

    /// <summary>Fills the screen view's matrices, runs OnWillRenderObject for what it sees, then freezes its material properties.</summary>
    private void AfterScreenCull(CameraView v, Camera cam, Runtime rt)
    {
        v.target = null;
        v.cubeFace = -1;
        v.invertCulling = false;
        v.aspect = rt.App.screenWidth / (float)Math.Max(1, rt.App.screenHeight);
        v.view = cam.worldToCameraMatrix;
        v.projection = cam.projectionMatrix;
        v.clear = cam.clearFlags;
        v.pixelLights = QualitySettings.pixelLightCount;
        if (_willVisible.Count > 0)
        {
            Camera.current = cam;
            for (int i = 0; i < _willVisible.Count; i++)
            {
                _willRenderer = _willVisible[i];
                _willView = v;
                var comps = _willVisible[i].gameObject.components;
                for (int k = 0; k < comps.Count; k++)
                {
                    var c = comps[k];
                    if (c is MeshRenderer || !c.enabled || c.destroyMarked || !WantsWillRender(c)) continue;
                    try { c.OnWillRenderObject(); }
                    catch (Exception e) { rt.ReportException(e, $"OnWillRenderObject of {c.GetType().Name}"); }
                }
            }
            Camera.current = null;
            _willRenderer = null;
            _willView = null;
            _willVisible.Clear();
        }
        Freeze(v);
    }

    private void Freeze(CameraView v)
    {
        Freeze(v, v.opaque);
        Freeze(v, v.transparent);
    }

    private void Freeze(CameraView v, List<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var m = items[i].material;
            if (!m.HasAnyProperty) continue;
            if (v.PropertiesOf(m) != null) continue;
            MaterialSnapshot s;
            if (_snapshotsUsed < _snapshotPool.Count) s = _snapshotPool[_snapshotsUsed];
            else { s = new MaterialSnapshot(); _snapshotPool.Add(s); }
            _snapshotsUsed++;
            s.Take(m);
            v.snapshots.Add(s);
        }
    }

    private void PlanRequest(in ViewRequest r)
    {
        var f = _f!;
        if (r.target == null || !r.target.IsCreated() || r.camera is null) return;
        var prev = Camera.current;
        Camera.current = r.camera;
        var v = f.offscreenPool.Count > 0 ? f.offscreenPool[^1] : new CameraView();
        if (f.offscreenPool.Count > 0) f.offscreenPool.RemoveAt(f.offscreenPool.Count - 1);
        v.Clear();
        v.snapshots.Clear();
        v.camera = r.camera;
        v.target = r.target;
        v.cubeFace = r.face;
        v.position = v.previousPosition = r.position;
        v.rotation = v.previousRotation = r.rotation;
        v.fieldOfView = v.previousFieldOfView = r.fieldOfView;
        v.near = r.near;
        v.far = r.far;
        v.clearColor = r.clearColor;
        v.clear = r.clear;
        v.view = r.view;
        v.projection = r.projection;
        v.aspect = r.aspect;
        v.invertCulling = r.invertCulling;
        v.pixelLights = r.pixelLights;
        v.drawRect = r.face < 0 && _willRenderer != null && _willView != null ? ScreenRect(_willRenderer, _willView) : new Vector4(0, 0, 1, 1);
        CullByMatrix(v, r.cullingMask, f);
        Freeze(v);
        r.target.renderCount++;
        f.offscreenViews.Add(v);
        Camera.current = prev;
    }

    /// <summary>Where the renderer's bounds fall on the view's screen (0..1 from the bottom left, a little margin); all of it when they reach behind the camera.</summary>
    private static Vector4 ScreenRect(MeshRenderer mr, CameraView v)
    {
        var vp = v.projection * v.view;
        var m = mr.transform.localToWorldMatrix;
        var mesh = mr.mesh!;
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? mesh.boundsMin.X : mesh.boundsMax.X,
                                     (i & 2) == 0 ? mesh.boundsMin.Y : mesh.boundsMax.Y,
                                     (i & 4) == 0 ? mesh.boundsMin.Z : mesh.boundsMax.Z);
            var c = ViewMath.Mul(vp, new Vector4(Vector3.Transform(corner, m), 1f));
            if (c.W <= 1e-4f) return new Vector4(0, 0, 1, 1);
            var n = new Vector2(c.X, c.Y) / c.W;
            lo = Vector2.Min(lo, n);
            hi = Vector2.Max(hi, n);
        }
        const float margin = 0.01f;
        return new Vector4(
            Math.Clamp(lo.X * 0.5f + 0.5f - margin, 0f, 1f), Math.Clamp(lo.Y * 0.5f + 0.5f - margin, 0f, 1f),
            Math.Clamp(hi.X * 0.5f + 0.5f + margin, 0f, 1f), Math.Clamp(hi.Y * 0.5f + 0.5f + margin, 0f, 1f));
    }

    /// <summary>Frustum culling against the planes of the view's own projection × view (oblique near planes included).</summary>
    private void CullScreenByMatrix(CameraView v, Camera cam, RenderFrame f)
    {
        v.view = cam.worldToCameraMatrix;
        v.projection = cam.projectionMatrix;
        CullByMatrix(v, cam.cullingMask, f, true);
    }

    private void CullByMatrix(CameraView v, int cullingMask, RenderFrame f, bool screen = false)
    {
        var vp = v.projection * v.view;
        Span<Vector4> planes = stackalloc Vector4[6];
        var r0 = new Vector4(vp.M11, vp.M12, vp.M13, vp.M14);
        var r1 = new Vector4(vp.M21, vp.M22, vp.M23, vp.M24);
        var r2 = new Vector4(vp.M31, vp.M32, vp.M33, vp.M34);
        var r3 = new Vector4(vp.M41, vp.M42, vp.M43, vp.M44);
        planes[0] = r3 + r0; planes[1] = r3 - r0; planes[2] = r3 + r1; planes[3] = r3 - r1; planes[4] = r3 + r2; planes[5] = r3 - r2;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-12f) planes[i] /= len;
        }
        float far = v.far;
        if (f.settings.fog) far = MathF.Min(far, f.settings.fogEndDistance + 5f);
        foreach (var mr in _renderers)
        {
            if ((cullingMask & (1 << mr.gameObject.layer)) == 0) continue;
            var m = mr.transform.localToWorldMatrix;
            var mesh = mr.mesh!;
            var centre = Vector3.Transform(mesh.boundsCenter, m);
            var ext = mesh.boundsExtents;
            var sc = mr.transform.lossyScale;
            float radius = new Vector3(ext.X * MathF.Abs(sc.X), ext.Y * MathF.Abs(sc.Y), ext.Z * MathF.Abs(sc.Z)).Length();
            float distance = Vector3.Distance(centre, v.position);
            float limit = mr.cullDistance > 0 ? MathF.Min(far, mr.cullDistance) : far;
            bool visible = distance - radius < limit;
            for (int i = 0; i < 6 && visible; i++)
                if (planes[i].X * centre.X + planes[i].Y * centre.Y + planes[i].Z * centre.Z + planes[i].W < -radius) visible = false;
            if (!visible) { v.culled++; continue; }
            if (screen && mr.willRender) _willVisible.Add(mr);
            var item = new DrawItem { mesh = mesh, material = mr.material!, world = m, previousWorld = m, distance = distance };
            if (mr.material!.transparent || mr.material.color.a < 0.999f) v.transparent.Add(item);
            else v.opaque.Add(item);
        }
        v.opaque.Sort(FrontToBack);
        v.transparent.Sort(BackToFront);
    }
}
