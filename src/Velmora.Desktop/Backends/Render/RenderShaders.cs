using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Backends;

/// <summary>
/// The renderer's own GLSL: a lit, fogged, instanced surface shader and a sky shader. Matrices come in as the
/// engine's row-vector matrices; the rows are fed as the columns of GLSL's column-vector matrices.
/// </summary>
internal sealed class RenderShaders : IDisposable
{
    public const uint InstanceLocation = 8;   // rows of the world matrix at 8..11, colour at 12, uv transform at 13

    const string SurfaceVs = """
        #version 330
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
        uniform mat4 uViewProj;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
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
            gl_Position = uViewProj * world;
        }
        """;

    const string SurfaceFs = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int uUnlit;
        uniform vec3 uCameraPos;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform int uFogMode;
        uniform vec3 uFogColor;
        uniform vec3 uFogParams;
        out vec4 finalColor;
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
                rgb *= uAmbient + uLightColor * diffuse;
            }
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

    public readonly RL.Shader Surface;
    public readonly RL.Shader Sky;

    // Surface uniforms.
    public readonly int ViewProj, Unlit, CameraPos, LightDir, LightColor, Ambient, FogMode, FogColor, FogParams, Texture0;
    // Sky uniforms.
    public readonly int SkyViewProj, SkyTop, SkyHorizon, SkyBottom, SkyExponent, SkyRotation, SkyUseTexture, SkyTint, SkyTexture0;

    public RenderShaders()
    {
        Surface = Raylib.LoadShaderFromMemory(SurfaceVs, SurfaceFs);
        Sky = Raylib.LoadShaderFromMemory(SkyVs, SkyFs);
        if (Surface.Id == 0 || Sky.Id == 0 || Surface.Id == Raylib_cs.Rlgl.GetShaderIdDefault() || Sky.Id == Raylib_cs.Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The renderer's shaders did not compile (OpenGL 3.3 needed)");
        ViewProj = Loc(Surface, "uViewProj");
        Unlit = Loc(Surface, "uUnlit");
        CameraPos = Loc(Surface, "uCameraPos");
        LightDir = Loc(Surface, "uLightDir");
        LightColor = Loc(Surface, "uLightColor");
        Ambient = Loc(Surface, "uAmbient");
        FogMode = Loc(Surface, "uFogMode");
        FogColor = Loc(Surface, "uFogColor");
        FogParams = Loc(Surface, "uFogParams");
        Texture0 = Loc(Surface, "texture0");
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

    static int Loc(RL.Shader s, string name) => Raylib.GetShaderLocation(s, name);

    public void Dispose()
    {
        Raylib.UnloadShader(Surface);
        Raylib.UnloadShader(Sky);
    }
}
