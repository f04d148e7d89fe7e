using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A flat mirror (water, a polished floor). Each time a screen camera is about to draw the surface,
/// a hidden reflection camera renders the scene mirrored in the surface's plane, clipped at the plane
/// by an oblique projection, into this component's one texture; the surface's materials get that
/// texture ("_ReflectionTex") and the matrix from the surface's scaled object space into it
/// ("_ProjMatrix"). A camera on or behind the plane renders nothing and the surface keeps its last
/// texture. Reflection cameras of viewing cameras that were destroyed are dropped with them.
/// </summary>
public sealed class PlanarRealtimeReflection : Component
{
    public const string TexturePrefix = "__SurfaceReflection";
    public const string ReflectionTexProperty = "_ReflectionTex";
    public const string ProjMatrixProperty = "_ProjMatrix";
    /// <summary>The engine's built-in water layer never shows in a reflection.</summary>
    public const int WaterLayer = 4;

    public bool m_DisablePixelLights = true;
    public int m_TextureResolution = 1024;
    public float m_clipPlaneOffset = 0.07f;
    private float baseClipOffset;
    public bool m_NormalsFromMesh;
    public bool m_BaseClipOffsetFromMesh;
    public bool m_BaseClipOffsetFromMeshInverted;
    private Vector3 meshNormal;
    public int m_ReflectLayers = -1;
    // keyed by the camera object itself: a destroyed camera must not match another destroyed one
    private readonly Dictionary<Camera, Camera> reflectionCameras = new(ReferenceEqualityComparer.Instance);
    private RenderTexture? reflectionTexture;
    private int oldReflectionTextureSize;
    private static bool insideRendering;

    private readonly List<Camera> _dead = new(4);
    private long _prunedFrame = -1;

    public RenderTexture? ReflectionTexture => reflectionTexture;
    public int OldReflectionTextureSize => oldReflectionTextureSize;
    public float BaseClipOffset => baseClipOffset;
    public int ReflectionCameraCount => reflectionCameras.Count;
    public static bool InsideRendering => insideRendering;

    public Camera? ReflectionCameraFor(Camera viewing) => reflectionCameras.TryGetValue(viewing, out var c) ? c : null;

