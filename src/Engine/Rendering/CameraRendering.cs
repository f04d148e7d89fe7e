using System.Numerics;

namespace Engine;

/// <summary>
/// Rendering on request. A camera with a <see cref="targetTexture"/> draws into it every frame while
/// enabled; a disabled one draws only when asked: <see cref="Render"/> into its target texture,
/// <see cref="RenderToCubemap"/> into faces of a cube texture. A request takes the camera's state at
/// the call (pose, matrices, culling mask, <see cref="GL.invertCulling"/>, the point-light limit),
/// so the caller may move or change the camera straight afterwards. Requests made while the frame is
/// planned (from OnWillRenderObject) are planned at once; those made during the frame are planned
/// with it, and all of them are drawn before the screen's cameras.
/// </summary>
public sealed partial class Camera
{
    public RenderTexture? targetTexture;
    private bool _explicitView, _explicitProjection, _explicitAspect;
    private Matrix4x4 _view, _projection;
    private float _aspect;

    /// <summary>The camera drawing now: set while OnWillRenderObject runs for it and while it renders on request.</summary>
    public static Camera? current { get; internal set; }

    /// <summary>Width over height: set explicitly, else the target texture's, else the screen's.</summary>
    public float aspect
    {
        get
        {
            if (_explicitAspect) return _aspect;
            if (targetTexture != null) return targetTexture.width / (float)targetTexture.height;
            var app = Runtime.Current.App;
            return app.screenWidth / (float)Math.Max(1, app.screenHeight);
        }
        set { _aspect = value; _explicitAspect = true; }
    }

    public void ResetAspect() => _explicitAspect = false;

    /// <summary>World to camera space (right-handed, looking down -z); follows the transform until set.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => _explicitView ? _view : ViewMath.WorldToCamera(transform.position, transform.rotation);
        set { _view = value; _explicitView = true; }
    }

    public void ResetWorldToCameraMatrix() => _explicitView = false;

    /// <summary>Camera to clip space (GL depth range); follows the lens settings until set.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (_explicitProjection) return _projection;
            return orthographic ? ViewMath.Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
                                : ViewMath.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
        }
        set { _projection = value; _explicitProjection = true; }
    }

    public void ResetProjectionMatrix() => _explicitProjection = false;

    internal bool hasExplicitMatrices => _explicitView || _explicitProjection;

    /// <summary>Draws the scene into <see cref="targetTexture"/> now (a camera without one draws nothing).</summary>
    public void Render()
    {
        if (targetTexture == null || !targetTexture.IsCreated()) return;
        RenderPlanner.Request(Capture(targetTexture, -1));
    }

    /// <summary>
    /// Draws the faces whose bits are set in <paramref name="faceMask"/> (bit k: face k of +X, -X, +Y,
    /// -Y, +Z, -Z) into a cube texture, each with a 90° square view from the camera's position. False
    /// when the texture is not a live cube.
    /// </summary>
    public bool RenderToCubemap(RenderTexture cubemap, int faceMask = 63)
    {
        if (cubemap == null || !cubemap.IsCreated() || cubemap.dimension != TextureDimension.Cube) return false;
        for (int face = 0; face < 6; face++)
        {
            if ((faceMask & (1 << face)) == 0) continue;
            RenderPlanner.Request(Capture(cubemap, face));
        }
        return true;
    }

    internal ViewRequest Capture(RenderTexture target, int face)
    {
        var r = new ViewRequest
        {
            camera = this,
            target = target,
            face = face,
            position = transform.position,
            near = nearClipPlane,
            far = farClipPlane,
            clearColor = backgroundColor,
            clear = clearFlags,
            cullingMask = cullingMask,
            invertCulling = GL.invertCulling,
            pixelLights = QualitySettings.pixelLightCount,
        };
        if (face >= 0)
        {
            var (fwd, up) = ViewMath.CubeFace(face);
            r.rotation = Rot.LookRotation(fwd, up);
            r.fieldOfView = 90f;
            r.aspect = 1f;
            r.view = ViewMath.WorldToCamera(r.position, r.rotation);
            r.projection = ViewMath.Perspective(90f, 1f, nearClipPlane, farClipPlane);
        }
        else
        {
            r.rotation = transform.rotation;
            r.fieldOfView = fieldOfView;
            r.aspect = aspect;
            r.view = worldToCameraMatrix;
            r.projection = projectionMatrix;
        }
        return r;
    }
}

/// <summary>One render asked of a camera, frozen at the call.</summary>
internal struct ViewRequest
{
    public Camera camera;
    public RenderTexture target;
    public int face;
    public long frame;
    public Vector3 position;
    public Quaternion rotation;
    public float fieldOfView, aspect, near, far;
    public Matrix4x4 view, projection;
    public Color clearColor;
    public CameraClear clear;
    public int cullingMask;
    public bool invertCulling;
    public int pixelLights;
}

/// <summary>An environment probe: the engine keeps its settings and its texture for the renderer.</summary>
public sealed class ReflectionProbe : Component
{
    public enum Mode { Baked, Realtime, Custom }
    public Mode mode = Mode.Baked;
    public bool boxProjection;
    public int resolution = 128;
    public RenderTexture? customBakedTexture;
}
