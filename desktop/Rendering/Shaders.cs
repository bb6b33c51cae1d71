namespace Keepfall.Desktop.Rendering;

/// <summary>The renderer's GLSL programs (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec2 uvScale;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec4 fragShadow;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragUV = vertexTexCoord * uvScale;
            fragColor = vertexColor;
            fragShadow = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform int shadowOn;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec3 lightColor[8];
        uniform float specular;
        uniform vec3 emission;
        uniform float lit;
        uniform float twoSided;
        uniform float vertexTint;
        out vec4 finalColor;

        // The shadow map keeps depth packed into the red, green and blue bytes of an ordinary picture:
        // software rendering reads such pictures on its fast path, unlike depth textures.
        float depthAt(vec2 uv) { return dot(texture(shadowMap, uv).rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0)); }

        // One bilinear-filtered depth comparison: four texels, blended by the position between them.
        float shadowTap(vec2 uv, float depth)
        {
            vec2 t = uv / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * shadowTexel;
            float a = step(depth, depthAt(base));
            float b = step(depth, depthAt(base + vec2(shadowTexel, 0.0)));
            float c = step(depth, depthAt(base + vec2(0.0, shadowTexel)));
            float d = step(depth, depthAt(base + vec2(shadowTexel)));
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        float sunVisibility(float ndl)
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = mix(0.0035, 0.0008, ndl);
            float s = shadowTap(p.xy, p.z - bias);
            // Fade out toward the edge of the shadowed area instead of ending in a hard line.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, s, fade);
        }

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * mix(vec4(1.0), fragColor, vertexTint);
            vec3 color;
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            if (lit < 0.5)
            {
                color = base.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (twoSided > 0.5 && dot(n, toEye) < 0.0) n = -n;
                vec3 L = -sunDir;
                float ndl = max(dot(n, L), 0.0);
                float vis = (shadowOn == 1 && ndl > 0.0) ? sunVisibility(ndl) : 1.0;
                float sun = ndl * (1.0 - shadowStrength * (1.0 - vis));
                vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 light = amb + sunColor * sun;
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPosRange[i].xyz - fragPos;
                    float r = max(lightPosRange[i].w, 0.001);
                    float len = length(d);
                    float att = clamp(1.0 - len / r, 0.0, 1.0);
                    light += lightColor[i] * att * att * max(dot(n, d / max(len, 0.0001)), 0.0);
                }
                vec3 h = normalize(L + toEye / max(dist, 0.0001));
                // A tight highlight from repeated squaring (x^32), cheaper than pow in software rendering.
                float x = max(dot(n, h), 0.0);
                x *= x; x *= x; x *= x; x *= x; x *= x;
                float highlight = x * specular * sun * 2.0;
                color = base.rgb * light + sunColor * highlight + emission;
            }
            float fd = fogDensity * dist;
            float fog = exp(-fd * fd);
            color = mix(fogColor, color, fog);
            finalColor = vec4(color, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>Writes each pixel's depth (0..1) packed into red, green and blue, for <c>depthAt</c> to read back.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            vec3 enc = fract(gl_FragCoord.z * vec3(1.0, 255.0, 65025.0));
            enc -= enc.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = vec4(enc, 1.0);
        }
        """;

    /// <summary>The sky: a quad over the whole view whose colour follows the direction of each pixel's ray.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main() { ndc = vertexPosition.xy; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 tanHalf;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunSize;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float y = dir.y;
            vec3 col = y >= 0.0 ? mix(skyHorizon, skyTop, pow(y, 0.55)) : mix(skyHorizon, skyGround, pow(-y, 0.35));
            float s = max(dot(dir, -sunDir), 0.0);
            col += sunColor * (pow(s, 6.0) * 0.18 + pow(s, 64.0) * 0.35) * sunSize;
            col += vec3(1.0, 0.97, 0.88) * smoothstep(0.9994, 0.9997, s) * sunSize;
            finalColor = vec4(col, 1.0);
        }
        """;
}