    public override void OnWillRenderObject()
    {
        var rend = GetComponent<MeshRenderer>();
        var cam = Camera.current;
        if (!enabled || rend == null || rend.material == null || !rend.enabled || cam == null) return;

        var mesh = rend.mesh;
        bool hasMesh = mesh != null;
        if (m_NormalsFromMesh && hasMesh && mesh!.normals.Length > 0)
            meshNormal = transform.TransformDirection(mesh.normals[0]);

        if (m_BaseClipOffsetFromMesh && hasMesh && mesh!.vertices.Length > 0)
            baseClipOffset = Vector3.Distance(transform.position, transform.TransformPoint(mesh.vertices[0])) + m_clipPlaneOffset;
        else if (m_BaseClipOffsetFromMeshInverted && hasMesh && mesh!.vertices.Length > 0)
            baseClipOffset = m_clipPlaneOffset - Vector3.Distance(transform.position, transform.TransformPoint(mesh.vertices[0]));
        else
            baseClipOffset = m_clipPlaneOffset;

        if (insideRendering) return;
        insideRendering = true;
        int oldPixelLightCount = QualitySettings.pixelLightCount;
        bool oldCulling = GL.invertCulling;
        try
        {
            PruneDestroyedCameras();
            var reflectionCamera = CreateMirrorObjects(cam);

            var pos = transform.position;
            var normal = m_NormalsFromMesh && hasMesh && mesh!.normals.Length > 0 ? meshNormal : transform.up;
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;

            if (m_DisablePixelLights) QualitySettings.pixelLightCount = 0;

            CopyCameraSettings(cam, reflectionCamera);

            float d = -Vector3.Dot(normal, pos) - baseClipOffset;
            var plane = new Vector4(normal, d);
            var oldpos = cam.transform.position;
            // on or behind the plane the oblique projection has no valid near plane: keep the last texture
            if (Vector3.Dot(normal, oldpos) + d <= 1e-4f) return;

            var reflection = ReflectionMatrix(plane);
            var newpos = ViewMath.MulPoint(reflection, oldpos);
            reflectionCamera.worldToCameraMatrix = cam.worldToCameraMatrix * reflection;

            var clipPlane = CameraSpacePlane(reflectionCamera.worldToCameraMatrix, pos, normal, 1f, baseClipOffset);
            if (!TryObliqueProjection(cam.projectionMatrix, clipPlane, out var projection)) return;
            reflectionCamera.projectionMatrix = projection;
            reflectionCamera.cullingMask = m_ReflectLayers & ~(1 << WaterLayer);
            reflectionCamera.targetTexture = reflectionTexture;

            GL.invertCulling = true;
            reflectionCamera.transform.position = newpos;
            var euler = cam.transform.eulerAngles;
            reflectionCamera.transform.eulerAngles = new Vector3(0f, euler.Y, euler.Z);
            reflectionCamera.Render();
            reflectionCamera.transform.position = oldpos;
            GL.invertCulling = oldCulling;

            var material = rend.material;
            if (material.HasProperty(ReflectionTexProperty)) material.SetTexture(ReflectionTexProperty, reflectionTexture);

            material.SetMatrix(ProjMatrixProperty, SurfaceToTexture(cam, transform));
        }
        finally
        {
            // one failed or skipped render must never leave every mirror stopped, mirrored or unlit
            GL.invertCulling = oldCulling;
            if (m_DisablePixelLights) QualitySettings.pixelLightCount = oldPixelLightCount;
            insideRendering = false;
        }
    }

    private Camera CreateMirrorObjects(Camera cam)
    {
        if (reflectionTexture == null || !reflectionTexture.IsCreated() || oldReflectionTextureSize != m_TextureResolution)
        {
            if (reflectionTexture != null) DestroyImmediate(reflectionTexture);
            reflectionTexture = new RenderTexture(m_TextureResolution, m_TextureResolution, 16, TexturePrefix + GetInstanceID())
            {
                isPowerOfTwo = true,
                hideFlags = HideFlags.DontSave,
            };
            oldReflectionTextureSize = m_TextureResolution;
        }
        if (reflectionCameras.TryGetValue(cam, out var existing) && existing) return existing;
        var go = new SceneObject("Surface Refl Camera id" + GetInstanceID() + " for " + cam.GetInstanceID())
        {
            hideFlags = HideFlags.HideAndDontSave,
        };
        var reflectionCamera = go.AddComponent<Camera>();
        reflectionCamera.enabled = false;
        go.transform.position = transform.position;
        go.transform.rotation = transform.rotation;
        reflectionCameras[cam] = reflectionCamera;
        return reflectionCamera;
    }

    /// <summary>Drops the entries of viewing cameras that were destroyed, with their reflection cameras (once a frame).</summary>
    private void PruneDestroyedCameras()
    {
        long frame = Runtime.Current.FrameCount;
        if (frame == _prunedFrame) return;
        _prunedFrame = frame;
        _dead.Clear();
        foreach (var kv in reflectionCameras) if (!kv.Key) _dead.Add(kv.Key);
        for (int i = 0; i < _dead.Count; i++)
        {
            var refl = reflectionCameras[_dead[i]];
            if (refl) DestroyImmediate(refl.gameObject);
            reflectionCameras.Remove(_dead[i]);
        }
        _dead.Clear();
    }

