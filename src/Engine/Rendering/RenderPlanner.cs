using System.Numerics;

namespace Engine;

public struct DrawItem
{
    public Mesh mesh;
    public Material material;
    public Matrix4x4 world;     // row-vector convention, game frame
    /// <summary>The world matrix the renderer had in the previous planned frame (this frame's when it was not drawn then).</summary>
    public Matrix4x4 previousWorld;
    public float distance;
}

/// <summary>What one camera sees this frame.</summary>
public sealed partial class CameraView
{
    public Camera camera = null!;
    public Vector3 position;
    public Quaternion rotation;
    public float fieldOfView, near, far;
    public Color clearColor;
    /// <summary>The camera's pose in the previous planned frame (this frame's for a camera new to the view).</summary>
    public Vector3 previousPosition;
    public Quaternion previousRotation;
    public float previousFieldOfView;
    public readonly List<DrawItem> opaque = new(512);
    public readonly List<DrawItem> transparent = new(64);
    public readonly List<WorldText> texts = new(16);
    public int culled;
    internal void Clear() { opaque.Clear(); transparent.Clear(); texts.Clear(); culled = 0; }
}

/// <summary>A frame's draw lists, produced by the planner and consumed by a device.</summary>
public sealed partial class RenderFrame
{
    public readonly List<CameraView> views = new(2);
    internal readonly List<CameraView> pool = new(2);
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color sunColor = Color.white;
    public float sunIntensity = 1f;
    public RenderSettings settings = new();
    public readonly List<ScreenRect> rects = new(16);
    public readonly List<ScreenText> texts = new(16);
    public readonly List<GuiCommand> gui = new(64);
    public readonly List<IRenderExtra> extras = new(8);
    public int screenWidth, screenHeight;
}

/// <summary>Extra render data a system contributes (trails, particles, UI canvas, ad layer).</summary>
public interface IRenderExtra { }

/// <summary>Systems that add render data to the frame (particles, trails, the UI canvas).</summary>
public interface IRenderContributor
{
    void Contribute(RenderFrame frame);
}

/// <summary>Something that draws a planned frame: the window, or a recorder in tests.</summary>
public interface IRenderDevice
{
    void Draw(RenderFrame frame);
}

/// <summary>Keeps the last planned frame, so tests can see what would be drawn.</summary>
public sealed class RecordingDevice : IRenderDevice
{
    public RenderFrame? Last;
    public int Frames;
    public void Draw(RenderFrame frame) { Last = frame; Frames++; }
}

/// <summary>
/// Walks the cameras and renderers and produces the frame's draw lists: frustum and distance
/// culling (fog end or the renderer's own distance), opaque sorted front to back, transparent back
/// to front.
/// </summary>
public sealed partial class RenderPlanner
{
    private readonly RenderFrame _frame = new();
    private readonly List<Camera> _cams = new(4);
    private readonly List<MeshRenderer> _renderers = new(1024);
    private readonly Stack<SceneObject> _stack = new(64);
    private readonly List<WorldText> _worldTexts = new(16);
    private static readonly Comparison<DrawItem> FrontToBack = (a, b) => a.distance.CompareTo(b.distance);
    private static readonly Comparison<DrawItem> BackToFront = (a, b) => b.distance.CompareTo(a.distance);
    private int _plans;

    public RenderFrame Plan(Runtime rt)
    {
        var f = _frame;
        BeginOffscreen(f, rt);
        try { return PlanFrame(rt, f); }
        finally { EndOffscreen(); }
    }

    private RenderFrame PlanFrame(Runtime rt, RenderFrame f)
    {
        _plans++;
        foreach (var v in f.views) { v.Clear(); f.pool.Add(v); }
        f.views.Clear();
        f.rects.Clear(); f.texts.Clear(); f.gui.Clear(); f.extras.Clear();
        f.settings = rt.Render;
        f.screenWidth = rt.App.screenWidth;
        f.screenHeight = rt.App.screenHeight;
        _cams.Clear();
        _renderers.Clear();
        Light? sun = null;
        var worldTexts = _worldTexts;
        worldTexts.Clear();

        // one walk over the active hierarchy
        // the open scenes, then the survivors' scene (indexed: no enumerator garbage)
        for (int si = 0; si <= rt.openScenes.Count; si++)
        {
            var s = si < rt.openScenes.Count ? rt.openScenes[si] : rt.persistentScene;
            for (int i = s.roots.Count - 1; i >= 0; i--) _stack.Push(s.roots[i]);
            while (_stack.Count > 0)
            {
                var o = _stack.Pop();
                if (!o.activeInHierarchy) continue;
                var comps = o.components;
                bool hasRenderer = false;
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (!c.enabled || c.destroyMarked) continue;
                    switch (c)
                    {
                        case MeshRenderer mr when mr.mesh != null && mr.material != null: _renderers.Add(mr); hasRenderer = true; break;
                        case Camera cam: _cams.Add(cam); break;
                        case Light l when sun == null && l.type == LightType.Directional: sun = l; break;
                        case Light l when l.type == LightType.Point: CollectPointLight(l, f); break;
                        case ScreenText st: f.texts.Add(st); break;
                        case ScreenRect sr: f.rects.Add(sr); break;
                        case WorldText wt: worldTexts.Add(wt); break;
                    }
                }
                if (hasRenderer) MarkWillRender(comps);
                var ch = o.transform.children;
                for (int i = ch.Count - 1; i >= 0; i--) _stack.Push(ch[i].gameObject);
            }
        }
        if (sun != null)
        {
            f.sunDirection = sun.transform.forward;
            f.sunColor = sun.color;
            f.sunIntensity = sun.intensity;
        }
        else f.sunIntensity = 0f;   // no enabled sun: the scene is lit by its ambient and point lights only
        f.rects.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        f.texts.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        _cams.Sort((a, b) => a.depth.CompareTo(b.depth));
        PlanQueued(rt);

