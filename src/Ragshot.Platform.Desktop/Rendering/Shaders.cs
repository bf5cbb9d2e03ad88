namespace Ragshot.Platform.Desktop;

/// <summary>GLSL of the renderer. Lighting is done in linear light in engine world space.</summary>
/// <summary>Terms of the lit shader a draw needs; each set compiles its own program.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    Unlit = 1,
    Checker = 2,
    Tiles = 4,
    Shadows = 8,
    Fog = 16,
}

internal static class Shaders
{
    public const int MaxLights = 4;

    /// <summary>
    /// First of the four attribute slots of the per-instance matrix, pinned above raylib's mesh attributes (0-7).
    /// Left to the linker, a shader that reads only positions gets slots 1-4; raylib then points those slots
    /// of the mesh's vertex array at the instance buffer for good, and later draws read matrix columns as normals.
    /// </summary>
    public const int InstanceLocation = 8;

    public static string LitVertex(bool instanced) => $$"""
        #version 330
        {{(instanced ? "#define INSTANCED" : "")}}
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        layout(location = {{InstanceLocation}}) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragShadow;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // The inverse transpose of rotation × scale, without a matrix inverse per vertex.
            mat3 m3 = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m3[0], m3[0]), dot(m3[1], m3[1]), dot(m3[2], m3[2]));
            fragNormal = normalize(m3 * (vertexNormal / max(s2, vec3(1e-8))));
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPos = world.xyz;
            fragShadow = lightVP * world;
        }
        """;

    /// <summary>
    /// The lit fragment shader with only the terms a draw needs compiled in. Software rasterisers run both
    /// sides of every branch, even one on a uniform, so a switched-off term must not be in the code at all.
    /// </summary>
    public static string LitFragment(LitFeatures f) => LitFragmentSource.Replace("#define MAX_LIGHTS 4", "#define MAX_LIGHTS 4"
        + ((f & LitFeatures.Unlit) != 0 ? "\n#define UNLIT" : "")
        + ((f & LitFeatures.Checker) != 0 ? "\n#define CHECKER" : "")
        + ((f & LitFeatures.Tiles) != 0 ? "\n#define TILES" : "")
        + ((f & LitFeatures.Shadows) != 0 ? "\n#define SHADOWS" : "")
        + ((f & LitFeatures.Fog) != 0 ? "\n#define FOG" : ""));

