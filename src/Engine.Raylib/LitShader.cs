namespace Engine.RaylibHost;

/// <summary>The lit surface shader: Lambert sun, sky ambient, a soft rim, emission and distance fog.</summary>
internal static class LitShader
{
    public const string Vertex = """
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
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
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
        out vec4 finalColor;
        void main()
        {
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
                col = albedo.rgb * light;
            }
            col += emission.rgb;
            if (fogColor.w > 0.5)
            {
                float f = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                col = mix(col, fogColor.rgb, f);
            }
            finalColor = vec4(col, albedo.a);
        }
        """;
}
