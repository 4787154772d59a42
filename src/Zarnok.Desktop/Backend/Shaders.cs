/*
 * Holds the GLSL for three programs that RaylibRenderer compiles. The depth pair fills the shadow
 * map, the lit pair shades instanced meshes and samples that map, and the final fragment shader
 * runs over the finished scene picture with raylib's default vertex shader. RaylibRenderer looks
 * up its uniforms by name, so a rename must be made in both places. Names such as vertexPosition,
 * mvp, texture0 and colDiffuse are raylib's own, which it binds by itself.
 */
namespace Zarnok.Desktop.Backend;

/// <summary>GLSL sources of the renderer: lit instanced surfaces, the shadow depth pass and the final post pass.</summary>
internal static class Shaders
{
    /// <summary>
    /// The instance matrix moves the vertex to world space first, so mvp supplies only view and
    /// projection here. Normals use the inverse transpose, which keeps them perpendicular to the
    /// surface under uneven scaling.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform; // one fixed place, so the depth and lit passes share each mesh's vertex layout
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// lightDir points away from the light, hence the negation, and back faces flip their normal so
    /// both sides are lit. Shadows average nine neighbouring texels: with 3 of 9 hidden and
    /// strength 0.8, lightLeft is 1 - 0.333 * 0.8 = 0.73. Points outside the map's inner 98% or
    /// past its far plane stay lit. The specular term is scaled by ndl, so surfaces turned from the
    /// light get no highlight. Fog factor f is the share of surface colour kept: linear fog from 10
    /// to 50 gives 0.5 at distance 30.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform mat4 lightVP;
        uniform float normalOffset;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform int unlit;
        uniform int fogOn;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogStart;
        uniform float fogEnd;
        uniform int shadowsOn;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowStrength;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            float ndl = max(dot(n, l), 0.0);
            float lightLeft = 1.0;
            if (shadowsOn == 1 && ndl > 0.0)
            {
                // pushing the lookup out along the normal keeps curved surfaces from shadowing themselves
                vec4 lp = lightVP * vec4(fragPosition + n * normalOffset * (1.0 - ndl * 0.5), 1.0);
                vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
                if (p.x > 0.01 && p.x < 0.99 && p.y > 0.01 && p.y < 0.99 && p.z < 1.0)
                {
                    float bias = 0.0006;
                    float hidden = 0.0;
                    for (int x = -1; x <= 1; x++)
                        for (int y = -1; y <= 1; y++)
                            hidden += (p.z - bias > texture(shadowMap, clamp(p.xy + vec2(x, y) * shadowTexel, 0.0, 1.0)).r) ? 1.0 : 0.0;
                    lightLeft = 1.0 - hidden / 9.0 * shadowStrength;
                }
            }
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 32.0) * 0.2 * ndl;
            vec3 color = base.rgb * (ambient + lightColor * ndl * lightLeft) + lightColor * spec * lightLeft + emission;
            if (unlit == 1) color = base.rgb + emission;
            if (fogOn == 1)
            {
                float d = length(viewPos - fragPosition);
                float f = fogMode == 0 ? clamp((fogEnd - d) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0) : exp(-fogDensity * d);
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// Places vertices as LitVertex does, but mvp holds the light's matrices during this pass.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform; // one fixed place, so the depth and lit passes share each mesh's vertex layout
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The shadow target has no colour texture, so only the depth written alongside this constant
    /// matters.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// The order matters: edge smoothing, bloom, grading, vignette, then a clamp to 0..1. Smoothing
    /// weighs the pixel 2 and its four neighbours 1 each, and only where their brightness differs
    /// by more than 0.08. Bloom sums what exceeds the threshold in 12 directions 30 degrees apart,
    /// at 4 and 10 texels, so it widens on screen as the buffer shrinks. Exposure counts in stops,
    /// so 1 doubles the colour. Contrast pivots on 0.5: at 1.5, 0.7 becomes 0.8.
    /// </summary>
    public const string FinalFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform int post;
        uniform int aa;
        uniform int bloomOn;
        uniform float bloomIntensity;
        uniform float bloomThreshold;
        uniform float vignette;
        uniform int gradingOn;
        uniform float exposure;
        uniform float contrast;
        uniform float saturation;
        uniform vec3 filterColor;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
            if (aa == 1)
            {
                // soften only where neighbours differ strongly: cheap edge anti-aliasing
                vec3 n = texture(texture0, uv + vec2(0.0, texel.y)).rgb;
                vec3 s = texture(texture0, uv - vec2(0.0, texel.y)).rgb;
                vec3 e = texture(texture0, uv + vec2(texel.x, 0.0)).rgb;
                vec3 w = texture(texture0, uv - vec2(texel.x, 0.0)).rgb;
                float lo = min(min(luma(n), luma(s)), min(luma(e), luma(w)));
                float hi = max(max(luma(n), luma(s)), max(luma(e), luma(w)));
                if (hi - lo > 0.08) c = (c * 2.0 + n + s + e + w) / 6.0;
            }
            if (post == 1)
            {
                if (bloomOn == 1)
                {
                    vec3 glow = vec3(0.0);
                    for (int i = 0; i < 12; i++)
                    {
                        float a = float(i) * 0.5236;
                        vec2 d = vec2(cos(a), sin(a)) * texel;
                        glow += max(texture(texture0, uv + d * 4.0).rgb - bloomThreshold, 0.0);
                        glow += max(texture(texture0, uv + d * 10.0).rgb - bloomThreshold, 0.0) * 0.6;
                    }
                    c += glow / 12.0 * bloomIntensity;
                }
                if (gradingOn == 1)
                {
                    c *= exp2(exposure);
                    c = (c - 0.5) * contrast + 0.5;
                    c = mix(vec3(luma(c)), c, saturation) * filterColor;
                }
                float dist = distance(uv, vec2(0.5));
                c *= 1.0 - vignette * smoothstep(0.35, 0.85, dist);
            }
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