        foreach (var cam in _cams)
        {
            var v = f.pool.Count > 0 ? f.pool[^1] : new CameraView();
            if (f.pool.Count > 0) f.pool.RemoveAt(f.pool.Count - 1);
            v.camera = cam;
            v.position = cam.transform.position;
            v.rotation = cam.transform.rotation;
            v.fieldOfView = cam.fieldOfView;
            v.near = cam.nearClipPlane;
            v.far = cam.farClipPlane;
            v.clearColor = cam.backgroundColor;
            // the pose of the frame before, for effects that follow the motion (motion blur)
            if (cam.plannedIn != _plans)
            {
                bool had = cam.plannedIn == _plans - 1;
                cam.previousPose = had ? cam.lastPose : (v.position, v.rotation, v.fieldOfView);
                cam.lastPose = (v.position, v.rotation, v.fieldOfView);
                cam.plannedIn = _plans;
            }
            (v.previousPosition, v.previousRotation, v.previousFieldOfView) = cam.previousPose;
            f.views.Add(v);
            if (cam.hasExplicitMatrices) CullScreenByMatrix(v, cam, f);
            else Cull(v, cam, f, rt);
            AfterScreenCull(v, cam, rt);
            for (int i = 0; i < worldTexts.Count; i++) v.texts.Add(worldTexts[i]);
        }
        var systems = rt.Systems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is IRenderContributor rc) rc.Contribute(f);
        foreach (var g in rt.Gui.commands) f.gui.Add(g);
        StableSortByLayer(f.gui);
        return f;
    }

    /// <summary>Insertion sort: keeps the order of commands on the same layer (hierarchy order).</summary>
    private static void StableSortByLayer(List<GuiCommand> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            if (list[j].layer <= c.layer) continue;
            while (j >= 0 && list[j].layer > c.layer) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    private void Cull(CameraView v, Camera cam, RenderFrame f, Runtime rt)
    {
        var inv = Quaternion.Inverse(v.rotation);
        float aspect = cam.aspect;
        float tanY = MathF.Tan(v.fieldOfView * 0.5f * Mathx.Deg2Rad), tanX = tanY * aspect;
        float secY = MathF.Sqrt(1 + tanY * tanY), secX = MathF.Sqrt(1 + tanX * tanX);
        float far = v.far;
        if (f.settings.fog) far = MathF.Min(far, f.settings.fogEndDistance + 5f);
        foreach (var mr in _renderers)
        {
            if ((cam.cullingMask & (1 << mr.gameObject.layer)) == 0) continue;
            var m = mr.transform.localToWorldMatrix;
            var mesh = mr.mesh!;
            var centre = Vector3.Transform(mesh.boundsCenter, m);
            var ext = mesh.boundsExtents;
            var sc = mr.transform.lossyScale;
            float radius = new Vector3(ext.X * MathF.Abs(sc.X), ext.Y * MathF.Abs(sc.Y), ext.Z * MathF.Abs(sc.Z)).Length();
            var local = Vector3.Transform(centre - v.position, inv);
            float limit = mr.cullDistance > 0 ? MathF.Min(far, mr.cullDistance) : far;
            bool visible = local.Z + radius > v.near && local.Z - radius < limit
                           && MathF.Abs(local.X) - radius * secX < local.Z * tanX
                           && MathF.Abs(local.Y) - radius * secY < local.Z * tanY;
            if (!visible) { v.culled++; continue; }
            if (mr.willRender) _willVisible.Add(mr);
            if (mr.plannedIn != _plans)
            {
                mr.previousWorld = mr.plannedIn == _plans - 1 ? mr.lastWorld : m;
                mr.lastWorld = m;
                mr.plannedIn = _plans;
            }
            var item = new DrawItem { mesh = mesh, material = mr.material!, world = m, previousWorld = mr.previousWorld, distance = local.Z };
            if (mr.material!.transparent || mr.material.color.a < 0.999f) v.transparent.Add(item);
            else v.opaque.Add(item);
        }
        v.opaque.Sort(FrontToBack);
        v.transparent.Sort(BackToFront);
    }
}
