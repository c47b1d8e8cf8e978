namespace Tarmac.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer's programs. Attribute names are the ones raylib binds to fixed slots.</summary>
internal static class ShaderSources
{
    public const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvST;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        #if SHADOWS
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        uniform vec3 sunDir;
        out vec3 fragShadow;
        #endif
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragUV = vertexTexCoord * uvST.xy + uvST.zw;
            fragColor = vertexColor;
        #if SHADOWS
            // Shadow-map coordinates per vertex (the light's projection is affine, so they interpolate exactly).
            // Against acne the lookup is pushed along the normal, more where the light grazes the surface (a texel
            // there spans a long stretch of depth) and little where it faces the light, so shadows stay attached.
            vec3 nw = normalize(fragNormal);
            float ndl = clamp(dot(nw, -sunDir), -1.0, 1.0);
            float graze = sqrt(1.0 - ndl * ndl);
            vec4 lp = lightVP * vec4(wp.xyz + nw * (shadowNormalOffset * (0.35 + graze)), 1.0);
            fragShadow = lp.xyz * 0.5 + 0.5;
        #endif
            gl_Position = viewProj * wp;
        }
        """;

    public static string LitVertex(bool shadows) => "#version 330\n#define SHADOWS " + (shadows ? "1" : "0") + "\n" + LitVertexBody;

    // Software GL runs both sides of every branch, so features are compiled in or out rather than switched by uniforms.
    public const string LitFragmentBody = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec4 matParams;      // y glossiness
        uniform vec3 sunDir;         // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float exposure;
        uniform float reflectStrength;
        out vec4 finalColor;
        #if SHADOWS
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;   // x map size, y texel size, z strength, w fade distance
        uniform float shadowBias;    // constant depth bias (the shadow pass adds the slope-scaled part)
        in vec3 fragShadow;

        float shadowAt(float ndl) {
            vec3 c = fragShadow;
            float z = c.z - shadowBias;
        #if SOFT_SHADOWS
            // Bilinear percentage-closer filtering: four depth comparisons blended by the position between texels.
            vec2 tc = c.xy * shadowParams.x - 0.5;
            vec2 f = fract(tc);
            ivec2 i0 = clamp(ivec2(floor(tc)), ivec2(0), ivec2(int(shadowParams.x) - 2));
            float s00 = step(z, texelFetch(shadowMap, i0, 0).r);
            float s10 = step(z, texelFetch(shadowMap, i0 + ivec2(1, 0), 0).r);
            float s01 = step(z, texelFetch(shadowMap, i0 + ivec2(0, 1), 0).r);
            float s11 = step(z, texelFetch(shadowMap, i0 + ivec2(1, 1), 0).r);
            float s = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        #else
            float s = step(z, texture(shadowMap, c.xy).r);
        #endif
            // Outside the map (and beyond its far side) counts as lit.
            vec3 inside = step(vec3(0.0), c) * step(c, vec3(1.0));
            return mix(1.0, s, inside.x * inside.y * inside.z);
        }
        #endif

        void main() {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            float dist = length(viewPos - fragPos);
        #if UNLIT
            vec3 col = base.rgb;
        #else
            vec3 n = normalize(gl_FrontFacing ? fragNormal : -fragNormal);
            vec3 L = -sunDir;
            float ndl = max(dot(n, L), 0.0);
            float sh = 1.0;
        #if SHADOWS
            sh = shadowAt(ndl);
            sh = mix(sh, 1.0, smoothstep(shadowParams.w * 0.8, shadowParams.w, dist));
            sh = 1.0 - (1.0 - sh) * shadowParams.z;
        #endif
            vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
            vec3 col = base.rgb * (amb + sunColor * (ndl * sh));
        #if GLOSS
            vec3 V = normalize(viewPos - fragPos);
            vec3 H = normalize(L + V);
            float highlight = pow(max(dot(n, H), 0.0), mix(12.0, 220.0, matParams.y)) * matParams.y;
            col += sunColor * (highlight * sh * 0.9);
            float f = 1.0 - max(dot(n, V), 0.0);
            float f2 = f * f;
            col = mix(col, ambSky * 1.25, f2 * f2 * matParams.y * 0.4);
            // The sky above the horizon and the ground below it, mirrored in glossy surfaces (High and Ultra).
            vec3 R = reflect(-V, n);
            vec3 env = mix(ambGround * 0.6, ambSky * 1.6 + sunColor * 0.15, smoothstep(-0.12, 0.22, R.y));
            float k = reflectStrength * matParams.y * (0.3 + 0.7 * f2);
            col = col * (1.0 - 0.4 * k) + env * k;
        #endif
            col *= exposure;
        #endif
            col += emission.rgb;
            float fd = fogDensity * dist;
            float fog = 1.0 - exp(-fd * fd);
            finalColor = vec4(mix(col, fogColor, fog), base.a);
        }
        """;

    public static string LitFragment(bool shadows, bool softShadows, bool gloss, bool unlit) =>
        "#version 330\n#define SOFT_SHADOWS " + (softShadows ? "1" : "0") + "\n#define SHADOWS " + (shadows && !unlit ? "1" : "0")
        + "\n#define GLOSS " + (gloss && !unlit ? "1" : "0") + "\n#define UNLIT " + (unlit ? "1" : "0") + "\n" + LitFragmentBody;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 viewProj;
        uniform mat4 matModel;
        void main() { gl_Position = viewProj * (matModel * vec4(vertexPosition, 1.0)); }
        """;

    // No colour output: the shadow map has only a depth attachment, and an empty shader lets GL skip shading.
    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec3 viewDir;
        void main() {
            // The ray through each corner; interpolated and normalised per pixel.
            vec4 a = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            vec4 b = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            viewDir = b.xyz / b.w - a.xyz / a.w;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    public const string SkyFragmentBody = """
        in vec3 viewDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunDisc;
        out vec4 finalColor;
        #if CLOUDS
        uniform sampler2D texture0;
        uniform vec3 viewPos;
        uniform vec4 cloudColor;     // rgb shade, a cover
        uniform vec4 cloudParams;    // x height, y 1 / tile size, zw drift (metres)
        uniform float fogDensity;
        #endif
        void main() {
            vec3 dir = normalize(viewDir);
            float y = dir.y;
            vec3 col = y > 0.0 ? mix(skyHorizon, skyTop, sqrt(y)) : mix(skyHorizon, skyGround, min(-y * 4.0, 1.0));
            float d = max(dot(dir, -sunDir), 0.0);
            float d2 = d * d, d4 = d2 * d2, d8 = d4 * d4, d16 = d8 * d8, d32 = d16 * d16, d128 = d32 * d32 * d32 * d32;
            col += sunColor * (d8 * 0.2 + d128 * 0.35) * sunDisc;
            col = mix(col, vec3(1.0, 0.98, 0.9), smoothstep(0.99955, 0.99975, d) * sunDisc);
        #if CLOUDS
            // Where the view ray meets the layer; towards the horizon the clouds thin into the haze.
            float up = max(y, 0.02);
            float t = max(cloudParams.x - viewPos.y, 1.0) / up;
            vec4 c = texture(texture0, (viewPos.xz + dir.xz * t + cloudParams.zw) * cloudParams.y);
            float fd = fogDensity * t * 0.22;
            float cover = c.a * cloudColor.a * exp(-fd * fd) * smoothstep(0.0, 0.08, y);
            col = mix(col, c.rgb * cloudColor.rgb, cover);
        #endif
            finalColor = vec4(col, 1.0);
        }
        """;

    public static string SkyFragment(bool clouds) => "#version 330\n#define CLOUDS " + (clouds ? "1" : "0") + "\n" + SkyFragmentBody;

    public const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        uniform mat4 matModel;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 viewPos;
        uniform int mode;            // 0 sprite corners, 1 ribbon facing the camera, 2 final positions
        uniform float nearFade;      // sprites nearer than this fade out and shrink to nothing (0 = never)
        out vec2 fragUV;
        out vec4 fragColor;
        out vec3 fragPos;
        void main() {
            vec3 p = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragColor = vertexColor;
            if (mode == 0) {
                // A sprite right in front of the lens fills the screen with blended pixels: fade it, then collapse it.
                float k = nearFade > 0.0 ? smoothstep(nearFade, nearFade * 1.6, length(p - viewPos)) : 1.0;
                p += (camRight * vertexNormal.x + camUp * vertexNormal.y) * step(0.001, k);
                fragColor.a *= k;
            } else if (mode == 1) {
                float hw = length(vertexNormal);
                vec3 side = cross(vertexNormal, viewPos - p);
                float l = length(side);
                if (l > 1e-6) p += side / l * hw * (vertexTexCoord.y * 2.0 - 1.0);
            }
            fragUV = vertexTexCoord;
            fragPos = p;
            gl_Position = viewProj * vec4(p, 1.0);
        }
        """;

    public const string SpriteFragment = """
        #version 330
        in vec2 fragUV;
        in vec4 fragColor;
        in vec3 fragPos;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float additive;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragUV) * fragColor * tint;
            if (c.a < 0.004) discard;
            float fd = fogDensity * length(viewPos - fragPos);
            float fog = clamp(1.0 - exp(-fd * fd), 0.0, 1.0);
            c.rgb = additive > 0.5 ? c.rgb * (1.0 - fog) : mix(c.rgb, fogColor, fog);
            finalColor = c;
        }
        """;

    public const string ProjectorFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform mat4 projVP;
        uniform vec4 projColor;
        uniform vec3 projDir;
        out vec4 finalColor;
        void main() {
            vec4 pc = projVP * vec4(fragPos, 1.0);
            vec3 c = pc.xyz / pc.w;
            if (any(greaterThan(abs(c), vec3(1.0)))) discard;
            float facing = dot(normalize(fragNormal), -projDir);
            if (facing <= 0.0) discard;
            vec4 t = texture(texture0, c.xy * 0.5 + 0.5) * projColor;
            t.a *= smoothstep(0.0, 0.25, facing);
            if (t.a < 0.004) discard;
            finalColor = t;
        }
        """;

    // Edge-directed blur along the local luminance gradient: cheap anti-aliasing for a window without MSAA.
    // Flat areas stop after five unfiltered fetches.
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main() {
            vec2 uv = fragTexCoord;
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 cM = texelFetch(texture0, p, 0).rgb;
            float lNW = luma(texelFetch(texture0, p + ivec2(-1, 1), 0).rgb);
            float lNE = luma(texelFetch(texture0, p + ivec2(1, 1), 0).rgb);
            float lSW = luma(texelFetch(texture0, p + ivec2(-1, -1), 0).rgb);
            float lSE = luma(texelFetch(texture0, p + ivec2(1, -1), 0).rgb);
            float lM = luma(cM);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.05, lMax * 0.125)) { finalColor = vec4(cM, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
