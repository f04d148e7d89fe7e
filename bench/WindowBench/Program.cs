using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.RaylibHost;
using Game;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace WindowBench;

/// <summary>
/// Frame times of the race in the window, side by side with a bare raylib loop in the same run.
/// First the race level plays with the bot for the given frames (simulation at 1/60 s, planning,
/// the full renderer with motion blur, trails, particles, sky and HUD; the frame rate unthrottled),
/// recording what each frame drew; every other frame is drawn without the edge smoothing, so its cost
/// shows on the same stretch of race. Right after each race frame a minimal loop draws that frame's
/// planned meshes again with the same shader and camera and nothing else: no game, no planner, no
/// effects, no 2D (interleaved, so both sides see the same load on a shared machine). Like the game it draws
/// the 3D into a render texture of the window's size and puts that on the (single-sampled) window, so
/// both sides have the same framebuffer and targets. The medians and their ratios are printed.
/// <c>--msaa</c> asks both sides for a 4x multisampled window, as the game once did. Run it under Xvfb:
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/WindowBench/bin/Release/net10.0/WindowBench.dll
/// </summary>
public static unsafe class Program
{
    private struct Recorded
    {
        public Vector3 position;
        public Quaternion rotation;
        public float fov, near, far;
        public Engine.Color clear;
        public DrawItem[] items;
    }

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--tyre-effects") return TyreEffectsBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--mesh-update") return MeshUpdateBench.Run(args[1..]);
        int frames = 600, warmup = 120, width = 1280, height = 720;
        string? screenshot = null;
        bool blurAb = false;
        bool msaa = false;
        bool blocks = false;
        string scene = "2";
        int parkingLevel = 0;
        // what to leave out, to see what a frame pays for: hud, points (point lights), sky
        var without = new HashSet<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i]); break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--blur-ab": blurAb = true; break;
                case "--msaa": msaa = true; break;
                // a parking level instead of the first race level: the scene "GamePlay" with its bot
                // the game's frames first, then the bare loop over them: each side's time is its own
                // throughput, with no raster work left over from the other side (quiet machine only)
                case "--blocks": blocks = true; break;
                case "--without" when i + 1 < args.Length: without.Add(args[++i]); break;
                case "--parking" when i + 1 < args.Length: parkingLevel = int.Parse(args[++i]); scene = "GamePlay"; break;
                case "--size" when i + 1 < args.Length:
                    var v = args[++i].Split('x'); width = int.Parse(v[0]); height = int.Parse(v[1]); break;
                default: Console.Error.WriteLine("usage: WindowBench [--frames N] [--warmup N] [--size WxH] [--screenshot FILE] [--msaa] [--blur-ab] [--blocks] [--parking LEVEL] [--without PART]"); return 2;
            }
        }

        var rt = BenchWindow.Open(new[] { "--autoplay", "--scene", scene }, "slide-window-bench", "Slide Racer bench",
            width, height, out int failed, o =>
            {
                if (parkingLevel <= 0) return;
                // the level to play, stored as the level selection stores it
                Directory.CreateDirectory(o.dataDir!);
                File.WriteAllText(Path.Combine(o.dataDir!, "prefs.json"),
                    "{\"version\":1,\"entries\":{\"Level\":{\"int\":" + parkingLevel + "},\"UnlockedLevel\":{\"int\":21}}}");
            }, msaa);
        if (rt == null) return failed;
        var planner = new RenderPlanner();
        var renderer = new Renderer();

        // the race, all effects on
        var clock = Stopwatch.StartNew();
        var game = new double[frames];
        var smoothed = new List<double>(frames); var plain = new List<double>(frames);
        var record = new Recorded[frames];
        var bareTimes = new double[frames];
        var simTimes = new double[frames]; var planTimes = new double[frames]; var drawTimes = new double[frames];
        using var bare = BareLoop(record, width, height);
        RenderSettings settings = rt.Render;
        Vector3 sunDir = default; Engine.Color sunColor = default; float sunIntensity = 1f;
        int drawCalls = 0;
        // --blur-ab: the motion blur forced on in even frames and off in odd ones, whatever the race
        // camera asks, so its cost is measured like for like within the one run
        var blurOn = new List<double>(frames / 2 + 1);
        var blurOff = new List<double>(frames / 2 + 1);
        for (int f = -warmup; f < frames; f++)
        {
            if (f == -warmup + 30) Leave(rt, without);
            // the edge smoothing alternates by frame, unless the blur does (--blur-ab): then it stays on
            renderer.SmoothEdges = blurAb || (f & 1) == 0;
            double t0 = clock.Elapsed.TotalMilliseconds;
            rt.Frame(1f / 60f);
            if (blurAb && Camera.main?.GetComponent<MotionBlur>() is MotionBlur forced) forced.enabled = (f & 1) == 0;
            double t1 = clock.Elapsed.TotalMilliseconds;
            var frame = planner.Plan(rt);
            if (f == 0) Console.WriteLine($"views {frame.views.Count}, off-screen views {frame.offscreenViews.Count}, opaque {(frame.views.Count > 0 ? frame.views[0].opaque.Count : 0)}, transparent {(frame.views.Count > 0 ? frame.views[0].transparent.Count : 0)}, extras {frame.extras.Count}");
            if (f >= -warmup + 30 && without.Contains("2d")) { frame.rects.Clear(); frame.texts.Clear(); frame.gui.Clear(); }
            if (f >= -warmup + 30 && without.Contains("extras")) frame.extras.Clear();
            double t2 = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            renderer.Draw(frame);
            double t3 = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            double ms = clock.Elapsed.TotalMilliseconds - t0;
            if (f < 0) continue;
            game[f] = ms;
            simTimes[f] = t1 - t0; planTimes[f] = t2 - t1; drawTimes[f] = t3 - t2;
            if (blurAb) ((f & 1) == 0 ? blurOn : blurOff).Add(ms);
            else (renderer.SmoothEdges ? smoothed : plain).Add(ms);
            drawCalls += renderer.DrawCalls;
            if (frame.views.Count > 0)
            {
                var view = frame.views[0];
                var items = new DrawItem[view.opaque.Count + view.transparent.Count];
                view.opaque.CopyTo(items, 0);
                view.transparent.CopyTo(items, view.opaque.Count);
                record[f] = new Recorded
                {
                    position = view.position, rotation = view.rotation, fov = view.fieldOfView, near = view.near, far = view.far,
                    clear = view.clearColor, items = items,
                };
            }
            else record[f].items = Array.Empty<DrawItem>();
            settings = frame.settings;
            sunDir = frame.sunDirection; sunColor = frame.sunColor; sunIntensity = frame.sunIntensity;
            // the same frame again, bare, right after: both sides see the same load on the machine
            _bareFrame = f; _bareSettings = settings; _bareSunDir = sunDir; _bareSunColor = sunColor; _bareSunIntensity = sunIntensity;
            if (blocks) continue;
            bare.MoveNext();
            bareTimes[f] = bare.Current;
        }
        if (blocks)
        {
            // a few unmeasured bare frames first, so the game's last frame is off the rasteriser
            for (int f = 0; f < Math.Min(30, frames); f++) { _bareFrame = f; bare.MoveNext(); }
            for (int f = 0; f < frames; f++) { _bareFrame = f; bare.MoveNext(); bareTimes[f] = bare.Current; }
        }
        renderer.SmoothEdges = true;
        if (screenshot != null) SaveScreen(planner.Plan(rt), renderer, screenshot);

        var bareAll = bareTimes;
        double msm = Median(smoothed.Count > 0 ? smoothed.ToArray() : game), mp = plain.Count > 0 ? Median(plain.ToArray()) : 0, mb = Median(bareAll);
        Console.WriteLine($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(msaa ? " (4x MSAA asked)" : "")}, {frames} frames after {warmup} warm-up, GL renderer: {GlRenderer()}");
        Console.WriteLine($"race frame (simulate + plan + draw, all effects):   median {msm:0.00} ms, p90 {Percentile(smoothed.Count > 0 ? smoothed.ToArray() : game, 0.9):0.00} ms, " +
                          $"{drawCalls / (double)frames:0} mesh draws per frame");
        if (plain.Count > 0)
        {
            Console.WriteLine($"race frame without the edge smoothing:              median {mp:0.00} ms, p90 {Percentile(plain.ToArray(), 0.9):0.00} ms");
            Console.WriteLine($"bare raylib loop, same meshes, shader and targets:  median {mb:0.00} ms, p90 {Percentile(bareAll, 0.9):0.00} ms");
            Console.WriteLine($"bare mesh draws per frame: {_bareDraws / (double)frames:0.0}");
            Console.WriteLine($"of a frame (medians): simulate {Median(simTimes):0.00} ms, plan {Median(planTimes):0.00} ms, draw calls issued {Median(drawTimes):0.00} ms, the rest is the swap");
            Console.WriteLine($"ratio race / bare: {msm / mb:0.00}x (without the edge smoothing {mp / mb:0.00}x; the smoothing costs {msm - mp:0.00} ms)");
        }
        else
        {
            Console.WriteLine($"bare raylib loop, same meshes, shader and targets:  median {mb:0.00} ms, p90 {Percentile(bareAll, 0.9):0.00} ms");
            Console.WriteLine($"ratio race / bare: {msm / mb:0.00}x");
        }
        if (blurAb && blurOn.Count > 0 && blurOff.Count > 0)
        {
            double on = Median(blurOn.ToArray()), off = Median(blurOff.ToArray());
            Console.WriteLine($"motion blur on (even frames): median {on:0.00} ms; off (odd frames): median {off:0.00} ms; ratio on / off: {on / off:0.000}x");
        }

        renderer.Dispose();
        Raylib.CloseWindow();
        Log.CloseFile();
        return 0;
    }

    // what the bare loop draws next: set before each step of it
    private static int _bareFrame;
    private static long _bareDraws;
    private static RenderSettings _bareSettings = null!;
    private static Vector3 _bareSunDir;
    private static Engine.Color _bareSunColor;
    private static float _bareSunIntensity;

    /// <summary>The bare loop, one recorded frame per step (the one in <see cref="_bareFrame"/>); its value is the frame's time.</summary>
    private static IEnumerator<double> BareLoop(Recorded[] record, int w, int h)
    {
        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        int locBase = Raylib.GetShaderLocation(shader, "baseColor"), locEm = Raylib.GetShaderLocation(shader, "emission");
        int locST = Raylib.GetShaderLocation(shader, "texST"), locFlags = Raylib.GetShaderLocation(shader, "flags");
        int locSun = Raylib.GetShaderLocation(shader, "sunDir"), locSunCol = Raylib.GetShaderLocation(shader, "sunColor");
        int locAmb = Raylib.GetShaderLocation(shader, "ambient"), locCam = Raylib.GetShaderLocation(shader, "camPos");
        int locFog = Raylib.GetShaderLocation(shader, "fogColor"), locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        var img = Raylib.GenImageColor(4, 4, RColor.White);
        var white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var textures = new Dictionary<Engine.Texture, Texture2D>();
        var target = Raylib.LoadRenderTexture(w, h);   // the 3D's target, as the game's
        // the lit shader's cube and mirror samplers need textures of their own types on units of their
        // own, as the game binds them: a cube sampler left on the 2D texture's unit makes every draw fail
        uint blankCube = BindBlankSamplers(shader, material, white);

        var clock = Stopwatch.StartNew();
        try
        {
        while (true)
        {
            int f = _bareFrame;
            var rs = _bareSettings; var sunDir = _bareSunDir; var sunColor = _bareSunColor; var sunIntensity = _bareSunIntensity;
            double t0 = clock.Elapsed.TotalMilliseconds;
            ref var r = ref record[f];
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Painter.ToRl(r.clear));
            var fwd = Vector3.Transform(Vector3.UnitZ, r.rotation);
            var up = Vector3.Transform(Vector3.UnitY, r.rotation);
            var pos = Gl(r.position);
            Raylib.BeginMode3D(new Camera3D(pos, pos + Gl(fwd), Gl(up), r.fov, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Perspective(r.fov, w / (float)h, MathF.Max(0.01f, r.near), MathF.Max(r.near + 0.1f, r.far)));
            var sun = Vector3.Normalize(Gl(sunDir));
            var sunCol = new Vector3(sunColor.r, sunColor.g, sunColor.b) * sunIntensity;
            var amb = new Vector3(rs.ambientLight.r, rs.ambientLight.g, rs.ambientLight.b);
            var fog = new Vector4(rs.fogColor.r, rs.fogColor.g, rs.fogColor.b, rs.fog ? 1f : 0f);
            var fogRange = new Vector2(rs.fogStartDistance, MathF.Max(rs.fogStartDistance + 0.01f, rs.fogEndDistance));
            SetU3(shader, locSun, sun);
            SetU3(shader, locSunCol, sunCol);
            SetU3(shader, locAmb, amb);
            SetU3(shader, locCam, pos);
            SetU4(shader, locFog, fog);
            SetU2(shader, locFogRange, fogRange);
            Engine.Material? last = null;
            foreach (var item in r.items)
            {
                if (item.mesh.gpuHandle is not GpuMesh g) continue;
                var mat = item.material;
                if (!ReferenceEquals(mat, last))
                {
                    last = mat;
                    var c = new Vector4(mat.color.r, mat.color.g, mat.color.b, mat.color.a);
                    var e = new Vector4(mat.emission.r, mat.emission.g, mat.emission.b, mat.emission.a);
                    var st = new Vector4(mat.textureScale.X, mat.textureScale.Y, mat.textureOffset.X, mat.textureOffset.Y);
                    var fl = new Vector4(mat.unlit ? 1f : 0f, mat.mainTexture != null ? 1f : 0f, mat.doubleSided ? 1f : 0f, 0f);
                    SetU4(shader, locBase, c);
                    SetU4(shader, locEm, e);
                    SetU4(shader, locST, st);
                    SetU4(shader, locFlags, fl);
                    SetAlbedo(material, mat.mainTexture != null ? Tex(textures, mat.mainTexture) : white);
                    if (mat.doubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
                }
                var m = item.world;
                var model = new Matrix4x4(
                    m.M11, m.M21, -m.M31, m.M41,
                    m.M12, m.M22, -m.M32, m.M42,
                    -m.M13, -m.M23, m.M33, -m.M43,
                    m.M14, m.M24, -m.M34, m.M44);
                for (int k = 0; k < g.chunks.Length; k++) { Raylib.DrawMesh(g.chunks[k], material, model); _bareDraws++; }
            }
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RColor.White);
            Raylib.EndDrawing();
            yield return clock.Elapsed.TotalMilliseconds - t0;
        }
        }
        finally
        {
        Raylib.UnloadRenderTexture(target);
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(white);
        Rlgl.UnloadTexture(blankCube);
        Raylib.UnloadShader(shader);
        }
    }

    private static void SetAlbedo(RMaterial m, Texture2D t) => m.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
    private static void SetU2(Shader sh, int loc, Vector2 v) => Raylib.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec2);
    private static void SetU3(Shader sh, int loc, Vector3 v) => Raylib.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec3);
    private static void SetU4(Shader sh, int loc, Vector4 v) => Raylib.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec4);

    private static Texture2D Tex(Dictionary<Engine.Texture, Texture2D> cache, Engine.Texture t)
    {
        if (cache.TryGetValue(t, out var tex)) return tex;
        fixed (byte* p = t.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, t.filter ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        cache[t] = tex;
        return tex;
    }

    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Matrix4x4 Perspective(float fovDeg, float aspect, float n, float f)
    {
        float t = 1f / MathF.Tan(fovDeg * 0.5f * Mathx.Deg2Rad);
        return new Matrix4x4 { M11 = t / aspect, M22 = t, M33 = (f + n) / (n - f), M34 = 2f * f * n / (n - f), M43 = -1f };
    }

    private static void SaveScreen(RenderFrame frame, Renderer renderer, string path)
    {
        Raylib.BeginDrawing();
        renderer.Draw(frame);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, Path.GetFullPath(path));
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
    }

    private static string GlRenderer()
    {
        const int GL_RENDERER = 0x1F01;
        try { return System.Runtime.InteropServices.Marshal.PtrToStringAnsi((nint)GlGetString(GL_RENDERER)) ?? "?"; }
        catch { return "?"; }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern byte* GlGetString(int name);

    private static uint BindBlankSamplers(Shader shader, RMaterial material, Texture2D white)
    {
        shader.Locs[(int)ShaderLocationIndex.MapCubemap] = Raylib.GetShaderLocation(shader, "cubeTex");
        shader.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(shader, "reflTex");
        var grey = stackalloc byte[4 * 6];
        for (int i = 0; i < 24; i++) grey[i] = 128;
        uint cube = Rlgl.LoadTextureCubemap(grey, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        material.Maps[(int)MaterialMapIndex.Cubemap].Texture = new Texture2D { Id = cube, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        material.Maps[(int)MaterialMapIndex.Emission].Texture = white;
        return cube;
    }

    private static void Leave(Runtime rt, HashSet<string> without)
    {
        if (without.Contains("hud"))
            foreach (var c in EngineObject.FindObjectsOfType<Canvas>()) c.enabled = false;
        if (without.Contains("points"))
            foreach (var l in EngineObject.FindObjectsOfType<Light>()) if (l.type != LightType.Directional) l.enabled = false;
        if (without.Contains("sky")) rt.Render.fog = false;
        if (without.Contains("textures"))
            foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
                if (r.material != null) r.material.mainTexture = null;
        if (without.Contains("marks"))
            foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
                if (r.material != null && ReferenceEquals(r.material.shader, ShaderKind.Marks)) r.enabled = false;
        if (without.Contains("particles"))
            foreach (var p in EngineObject.FindObjectsOfType<ParticleSystem>()) p.gameObject.SetActive(false);
    }

    private static double Median(double[] v) => Percentile(v, 0.5);

    private static double Percentile(double[] v, double p)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Round(p * (s.Length - 1)), 0, s.Length - 1)];
    }
}
