using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Smooths the 3D's stair-stepped edges in one screen pass, in place of a multisampled framebuffer
/// (the 3D is drawn into plain render textures for the motion blur, so multisampling the window would
/// only smooth the HUD). Per pixel it reads the four diagonal neighbours, finds the direction of the
/// edge from their brightness and blends along it: nine texture reads, no extra target. Flat areas
/// and the HUD drawn afterwards are left as they are.
/// </summary>
internal sealed unsafe class EdgeSmoothing : IDisposable
{
    /// <summary>
    /// The smoothing as a GLSL function, <c>vec3 smoothEdge(sampler2D tex, vec2 uv, vec2 texel)</c>, shared
    /// with the motion blur's pass (which smooths the pixels it does not blur).
    /// </summary>
    internal const string Function = """
        const vec3 LUMA = vec3(0.299, 0.587, 0.114);
        vec3 smoothEdge(sampler2D tex, vec2 uv, vec2 texel)
        {
            vec3 m = texture(tex, uv).rgb;
            float lNW = dot(texture(tex, uv + vec2(-texel.x, -texel.y)).rgb, LUMA);
            float lNE = dot(texture(tex, uv + vec2( texel.x, -texel.y)).rgb, LUMA);
            float lSW = dot(texture(tex, uv + vec2(-texel.x,  texel.y)).rgb, LUMA);
            float lSE = dot(texture(tex, uv + vec2( texel.x,  texel.y)).rgb, LUMA);
            float lM = dot(m, LUMA);
            float lo = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float hi = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // too little contrast to be an edge worth smoothing
            if (hi - lo < max(0.0312, hi * 0.125)) return m;
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(tex, uv + dir * (1.0 / 3.0 - 0.5)).rgb
                          + texture(tex, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(tex, uv - dir * 0.5).rgb
                                     + texture(tex, uv + dir * 0.5).rgb);
            float lB = dot(b, LUMA);
            return (lB < lo || lB > hi) ? a : b;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texel;
        out vec4 finalColor;
        """ + "\n" + Function + """
        void main()
        {
            vec4 m = texture(texture0, fragTexCoord);
            finalColor = vec4(smoothEdge(texture0, fragTexCoord, texel), m.a) * colDiffuse * fragColor;
        }
        """;

    private readonly Shader _shader;
    private readonly int _locTexel;

    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _locTexel = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>Draws a render texture (flipped, as render textures are) over the whole screen, smoothed.</summary>
    public void Draw(Texture2D texture, int w, int h)
    {
        var texel = new Vector2(1f / Math.Max(1, texture.Width), 1f / Math.Max(1, texture.Height));
        Raylib.SetShaderValue(_shader, _locTexel, &texel, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RColor.White);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
