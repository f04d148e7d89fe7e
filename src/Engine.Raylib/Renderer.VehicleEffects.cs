using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Engine.RaylibHost;

/// <summary>
/// The window's side of the surface effects: the marks program (tyre marks, decals: colour from the
/// material, opacity from the vertex alpha, lit like the ground) and the particles as soft camera-facing
/// billboards sized in world metres, rolled by their rotation and tinted by their own colour.
/// </summary>
public sealed unsafe partial class Renderer
{
    private Shader _marksShader;
    private RMaterial _marksMaterial;
    private int _mLocBase, _mLocFlags, _mLocSun, _mLocSunColor, _mLocAmbient, _mLocCam, _mLocFog, _mLocFogRange;
    private bool _marksReady, _marksViewSet;
    private Vector3 _viewSun, _viewSunColor, _viewAmbient;
    private Vector4 _viewFog;
    private Vector2 _viewFogRange;
    private Texture2D _puff;
    private Shader _softShader;
    private bool _softReady;

    // camera-facing puffs that fade out towards a floor height carried in the vertex normal's x (the
    // fade's length in its y): the batch's vertices are world positions, so the height is theirs
    private const string SoftVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec2 fragUV;
        out vec4 fragColor;
        out float aboveFloor;
        void main()
        {
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            aboveFloor = (vertexPosition.y - vertexNormal.x) / max(vertexNormal.y, 1e-4);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SoftFragment = """
        #version 330
        in vec2 fragUV;
        in vec4 fragColor;
        in float aboveFloor;
        uniform sampler2D texture0;
        layout(location = 0) out vec4 finalColor;
        layout(location = 1) out vec4 motion;
        void main()
        {
            vec4 c = texture(texture0, fragUV) * fragColor;
            float k = clamp(aboveFloor, 0.0, 1.0);
            finalColor = vec4(c.rgb, c.a * k * k * (3.0 - 2.0 * k));
            // alpha 0 leaves the motion of what is behind
            motion = vec4(0.0);
        }
        """;

    /// <summary>Marks meshes drawn since start-up (tests read it).</summary>
    public int MarksDrawn { get; private set; }

    /// <summary>Whole mesh uploads and in-place rewrites of dynamic meshes since start-up, over every renderer.</summary>
    public static int MeshUploads => GpuMesh.Uploads;
    public static int MeshUpdatesInPlace => GpuMesh.InPlaceUpdates;

    private const string MarksVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out float fragAlpha;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragAlpha = vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string MarksFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in float fragAlpha;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec4 flags;      // y textured
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        layout(location = 0) out vec4 finalColor;
        layout(location = 1) out vec4 motion;
        void main()
        {
            vec4 albedo = baseColor;
            if (flags.y > 0.5) albedo *= texture(texture0, fragUV);
            vec3 n = normalize(fragNormal);
            float diffuse = clamp((dot(n, -sunDir) + 0.25) / 1.25, 0.0, 1.0);
            float sky = 0.75 + 0.25 * n.y;
            vec3 col = albedo.rgb * (ambient * (0.62 * sky) + sunColor * (0.62 * diffuse));
            if (fogColor.w > 0.5)
            {
                float f = clamp((length(camPos - fragPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                col = mix(col, fogColor.rgb, f);
            }
            finalColor = vec4(col, albedo.a * fragAlpha);
            // alpha 0 leaves the motion the ground under the mark wrote
            motion = vec4(0.0);
        }
        """;

    /// <summary>The frame-wide light and fog of the view being drawn, for the marks program.</summary>
    private void SetMarksView(Vector3 sun, Vector3 sunColor, Vector3 ambient, Vector4 fog, Vector2 fogRange)
    {
        _viewSun = sun; _viewSunColor = sunColor; _viewAmbient = ambient; _viewFog = fog; _viewFogRange = fogRange;
        _marksViewSet = false;
    }

    private void EnsureMarks()
    {
        if (_marksReady) return;
        _marksReady = true;
        _marksShader = Raylib.LoadShaderFromMemory(MarksVertex, MarksFragment);
        _marksMaterial = Raylib.LoadMaterialDefault();
        _marksMaterial.Shader = _marksShader;
        _mLocBase = Raylib.GetShaderLocation(_marksShader, "baseColor");
        _mLocFlags = Raylib.GetShaderLocation(_marksShader, "flags");
        _mLocSun = Raylib.GetShaderLocation(_marksShader, "sunDir");
        _mLocSunColor = Raylib.GetShaderLocation(_marksShader, "sunColor");
        _mLocAmbient = Raylib.GetShaderLocation(_marksShader, "ambient");
        _mLocCam = Raylib.GetShaderLocation(_marksShader, "camPos");
        _mLocFog = Raylib.GetShaderLocation(_marksShader, "fogColor");
        _mLocFogRange = Raylib.GetShaderLocation(_marksShader, "fogRange");
    }

    private void MarksVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_marksShader, loc, &v, ShaderUniformDataType.Vec3);
    private void MarksVec4(int loc, Vector4 v) => Raylib.SetShaderValue(_marksShader, loc, &v, ShaderUniformDataType.Vec4);

    /// <summary>A marks mesh: blended (the transparent pass has depth writes off), both faces, no motion of its own.</summary>
    private void DrawMarks(in DrawItem item, GpuMesh g)
    {
        EnsureMarks();
        if (!_marksViewSet)
        {
            _marksViewSet = true;
            MarksVec3(_mLocSun, _viewSun); MarksVec3(_mLocSunColor, _viewSunColor); MarksVec3(_mLocAmbient, _viewAmbient);
            MarksVec3(_mLocCam, _camPosGl); MarksVec4(_mLocFog, _viewFog);
            var range = _viewFogRange;
            Raylib.SetShaderValue(_marksShader, _mLocFogRange, &range, ShaderUniformDataType.Vec2);
        }
        var mat = item.material;
        MarksVec4(_mLocBase, Vec4(mat.color));
        MarksVec4(_mLocFlags, new Vector4(0f, mat.mainTexture != null ? 1f : 0f, 0f, 0f));
        _marksMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.mainTexture != null ? _textures.Get(mat.mainTexture) : _white;
        _marksMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        Rlgl.DisableBackfaceCulling();
        // the lit program's next item sets its material state again
        _lastMat = null;
        var model = GlModel(item.world);
        for (int c = 0; c < g.chunks.Length; c++)
        {
            Raylib.DrawMesh(g.chunks[c], _marksMaterial, model);
            DrawCalls++;
        }
        MarksDrawn++;
    }

    /// <summary>
    /// A soft puff for smoke and dust: a wide gaussian falloff with a few faint lumps, so rolled copies
    /// do not read as one disc, and no edge anywhere.
    /// </summary>
    private static Texture2D MakePuff(int size)
    {
        var img = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        float h = (size - 1) * 0.5f;
        var rng = new RandomStream(7);
        Span<Vector3> lumps = stackalloc Vector3[5];
        for (int i = 0; i < lumps.Length; i++)
        {
            float a = i * MathF.Tau / lumps.Length + rng.Range(-0.5f, 0.5f);
            float r = rng.Range(0.15f, 0.3f);
            lumps[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, rng.Range(0.12f, 0.2f));
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x - h) / h, v = (y - h) / h;
                float r2 = u * u + v * v;
                float dens = MathF.Exp(-r2 / (2f * 0.3f * 0.3f));
                foreach (var l in lumps)
                {
                    float du = u - l.X, dv = v - l.Y;
                    dens += 0.35f * MathF.Exp(-(du * du + dv * dv) / (2f * l.Z * l.Z));
                }
                // fades to nothing well inside the square, whatever the lumps add
                float a = Mathx.Clamp01(dens * 0.75f) * Mathx.Clamp01((1f - MathF.Sqrt(r2)) * 2.5f);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255f)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Camera-facing billboards, each the particle's size in metres, rolled by its rotation, in its own
    /// colour over its life. Particles that fade in and out (smoke, dust) use the irregular puff; the rest
    /// the round soft dot. Soft near the eye: a particle closer than 1.5 m to the camera fades out, so
    /// smoke passing the lens never blots the view.
    /// </summary>
    private void DrawParticles(ParticleSystem ps)
    {
        int n = ps.particleCount;
        if (n == 0) return;
        bool puff = ps.colorOverLifetime == ParticleColorOverLifetime.FadeInOut;
        if (puff && _puff.Id == 0) _puff = MakePuff(64);
        var tex = puff ? _puff : _softDot;
        bool soft = ps.softFloor;
        if (soft)
        {
            if (!_softReady) { _softReady = true; _softShader = Raylib.LoadShaderFromMemory(SoftVertex, SoftFragment); }
            Raylib.BeginShaderMode(_softShader);
        }
        float range = MathF.Max(1e-3f, ps.softFloorRange);
        // the camera's right and up in GL's frame: every billboard lies in the view plane
        var right = Gl(Vector3.Transform(Vector3.UnitX, _camRot));
        var up = Gl(Vector3.Transform(Vector3.UnitY, _camRot));
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref ps.GetParticle(i);
            var c = ps.ColorAt(p);
            float size = ps.SizeAt(p);
            if (c.a <= 0f || size <= 0f) continue;
            var pos = Gl(p.position);
            float near = Mathx.Clamp01((Vector3.Distance(pos, _camPosGl) - 0.3f) / 1.5f);
            var col = ToRl(c.WithAlpha(c.a * near));
            if (col.A == 0) continue;
            float a = p.rotation * Mathx.Deg2Rad, half = size * 0.5f;
            float cs = MathF.Cos(a) * half, sn = MathF.Sin(a) * half;
            // the rolled half axes of the quad
            var ax = right * cs + up * sn;
            var ay = up * cs - right * sn;
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.Normal3f(float.IsFinite(p.floor) ? p.floor : -1e6f, range, 0f);
            var q0 = pos - ax - ay; var q1 = pos + ax - ay; var q2 = pos + ax + ay; var q3 = pos - ax + ay;
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(q0.X, q0.Y, q0.Z);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(q1.X, q1.Y, q1.Z);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(q2.X, q2.Y, q2.Z);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(q3.X, q3.Y, q3.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (soft) Raylib.EndShaderMode();
    }

    private void DisposeVehicleEffects()
    {
        if (_softReady) { Raylib.UnloadShader(_softShader); _softReady = false; }
        if (_puff.Id != 0) Raylib.UnloadTexture(_puff);
        if (_marksReady)
        {
            Raylib.UnloadShader(_marksShader);
            _marksReady = false;
        }
    }
}
