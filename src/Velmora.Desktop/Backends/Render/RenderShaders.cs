/*
 * Compiles the GLSL programs the renderer draws with and looks up their uniform locations once, so
 * drawing code sets uniforms by stored number. Constructing RenderShaders builds the sky program,
 * the depth program and the plainest surface variant, and throws if one of them fails. Richer
 * surface variants are built when Surface first asks for them, from the same two source strings
 * with different defines in front, and each result is cached as a SurfaceShader, failures
 * included. Loading, lookups and Dispose are OpenGL calls, so all of them need the window's
 * context to be current.
 */
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Backends;

/// <summary>
/// The renderer's own GLSL: a lit, fogged, instanced surface shader and a sky shader. Matrices come in as the
/// engine's row-vector matrices; the rows are fed as the columns of GLSL's column-vector matrices.
/// </summary>
/// <summary>One compiled variant of the surface shader and its uniform locations.</summary>
internal sealed class SurfaceShader
{
    /// <summary>
    /// A default value here, with Id 0, marks a variant that failed to compile; Surface turns it
    /// into null for its callers.
    /// </summary>
    public readonly RL.Shader Shader;
    public readonly bool Specular, Shadows;
    /// <summary>
    /// A location is -1 when the program has no active uniform of that name, and OpenGL ignores
    /// values set at -1.
    /// </summary>
    public readonly int ViewProj, Unlit, CameraPos, LightDir, LightColor, Ambient, FogMode, FogColor, FogParams, Texture0;
    /// <summary>
    /// These names are declared only under SHADOWS, so they are -1 in variants built without it.
    /// </summary>
    public readonly int ShadowMatrix, ShadowMap, ShadowTexel, ShadowOn;

    public SurfaceShader(RL.Shader shader, bool specular, bool shadows)
    {
        // Set before the lookups below, because Loc reads this field.
        Shader = shader;
        Specular = specular;
        Shadows = shadows;
        ViewProj = Loc("uViewProj");
        Unlit = Loc("uUnlit");
        CameraPos = Loc("uCameraPos");
        LightDir = Loc("uLightDir");
        LightColor = Loc("uLightColor");
        Ambient = Loc("uAmbient");
        FogMode = Loc("uFogMode");
        FogColor = Loc("uFogColor");
        FogParams = Loc("uFogParams");
        Texture0 = Loc("texture0");
        ShadowMatrix = Loc("uShadowMatrix");
        ShadowMap = Loc("uShadowMap");
        ShadowTexel = Loc("uShadowTexel");
        ShadowOn = Loc("uShadowOn");
    }

    public uint Id => Shader.Id;

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
}

/// <summary>
/// The renderer's own GLSL: a lit, fogged, instanced surface shader in three variants (diffuse only; with specular
/// highlights; with highlights and the sun's shadow map), a depth-only shader for the shadow map, and a sky shader.
/// Matrices come in as the engine's row-vector matrices; the rows are fed as the columns of GLSL's column-vector
/// matrices.
/// </summary>
internal sealed class RenderShaders : IDisposable
{
    /// <summary>
    /// The number is repeated as layout locations in SurfaceVs and DepthVs, so moving it means
    /// editing both. Locations 0 to 3 hold the mesh's own attributes.
    /// </summary>
    public const uint InstanceLocation = 8;   // rows of the world matrix at 8..11, colour at 12, uv transform at 13, emission and gloss at 14
    /// <summary>
    /// Four matrix rows, colour, uv transform and emission make 7 vec4s, or 28 floats per instance,
    /// filling locations 8 to 14. OpenGL 3.3 guarantees only 16 locations (0 to 15).
    /// </summary>
    public const int InstanceVectors = 7;

