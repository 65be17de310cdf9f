/*
 * Holds the GLSL bodies as constants without a version line; Compose turns one into a full source
 * by prepending the version and the defines that choose its #ifdef branches. MeshVertex reacts to
 * SHADOW and OUTLINE, LitFragment to SHADOW_FOUR_TAPS, and ResolveFragment to SKY, SAME_SIZE and
 * FXAA. Paired stages are joined by name, so an out variable and its in variable must agree in
 * name, type and flat qualifier. LitFragment's alpha is the coverage that ResolveFragment reads
 * under SKY. The gradient and dither formulas stand in both SkyFragment and ResolveFragment, so
 * change them together to keep both skies alike.
 */
namespace RunningSum.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer's programs.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Vertex stage shared by the lit, outline and shadow programs: per-instance affine model matrix rows,
    /// colour and parameters (glossiness, emission, receives shadows, outline width) and outline colour.
    /// Normals go through the cofactor matrix, which is right for any scale, mirrored or not.
    /// </summary>
    public const string MeshVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec3 vertexOutlineNormal;
        layout(location = 8) in vec4 instRow0;
        layout(location = 9) in vec4 instRow1;
        layout(location = 10) in vec4 instRow2;
        layout(location = 11) in vec4 instColor;
        layout(location = 12) in vec4 instParams;
        layout(location = 13) in vec4 instOutline;
        uniform mat4 viewProjection;
        uniform mat4 lightViewProjection;
        uniform float shadowNormalOffset;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        // The same for every vertex of an instance: flat, so the rasteriser neither sets them up per triangle
        // nor interpolates them per pixel.
        flat out vec4 vColor;
        flat out vec4 vParams;
        flat out vec4 vOutline;
        out vec4 vShadow;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(instRow0, p), dot(instRow1, p), dot(instRow2, p));
        #ifdef SHADOW
            // Depth only: the shadow pass needs nothing but the position.
            gl_Position = viewProjection * vec4(world, 1.0);
        #else
            vec3 c0 = vec3(instRow0.x, instRow1.x, instRow2.x);
            vec3 c1 = vec3(instRow0.y, instRow1.y, instRow2.y);
            vec3 c2 = vec3(instRow0.z, instRow1.z, instRow2.z);
            mat3 cofactor = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            float handedness = sign(dot(c0, cross(c1, c2)));
        #ifdef OUTLINE
            world += normalize(cofactor * vertexOutlineNormal * handedness) * instParams.w;
            vWorld = world;
            vOutline = instOutline;
        #else
            vec3 n = normalize(cofactor * vertexNormal * handedness);
            vWorld = world;
            vNormal = n;
            vUv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            vColor = instColor;
            vParams = instParams;
            vShadow = lightViewProjection * vec4(world + n * shadowNormalOffset, 1.0);
        #endif
            gl_Position = viewProjection * vec4(world, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Lit surface: hemispheric ambient, one directional light with a two-tap hardware-filtered PCF shadow,
    /// a soft Blinn-Phong highlight and a faint rim for gloss, emission, and distance fog.
    /// </summary>
    public const string LitFragment = """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        flat in vec4 vColor;
        flat in vec4 vParams;
        in vec4 vShadow;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform float useTexture;
        uniform float opaquePass;
        uniform float shadowOn;
        uniform vec2 shadowTexel;
        uniform float shadowStrength;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        float ShadowAt(vec4 sp)
        {
            vec3 p = sp.xyz / sp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
                return 1.0;
            float bias = p.z - 0.0015;
        #ifdef SHADOW_FOUR_TAPS
            // Four hardware-filtered taps half a texel apart: a 3 × 3 texel tent.
            float s = texture(shadowMap, vec3(p.xy + vec2(-0.5, -0.5) * shadowTexel, bias))
                    + texture(shadowMap, vec3(p.xy + vec2(0.5, -0.5) * shadowTexel, bias))
                    + texture(shadowMap, vec3(p.xy + vec2(-0.5, 0.5) * shadowTexel, bias))
                    + texture(shadowMap, vec3(p.xy + vec2(0.5, 0.5) * shadowTexel, bias));
            return s * 0.25;
        #else
            // Two hardware-filtered taps on one diagonal, half a texel off each way: the four-tap tent's weights
            // on the centre and the four side texels, its corner weights moved onto that diagonal. The spread
            // along x and along y (the penumbra's width) is the tent's, at half the lookups.
            float s = texture(shadowMap, vec3(p.xy + vec2(-0.5, -0.5) * shadowTexel, bias))
                    + texture(shadowMap, vec3(p.xy + vec2(0.5, 0.5) * shadowTexel, bias));
            return s * 0.5;
        #endif
        }

        void main()
        {
            vec4 base = vColor;
            if (useTexture > 0.5)
                base *= texture(texture0, vUv);
            vec3 n = normalize(vNormal);
            vec3 l = -lightDir;
            vec3 v = normalize(cameraPos - vWorld);
            float ndl = max(dot(n, l), 0.0);
            // Surfaces turned away from the light need no shadow lookups.
            float lit = (shadowOn > 0.5 && vParams.z > 0.5 && ndl > 0.0) ? ShadowAt(vShadow) : 1.0;
            float shade = mix(1.0, lit, shadowStrength);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float gloss = vParams.x;
            vec3 h = normalize(l + v);
            // Schlick's rational form of x^e: no transcendental functions per pixel.
            float e = mix(12.0, 72.0, gloss);
            float ndh = max(dot(n, h), 0.0);
            float specular = ndh / (e - e * ndh + ndh) * gloss * 0.55 * lit * step(0.0, ndl - 1e-4);
            float f = 1.0 - max(dot(n, v), 0.0);
            float rim = f * f * f * 0.18 * gloss;
            vec3 color = base.rgb * (ambient + lightColor * ndl * shade) + lightColor * (specular + rim);
            color = mix(color, base.rgb, clamp(vParams.y, 0.0, 1.0));
            float fog = fogRange.y > fogRange.x ? clamp((length(cameraPos - vWorld) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            // Opaque surfaces cover the sky completely: the resolve pass paints the sky where alpha is below 1.
            finalColor = vec4(mix(color, fogColor, fog), max(base.a, opaquePass));
        }
        """;

    /// <summary>Inverted hull: the outline colour, fogged like the surface.</summary>
    public const string OutlineFragment = """
        in vec3 vWorld;
        flat in vec4 vOutline;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float fog = fogRange.y > fogRange.x ? clamp((length(cameraPos - vWorld) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(vOutline.rgb, fogColor, fog), 1.0);
        }
        """;

    /// <summary>Depth only.</summary>
    public const string ShadowFragment = """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Full-screen triangle from the vertex id, no buffers.</summary>
    public const string SkyVertex = """
        out float vHeight;
        void main()
        {
            vec2 p = vec2((gl_VertexID == 1) ? 3.0 : -1.0, (gl_VertexID == 2) ? 3.0 : -1.0);
            vHeight = p.y * 0.5 + 0.5;
            gl_Position = vec4(p, 1.0, 1.0);
        }
        """;

    /// <summary>Three-colour vertical gradient with a little dither against banding.</summary>
    public const string SkyFragment = """
        in float vHeight;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform float horizon;
        out vec4 finalColor;
        void main()
        {
            float h = clamp(vHeight, 0.0, 1.0);
            vec3 c = h >= horizon
                ? mix(skyHorizon, skyTop, smoothstep(0.0, 1.0, (h - horizon) / max(1.0 - horizon, 1e-3)))
                : mix(skyBottom, skyHorizon, smoothstep(0.0, 1.0, h / max(horizon, 1e-3)));
            // Interleaved-gradient dither, as the resolve's sky uses: no transcendental function per pixel.
            float dither = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) / 255.0;
            finalColor = vec4(c + dither, 1.0);
        }
        """;

    /// <summary>Full-screen triangle for the resolve pass: no buffers, the position from the vertex id.</summary>
    public const string ResolveVertex = """
        void main()
        {
            vec2 p = vec2((gl_VertexID == 1) ? 3.0 : -1.0, (gl_VertexID == 2) ? 3.0 : -1.0);
            gl_Position = vec4(p, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The rasteriser's floor for our look: one lit shade per pixel (a surface facing every way across the
    /// screen, lit by a sun and two ambient colours with a highlight), drawn as one full-screen triangle.
    /// </summary>
    public const string FloorFragment = """
        uniform vec2 targetTexel;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy * targetTexel;
            vec3 n = normalize(vec3(uv * 2.0 - 1.0, 1.0));
            vec3 l = normalize(vec3(0.3, 1.0, 0.4));
            vec3 h = normalize(l + vec3(0.0, 0.0, 1.0));
            vec3 albedo = mix(vec3(0.9, 0.35, 0.2), vec3(0.2, 0.5, 0.9), uv.y);
            vec3 ambient = mix(vec3(0.25, 0.22, 0.2), vec3(0.45, 0.5, 0.6), n.y * 0.5 + 0.5);
            vec3 c = albedo * (ambient + max(dot(n, l), 0.0) * vec3(0.9)) + pow(max(dot(n, h), 0.0), 32.0) * 0.2;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Resolve of the scene target onto the window: scales it with linear filtering, and with FXAA defined
    /// smooths staircase edges by blending along them (after Lottes' FXAA: four diagonal neighbours' luma
    /// find the edge, two or four taps along it blend, a range check keeps detail). With SKY defined it also
    /// paints the sky gradient where the scene left the target uncovered (alpha below 1; translucent layers
    /// keep their share of it); otherwise the scene pass has drawn the sky into the target already. SAME_SIZE
    /// is for a target of the window's size.
    /// </summary>
    public const string ResolveFragment = """
        uniform sampler2D scene;
        uniform vec2 targetTexel;
        uniform vec2 windowSize;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform float horizon;
        out vec4 finalColor;

        vec3 SkyAt(float h)
        {
            h = clamp(h, 0.0, 1.0);
            return h >= horizon
                ? mix(skyHorizon, skyTop, smoothstep(0.0, 1.0, (h - horizon) / max(1.0 - horizon, 1e-3)))
                : mix(skyBottom, skyHorizon, smoothstep(0.0, 1.0, h / max(horizon, 1e-3)));
        }

        // A texel as it shows: with the sky painted here, the target's uncovered share is sky.
        #ifdef SKY
        #define SHOWN(t) ((t).rgb + skyShift * (1.0 - (t).a))
        #else
        #define SHOWN(t) ((t).rgb)
        #endif

        void main()
        {
            vec2 uv = gl_FragCoord.xy / windowSize;
        #ifdef SKY
            // The target was cleared to the horizon colour with alpha 0: what shows of it is sky.
            // Interleaved-gradient dither (no transcendental functions) against banding.
            float dither = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) / 255.0;
            vec3 skyShift = SkyAt(uv.y) + dither - skyHorizon;
        #endif
        #ifdef SAME_SIZE
            // Target and window alike: the centre is its own texel, and one unfiltered fetch gives it.
            vec4 m = texelFetch(scene, ivec2(gl_FragCoord.xy), 0);
        #else
            vec4 m = texture(scene, uv);
        #endif
            vec3 rgbM = SHOWN(m);
        #ifdef FXAA
            // The neighbours only steer the blend: unfiltered fetches of the nearest texels are enough, and cheaper.
            ivec2 last = textureSize(scene, 0) - 1;
            ivec2 at = ivec2(uv / targetTexel);
            vec4 nw = texelFetch(scene, clamp(at + ivec2(-1, 1), ivec2(0), last), 0);
            vec4 ne = texelFetch(scene, clamp(at + ivec2(1, 1), ivec2(0), last), 0);
            vec4 sw = texelFetch(scene, clamp(at + ivec2(-1, -1), ivec2(0), last), 0);
            vec4 se = texelFetch(scene, clamp(at + ivec2(1, -1), ivec2(0), last), 0);
            const vec3 toLuma = vec3(0.299, 0.587, 0.114);
            float lumaM = dot(rgbM, toLuma);
            float lumaNW = dot(SHOWN(nw), toLuma);
            float lumaNE = dot(SHOWN(ne), toLuma);
            float lumaSW = dot(SHOWN(sw), toLuma);
            float lumaSE = dot(SHOWN(se), toLuma);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            // Along the edge: the luma gradient turned a quarter (rows count upwards here).
            vec2 dir = vec2((lumaSW + lumaSE) - (lumaNW + lumaNE), (lumaNE + lumaSE) - (lumaNW + lumaSW));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * targetTexel;
            vec4 a1 = texture(scene, uv + dir * (1.0 / 3.0 - 0.5));
            vec4 a2 = texture(scene, uv + dir * (2.0 / 3.0 - 0.5));
            vec4 b1 = texture(scene, uv - dir * 0.5);
            vec4 b2 = texture(scene, uv + dir * 0.5);
            vec3 rgbA = 0.5 * (SHOWN(a1) + SHOWN(a2));
            vec3 rgbB = rgbA * 0.5 + 0.25 * (SHOWN(b1) + SHOWN(b2));
            float lumaB = dot(rgbB, toLuma);
            // Flat areas keep their pixel: the blend would only soften texture detail there.
            vec3 smoothed = (lumaB < lumaMin || lumaB > lumaMax) ? rgbA : rgbB;
            rgbM = (lumaMax - lumaMin < max(1.0 / 24.0, lumaMax * 0.125)) ? rgbM : smoothed;
        #endif
            finalColor = vec4(rgbM, 1.0);
        }
        """;

    /// <summary>
    /// GLSL wants the version directive ahead of all other code, and a define works only on text
    /// after it, hence this order. Compose(ResolveFragment, "SKY", "FXAA") gives the version line,
    /// two define lines, then the body, so line numbers in a compile log run three ahead of the
    /// body's. The order of the defines is free, since the bodies only test whether a name exists.
    /// A misspelt name raises no error: the #else or undecorated branch is compiled instead. With
    /// both SHADOW and OUTLINE, MeshVertex takes the SHADOW branch, which writes no varyings, so
    /// the fragment stage must read none.
    /// </summary>
    public static string Compose(string body, string? define = null, string? define2 = null, string? define3 = null) =>
        "#version 330\n" + Define(define) + Define(define2) + Define(define3) + body;

    /// <summary>
    /// Null adds nothing, not even a blank line, so an optional switch can be passed as null in any
    /// position: Compose(body, null, "FXAA") yields the version line, one define line and the body.
    /// The trailing newline is required because a directive runs to the end of its line; without it
    /// the next define, or the first line of the body, would become part of this macro's text. The
    /// name is inserted as given, with no check that a body tests it.
    /// </summary>
    private static string Define(string? name) => name is null ? string.Empty : "#define " + name + "\n";
}
