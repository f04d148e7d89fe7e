/*
 * Draws one planned frame per Draw call: views bound for render textures first, then the window's
 * 3D views, then world labels, screen rects and texts, and the GUI on top. The 3D takes one of
 * three routes: through the motion blur pass, through a scene texture that is then edge-smoothed,
 * or straight to the window. DrawView sets the camera fields and frame-wide uniforms that
 * DrawItem, DrawMarks, DrawTrail and DrawParticles read, so these are only valid inside a view.
 * Meshes are uploaded on first draw, kept in a list this class owns, and swept once their engine
 * mesh is collected.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Engine.RaylibHost;

/// <summary>
/// Draws a planned frame on the window. The game works in a left-handed frame (x right, y up,
/// z forward); GL is right-handed, so every position and direction is mirrored in z on the way in.
/// </summary>
public sealed unsafe partial class Renderer : IRenderDevice, IDisposable
{
    private readonly Shader _shader;
    private RMaterial _material;
    private readonly int _locBase, _locEmission, _locTexST, _locFlags, _locSun, _locSunColor, _locAmbient, _locCam, _locFog, _locFogRange;
    private readonly Fonts _fonts;
    /// <summary>
    /// Turns an engine texture into its GPU texture; shared with the painter, so it is disposed
    /// here once.
    /// </summary>
    private readonly TextureCache _textures = new();
    private readonly Painter _painter;
    /// <summary>
    /// The white texture stands in wherever a material has no texture, and for trails, so the same
    /// shader path works with plain colour.
    /// </summary>
    private readonly Texture2D _softDot, _white;
    /// <summary>
    /// Every GPU mesh uploaded by DrawItem and not yet unloaded. An entry must leave this list when
    /// it is unloaded, or Sweep or Dispose would unload it twice.
    /// </summary>
    private readonly List<GpuMesh> _uploaded = new(256);
    /// <summary>
    /// Counts Draw calls down to the next Sweep: 600 frames is about ten seconds at 60 frames a
    /// second.
    /// </summary>
    private int _sweepCountdown = 600;
    private MotionBlurPass? _blur;
    private readonly int _locPrevMvp, _locMotionInAlpha;
    /// <summary>
    /// True only while the opaque items of a motion view are drawn; it makes DrawItem send each
    /// item's previous matrix.
    /// </summary>
    private bool _motion;
    /// <summary>
    /// The previous frame's camera matrices, filled by DrawView just before it draws opaque items
    /// with motion, and stale at other times.
    /// </summary>
    private Matrix4x4 _prevView, _prevProj;
    private RenderTexture2D _sceneRt;
    private readonly EdgeSmoothing _smoothing = new();
    private Camera3D _cam3;
    /// <summary>
    /// The camera of the view being drawn. The position is already mirrored into GL's frame, while
    /// the rotation is still in the game's frame, so directions made from it must go through Gl.
    /// </summary>
    private Vector3 _camPosGl;
    private Quaternion _camRot;
    private float _camTanY, _aspect;

    public int DrawCalls { get; private set; }

    /// <summary>
    /// Smooth the 3D's edges in the pass that puts it on the screen (on by default; the window has no
    /// multisampling). With it the 3D is always drawn into a render texture first.
    /// </summary>
    public bool SmoothEdges { get; set; } = true;

    /// <summary>
    /// The window must be open before this runs, because loading shaders and textures needs a GL
    /// context.
    /// </summary>
    public Renderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locBase = Raylib.GetShaderLocation(_shader, "baseColor");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locTexST = Raylib.GetShaderLocation(_shader, "texST");
        _locFlags = Raylib.GetShaderLocation(_shader, "flags");
        _locSun = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locCam = Raylib.GetShaderLocation(_shader, "camPos");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locPrevMvp = Raylib.GetShaderLocation(_shader, "prevMvp");
        _locMotionInAlpha = Raylib.GetShaderLocation(_shader, "motionInAlpha");
        _fonts = new Fonts();
        _painter = new Painter(_fonts, _textures);
        _softDot = MakeSoftDot(64);
        var img = Raylib.GenImageColor(4, 4, new RColor(255, 255, 255, 255));
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        InitOffscreen();
    }

    /// <summary>
    /// A white disc whose alpha falls smoothly from the centre to nothing at the inscribed circle;
    /// the colour comes later from the vertices.
    /// </summary>
    private static Texture2D MakeSoftDot(int size)
    {
        var img = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        // The centre lies between pixels for an even size: 64 gives 31.5, which keeps the dot
        // symmetrical.
        float h = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre as a share of the radius: 0 in the middle, 1 at the
                // edge's midpoint, about 1.41 in the corners, where the clamp below gives 0.
                float d = MathF.Sqrt((x - h) * (x - h) + (y - h) * (y - h)) / h;
                float a = Mathx.Clamp01(1f - d);
                // Smoothstep, so the slope is flat at both the centre and the rim. Halfway out,
                // 0.5 stays 0.5 and is stored as 127.
                a = a * a * (3f - 2f * a);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255f)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Mirrors z between the two frames. It is its own inverse and serves positions and directions
    /// alike.
    /// </summary>
    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
    private static Vector3 Vec(Engine.Color c) => new(c.r, c.g, c.b);
    private static Vector4 Vec4(Engine.Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>Draws everything: 3D views, screen rects and texts, then the GUI.</summary>
    public void Draw(RenderFrame f)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Reset before the offscreen views, so their items drawn through DrawItem count in this
        // frame's total.
        DrawCalls = 0;
        // views into render textures first, outside any screen target: ending a texture pass returns to the window
        DrawOffscreenViews(f);
        MotionBlur? blur = null;
        // The first MotionBlur in the extras decides the amount; later ones are ignored.
        for (int i = 0; i < f.extras.Count; i++) if (f.extras[i] is MotionBlur mb) { blur = mb; break; }

        if (blur != null)
        {
            _blur ??= new MotionBlurPass();
            _blur.Begin(w, h);
            DrawViews(f, w, h, true);
            // the blur's pass smooths the edges of the pixels it leaves sharp: no extra pass
            _blur.Present(blur.amount, w, h, SmoothEdges);
        }
        else if (SmoothEdges && f.views.Count > 0)
        {
            _blur?.Off();
            // The target has to exist at the current window size before texture mode begins.
            EnsureTargets(w, h);
            Raylib.BeginTextureMode(_sceneRt);
            DrawViews(f, w, h, false);
            Raylib.EndTextureMode();
            // Runs after the texture pass has ended, so the smoothed picture lands on the window
            // rather than in its own source.
            _smoothing.Draw(_sceneRt.Texture, w, h);
        }
        else
        {
            _blur?.Off();
            DrawViews(f, w, h, false);
        }

        // 2D on top
        for (int v = 0; v < f.views.Count; v++) DrawWorldTexts(f.views[v], w, h);
        _painter.DrawScreenLayer(f, w, h);
        _painter.DrawGui(f.gui);

        if (--_sweepCountdown <= 0) { _sweepCountdown = 600; Sweep(); }
    }

    /// <summary>
    /// Keeps one scene texture at the window's size and replaces it only when the size changes. An
    /// Id of 0 means none has been made yet.
    /// </summary>
    private void EnsureTargets(int w, int h)
    {
        if (_sceneRt.Texture.Width == w && _sceneRt.Texture.Height == h && _sceneRt.Id != 0) return;
        if (_sceneRt.Id != 0) Raylib.UnloadRenderTexture(_sceneRt);
        _sceneRt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_sceneRt.Texture, TextureFilter.Bilinear);   // the edge smoothing reads between texels
    }

    private void DrawViews(RenderFrame f, int w, int h, bool motion)
    {
        // With no camera nothing else would clear the target, and the last picture would show
        // through.
        if (f.views.Count == 0) { Raylib.ClearBackground(ToRl(f.settings.skyColor)); return; }
        // Only the first view is forced to clear and only it writes motion; later views are
        // layered over it.
        for (int v = 0; v < f.views.Count; v++) DrawView(f, f.views[v], w, h, v == 0, motion && v == 0);
    }

    private static RColor ToRl(Engine.Color c) => Painter.ToRl(c);

    private void DrawView(RenderFrame f, CameraView view, int w, int h, bool first, bool motion)
    {
        var rs = f.settings;
        _view = view;
        var clear = view.camera != null ? view.camera.clearFlags : CameraClear.SolidColor;
        _camRot = view.rotation;
        // A window of zero height would otherwise divide by zero.
        _aspect = w / (float)Math.Max(1, h);
        // Set before the sky is drawn, because DrawSky needs it to place the horizon.
        _camTanY = MathF.Tan(view.fieldOfView * 0.5f * Mathx.Deg2Rad);
        // A later view set to clear nothing keeps the colour and the depth already there, so its
        // meshes are still hidden by nearer ones of the views before.
        if (first || clear != CameraClear.Nothing)
        {
            Raylib.ClearBackground(ToRl(view.clearColor));
            // Fog brings in the sky even for a solid clear colour, so that faded ground meets a
            // matching horizon. It is drawn in 2D before 3D mode starts, leaving no depth behind.
            if (rs.fog || clear == CameraClear.Skybox) DrawSky(rs, view, w, h);
        }

        var fwd = Vector3.Transform(Vector3.UnitZ, view.rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.rotation);
        _camPosGl = Gl(view.position);
        _cam3 = new Camera3D(_camPosGl, _camPosGl + Gl(fwd), Gl(up), view.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(_cam3);
        // Must follow BeginMode3D, which loads a projection with raylib's own clip distances; this
        // one uses the view's near and far.
        Rlgl.SetMatrixProjection(Perspective(view.fieldOfView, _aspect, MathF.Max(0.01f, view.near), MathF.Max(view.near + 0.1f, view.far)));

        // frame-wide uniforms
        var sun = Vector3.Normalize(Gl(f.sunDirection));
        var sunCol = Vec(f.sunColor) * f.sunIntensity;
        var amb = Vec(rs.ambientLight);
        // The w component is the fog switch: the shader gets the colour either way and tests w
        // against 0.5.
        var fog = new Vector4(rs.fogColor.r, rs.fogColor.g, rs.fogColor.b, rs.fog ? 1f : 0f);
        var (fogStart, fogEnd) = SkyGradient.FogRange(rs, view.far);
        var fogRange = new Vector2(fogStart, fogEnd);
        SetVec3(_locSun, sun); SetVec3(_locSunColor, sunCol); SetVec3(_locAmbient, amb); SetVec3(_locCam, _camPosGl);
        SetVec4(_locFog, fog);
        Raylib.SetShaderValue(_shader, _locFogRange, &fogRange, ShaderUniformDataType.Vec2);
        // Only stores the values: DrawMarks sends them with the view's first marks mesh, so a view
        // without marks pays nothing.
        SetMarksView(sun, sunCol, amb, fog, fogRange);
        SetPointLights(f, view);

        // Forces the first item to send its material again. DrawItem compares references only, so
        // values edited on the same material since the last frame would otherwise be missed.
        _lastMat = null;
        _motion = motion;
        if (motion)
        {
            // the camera of the frame before, set up as this one is; a cut (a jump of the camera) blurs nothing
            var pfwd = Vector3.Transform(Vector3.UnitZ, view.previousRotation);
            var pup = Vector3.Transform(Vector3.UnitY, view.previousRotation);
            var ppos = Gl(view.previousPosition);
            // Compared as squares to spare a root: a move of more than 25 units in one frame
            // counts as a cut.
            bool cut = Vector3.DistanceSquared(view.previousPosition, view.position) > 25f * 25f;
            // On a cut the current matrices stand in for the old ones, so the camera adds no
            // motion; an item's own movement still comes through its previous world matrix.
            _prevView = cut ? Rlgl.GetMatrixModelview() : Raylib.GetCameraMatrix(new Camera3D(ppos, ppos + Gl(pfwd), Gl(pup), view.previousFieldOfView, CameraProjection.Perspective));
            _prevProj = cut ? Rlgl.GetMatrixProjection() : Perspective(view.previousFieldOfView, _aspect, MathF.Max(0.01f, view.near), MathF.Max(view.near + 0.1f, view.far));
            MotionBlurPass.WriteMotion(true);
            // opaque surfaces replace what is behind them, so blending can be off while alpha carries motion
            Rlgl.DisableColorBlend();
            SetFloat(_locMotionInAlpha, 1f);
        }
        for (int i = 0; i < view.opaque.Count; i++) DrawItem(view.opaque[i]);
        if (motion)
        {
            // Put back before the transparent items, which use the same shader but need alpha as
            // opacity and blending on.
            MotionBlurPass.WriteMotion(false);
            Rlgl.EnableColorBlend();
            SetFloat(_locMotionInAlpha, 0f);
        }
        _motion = false;

        if (view.transparent.Count > 0)
        {
            // Transparent surfaces are still tested against the opaque depth but write none, so
            // one does not cut out another behind it. They are drawn in list order.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < view.transparent.Count; i++) DrawItem(view.transparent[i]);
            Rlgl.EnableDepthMask();
        }

        DrawExtras(f);
        DrawDebugLines(f);
        Raylib.EndMode3D();
    }

    private void DrawSky(RenderSettings rs, CameraView view, int w, int h)
    {
        // the horizon line: where a level direction ahead of the camera lands on screen
        var fwd = Vector3.Transform(Vector3.UnitZ, view.rotation);
        // The view direction laid on the ground plane. Looking almost straight up or down leaves
        // too little of it to normalize, and the horizon then stays at mid-screen.
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizon = h * 0.5f;
        if (flat.LengthSquared() > 1e-4f)
        {
            var local = Vector3.Transform(Vector3.Normalize(flat), Quaternion.Inverse(view.rotation));
            // Projects that direction with the camera's own half-angle. With a 60 degree view
            // pitched 30 degrees down, Y/Z is 0.577 and so is the tangent, giving 0.5 - 0.5 = 0:
            // the horizon sits on the top edge.
            if (local.Z > 1e-3f) horizon = (0.5f - 0.5f * (local.Y / local.Z) / _camTanY) * h;
        }
        // Bounded to one screen beyond either edge, so a steep pitch cannot produce huge
        // rectangles.
        int hy = (int)Math.Clamp(horizon, -h, 2f * h);
        // with fog the ground fades into the fog colour, so the sky must arrive at that colour at the
        // horizon too: the upper sky blends into the horizon colour, then a band above the horizon
        // into the fog colour, and everything under the horizon is fog
        var (top, mid, bottom) = SkyGradient.Colours(rs);
        var rTop = ToRl(top); var rMid = ToRl(mid); var rBottom = ToRl(bottom);
        int band = Math.Max(1, (int)(h * SkyGradient.BandFraction));
        int bandTop = hy - band;
        if (bandTop > 0) Raylib.DrawRectangleGradientV(0, 0, w, bandTop, rTop, rMid);
        // The band may start above the screen; it is drawn at full height regardless, so its
        // gradient keeps its place as the camera tilts.
        if (hy > 0) Raylib.DrawRectangleGradientV(0, bandTop, w, band, rMid, rBottom);
        if (hy < h) Raylib.DrawRectangle(0, Math.Max(0, hy), w, h - Math.Max(0, hy), rBottom);
    }

    /// <summary>A GL perspective matrix in raylib's layout.</summary>
    private static Matrix4x4 Perspective(float fovDeg, float aspect, float n, float f)
    {
        // Cotangent of half the vertical angle: 1 at 90 degrees. The matrix takes a depth of -n to
        // -1 and of -f to 1 after the divide by w, so n and f must differ.
        float t = 1f / MathF.Tan(fovDeg * 0.5f * Mathx.Deg2Rad);
        var m = new Matrix4x4
        {
            M11 = t / aspect,
            M22 = t,
            M33 = (f + n) / (n - f), M34 = 2f * f * n / (n - f),
            M43 = -1f,
        };
        return m;
    }

    /// <summary>
    /// The material whose uniforms and culling state are loaded in the lit program; null means the
    /// next item must load its own.
    /// </summary>
    private Engine.Material? _lastMat;
    private Texture2D _lastTex;

    private void DrawItem(in DrawItem item)
    {
        var mesh = item.mesh;
        // The mesh is stale when it has no GPU copy or its version has moved on since the copy was
        // made.
        if (mesh.gpuHandle is not GpuMesh g || mesh.gpuVersion != mesh.version)
        {
            // A rewrite in place keeps the existing buffers and the list entry. Only when that is
            // refused is the old copy unloaded and a whole new one uploaded.
            if (mesh.gpuHandle is GpuMesh same && same.TryUpdateInPlace(mesh)) g = same;
            else
            {
                if (mesh.gpuHandle is GpuMesh old) { old.Unload(); _uploaded.Remove(old); }
                g = GpuMesh.Upload(mesh);
                mesh.gpuHandle = g;
                _uploaded.Add(g);
            }
            // Recorded after either path, so an unchanged mesh skips all this on the next draw.
            mesh.gpuVersion = mesh.version;
        }
        if (g.chunks.Length == 0) return;
        var mat = item.material;
        // Branches off after the upload step, so marks meshes share the same caching. DrawMarks
        // changes the culling and clears the last material.
        if (ReferenceEquals(mat.shader, ShaderKind.Marks)) { DrawMarks(item, g); return; }
        if (!ReferenceEquals(mat, _lastMat))
        {
            // Runs of items sharing a material pay for this state once.
            _lastMat = mat;
            var baseCol = Vec4(mat.color);
            var em = Vec4(mat.emission);
            var st = new Vector4(mat.textureScale.X, mat.textureScale.Y, mat.textureOffset.X, mat.textureOffset.Y);
            var flags = new Vector4(mat.unlit ? 1f : 0f, mat.mainTexture != null ? 1f : 0f, mat.doubleSided ? 1f : 0f, 0f);
            SetVec4(_locBase, baseCol); SetVec4(_locEmission, em); SetVec4(_locTexST, st); SetVec4(_locFlags, flags);
            // An untextured material binds white, so the previous item's texture does not stay
            // attached.
            _lastTex = mat.mainTexture != null ? _textures.Get(mat.mainTexture) : _white;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _lastTex;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
            if (mat.doubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
            BindReflection(mat);
        }
        if (_reflectKind == 2) SetPlanarMatrix(item.world);
        var model = GlModel(item.world);
        if (_motion)
        {
            // the same product raylib forms for this frame, with the poses of the frame before
            var prev = Raymath.MatrixMultiply(Raymath.MatrixMultiply(GlModel(item.previousWorld), _prevView), _prevProj);
            // Sent for each item, since every one has its own previous pose.
            Raylib.SetShaderValueMatrix(_shader, _locPrevMvp, prev);
        }
        for (int c = 0; c < g.chunks.Length; c++)
        {
            Raylib.DrawMesh(g.chunks[c], _material, model);
            DrawCalls++;
        }
    }

    /// <summary>The game's row-vector world matrix, mirrored in z and laid out for raylib.</summary>
    private static Matrix4x4 GlModel(in Matrix4x4 w)
    {
        // S * W * S with S = diag(1, 1, -1, 1), then transposed into raylib's column layout
        return new Matrix4x4(
            w.M11, w.M21, -w.M31, w.M41,
            w.M12, w.M22, -w.M32, w.M42,
            -w.M13, -w.M23, w.M33, -w.M43,
            w.M14, w.M24, -w.M34, w.M44);
    }

    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Float);
    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);
    private void SetVec4(int loc, Vector4 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec4);

    // ------------------------------------------------------------------ trails and particles

    private void DrawExtras(RenderFrame f)
    {
        // Leaves the batch and the GL state alone when there is nothing to draw here.
        bool any = false;
        for (int i = 0; i < f.extras.Count; i++) if (f.extras[i] is TrailRenderer or ParticleSystem) { any = true; break; }
        if (!any) return;
        // Draws what is already queued before the state changes, because batched vertices would
        // otherwise be drawn under the new settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Alpha-blended effects go first and additive ones second, so glows add their light over
        // smoke instead of being covered by it. Within a pass the list order holds.
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            for (int i = 0; i < f.extras.Count; i++)
            {
                switch (f.extras[i])
                {
                    case TrailRenderer t when t.additive == additive: DrawTrail(t); break;
                    case ParticleSystem p when p.additive == additive: DrawParticles(p); break;
                }
            }
            // Switching blend mode flushes the batch, so the additive quads are drawn before
            // culling and depth writes come back below.
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws a ribbon that turns its flat side to the camera: each point is widened sideways, and
    /// each pair of neighbours becomes one quad, so n points give n - 1 quads.
    /// </summary>
    private void DrawTrail(TrailRenderer t)
    {
        int n = t.positionCount;
        if (n < 2) return;
        float now = t.recordedAt;
        // Keeps the age division below finite for a trail time of zero.
        float life = MathF.Max(1e-4f, t.time);
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        Vector3 prevL = default, prevR = default;
        RColor prevC = default;
        for (int i = 0; i < n; i++)
        {
            var p = Gl(t.GetPosition(i));
            // The direction at a point runs from its previous to its next neighbour. Clamping the
            // indices makes the two ends use their single neighbour.
            var next = Gl(t.GetPosition(Math.Min(n - 1, i + 1)));
            var prev = Gl(t.GetPosition(Math.Max(0, i - 1)));
            var tangent = next - prev;
            // Points that coincide give no direction, so any fixed one serves; this avoids a
            // degenerate cross product.
            if (tangent.LengthSquared() < 1e-10f) tangent = Vector3.UnitY;
            var toCam = _camPosGl - p;
            var side = Vector3.Cross(tangent, toCam);
            // A trail running straight at the eye has no sideways direction of its own, and
            // normalizing a zero vector would give NaN.
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
            // 0 at the head (newest), 1 at the tail
            float k = Mathx.Clamp01(t.GetAge(i, now) / life);
            // Half the width, as it is laid out to both sides. From 0.4 to 0 with k at 0.25 the
            // width is 0.3, so each side gets 0.15.
            float width = Mathx.LerpUnclamped(t.startWidth, t.endWidth, k) * 0.5f;
            var col = ToRl(Engine.Color.Lerp(t.startColor, t.endColor, k));
            var l = p - side * width; var r = p + side * width;
            // The first point only seeds the previous edge. Later quads reuse that edge exactly,
            // so the ribbon has no gaps and its colour blends from point to point.
            if (i > 0)
            {
                Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(prevL.X, prevL.Y, prevL.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(prevR.X, prevR.Y, prevR.Z);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(r.X, r.Y, r.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(l.X, l.Y, l.Z);
            }
            prevL = l; prevR = r; prevC = col;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ------------------------------------------------------------------ world labels

    private void DrawWorldTexts(CameraView view, int w, int h)
    {
        for (int i = 0; i < view.texts.Count; i++)
        {
            var t = view.texts[i];
            // Place works out the screen position, pixel size and fade; a label it turns down is
            // skipped.
            if (!WorldLabels.Place(view, t, w, h, out var p)) continue;
            var colour = t.color.WithAlpha(t.color.a * p.alpha);
            var outline = t.outline.WithAlpha(t.outline.a * p.alpha);
            // The rect has no size because the text is centred on its point. The outline is a
            // twelfth of the text size, at least one pixel: 2 for 24-pixel text.
            _fonts.Draw(t.text, new Rect(p.center.X, p.center.Y, 0, 0), TextAnchor.MiddleCenter, p.pixelSize, true, colour, outline, MathF.Max(1f, p.pixelSize / 12f));
        }
    }

    // ------------------------------------------------------------------ housekeeping

    /// <summary>Frees GPU meshes whose engine mesh has been collected.</summary>
    private void Sweep()
    {
        // Runs backwards so that removing an entry does not shift those still to be checked. The
        // owner is held weakly, so this list does not keep an engine mesh alive.
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (_uploaded[i].owner.TryGetTarget(out _)) continue;
            _uploaded[i].Unload();
            _uploaded.RemoveAt(i);
        }
    }

    /// <summary>
    /// Call while the window is still open: these unloads need the GL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _uploaded) g.Unload();
        _uploaded.Clear();
        _textures.Dispose();
        _fonts.Dispose();
        Raylib.UnloadTexture(_softDot);
        Raylib.UnloadTexture(_white);
        _blur?.Dispose();
        // The scene texture, like the blur pass, is made on demand and may not exist.
        if (_sceneRt.Id != 0) Raylib.UnloadRenderTexture(_sceneRt);
        _smoothing.Dispose();
        DisposeVehicleEffects();
        DisposeOffscreen();
        Raylib.UnloadShader(_shader);
    }
}
