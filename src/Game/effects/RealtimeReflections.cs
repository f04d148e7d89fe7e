using Engine;

namespace Game;

/// <summary>
/// Renders the surroundings, seen from this object's position, into a cube texture every frame (all
/// six faces, or one face a frame) and hands it to the "_Cube" property of this object's materials
/// and to its probes. The cube camera and texture are made on first use and destroyed on disable;
/// before the texture goes, every material and probe bound to it lets go of it, so nothing is ever
/// left sampling a destroyed texture.
/// </summary>
public sealed class RealtimeReflections : Component
{
    public const string CameraName = "CubemapCamera";
    public const string CubeProperty = "_Cube";

    public int cubemapSize = 128;
    public float nearClip = 0.01f;
    public float farClip = 500f;
    public bool oneFacePerFrame;
    /// <summary>Only its length is read: while it is empty nothing is rendered.</summary>
    public List<Material> materials = new();
    public List<ReflectionProbe> reflectionProbes = new();
    public int layerMask = -1;

    private Camera? cubemapCamera;
    private RenderTexture? cubemapTexture;
    // what the texture was bound to, so that disabling can unbind exactly that
    private readonly List<Material> _boundMaterials = new();
    private readonly List<ReflectionProbe> _boundProbes = new();

    public Camera? CubeCamera => cubemapCamera;
    public RenderTexture? CubeTexture => cubemapTexture;

    public override void OnEnable()
    {
        layerMask = -1;
    }

    public override void Start()
    {
        foreach (var probe in reflectionProbes)
        {
            if (probe == null) continue;
            probe.mode = ReflectionProbe.Mode.Realtime;
            probe.boxProjection = true;
            probe.resolution = cubemapSize;
            probe.transform.SetParent(transform.parent, true);
            probe.transform.localPosition = System.Numerics.Vector3.Zero;
        }
        if (materials.Count > 0) RenderCubemap(63);
    }

    public override void LateUpdate()
    {
        if (materials.Count == 0) return;
        int faceMask = 63;
        if (oneFacePerFrame) faceMask = 1 << (int)(Runtime.Current.FrameCount % 6);
        RenderCubemap(faceMask);
    }

    /// <summary>Renders the faces set in the mask (bit k: +X, -X, +Y, -Y, +Z, -Z), making the camera and texture first when missing.</summary>
    public void RenderCubemap(int faceMask)
    {
        if (!cubemapCamera)
        {
            var go = new SceneObject(CameraName) { hideFlags = HideFlags.HideAndDontSave };
            cubemapCamera = go.AddComponent<Camera>();
            go.transform.position = transform.position;
            go.transform.rotation = Rot.Identity;
            cubemapCamera.cullingMask = layerMask;
            cubemapCamera.nearClipPlane = nearClip;
            cubemapCamera.farClipPlane = farClip;
            cubemapCamera.enabled = false;
        }
        if (cubemapTexture == null || !cubemapTexture.IsCreated())
        {
            cubemapTexture = new RenderTexture(cubemapSize, cubemapSize, 16, "CubemapTexture")
            {
                isPowerOfTwo = true,
                dimension = TextureDimension.Cube,
                hideFlags = HideFlags.HideAndDontSave,
            };
            Bind(cubemapTexture);
        }
        cubemapCamera!.transform.position = transform.position;
        cubemapCamera.RenderToCubemap(cubemapTexture, faceMask);
    }

    private void Bind(RenderTexture texture)
    {
        _boundMaterials.Clear();
        _boundProbes.Clear();
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.material;
            if (m == null || !m.HasProperty(CubeProperty)) continue;
            m.SetTexture(CubeProperty, texture);
            _boundMaterials.Add(m);
        }
        foreach (var probe in reflectionProbes)
        {
            if (probe == null) continue;
            probe.customBakedTexture = texture;
            _boundProbes.Add(probe);
        }
    }

    public override void OnDisable()
    {
        // unbind first: a material or probe still naming the texture would sample a destroyed one
        foreach (var m in _boundMaterials)
            if (ReferenceEquals(m.GetTexture(CubeProperty), cubemapTexture)) m.SetTexture(CubeProperty, null);
        foreach (var p in _boundProbes)
            if (p && ReferenceEquals(p.customBakedTexture, cubemapTexture)) p.customBakedTexture = null;
        _boundMaterials.Clear();
        _boundProbes.Clear();
        if (cubemapCamera) DestroyImmediate(cubemapCamera!.gameObject);
        if (cubemapTexture != null) DestroyImmediate(cubemapTexture);
        cubemapCamera = null;
        cubemapTexture = null;
    }
}
