namespace Keepfall.Desktop.Rendering;

/// <summary>
/// The renderer's GLSL programs (OpenGL 3.3 core). Software rendering runs every line of a fragment
/// program for every pixel, both sides of each branch included, so the lit program comes in variants
/// built from one source: with or without the sun's shadow, and with 0, 1, 2 or 4 lamps unrolled
/// (a loop over a uniform count with indexed arrays costs far more per pixel than straight code).
/// </summary>
internal static class Shaders
{
    /// <summary>Lamps gathered per frame (the nearest to the main camera).</summary>
    public const int MaxPointLights = 8;

    /// <summary>Lamp counts the lit program is built for; a draw uses the smallest that holds the lamps reaching it.</summary>
    public static readonly int[] LampVariants = { 0, 1, 2, 4 };

    public static int MaxLampsPerDraw => LampVariants[^1];

    /// <summary>The variant index for a draw reached by <paramref name="lamps"/> lamps.</summary>
    public static int LampVariantFor(int lamps)
    {
        for (int i = 0; i < LampVariants.Length; i++)
            if (LampVariants[i] >= lamps) return i;
        return LampVariants.Length - 1;
    }

    /// <summary>
    /// The lit (and unlit) programs' vertex stage. Software rendering sets up every value handed to the
    /// pixels for each triangle, four at a time: the texture coordinates ride in the spare fourth places
    /// of the position and the normal, and only the shadowed variants carry the shadow map's coordinates.
    /// </summary>
    public static string LitVertex(bool shadows) => $"#version 330\n#define SHADOWS {(shadows ? 1 : 0)}\n" + LitVertexBody;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec2 uvScale;
        uniform float vertexTint;
        // xyz: the world position and the normal; w: the texture coordinates.
        out vec4 fragPosU;
        out vec4 fragNormalV;
        out vec4 fragColor;
        #if SHADOWS
        out vec3 fragShadow;
        #endif
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vec2 uv = vertexTexCoord * uvScale;
            fragPosU = vec4(wp.xyz, uv.x);
            fragNormalV = vec4(normalize(mat3(matNormal) * vertexNormal), uv.y);
            // The vertex colour's share is settled here, once per corner rather than once per pixel.
            fragColor = mix(vec4(1.0), vertexColor, vertexTint);
        #if SHADOWS
            // The sun's view maps straight to the shadow map's texture coordinates and depth (0..1).
            fragShadow = (lightVP * wp).xyz;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit program's source for a variant: the sun's shadow or none, and a number of lamps.</summary>
    public static string LitFragment(bool shadows, int lamps, bool gather) =>
        "#version 330\n" +
        (shadows && gather ? "#extension GL_ARB_texture_gather : require\n#define GATHER 1\n" : "") +
        $"#define SHADOWS {(shadows ? 1 : 0)}\n#define LAMPS {lamps}\n" +
        LitFragmentBody;