    private static void CopyCameraSettings(Camera src, Camera dest)
    {
        // the engine's sky comes with the clear flags; there is no separate skybox material to copy
        dest.clearFlags = src.clearFlags;
        dest.backgroundColor = src.backgroundColor;
        dest.farClipPlane = src.farClipPlane;
        dest.nearClipPlane = src.nearClipPlane;
        dest.orthographic = src.orthographic;
        dest.fieldOfView = src.fieldOfView;
        dest.aspect = src.aspect;
        dest.orthographicSize = src.orthographicSize;
    }

    /// <summary>The reflection about the plane (a, b, c, d) with a unit normal, for column vectors.</summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 p) => new(
        1f - 2f * p.X * p.X, -2f * p.X * p.Y, -2f * p.X * p.Z, -2f * p.X * p.W,
        -2f * p.X * p.Y, 1f - 2f * p.Y * p.Y, -2f * p.Y * p.Z, -2f * p.Y * p.W,
        -2f * p.X * p.Z, -2f * p.Y * p.Z, 1f - 2f * p.Z * p.Z, -2f * p.Z * p.W,
        0f, 0f, 0f, 1f);

    /// <summary>The plane through pos + normal × offset, in the space of this world-to-camera matrix.</summary>
    public static Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 pos, Vector3 normal, float sideSign, float offset)
    {
        var offsetPos = pos + normal * offset;
        var cpos = ViewMath.MulPoint(worldToCamera, offsetPos);
        var cn = ViewMath.MulDirection(worldToCamera, normal);
        float len = cn.Length();
        cn = len > 0.00001f ? cn / len * sideSign : Vector3.Zero;
        return new Vector4(cn, -Vector3.Dot(cpos, cn));
    }

    /// <summary>
    /// The projection with its near plane replaced by the camera-space plane C (oblique near-plane
    /// clipping); false when the plane gives no usable near plane.
    /// </summary>
    public static bool TryObliqueProjection(Matrix4x4 projection, Vector4 clipPlane, out Matrix4x4 result)
    {
        result = projection;
        if (!Matrix4x4.Invert(projection, out var inverse)) return false;
        var q = ViewMath.Mul(inverse, new Vector4(Sgn(clipPlane.X), Sgn(clipPlane.Y), 1f, 1f));
        float dot = Vector4.Dot(clipPlane, q);
        if (MathF.Abs(dot) < 1e-12f || !float.IsFinite(dot)) return false;
        var c = clipPlane * (2f / dot);
        result.M31 = c.X - projection.M41;
        result.M32 = c.Y - projection.M42;
        result.M33 = c.Z - projection.M43;
        result.M34 = c.W - projection.M44;
        return float.IsFinite(result.M31) && float.IsFinite(result.M32) && float.IsFinite(result.M33) && float.IsFinite(result.M34);
    }

    private static float Sgn(float a) => a > 0f ? 1f : a < 0f ? -1f : 0f;

    /// <summary>
    /// From the surface's object space, scaled by the object's world scale, to the texture's 0..1
    /// coordinates (after the divide by w) as the viewing camera sees the surface.
    /// </summary>
    public static Matrix4x4 SurfaceToTexture(Camera viewing, Transform surface)
    {
        var s = ViewMath.Translation(new Vector3(0.5f, 0.5f, 0.5f)) * ViewMath.Scale(new Vector3(0.5f, 0.5f, 0.5f));
        var scale = surface.lossyScale;
        var unscale = new Vector3(Inv(scale.X), Inv(scale.Y), Inv(scale.Z));
        var l = ViewMath.LocalToWorld(surface) * ViewMath.Scale(unscale);
        return s * viewing.projectionMatrix * viewing.worldToCameraMatrix * l;
    }

    private static float Inv(float v) => MathF.Abs(v) > 1e-12f ? 1f / v : 0f;

    public override void OnDisable()
    {
        if (reflectionTexture != null)
        {
            DestroyImmediate(reflectionTexture);
            reflectionTexture = null;
        }
        foreach (var kv in reflectionCameras)
            if (kv.Value) DestroyImmediate(kv.Value.gameObject);
        reflectionCameras.Clear();
    }
}
