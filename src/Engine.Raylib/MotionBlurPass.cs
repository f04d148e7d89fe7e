using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Motion blur along each pixel's own motion. The 3D views are drawn into an off-screen target with
/// two colour attachments: the picture, and the screen motion since the previous frame that the lit
/// shader writes for every surface (from the object's and the camera's poses of the frame before, so
/// a car the camera follows stays sharp while the slide streams past). One full-screen pass then
/// averages a few samples of the picture along that motion, leaving out samples that move much less
/// than the pixel (what is in front of the smear), with a per-pixel offset so the samples blend into
/// a smooth streak instead of separate copies.
/// </summary>
internal sealed unsafe class MotionBlurPass : IDisposable
{
    /// <summary>Longest streak, as a share of the window's width, whatever the motion.</summary>
    public const float MaxStreak = 0.02f;
    /// <summary>Frames over which the blur fades in after it is switched on (after a landing).</summary>
    public const int FadeInFrames = 12;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D motionTex;
        uniform vec2 texel;        // one pixel in texture units
        uniform float strength;    // share of a frame's motion that is smeared
        uniform float maxPixels;   // longest streak in pixels
        uniform float smoothEdges; // 1: the pixels left unblurred get the edge smoothing
        out vec4 finalColor;
        #define MOTION_RANGE MOTION_RANGE_VALUE
        #define MAX_TAPS 6

        // screen motion at a point, in texture units (NDC halved); z: 1 where a surface was drawn
        vec3 motionAt(vec2 uv)
        {
            vec4 m = texture(motionTex, uv);
            return m.a < 0.5 ? vec3(0.0) : vec3((m.xy - 0.5) * MOTION_RANGE, 1.0);
        }

        SMOOTH_EDGE_FUNCTION

        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 here = texture(texture0, uv);
            vec3 centre = here.rgb;
            vec2 v = motionAt(uv).xy * strength;
            float px = length(v / texel);
            if (px > maxPixels) { v *= maxPixels / px; px = maxPixels; }
            if (px < 1.0) { finalColor = vec4(smoothEdges > 0.5 ? smoothEdge(texture0, uv, texel) : centre, 1.0); return; }
            int taps = int(clamp(ceil(px / 2.5), 2.0, float(MAX_TAPS)));
            // interleaved gradient noise: neighbouring pixels sample between each other's taps
            float jitter = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) - 0.5;
            // the colour's alpha holds each surface's motion length (1 for the sky behind everything)
            float own = max(here.a, 1e-3);
            vec3 sum = centre;
            float weight = 1.0;
            for (int i = 0; i < MAX_TAPS; i++)
            {
                if (i >= taps) break;
                float t = (float(i) + 0.5 + jitter) / float(taps) - 0.5;
                vec2 s = uv + v * t;
                // a surface moving much less than this pixel stands in front of the streak (the car the
                // camera follows): it stays out; the sky behind everything always blends in
                vec4 c = texture(texture0, s);
                float w = clamp(2.0 * c.a / own, 0.0, 1.0);
                sum += c.rgb * w;
                weight += w;
            }
            finalColor = vec4(sum / weight, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _locMotion, _locTexel, _locStrength, _locMax, _locSmooth;
    private RenderTexture2D _target;
    private Texture2D _motion;
    private int _framesOn;

    public MotionBlurPass()
    {
        var src = Fragment.Replace("MOTION_RANGE_VALUE", LitShader.MotionRange.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("SMOOTH_EDGE_FUNCTION", EdgeSmoothing.Function);
        _shader = Raylib.LoadShaderFromMemory(null, src);
        _locMotion = Raylib.GetShaderLocation(_shader, "motionTex");
        _locTexel = Raylib.GetShaderLocation(_shader, "texel");
        _locStrength = Raylib.GetShaderLocation(_shader, "strength");
        _locMax = Raylib.GetShaderLocation(_shader, "maxPixels");
        _locSmooth = Raylib.GetShaderLocation(_shader, "smoothEdges");
    }

    /// <summary>The blur was not wanted this frame: the next one fades in again.</summary>
    public void Off() => _framesOn = 0;

    /// <summary>Starts drawing into the off-screen target, with the motion attachment cleared to "nothing drawn".</summary>
    public void Begin(int w, int h)
    {
        EnsureTarget(w, h);
        Raylib.BeginTextureMode(_target);
        Rlgl.ActiveDrawBuffers(2);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.ActiveDrawBuffers(1);
    }

    /// <summary>Surfaces drawn from now on write their motion too (flushes what is batched first).</summary>
    public static void WriteMotion(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveDrawBuffers(on ? 2 : 1);
    }

    /// <summary>Ends the off-screen drawing and puts the blurred picture on the window.</summary>
    public void Present(float amount, int w, int h, bool smoothEdges = false)
    {
        End();
        Draw(amount, w, h, smoothEdges);
    }

    /// <summary>Ends the off-screen drawing.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveDrawBuffers(1);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws the blurred picture over the current target; with <paramref name="smoothEdges"/> the pixels
    /// it leaves unblurred get the edge smoothing in the same pass (a blurred pixel needs none).
    /// </summary>
    public void Draw(float amount, int w, int h, bool smoothEdges = false)
    {
        _framesOn = Math.Min(_framesOn + 1, FadeInFrames);
        float strength = Math.Clamp(amount, 0f, 1f) * _framesOn / FadeInFrames;
        var texel = new Vector2(1f / w, 1f / h);
        float max = MaxStreak * w;
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _locMotion, _motion);
        Raylib.SetShaderValue(_shader, _locTexel, &texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locStrength, &strength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locMax, &max, ShaderUniformDataType.Float);
        float smooth = smoothEdges ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _locSmooth, &smooth, ShaderUniformDataType.Float);
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return;
        Release();
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint motion = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(w, h, true);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, motion, FramebufferAttachType.ColorChannel1, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(fbo)) Log.Error("Motion blur: the off-screen target is incomplete.");
        Rlgl.DisableFramebuffer();
        var fmt = PixelFormat.UncompressedR8G8B8A8;
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = fmt },
            Depth = new Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = fmt },
        };
        _motion = new Texture2D { Id = motion, Width = w, Height = h, Mipmaps = 1, Format = fmt };
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        Raylib.SetTextureFilter(_motion, TextureFilter.Point);
        Raylib.SetTextureWrap(_motion, TextureWrap.Clamp);
        _framesOn = 0;
    }

    private void Release()
    {
        if (_target.Id == 0) return;
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Texture.Id);
        Rlgl.UnloadTexture(_motion.Id);
        _target = default;
        _motion = default;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_shader);
    }
}