    /// <summary>
    /// Has no version line because Surface puts one in front together with the defines. The
    /// cofactor matrix alone would turn normals inward on mirrored instances, so the determinant's
    /// sign turns them back: with scale (-1, 1, 1) the cofactors are diag(1, -1, -1), and times -1
    /// they give diag(-1, 1, 1). In instUv, zw scales the coordinates and xy then shifts them.
    /// </summary>
    const string SurfaceVs = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in vec4 instRow0;
        layout(location = 9) in vec4 instRow1;
        layout(location = 10) in vec4 instRow2;
        layout(location = 11) in vec4 instRow3;
        layout(location = 12) in vec4 instColor;
        layout(location = 13) in vec4 instUv;
        layout(location = 14) in vec4 instEmission;
        uniform mat4 uViewProj;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        flat out vec4 fragEmission;   // one value per instance: not interpolated
        void main()
        {
            mat4 model = mat4(instRow0, instRow1, instRow2, instRow3);
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            // Inverse transpose of the 3x3 part via cofactors (scale does not matter, the normal is normalised).
            vec3 c0 = instRow0.xyz, c1 = instRow1.xyz, c2 = instRow2.xyz;
            vec3 x12 = cross(c1, c2);
            fragNormal = mat3(x12, cross(c2, c0), cross(c0, c1)) * vertexNormal * sign(dot(c0, x12));
            fragUv = vertexTexCoord * instUv.zw + instUv.xy;
            fragColor = vertexColor * instColor;
            fragEmission = instEmission;
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>
    /// Shadow dims only the sun's share, never the ambient light; points outside the map count as
    /// fully lit, and 3 lit taps of 9 give a third of the sun. The normal offset grows from 0.05
    /// facing the sun to nearly 0.2 at grazing angles. ToneMap takes 1.0 to 0.8 + 0.2 / (1 + 0.2 /
    /// 0.2) = 0.9. Linear fog from 50 to 150 keeps half the surface colour at distance 100. Unlit
    /// surfaces skip light and tone mapping but still get emission and fog. An alpha of 1/255 is
    /// discarded, 2/255 is drawn.
    /// </summary>
    const string SurfaceFs = """
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        flat in vec4 fragEmission;
        uniform sampler2D texture0;
        uniform int uUnlit;
        uniform vec3 uCameraPos;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform int uFogMode;
        uniform vec3 uFogColor;
        uniform vec3 uFogParams;
        #ifdef SHADOWS
        uniform mat4 uShadowMatrix;
        uniform sampler2D uShadowMap;
        uniform float uShadowTexel;
        uniform int uShadowOn;
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        // How much of the sun reaches this point: 3x3 taps of the depth map, each lit or not.
        // Surfaces the sun grazes are pushed further out along their normal, so they do not shadow themselves.
        float SunVisible(vec3 n, float facing)
        {
            if (uShadowOn == 0) return 1.0;
            vec4 ls = uShadowMatrix * vec4(fragWorld + n * (0.05 + 0.15 * (1.0 - facing)), 1.0);
            vec3 p = ls.xyz * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float lit = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    lit += p.z - 0.0008 <= texture(uShadowMap, p.xy + vec2(x, y) * uShadowTexel).r ? 1.0 : 0.0;
            return lit / 9.0;
        }
        #endif

        // Leaves colours up to the knee as they are and rolls brighter ones off towards white, so highlights and
        // lamps do not clip into flat patches (with the highlights: Medium and High).
        vec3 ToneMap(vec3 c)
        {
            const float knee = 0.8;
            vec3 e = max(c - knee, 0.0);
            return min(c, knee) + e / (1.0 + e / (1.0 - knee));
        }

        void main()
        {
            // Texture coordinates have v up; images are stored top row first.
            vec4 albedo = texture(texture0, vec2(fragUv.x, 1.0 - fragUv.y)) * fragColor;
            if (albedo.a < 0.004) discard;
            vec3 rgb = albedo.rgb;
            if (uUnlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -uLightDir), 0.0);
                #ifdef SHADOWS
                float sun = diffuse > 0.0 ? SunVisible(n, diffuse) : 1.0;
                #else
                float sun = 1.0;
                #endif
                rgb *= uAmbient + uLightColor * (diffuse * sun);
                #ifdef SPECULAR
                if (fragEmission.a > 0.0 && diffuse > 0.0)
                {
                    vec3 v = normalize(uCameraPos - fragWorld);
                    vec3 h = normalize(v - uLightDir);
                    float power = mix(12.0, 96.0, fragEmission.a);
                    // Normalised so a tight highlight is as bright as it is small.
                    float shine = pow(max(dot(n, h), 0.0), power) * fragEmission.a * (power + 8.0) / 32.0;
                    rgb += uLightColor * (shine * sun);
                }
                #endif
                #ifdef SPECULAR
                rgb = ToneMap(rgb + fragEmission.rgb);
                #else
                rgb += fragEmission.rgb;   // Low: clipped as it always was, a few operations a pixel fewer
                #endif
            }
            else rgb += fragEmission.rgb;
            if (uFogMode != 0)
            {
                float dist = length(fragWorld - uCameraPos);
                float f;
                if (uFogMode == 1) f = (uFogParams.y - dist) / max(uFogParams.y - uFogParams.x, 0.0001);
                else if (uFogMode == 2) f = exp(-uFogParams.z * dist);
                else { float k = uFogParams.z * dist; f = exp(-k * k); }
                rgb = mix(uFogColor, rgb, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    /// <summary>
    /// Transforms positions exactly as SurfaceVs does and reads the same locations, so vertex and
    /// instance buffers laid out for the surface shader work here unchanged.
    /// </summary>
    const string DepthVs = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 8) in vec4 instRow0;
        layout(location = 9) in vec4 instRow1;
        layout(location = 10) in vec4 instRow2;
        layout(location = 11) in vec4 instRow3;
        uniform mat4 uViewProj;
        void main()
        {
            gl_Position = uViewProj * (mat4(instRow0, instRow1, instRow2, instRow3) * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// Depth is written by the pipeline itself, so the colour is a constant. No texture is sampled,
    /// so see-through texels write depth like solid ones.
    /// </summary>
    const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Writing w into z makes the depth after the divide exactly 1.0, the far plane, so a depth
    /// test against a cleared buffer must accept equal values. The vertex position doubles as the
    /// view direction, so the mesh must surround the origin and uViewProj must leave out the
    /// camera's translation.
    /// </summary>
    const string SkyVs = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 uViewProj;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            vec4 p = uViewProj * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    /// <summary>
    /// The texture is read as a longitude and latitude panorama: direction (0, 0, 1) gives u = 0.5,
    /// and straight up gives v = 0, the first row. Across the seam u may go from 0.99 to 0.01, a
    /// slope of -0.98, while u2 goes from -0.01 to 0.01, so the smaller slope is used. Without a
    /// texture, height sets the blend: r.y = 0.25 with exponent 0.5 lies halfway from horizon to
    /// top.
    /// </summary>
    const string SkyFs = """
        #version 330
        in vec3 dir;
        uniform vec3 uTop;
        uniform vec3 uHorizon;
        uniform vec3 uBottom;
        uniform float uExponent;
        uniform float uRotation;
        uniform int uUseTexture;
        uniform vec4 uTint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(dir);
            float c = cos(uRotation), s = sin(uRotation);
            vec3 r = vec3(c * d.x - s * d.z, d.y, s * d.x + c * d.z);
            if (uUseTexture == 1)
            {
                float u = atan(r.x, r.z) / 6.28318530718 + 0.5;
                float v = acos(clamp(r.y, -1.0, 1.0)) / 3.14159265359;
                // u jumps from 1 to 0 behind the seam; take its slope from a copy that does not, so the
                // seam does not pick the smallest mipmap.
                float u2 = fract(u + 0.5) - 0.5;
                vec2 dx = vec2(dFdx(u), dFdx(v)), dy = vec2(dFdy(u), dFdy(v));
                if (abs(dFdx(u2)) + abs(dFdy(u2)) < abs(dx.x) + abs(dy.x)) { dx.x = dFdx(u2); dy.x = dFdy(u2); }
                finalColor = vec4(textureGrad(texture0, vec2(u, v), dx, dy).rgb * uTint.rgb, 1.0);
            }
            else
            {
                vec3 col = r.y >= 0.0 ? mix(uHorizon, uTop, pow(r.y, uExponent)) : mix(uHorizon, uBottom, pow(-r.y, uExponent));
                finalColor = vec4(col, 1.0);
            }
        }
        """;

    /// <summary>
    /// A null slot has not been tried yet, an entry with Id 0 failed, and any other entry is ready
    /// to use.
    /// </summary>
    readonly SurfaceShader?[] surfaces = new SurfaceShader?[4];
    public readonly RL.Shader Sky;
    public readonly RL.Shader Depth;
    public readonly int DepthViewProj;

    // Sky uniforms.
    public readonly int SkyViewProj, SkyTop, SkyHorizon, SkyBottom, SkyExponent, SkyRotation, SkyUseTexture, SkyTint, SkyTexture0;

    /// <summary>
    /// Once this returns, Surface(false, false) has a cached program, so a caller stepping down to
    /// plainer variants ends at one that exists.
    /// </summary>
    public RenderShaders()
    {
        Sky = Raylib.LoadShaderFromMemory(SkyVs, SkyFs);
        Depth = Raylib.LoadShaderFromMemory(DepthVs, DepthFs);
        // The surface variant is tried only when the other two compiled. This check comes before
        // the lookups below, so they never query raylib's fallback program.
        if (!Compiled(Sky) || !Compiled(Depth) || Surface(false, false) == null)
            throw new InvalidOperationException("The renderer's shaders did not compile (OpenGL 3.3 needed)");
        DepthViewProj = Raylib.GetShaderLocation(Depth, "uViewProj");
        SkyViewProj = Loc(Sky, "uViewProj");
        SkyTop = Loc(Sky, "uTop");
        SkyHorizon = Loc(Sky, "uHorizon");
        SkyBottom = Loc(Sky, "uBottom");
        SkyExponent = Loc(Sky, "uExponent");
        SkyRotation = Loc(Sky, "uRotation");
        SkyUseTexture = Loc(Sky, "uUseTexture");
        SkyTint = Loc(Sky, "uTint");
        SkyTexture0 = Loc(Sky, "texture0");
    }

    /// <summary>
    /// The surface shader with or without highlights and shadows, compiled the first time it is asked for; null
    /// (logged) when a variant does not compile, and the caller falls back to a plainer one.
    /// </summary>
    public SurfaceShader? Surface(bool specular, bool shadows)
    {
        // Bit 0 stands for highlights and bit 1 for shadows: highlights alone give 1, shadows
        // alone 2, both 3.
        int i = (specular ? 1 : 0) | (shadows ? 2 : 0);
        // A failed variant returns null here without another compile, so asking for it every frame
        // logs the error only once.
        if (surfaces[i] is SurfaceShader s) return s.Id == 0 ? null : s;
        // GLSL wants the version line ahead of all other code, so the defines follow it and the
        // shader body comes last.
        string defines = "#version 330\n" + (specular ? "#define SPECULAR\n" : "") + (shadows ? "#define SHADOWS\n" : "");
        var shader = Raylib.LoadShaderFromMemory(defines + SurfaceVs, defines + SurfaceFs);
        if (!Compiled(shader))
        {
            Velmora.Engine.Log.Error("The surface shader" + (specular ? " with highlights" : "") + (shadows ? " with shadows" : "") + " did not compile; drawing without");
            // Remembers the failure. The rejected program is not unloaded, since its id is either
            // 0 or that of raylib's own default shader.
            surfaces[i] = new SurfaceShader(default, specular, shadows);
            return null;
        }
        return surfaces[i] = new SurfaceShader(shader, specular, shadows);
    }

    /// <summary>
    /// When custom code fails, raylib can hand back its default shader, so a non-zero id alone does
    /// not prove success.
    /// </summary>
    static bool Compiled(RL.Shader s) => s.Id != 0 && s.Id != Raylib_cs.Rlgl.GetShaderIdDefault();

    static int Loc(RL.Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>
    /// Call it before the window closes its context. The cache keeps its entries, so Surface must
    /// not be used afterwards.
    /// </summary>
    public void Dispose()
    {
        // Skips variants never asked for and those that failed, as neither owns a program.
        foreach (var s in surfaces)
            if (s != null && s.Id != 0) Raylib.UnloadShader(s.Shader);
        // Sky and Depth need no such test, because the constructor throws unless both compiled.
        Raylib.UnloadShader(Sky);
        Raylib.UnloadShader(Depth);
    }
}