    private const string LitFragmentSource = """
        #version 330
        #define MAX_LIGHTS 4
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragShadow;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform vec4 surface;       // smoothness, metallic
        uniform vec4 pattern;       // rgb colour
        uniform float patternScale;
        uniform vec3 viewPos;
        uniform vec3 sunDir;        // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 envSky;
        uniform vec3 envHorizon;
        uniform vec3 envGround;
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;  // unused, texel size, bias, unused
        uniform int lightCount;
        uniform vec4 lightPosRange[MAX_LIGHTS];
        uniform vec4 lightColor[MAX_LIGHTS];
        uniform vec4 lightSpot[MAX_LIGHTS];   // direction, cos of the half angle (-2 for a point light)
        uniform vec4 fogParams;     // start, end
        uniform vec3 fogColor;
        out vec4 finalColor;

        // Gamma 2 instead of 2.2: a square and a square root are far cheaper on a software rasteriser.
        vec3 toLinear(vec3 c) { return c * c; }

        float shadowAt(vec3 n, float ndl)
        {
        #ifndef SHADOWS
            return 1.0;
        #else
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowParams.z * (1.0 + 3.0 * (1.0 - ndl));
            float t = shadowParams.y;
            float lit = 0.0;
            lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(-0.7, -0.7) * t).r);
            lit += step(p.z - bias, texture(shadowMap, p.xy + vec2( 0.7, -0.7) * t).r);
            lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(-0.7,  0.7) * t).r);
            lit += step(p.z - bias, texture(shadowMap, p.xy + vec2( 0.7,  0.7) * t).r);
            return lit * 0.25;
        #endif
        }

        void main()
        {
            vec3 albedo = toLinear(baseColor.rgb);
        #if defined(CHECKER) || defined(TILES)
            {
                vec3 q = fragPos / patternScale;
                vec3 an = abs(normalize(fragNormal));
                vec2 uv = an.y > 0.6 ? q.xz : (an.x > an.z ? q.zy : q.xy);
            #ifdef CHECKER
                vec2 c = floor(uv);
                float m = mod(c.x + c.y, 2.0);
            #else
                vec2 f = abs(fract(uv) - 0.5);
                float w = fwidth(uv.x) + fwidth(uv.y);
                float m = smoothstep(0.485 - w, 0.485 + w * 0.5, max(f.x, f.y));
            #endif
                albedo = mix(albedo, toLinear(pattern.rgb), m);
            }
        #endif
            vec3 emit = toLinear(emission);
        #ifdef UNLIT
            finalColor = vec4(sqrt(clamp(albedo + emit, 0.0, 1.0)), baseColor.a);
        #else
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPos);
            float gloss = surface.x;
            float metal = surface.y;
            float shininess = exp2(10.0 * gloss + 1.0);
            vec3 f0 = mix(vec3(0.04), albedo, metal);
            vec3 diffuseColor = albedo * (1.0 - metal);
            float specScale = (shininess + 8.0) / 25.0 * (0.25 + gloss);

            float hemi = n.y * 0.5 + 0.5;
            vec3 color = diffuseColor * mix(toLinear(ambientGround), toLinear(ambientSky), hemi);
            // Reflections of the sky gradient: what makes metal and gloss read as such without probes.
            vec3 r = reflect(-v, n);
            vec3 env = r.y >= 0.0 ? mix(envHorizon, envSky, sqrt(clamp(r.y, 0.0, 1.0))) : mix(envHorizon, envGround, clamp(-r.y * 3.0, 0.0, 1.0));
            float fr = 1.0 - max(dot(n, v), 0.0);
            float fr2 = fr * fr;
            float fres = fr2 * fr2 * fr;
            vec3 spec0 = f0 + (max(vec3(gloss), f0) - f0) * fres;
            color += toLinear(env) * spec0 * (0.15 + 0.85 * gloss) * (0.6 + 0.4 * hemi);

            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            if (ndl > 0.0)
            {
                float sh = shadowAt(n, ndl);
                vec3 h = normalize(l + v);
                float specular = pow(max(dot(n, h), 0.0), shininess) * specScale;
                color += (diffuseColor + f0 * specular) * toLinear(sunColor) * ndl * sh;
            }

            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                vec3 d = lightPosRange[i].xyz - fragPos;
                float range = lightPosRange[i].w;
                float dist = length(d);
                if (dist >= range) continue;
                vec3 ld = d / max(dist, 1e-4);
                float x = dist / range;
                float win = clamp(1.0 - x * x * x * x, 0.0, 1.0);
                float att = win * win / (1.0 + 25.0 * x * x);
                if (lightSpot[i].w > -1.5)
                {
                    float cd = dot(-ld, lightSpot[i].xyz);
                    att *= smoothstep(lightSpot[i].w, mix(lightSpot[i].w, 1.0, 0.2), cd);
                }
                float nl = max(dot(n, ld), 0.0);
                vec3 h = normalize(ld + v);
                float specular = pow(max(dot(n, h), 0.0), shininess) * specScale;
                color += (diffuseColor + f0 * specular) * lightColor[i].rgb * nl * att;
            }

            color += emit;
            // A gentle filmic curve keeps bright lamps from clipping to flat white.
            color = color * (2.51 * color + 0.03) / (color * (2.43 * color + 0.59) + 0.14);
            vec3 outc = sqrt(clamp(color, 0.0, 1.0));
        #ifdef FOG
            float fd = length(viewPos - fragPos);
            float f = clamp((fd - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0);
            outc = mix(outc, fogColor, f);
        #endif
            finalColor = vec4(outc, baseColor.a);
        #endif
        }
        """;

    public static string DepthVertex(bool instanced) => $$"""
        #version 330
        {{(instanced ? "#define INSTANCED" : "")}}
        in vec3 vertexPosition;
        #ifdef INSTANCED
        layout(location = {{InstanceLocation}}) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The sky behind everything: a gradient from the ground through the horizon to the zenith, with a sun glow.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 tanHalf;
        uniform vec3 skyColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = fragTexCoord;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float y = dir.y;
            vec3 c = y >= 0.0 ? mix(horizonColor, skyColor, pow(clamp(y, 0.0, 1.0), 0.55))
                              : mix(horizonColor, groundColor, clamp(-y * 4.0, 0.0, 1.0));
            float s = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(s, 600.0) * 1.5 + pow(s, 12.0) * 0.12);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Separable gaussian for the blur effect; direction in texels.</summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * 0.227027;
            c += texture(texture0, fragTexCoord + direction * 1.384615) * 0.316216;
            c += texture(texture0, fragTexCoord - direction * 1.384615) * 0.316216;
            c += texture(texture0, fragTexCoord + direction * 3.230769) * 0.070270;
            c += texture(texture0, fragTexCoord - direction * 3.230769) * 0.070270;
            finalColor = vec4(c.rgb, 1.0) * fragColor;
        }
        """;
}
