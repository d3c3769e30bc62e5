namespace Drovane.Platform.Raylib.Rendering;

/// <summary>
/// The GLSL 330 programs of the world. Positions arrive in the game's left-handed world and the
/// matrices carry them straight to clip space (see <see cref="WorldRenderer"/>), so nothing here
/// knows about handedness.
/// </summary>
internal static class Shaders
{
    /// <summary>Surface modes of <see cref="SurfaceFragment"/>.</summary>
    public const int ModeLit = 0;
    public const int ModeUnlit = 1;
    public const int ModeMirror = 2;
    public const int ModeEmissive = 3;

    public const int MaxPointLights = 4;

    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 u_uv;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragClip;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * u_uv.xy + u_uv.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragClip = gl_Position;
        }
        """;

    /// <summary>
    /// The surface program for one combination of mode and features. Each combination is its own
    /// program rather than one program with branches on uniforms: the software rasterizer runs
    /// both sides of such a branch for every pixel, so an unlit wall would pay for the lighting,
    /// the point lights and the mirror's texture read. A program without a discard also keeps the
    /// early depth test, which skips shading hidden pixels altogether.
    /// </summary>
    public static string SurfaceFragment(int mode, bool textured, bool alphaTest, bool pointLights)
    {
        var defines = $"#define MODE {mode}\n"
            + (textured ? "#define TEXTURED\n" : string.Empty)
            + (alphaTest ? "#define ALPHA_TEST\n" : string.Empty)
            + (pointLights ? "#define POINT_LIGHTS\n" : string.Empty);
        return "#version 330\n" + defines + SurfaceFragmentBody;
    }

    // The sun with its wrapped diffuse, the sky and ground ambient, the point and spot lamps, the
    // highlight and the rim: one lighting model for the per-pixel and the per-vertex programs.
    // light multiplies the surface colour; added is laid on top of it.
    private const string SurfaceLightFunction = """
        void SurfaceLight(vec3 n, vec3 v, vec3 p, out vec3 light, out vec3 added)
        {
            vec3 l = -u_sunDir;
            float ndl = max(dot(n, l), 0.0);
            // Half-wrapped diffuse keeps shaded sides readable: an arcade look, not a moody one.
            float wrapped = max((dot(n, l) + 0.35) / 1.35, 0.0);
            vec3 ambient = mix(u_ambientGround, u_ambientSky, n.y * 0.5 + 0.5);
            light = ambient + u_sunColor * mix(ndl, wrapped, 0.5);
            vec3 h = normalize(l + v);
            // Powers by multiplication: the same curves as pow(x, 48) and pow(x, 3), far cheaper here.
            float s3 = max(dot(n, h), 0.0);
            s3 = s3 * s3 * s3;
            float s12 = s3 * s3;
            s12 *= s12;
            float s48 = s12 * s12;
            s48 *= s48;
            float spec = s48 * 0.35 * step(0.0001, ndl);
        #ifdef POINT_LIGHTS
            for (int i = 0; i < 4; i++)
            {
                if (i >= u_pointCount) break;
                vec3 d = u_pointPos[i].xyz - p;
                float dl = length(d);
                vec3 ld = d / max(dl, 1e-4);
                float att = clamp(1.0 - dl / u_pointPos[i].w, 0.0, 1.0);
                att *= att;
                float cone = 1.0;
                if (u_spotDir[i].w > -1.5)
                {
                    float c = dot(-ld, u_spotDir[i].xyz);
                    cone = smoothstep(u_spotDir[i].w, u_spotDir[i].w + 0.08, c);
                }
                light += u_pointColor[i].rgb * max(dot(n, ld), 0.0) * att * cone;
            }
        #endif
            float edge = 1.0 - max(dot(n, v), 0.0);
            added = u_sunColor * spec + u_ambientSky * (edge * edge * edge * 0.22);
        }

        """;

    private const string SurfaceFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragClip;
        uniform sampler2D texture0;
        uniform sampler2D _ReflectionTex;
        uniform vec4 u_color;
        uniform vec4 u_emission;
        uniform float u_cutoff;
        uniform int u_premultiply;
        uniform float u_reflectivity;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientGround;
        uniform vec3 u_eye;
        uniform vec4 u_fogColor;
        uniform vec2 u_fog;
        uniform int u_pointCount;
        uniform vec4 u_pointPos[4];
        uniform vec4 u_pointColor[4];
        uniform vec4 u_spotDir[4];
        out vec4 finalColor;

        """ + SurfaceLightFunction + """
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor * u_color;
        #else
            vec4 base = fragColor * u_color;
        #endif
        #ifdef ALPHA_TEST
            if (base.a < u_cutoff) discard;
        #endif
            vec3 rgb = base.rgb;
        #if MODE != 3
            vec3 toEye = u_eye - fragPosition;
            float dist = length(toEye);
        #endif
        #if MODE == 0 || MODE == 2
            vec3 n = normalize(fragNormal);
            vec3 v = toEye / max(dist, 1e-4);
            vec3 light;
            vec3 added;
            SurfaceLight(n, v, fragPosition, light, added);
            rgb = rgb * light + added;
        #if MODE == 2
            vec2 suv = fragClip.xy / fragClip.w * 0.5 + 0.5;
            vec3 refl = texture(_ReflectionTex, suv).rgb;
            rgb = mix(rgb, refl, clamp(u_reflectivity, 0.0, 1.0));
        #endif
        #endif
            rgb += u_emission.rgb;
        #if MODE != 3
            if (u_fogColor.a > 0.5)
            {
                float f = clamp((dist - u_fog.x) / max(u_fog.y - u_fog.x, 1e-3), 0.0, 1.0);
                rgb = mix(rgb, u_fogColor.rgb, f * (2.0 - f));
            }
        #endif
            if (u_premultiply == 1) rgb *= base.a;
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// The vertex-lit form of the surface program, for the cheaper quality levels: lighting,
    /// highlight, rim and fog are worked out once per vertex, and with the surface's colour,
    /// emission and reflectivity folded into one factor and one term, so each pixel costs one
    /// texture read and one multiply-add, less than raylib's own default shader. Large flat
    /// surfaces (the floor) lose nothing a player sees: their normal is the same at every vertex,
    /// the sun is far, and the floor is cut into cells fine enough for the fog.
    /// </summary>
    public static string VertexLitVertex(int mode, bool pointLights) =>
        "#version 330\n" + $"#define MODE {mode}\n" + (pointLights ? "#define POINT_LIGHTS\n" : string.Empty) + VertexLitVertexBody;

    /// <summary>The fragment half of <see cref="VertexLitVertex"/>.</summary>
    public static string VertexLitFragment(int mode, bool textured, bool alphaTest) =>
        "#version 330\n" + $"#define MODE {mode}\n"
        + (textured ? "#define TEXTURED\n" : string.Empty)
        + (alphaTest ? "#define ALPHA_TEST\n" : string.Empty)
        + VertexLitFragmentBody;

    private const string VertexLitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 u_uv;
        uniform vec4 u_color;
        uniform vec4 u_emission;
        uniform float u_reflectivity;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientGround;
        uniform vec3 u_eye;
        uniform vec4 u_fogColor;
        uniform vec2 u_fog;
        uniform int u_pointCount;
        uniform vec4 u_pointPos[4];
        uniform vec4 u_pointColor[4];
        uniform vec4 u_spotDir[4];
        out vec2 fragTexCoord;
        // What multiplies the texture (colour, light and what the fog leaves; alpha), and what is
        // added to it (highlight, rim, emission and the fog's own colour).
        out vec4 fragTint;
        out vec3 fragAdd;
        #if MODE == 2
        out vec4 fragClip;
        out float fragReflect;
        #endif

        """ + SurfaceLightFunction + """
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * u_uv.xy + u_uv.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec3 toEye = u_eye - position;
            float dist = length(toEye);
            vec3 light = vec3(1.0);
            vec3 added = vec3(0.0);
        #if MODE == 0 || MODE == 2
            // The same light as the per-pixel program, worked out here.
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 v = toEye / max(dist, 1e-4);
            SurfaceLight(n, v, position, light, added);
        #endif
            float fog = 0.0;
        #if MODE != 3
            if (u_fogColor.a > 0.5)
            {
                float f = clamp((dist - u_fog.x) / max(u_fog.y - u_fog.x, 1e-3), 0.0, 1.0);
                fog = f * (2.0 - f);
            }
        #endif
            vec4 tint = vertexColor * u_color;
            float keep = 1.0 - fog;
        #if MODE == 2
            // The mirror: the reflection takes its share of the lit surface; emission and fog lie over both.
            float r = clamp(u_reflectivity, 0.0, 1.0);
            light *= 1.0 - r;
            added *= 1.0 - r;
            fragClip = gl_Position;
            fragReflect = r * keep;
        #endif
            fragTint = vec4(tint.rgb * light * keep, tint.a);
            fragAdd = (added + u_emission.rgb) * keep + u_fogColor.rgb * fog;
        }
        """;

    private const string VertexLitFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragTint;
        in vec3 fragAdd;
        #if MODE == 2
        in vec4 fragClip;
        in float fragReflect;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D _ReflectionTex;
        uniform float u_cutoff;
        uniform int u_premultiply;
        out vec4 finalColor;

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragTint;
        #else
            vec4 base = fragTint;
        #endif
        #ifdef ALPHA_TEST
            if (base.a < u_cutoff) discard;
        #endif
            vec3 rgb = base.rgb + fragAdd;
        #if MODE == 2
            rgb += texture(_ReflectionTex, fragClip.xy / fragClip.w * 0.5 + 0.5).rgb * fragReflect;
        #endif
            if (u_premultiply == 1) rgb *= base.a;
            finalColor = vec4(rgb, base.a);
        }
        """;

    // The ray through each corner of the screen, worked out once per corner: from the near plane
    // to the far one, a point's place is affine in the screen's coordinates, so the ray between
    // the corners interpolates exactly and a pixel only normalizes it.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 u_clipToWorld;
        out vec3 ray;
        void main()
        {
            vec4 a = u_clipToWorld * vec4(vertexPosition.xy, -1.0, 1.0);
            vec4 b = u_clipToWorld * vec4(vertexPosition.xy, 1.0, 1.0);
            ray = b.xyz / b.w - a.xyz / a.w;
            // On the far plane (depth 1), so that anything drawn before it stays in front.
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 ray;
        uniform vec3 u_top;
        uniform vec3 u_horizon;
        uniform vec3 u_bottom;
        uniform float u_exponent;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(ray);
            float y = dir.y;
            vec3 c = y >= 0.0
                ? mix(u_horizon, u_top, pow(clamp(y, 0.0, 1.0), u_exponent))
                : mix(u_horizon, u_bottom, pow(clamp(-y * 3.0, 0.0, 1.0), u_exponent));
            float s = max(dot(dir, -u_sunDir), 0.0);
            c += u_sunColor * (pow(s, 900.0) * 1.2 + pow(s, 12.0) * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;
}