    private const string LitFragmentBody = """
        in vec4 fragPosU;
        in vec4 fragNormalV;
        in vec4 fragColor;
        #if SHADOWS
        in vec3 fragShadow;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        // Fog is exp(-(density * distance)^2), written as exp2(-fogK * distance^2): no square root needed.
        uniform float fogK;
        uniform float specular;
        uniform vec3 emission;
        uniform float twoSided;
        #if SHADOWS
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowStrength;
        #endif
        #if LAMPS > 0
        uniform vec4 lightPosRange[LAMPS];
        uniform vec3 lightColor[LAMPS];
        #endif
        out vec4 finalColor;

        #if SHADOWS
        // The sun's visibility: one bilinear-filtered depth comparison over the four nearest texels of the
        // shadow map (which holds plain depth), faded out toward the edge of the shadowed area instead of
        // ending in a hard line. No branches: software rendering would pay for both sides anyway.
        float sunVisibility(float ndl)
        {
            vec3 p = fragShadow;
            float depth = p.z - mix(0.0035, 0.0008, ndl);
            vec2 t = p.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
        #ifdef GATHER
            // x: (0,1), y: (1,1), z: (1,0), w: (0,0) of the 2x2 block the filter would read.
            vec4 d = textureGather(shadowMap, p.xy);
            vec4 lit = step(vec4(depth), d);
            float s = mix(mix(lit.w, lit.z, f.x), mix(lit.x, lit.y, f.x), f.y);
        #else
            vec2 base = (floor(t) + 0.5) * shadowTexel;
            float a = step(depth, texture(shadowMap, base).r);
            float b = step(depth, texture(shadowMap, base + vec2(shadowTexel, 0.0)).r);
            float c = step(depth, texture(shadowMap, base + vec2(0.0, shadowTexel)).r);
            float e = step(depth, texture(shadowMap, base + vec2(shadowTexel)).r);
            float s = mix(mix(a, b, f.x), mix(c, e, f.x), f.y);
        #endif
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0) * step(p.z, 1.0);
            return mix(1.0, s, fade);
        }
        #endif

        void main()
        {
            vec3 fragPos = fragPosU.xyz;
            vec4 base = texture(texture0, vec2(fragPosU.w, fragNormalV.w)) * colDiffuse * fragColor;
            vec3 toEye = viewPos - fragPos;
            float d2 = max(dot(toEye, toEye), 1e-8);
            vec3 n = normalize(fragNormalV.xyz);
            // Double-sided surfaces turn their normal toward the eye.
            n *= 1.0 - 2.0 * twoSided * step(dot(n, toEye), 0.0);
            vec3 L = -sunDir;
            float ndl = max(dot(n, L), 0.0);
        #if SHADOWS
            float sun = ndl * (1.0 - shadowStrength * (1.0 - sunVisibility(ndl)));
        #else
            float sun = ndl;
        #endif
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * sun;
        #if LAMPS > 0
            for (int i = 0; i < LAMPS; i++)
            {
                vec3 d = lightPosRange[i].xyz - fragPos;
                float inv = inversesqrt(max(dot(d, d), 1e-8));
                // 1 - distance / range, without the square root's division: distance = |d|^2 * inv.
                float att = clamp(1.0 - dot(d, d) * inv * lightPosRange[i].w, 0.0, 1.0);
                light += lightColor[i] * (att * att * max(dot(n, d) * inv, 0.0));
            }
        #endif
            vec3 h = normalize(L + toEye * inversesqrt(d2));
            // A tight highlight from repeated squaring (x^32), cheaper than pow in software rendering.
            float x = max(dot(n, h), 0.0);
            x *= x; x *= x; x *= x; x *= x; x *= x;
            vec3 color = base.rgb * light + sunColor * (x * specular * sun * 2.0) + emission;
            finalColor = vec4(mix(fogColor, color, exp2(-fogK * d2)), base.a);
        }
        """;

    /// <summary>Surfaces that show their colour as it is (no sun, no lamps), with fog.</summary>
    public const string UnlitFragment = """
        #version 330
        in vec4 fragPosU;
        in vec4 fragNormalV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogK;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, vec2(fragPosU.w, fragNormalV.w)) * colDiffuse * fragColor;
            vec3 toEye = viewPos - fragPosU.xyz;
            finalColor = vec4(mix(fogColor, base.rgb + emission, exp2(-fogK * dot(toEye, toEye))), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Writes each pixel's depth (0..1) into the shadow map's single float channel. The map has no depth
    /// buffer: it keeps the smallest depth by blending (minimum), so casters can be drawn in any order
    /// and moving ones drawn over a copy of the still ones.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0); }
        """;

    /// <summary>
    /// The sky: a quad at the far end of the view, drawn after the solid geometry so only the pixels it
    /// shows are coloured. Each pixel's colour follows the direction of its ray.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main() { ndc = vertexPosition.xy; gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0); }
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
            // Square roots stand in for the gentle powers of the gradient: one instruction each.
            float up = sqrt(max(y, 0.0));
            float down = sqrt(sqrt(max(-y, 0.0)));
            vec3 col = y >= 0.0 ? mix(skyHorizon, skyTop, up) : mix(skyHorizon, skyGround, down);
            float s = max(dot(dir, -sunDir), 0.0);
            float s2 = s * s;
            float s6 = s2 * s2 * s2;
            float s64 = s2 * s2; s64 *= s64; s64 *= s64; s64 *= s64; s64 *= s64;
            col += sunColor * (s6 * 0.18 + s64 * 0.35) * sunSize;
            col += vec3(1.0, 0.97, 0.88) * smoothstep(0.9994, 0.9997, s) * sunSize;
            finalColor = vec4(col, 1.0);
        }
        """;
}
