namespace Engine;

/// <summary>
/// After the late updates: solves the live virtual camera (the highest priority among the enabled ones;
/// among equals the one enabled last) and copies its pose, field of view and clip planes onto the main
/// camera (the enabled camera tagged "MainCamera", else the first camera).
/// </summary>
public sealed class CameraBrainSystem : EngineSystem
{
    private readonly List<VirtualCamera> _cameras = new(4);
    private long _stamp;
    private Camera? _main;

    public override int Order => 100;

    public VirtualCamera? Live { get; private set; }

    internal void Register(VirtualCamera v)
    {
        v.enableStamp = ++_stamp;
        if (!_cameras.Contains(v)) _cameras.Add(v);
    }

    internal void Unregister(VirtualCamera v) => _cameras.Remove(v);

    public override void AfterLateUpdate()
    {
        VirtualCamera? live = null;
        for (int i = _cameras.Count - 1; i >= 0; i--)
        {
            var v = _cameras[i];
            if (!EngineObject.Alive(v)) { _cameras.RemoveAt(i); continue; }
            if (!v.isActiveAndEnabled) continue;
            if (live == null || v.priority > live.priority || v.priority == live.priority && v.enableStamp > live.enableStamp)
                live = v;
        }
        if (live != Live && live != null) live.Snap();
        Live = live;
        if (live == null) return;
        live.Solve(Time.deltaTime);
        var cam = MainCamera();
        if (cam == null) return;
        cam.transform.SetPositionAndRotation(live.FinalPosition, live.FinalRotation);
        cam.fieldOfView = live.fieldOfView;
        cam.nearClipPlane = live.nearClipPlane;
        cam.farClipPlane = live.farClipPlane;
    }

    private Camera? MainCamera()
    {
        var c = _main;
        if (c != null && c.enabled && c.gameObject.activeInHierarchy && c.CompareTag("MainCamera")) return c;
        _main = Camera.main;
        return _main;
    }
}
