/*
 * Holds GLSL bodies without a version line; Compose adds it, plus an optional define that picks a
 * variant of MeshVertex. With no define that stage feeds LitFragment, with OUTLINE it pushes
 * vertices outward for OutlineFragment, and with SHADOW, which wins if both are defined, it writes
 * only a position for ShadowFragment. Outputs and inputs pair up by name, so a rename must be made
 * in both stages. The fog formula stands in both LitFragment and OutlineFragment and must stay
 * equal, or outlines would fade differently from their surfaces. SkyVertex emits the corners (−1,
 * −1), (3, −1) and (−1, 3) at the far plane, which cover the whole screen.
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
        out vec4 vColor;
        out vec4 vParams;
        out vec4 vOutline;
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
            vOutline = instOutline;
            vShadow = lightViewProjection * vec4(world + n * shadowNormalOffset, 1.0);
        #endif
            gl_Position = viewProjection * vec4(world, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Lit surface: hemispheric ambient, one directional light with a four-tap hardware-filtered PCF shadow,
    /// a soft Blinn-Phong highlight and a faint rim for gloss, emission, and distance fog.
    /// </summary>
    public const string LitFragment = """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        in vec4 vParams;
        in vec4 vOutline;
        in vec4 vShadow;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform float useTexture;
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
            // Four hardware-filtered taps half a texel apart: a smooth 3 × 3 texel footprint.
            float bias = p.z - 0.0015;
            float s = texture(shadowMap, vec3(p.xy + vec2(-0.5, -0.5) * shadowTexel, bias))
                    + texture(shadowMap, vec3(p.xy + vec2(0.5, -0.5) * shadowTexel, bias))
                    + texture(shadowMap, vec3(p.xy + vec2(-0.5, 0.5) * shadowTexel, bias))
                    + texture(shadowMap, vec3(p.xy + vec2(0.5, 0.5) * shadowTexel, bias));
            return s * 0.25;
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
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    /// <summary>Inverted hull: the outline colour, fogged like the surface.</summary>
    public const string OutlineFragment = """
        in vec3 vWorld;
        in vec4 vOutline;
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
            float dither = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453) / 255.0;
            finalColor = vec4(c + dither, 1.0);
        }
        """;

    /// <summary>
    /// Puts the version line first, since GLSL allows only comments and white space before it, and
    /// the define ahead of the body so that the body's #ifdef tests see it. Compose(MeshVertex,
    /// "OUTLINE") starts with "#version 330", then "#define OUTLINE", then the body; a null define
    /// leaves the middle line out. Pass a bare macro name, without "#define" or a line break.
    /// MeshVertex tests only SHADOW and OUTLINE, so another name compiles to the same code as null.
    /// A body must not carry a version line of its own.
    /// </summary>
    public static string Compose(string body, string? define = null) =>
        "#version 330\n" + (define is null ? string.Empty : "#define " + define + "\n") + body;
}
