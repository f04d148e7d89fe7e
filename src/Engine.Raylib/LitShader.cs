/*
 * Supplies the GLSL source of a vertex and a fragment stage that are compiled as a pair, so the
 * outputs of Vertex must match the inputs of Fragment in name and type. The vertex stage does the
 * matrix work; the fragment stage computes motion, then surface colour, light, reflection,
 * emission and fog, in that order. Uniforms are found by name, so renaming one here also means
 * changing the code that sets it. MotionRange and the MOTION_RANGE define are separate literals
 * for one value and must change together, or motion is decoded at the wrong scale.
 */
namespace Engine.RaylibHost;

/// <summary>
/// The lit surface shader: Lambert sun, sky ambient, a soft rim, emission and distance fog. A second
/// output carries each pixel's motion on screen since the previous frame (from <c>prevMvp</c>, the
/// model-view-projection of the frame before), for the motion blur; targets without a second colour
/// attachment drop it. With <c>motionInAlpha</c> set (opaque surfaces, blending off) the colour's
/// alpha carries the length of that motion too, so the blur reads both from one sample.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// The attribute names and mvp, matModel and matNormal are the ones raylib binds by default, so
    /// renaming them breaks the link. Position and normal go out in world space; the normal uses w
    /// = 0, so translation does not affect it. Both clip positions are passed on undivided, because
    /// dividing by w here would interpolate wrongly across a triangle in perspective. prevMvp is
    /// applied to the current vertex position, so the motion covers camera and object movement but
    /// not a change in the mesh's own vertices; with prevMvp equal to mvp it is zero.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 prevMvp;
        uniform mat4 projMatrix;   // planar reflection: this vertex to the reflection texture (projective)
        out vec4 projCoord;
        out vec4 currClip;
        out vec4 prevClip;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            currClip = gl_Position;
            prevClip = prevMvp * vec4(vertexPosition, 1.0);
            projCoord = projMatrix * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The largest screen motion per frame the motion output holds, in NDC units (2 is the full screen).</summary>
    public const float MotionRange = 0.2f;

    /// <summary>
    /// Motion is stored around 0.5: a v of 0.1 gives 0.1 / 0.4 + 0.5 = 0.75, and 0.2 or more
    /// saturates at 1. Points at or behind either camera plane keep zero motion, which avoids a bad
    /// division. Unlit surfaces skip lights and reflection but still get emission and fog. The
    /// wrapped diffuse is 0.2 at ndl = 0 and reaches zero at -0.25. A point light at half its range
    /// keeps 0.75 squared, about 0.56. The vec3 v in the lit block hides the motion v only there;
    /// the last line uses the motion.
    /// </summary>
    public const string Fragment = """
        #version 330
        #define MOTION_RANGE 0.2
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 currClip;
        in vec4 prevClip;
        in vec4 projCoord;
        uniform sampler2D texture0;
        uniform samplerCube cubeTex;   // cube reflection, sampled along the mirrored view direction
        uniform sampler2D reflTex;     // planar reflection, through projCoord
        uniform vec4 reflectParams;    // x: 0 none, 1 cube, 2 planar; y: reflectivity
        uniform vec4 pointPos[4];      // xyz position, w range
        uniform vec4 pointColor[4];    // rgb colour times intensity
        uniform int pointCount;
        uniform vec4 baseColor;
        uniform vec4 emission;
        uniform vec4 texST;      // scale xy, offset zw
        uniform vec4 flags;      // x unlit, y textured, z double-sided
        uniform vec3 sunDir;     // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec4 fogColor;   // w: fog on
        uniform vec2 fogRange;
        uniform float motionInAlpha;   // 1 while the blur's opaque pass draws: alpha carries the motion's length
        layout(location = 0) out vec4 finalColor;
        layout(location = 1) out vec4 motion;
        void main()
        {
            // screen motion in NDC, stored as 0.5 + v / (2 * MOTION_RANGE); alpha 1 marks a written pixel
            vec2 v = vec2(0.0);
            if (prevClip.w > 1e-4 && currClip.w > 1e-4) v = currClip.xy / currClip.w - prevClip.xy / prevClip.w;
            motion = vec4(clamp(v / (2.0 * MOTION_RANGE), -0.5, 0.5) + 0.5, 0.0, 1.0);
            vec4 albedo = baseColor * fragColor;
            if (flags.y > 0.5) albedo *= texture(texture0, fragUV * texST.xy + texST.zw);
            vec3 col = albedo.rgb;
            vec3 toCam = camPos - fragPos;
            float dist = length(toCam);
            if (flags.x < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (flags.z > 0.5 && !gl_FrontFacing) n = -n;
                vec3 v = toCam / max(dist, 1e-4);
                float ndl = dot(n, -sunDir);
                // wrapped Lambert keeps the shadow side soft
                float diffuse = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
                float sky = 0.75 + 0.25 * n.y;
                float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.22;
                vec3 light = ambient * (0.62 * sky) + sunColor * (0.62 * diffuse) + vec3(rim);
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 toLight = pointPos[i].xyz - fragPos;
                    float d = length(toLight);
                    float fall = clamp(1.0 - (d * d) / (pointPos[i].w * pointPos[i].w), 0.0, 1.0);
                    float pl = clamp((dot(n, toLight / max(d, 1e-4)) + 0.25) / 1.25, 0.0, 1.0);
                    light += pointColor[i].rgb * (0.62 * pl * fall * fall);
                }
                col = albedo.rgb * light;
                if (reflectParams.x > 0.5)
                {
                    // a clear coat: the reflection rises toward grazing angles
                    float ndv = clamp(dot(n, v), 0.0, 1.0);
                    float k = clamp(reflectParams.y + (1.0 - reflectParams.y) * 0.7 * pow(1.0 - ndv, 5.0), 0.0, 1.0);
                    vec3 refl = reflectParams.x < 1.5 ? texture(cubeTex, reflect(-v, n)).rgb
                                                     : texture(reflTex, projCoord.xy / max(projCoord.w, 1e-5)).rgb;
                    col = mix(col, refl, k);
                }
            }
            col += emission.rgb;
            if (fogColor.w > 0.5)
            {
                float f = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                col = mix(col, fogColor.rgb, f);
            }
            finalColor = vec4(col, motionInAlpha > 0.5 ? min(length(v) / MOTION_RANGE, 1.0) : albedo.a);
        }
        """;
}
