using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Views into render textures: 2D targets (one framebuffer each) and cube textures (six faces
/// through one framebuffer, a face attached per view). They are drawn at the start of the frame,
/// before anything goes to the window or its screen targets, because ending a texture pass returns
/// drawing to the window, not to a target that was open around it. Also here: the cube and planar
/// reflection properties of materials, "_EmissionIntensity", and the point lights of a view.
/// </summary>
public sealed unsafe partial class Renderer
{
    private sealed class GpuTarget
    {
        public RenderTexture owner = null!;
        public uint fbo, color, depth;
        public int size, width, height;
        public bool cube;
        public RenderTexture2D target;   // what raylib's texture mode is handed (the cube's id stands in for its texture)
    }

    private readonly List<GpuTarget> _targets = new(4);
    private int _locCubeTex, _locReflTex, _locReflect, _locProjMatrix, _locPointPos, _locPointColor, _locPointCount;
    private uint _blankCube;
    private int _reflectKind;
    private CameraView? _view;
    private Engine.Mesh? _skyDome;
    private readonly Engine.Material _skyMaterial = new("sky") { unlit = true, doubleSided = true };
    private readonly Vector4[] _pointPos = new Vector4[4], _pointColor = new Vector4[4];
    private readonly int[] _nearest = new int[4];

    private const int CullFront = 0, CullBack = 1;
    private const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, FilterLinear = 0x2601;
    private const int WrapS = 0x2802, WrapT = 0x2803, WrapR = 0x8072, ClampToEdge = 0x812F;

    private void InitOffscreen()
    {
        _locCubeTex = Raylib.GetShaderLocation(_shader, "cubeTex");
        _locReflTex = Raylib.GetShaderLocation(_shader, "reflTex");
        _locReflect = Raylib.GetShaderLocation(_shader, "reflectParams");
        _locProjMatrix = Raylib.GetShaderLocation(_shader, "projMatrix");
        _locPointPos = Raylib.GetShaderLocation(_shader, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _locPointCount = Raylib.GetShaderLocation(_shader, "pointCount");
        // raylib binds a material's cube map only where the shader's location for it is set: unset, the cube samples black
        _shader.Locs[(int)ShaderLocationIndex.MapCubemap] = _locCubeTex;
        _shader.Locs[(int)ShaderLocationIndex.MapEmission] = _locReflTex;
        _material.Shader = _shader;
        // samplers of two types must never share a unit, so both always have a texture bound
        var px = stackalloc byte[4 * 6];
        for (int i = 0; i < 24; i++) px[i] = 128;
        _blankCube = Rlgl.LoadTextureCubemap(px, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        SetCube(_blankCube, 1);
        SetReflTex(_white);
        SetVec4(_locReflect, Vector4.Zero);
    }

    private void SetCube(uint id, int size)
    {
        _material.Maps[(int)MaterialMapIndex.Cubemap].Texture = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private void SetReflTex(Texture2D t) => _material.Maps[(int)MaterialMapIndex.Emission].Texture = t;

    private void DrawOffscreenViews(RenderFrame f)
    {
        SweepTargets();
        if (f.offscreenViews.Count == 0) return;
        for (int i = 0; i < f.offscreenViews.Count; i++)
        {
            var v = f.offscreenViews[i];
            if (v.target == null || !v.target.IsCreated()) continue;
            var g = TargetOf(v.target);
            if (g.cube)
                Rlgl.FramebufferAttach(g.fbo, g.color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.CubemapPositiveX + GlFace(v.cubeFace), 0);
            Raylib.BeginTextureMode(g.target);
            DrawTargetView(f, v, g);
            Raylib.EndTextureMode();
        }
        _view = null;
    }

    /// <summary>The GL cube face for a face of the engine's order (the GL frame is mirrored in z).</summary>
    private static int GlFace(int face) => face switch { 4 => 5, 5 => 4, _ => Math.Clamp(face, 0, 5) };

    private static readonly (Vector3 dir, Vector3 up)[] GlFaceAxes =
    {
        (Vector3.UnitX, -Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        (Vector3.UnitZ, -Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitY),
    };

    private void DrawTargetView(RenderFrame f, CameraView view, GpuTarget g)
    {
        var rs = f.settings;
        _view = view;
        Raylib.ClearBackground(ToRl(view.clearColor));
        float near = MathF.Max(0.005f, view.near), far = MathF.Max(near + 0.1f, view.far);
        var eye = Gl(view.position);
        _camPosGl = eye;
        _cam3 = new Camera3D(eye, eye + Gl(Vector3.Transform(Vector3.UnitZ, view.rotation)), Gl(Vector3.Transform(Vector3.UnitY, view.rotation)), view.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(_cam3);
        if (g.cube)
        {
            var (dir, up) = GlFaceAxes[GlFace(view.cubeFace)];
            Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, eye + dir, up));
            Rlgl.SetMatrixProjection(Perspective(90f, 1f, near, far));
        }
        else
        {
            // the game's matrices act on game-frame points; GL points are mirrored in z
            var w = view.view;
            w.M13 = -w.M13; w.M23 = -w.M23; w.M33 = -w.M33; w.M43 = -w.M43;
            Rlgl.SetMatrixModelView(w);
            Rlgl.SetMatrixProjection(view.projection);
        }
        if (view.invertCulling) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(CullFront); }
        // only the part that will be read is drawn (a mirror's texture is read where the mirror is on screen)
        var rect = view.drawRect;
        bool scissor = rect.X > 0f || rect.Y > 0f || rect.Z < 1f || rect.W < 1f;
        if (scissor)
        {
            int x0 = (int)MathF.Floor(rect.X * g.width), y0 = (int)MathF.Floor(rect.Y * g.height);
            int x1 = (int)MathF.Ceiling(rect.Z * g.width), y1 = (int)MathF.Ceiling(rect.W * g.height);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }

        var sun = Vector3.Normalize(Gl(f.sunDirection));
        var sunCol = Vec(f.sunColor) * f.sunIntensity;
        SetVec3(_locSun, sun); SetVec3(_locSunColor, sunCol); SetVec3(_locAmbient, Vec(rs.ambientLight)); SetVec3(_locCam, eye);
        var (fogStart, fogEnd) = SkyGradient.FogRange(rs, view.far);
        var fogRange = new Vector2(fogStart, fogEnd);
        Raylib.SetShaderValue(_shader, _locFogRange, &fogRange, ShaderUniformDataType.Vec2);
        SetFloat(_locMotionInAlpha, 0f);
        SetPointLights(f, view);
        _motion = false;
        _lastMat = null;

        if (rs.fog || view.clear == CameraClear.Skybox)
        {
            // the sky as a dome around the eye: right for any view direction, mirrored or not
            SetVec4(_locFog, Vector4.Zero);
            Rlgl.DisableDepthMask();
            float radius = MathF.Min(far * 0.5f, 150f);
            var dome = SkyDome(rs);
            var world = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(view.position);
            DrawItem(new Engine.DrawItem { mesh = dome, material = _skyMaterial, world = world, previousWorld = world });
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            _lastMat = null;
        }
        SetVec4(_locFog, new Vector4(rs.fogColor.r, rs.fogColor.g, rs.fogColor.b, rs.fog ? 1f : 0f));

        for (int i = 0; i < view.opaque.Count; i++) DrawItem(view.opaque[i]);
        if (view.transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < view.transparent.Count; i++) DrawItem(view.transparent[i]);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        if (scissor) Rlgl.DisableScissorTest();
        if (view.invertCulling) Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        BindReflection(null);
    }

    private GpuTarget TargetOf(RenderTexture t)
    {
        if (t.gpuHandle is GpuTarget g) return g;
        g = new GpuTarget { owner = t, cube = t.dimension == TextureDimension.Cube, width = t.width, height = t.height };
        if (g.cube)
        {
            int size = Math.Max(1, Math.Min(t.width, t.height));
            g.size = size;
            g.width = g.height = size;
            g.color = Rlgl.LoadTextureCubemap(null, size, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.CubemapParameters(g.color, TextureMinFilter, FilterLinear);
            Rlgl.CubemapParameters(g.color, TextureMagFilter, FilterLinear);
            Rlgl.CubemapParameters(g.color, WrapS, ClampToEdge);
            Rlgl.CubemapParameters(g.color, WrapT, ClampToEdge);
            Rlgl.CubemapParameters(g.color, WrapR, ClampToEdge);
            g.fbo = Rlgl.LoadFramebuffer();
            g.depth = Rlgl.LoadTextureDepth(size, size, true);
            Rlgl.FramebufferAttach(g.fbo, g.depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            g.target = new RenderTexture2D
            {
                Id = g.fbo,
                Texture = new Texture2D { Id = g.color, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Depth = new Texture2D { Id = g.depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
            // every face starts as a neutral grey until it is first drawn
            for (int face = 0; face < 6; face++)
            {
                Rlgl.FramebufferAttach(g.fbo, g.color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.CubemapPositiveX + face, 0);
                Raylib.BeginTextureMode(g.target);
                Raylib.ClearBackground(new RColor(128, 128, 128, 255));
                Raylib.EndTextureMode();
            }
        }
        else
        {
            g.target = Raylib.LoadRenderTexture(t.width, t.height);
            g.fbo = g.target.Id;
            g.color = g.target.Texture.Id;
            Raylib.SetTextureFilter(g.target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.target.Texture, TextureWrap.Clamp);
            Raylib.BeginTextureMode(g.target);
            Raylib.ClearBackground(new RColor(128, 128, 128, 255));
            Raylib.EndTextureMode();
        }
        t.gpuHandle = g;
        _targets.Add(g);
        return g;
    }

    /// <summary>Frees the GPU copies of render textures that were released.</summary>
    private void SweepTargets()
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var g = _targets[i];
            if (g.owner.IsCreated()) continue;
            Unload(g);
            g.owner.gpuHandle = null;
            _targets.RemoveAt(i);
        }
    }

    private static void Unload(GpuTarget g)
    {
        if (g.cube)
        {
            Rlgl.UnloadFramebuffer(g.fbo);
            Rlgl.UnloadTexture(g.color);
        }
        else Raylib.UnloadRenderTexture(g.target);
    }

    /// <summary>Sets the reflection uniforms and textures for a material, from the properties the current view froze.</summary>
    private void BindReflection(Engine.Material? mat)
    {
        int kind = 0;
        float amount = 0f;
        var props = mat != null && _view != null ? _view.PropertiesOf(mat) : null;
        if (mat != null && ReferenceEquals(mat.shader, ShaderKind.Emissive))
        {
            float k = props?.GetFloat("_EmissionIntensity", 1f) ?? 1f;
            SetVec4(_locEmission, new Vector4(mat.emission.r * k, mat.emission.g * k, mat.emission.b * k, mat.emission.a));
        }
        if (props != null)
        {
            amount = props.GetFloat("_Reflectivity", 0.35f);
            if (ReferenceEquals(mat!.shader, ShaderKind.CubeReflective))
            {
                var cube = props.GetTexture("_Cube");
                // a view never samples the texture it draws into
                if (cube != null && !ReferenceEquals(cube, _view!.target) && cube.dimension == TextureDimension.Cube)
                {
                    var g = TargetOf(cube);
                    SetCube(g.color, g.size);
                    kind = 1;
                }
            }
            else if (ReferenceEquals(mat!.shader, ShaderKind.PlanarReflective) && props.TryGetMatrix("_ProjMatrix", out _planarMatrix))
            {
                var tex = props.GetTexture("_ReflectionTex");
                if (tex != null && !ReferenceEquals(tex, _view!.target) && tex.dimension == TextureDimension.Tex2D)
                {
                    SetReflTex(TargetOf(tex).target.Texture);
                    kind = 2;
                }
            }
        }
        if (kind != 1) SetCube(_blankCube, 1);
        if (kind != 2) SetReflTex(_white);
        if (kind != _reflectKind || kind != 0)
        {
            Rlgl.DrawRenderBatchActive();
            SetVec4(_locReflect, new Vector4(kind, amount, 0f, 0f));
        }
        _reflectKind = kind;
    }

    private Matrix4x4 _planarMatrix;

    /// <summary>
    /// The planar matrix maps the surface's object space scaled by its world scale; the mesh arrives
    /// in GL's mirrored local frame, so both are folded in here for this item.
    /// </summary>
    private void SetPlanarMatrix(in Matrix4x4 world)
    {
        var scale = new Vector3(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(),
            new Vector3(world.M31, world.M32, world.M33).Length());
        var m = _planarMatrix * ViewMath.Scale(new Vector3(scale.X, scale.Y, -scale.Z));
        Raylib.SetShaderValueMatrix(_shader, _locProjMatrix, m);
    }

    /// <summary>The view's nearest point lights, as many as it may use (at most four).</summary>
    private void SetPointLights(RenderFrame f, CameraView view)
    {
        int limit = Math.Min(Math.Min(4, view.pixelLights), f.pointLights.Count);
        int n = 0;
        if (limit > 0)
        {
            // a small selection: the nearest first, no sorting of the whole list
            for (int i = 0; i < f.pointLights.Count; i++)
            {
                float d = Vector3.DistanceSquared(f.pointLights[i].position, view.position);
                int at = n < limit ? n++ : limit;
                while (at > 0 && Vector3.DistanceSquared(f.pointLights[_nearest[at - 1]].position, view.position) > d)
                {
                    if (at < limit) _nearest[at] = _nearest[at - 1];
                    at--;
                }
                if (at < limit) _nearest[at] = i;
            }
            for (int i = 0; i < n; i++)
            {
                var p = f.pointLights[_nearest[i]];
                _pointPos[i] = new Vector4(Gl(p.position), MathF.Max(0.01f, p.range));
                _pointColor[i] = new Vector4(p.color.r * p.intensity, p.color.g * p.intensity, p.color.b * p.intensity, 1f);
            }
        }
        fixed (Vector4* pp = _pointPos) Raylib.SetShaderValueV(_shader, _locPointPos, pp, ShaderUniformDataType.Vec4, 4);
        fixed (Vector4* pc = _pointColor) Raylib.SetShaderValueV(_shader, _locPointColor, pc, ShaderUniformDataType.Vec4, 4);
        Raylib.SetShaderValue(_shader, _locPointCount, &n, ShaderUniformDataType.Int);
    }

    /// <summary>A unit sphere coloured from the zenith's sky colour down to the horizon and the fog under it.</summary>
    private Engine.Mesh SkyDome(RenderSettings rs)
    {
        var (top, band, horizon) = SkyGradient.Colours(rs);
        if (_skyDome == null)
        {
            _skyDome = Primitives.MakeSphere(1f, 24, 12);
            _skyDome.colors = new Engine.Color[_skyDome.vertices.Length];
        }
        var cols = _skyDome.colors;
        bool changed = false;
        for (int i = 0; i < cols.Length; i++)
        {
            float y = _skyDome.vertices[i].Y / MathF.Max(1e-4f, _skyDome.vertices[i].Length());
            Engine.Color c = y <= 0f ? horizon
                : y < 0.1f ? Engine.Color.Lerp(horizon, band, y / 0.1f)
                : Engine.Color.Lerp(band, top, MathF.Min(1f, (y - 0.1f) / 0.6f));
            if (cols[i] != c) { cols[i] = c; changed = true; }
        }
        if (changed) _skyDome.MarkChanged();
        return _skyDome;
    }

    private void DisposeOffscreen()
    {
        foreach (var g in _targets) { Unload(g); g.owner.gpuHandle = null; }
        _targets.Clear();
        if (_blankCube != 0) Rlgl.UnloadTexture(_blankCube);
    }
}
