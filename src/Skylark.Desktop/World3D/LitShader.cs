using System.Numerics;
using Raylib_cs;
using Skylark.Engine.Core;

namespace Skylark.Desktop.World3D;

/// <summary>
/// The shading of every surface, the sky and the particles: a directional light with diffuse and
/// ambient terms, vertex colour x material colour x picture, emission, distance fog, unlit
/// surfaces, alpha for see-through ones, and the sky gradient by direction. One GLSL source is
/// compiled into a program per case (kind, alpha handling, picture or none, fog mode), made when
/// first needed, so no fragment branches on what a surface is, only cut-out pictures carry a
/// discard, surfaces without a picture read no texel, and the light is worked out per vertex.
/// <see cref="WorldRenderer"/> prepares the programs the scenes are expected to draw with ahead of
/// them; any other compiles when first needed. Uniforms are sent only when their value changes.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Surface kinds: lit, unlit, sky.
    public const float Lit = 0f;
    public const float UnlitKind = 1f;
    public const float SkyKind = 2f;

    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec2 uvScale;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        // Fog: the way from the eye, which is linear across a triangle, so only its length is left per pixel.
        out vec3 fragFromEye;
        out vec2 fragTexCoord;
        // Vertex colour x material colour: a constant factor, so the product interpolates the same.
        out vec4 fragColor;
        // Lit: the diffuse term for the front face (x) and the back face (y).
        out vec2 fragLight;
        // Sky: the direction from the eye (the sphere is centred on it).
        out vec3 fragDirection;
        void main()
        {
            fragFromEye = vec3(matModel * vec4(vertexPosition, 1.0)) - viewPos;
            fragTexCoord = vertexTexCoord * uvScale;
            fragColor = vertexColor * colDiffuse;
        #if KIND == 0
            vec3 n = vec3(matNormal * vec4(vertexNormal, 0.0));
            float len = length(n);
            n = len > 0.0 ? n / len : vec3(0.0, 1.0, 0.0);
            float facing = dot(n, -lightDir);
            fragLight = vec2(max(facing, 0.0), max(-facing, 0.0));
        #else
            fragLight = vec2(0.0);
        #endif
            fragDirection = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #if KIND == 2
            // On the far plane: drawn after the opaque surfaces, it fills only the pixels they left.
            gl_Position.z = gl_Position.w;
        #endif
        }
        """;

    private const string FragmentSource = """
        in vec3 fragFromEye;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragLight;
        in vec3 fragDirection;
        uniform sampler2D texture0;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        // Linear: x scale, y offset of the distance; exponential: x the rate per unit of distance.
        uniform vec2 fog;
        uniform vec4 fogColor;
        uniform vec4 skyTop;
        uniform vec4 skyHorizon;
        uniform vec4 skyGround;
        out vec4 finalColor;

        float fogAmount(float d)
        {
        #if FOG == 1
            return clamp(d * fog.x + fog.y, 0.0, 1.0);
        #elif FOG == 2
            return 1.0 - exp2(-fog.x * d);
        #elif FOG == 3
            float k = fog.x * d;
            return 1.0 - exp2(-k * k);
        #else
            return 0.0;
        #endif
        }

        void main()
        {
        #if KIND == 2
            // The sphere's own points are unit directions; between them they sag by under 1%.
            float y = clamp(fragDirection.y, -1.0, 1.0);
            vec4 sky = y >= 0.0
                ? mix(skyHorizon, skyTop, sqrt(y))
                : mix(skyHorizon, skyGround, min(-y * 6.0, 1.0));
        #if FOG != 0
            // Fogged scenes fade into the fog at the horizon, so far terrain meets the sky.
            float h = 1.0 - abs(y);
            h *= h; h *= h; h *= h;
            finalColor = vec4(mix(sky.rgb, fogColor.rgb, h), 1.0);
        #else
            finalColor = vec4(sky.rgb, 1.0);
        #endif
        #else
        #if TEX == 1
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * fragColor;
        #if ALPHA == 1
            if (texel.a < 0.5) discard;
        #endif
        #else
            // No picture: the texel would be raylib's white pixel.
            vec4 base = fragColor;
        #endif
        #if KIND == 0
            float diffuse = gl_FrontFacing ? fragLight.x : fragLight.y;
            vec3 rgb = base.rgb * (ambient + lightColor * diffuse) + emission;
        #else
            vec3 rgb = base.rgb + emission;
        #endif
        #if FOG != 0
            rgb = mix(rgb, fogColor.rgb, fogAmount(length(fragFromEye)));
        #endif
        #if ALPHA == 2
            finalColor = vec4(rgb, base.a);
        #else
            finalColor = vec4(rgb, 1.0);
        #endif
        #endif
        }
        """;

    /// <summary>How a surface treats the picture's alpha: ignored, cut out at one half, or blended.</summary>
    public enum Alpha
    {
        Opaque = 0,
        Cutout = 1,
        Blended = 2,
    }

    private sealed class Program
    {
        public Shader Shader;
        public int ViewPos, LightDir, LightColor, Ambient, Emission, Fog, FogColor, SkyTop, SkyHorizon, SkyGround, UvScale, ColDiffuse, MatModel, MatNormal;
        public int FrameApplied = -1;
        public Vector3 LastEmission = new(float.NaN);
        public Vector2 LastUvScale = new(float.NaN);
    }

    private readonly Dictionary<int, Program> _programs = new();
    private Program? _current;

    // The frame's values, sent to each program the first time it draws in the frame.
    private int _frame;
    private Vector3 _viewPos, _lightDir, _lightColour, _ambient;
    private Vector2 _fog;
    private int _fogMode;
    private Vector4 _fogColour, _skyTop, _skyHorizon, _skyGround;

    /// <summary>The program chosen by the last <see cref="SetSurface"/>; none before the first.</summary>
    public Shader Shader => _current?.Shader ?? default;

    /// <summary>Programs compiled so far.</summary>
    public int Programs => _programs.Count;

    /// <param name="fog">x: mode (0 none, 1 linear, 2 exp, 3 exp2), y: start, z: end, w: density.</param>
    public void SetFrame(Vector3 viewPos, Vector3 lightDir, Vector3 lightColour, Vector3 ambient, Vector4 fog, Vector4 fogColour, Vector4 skyTop, Vector4 skyHorizon, Vector4 skyGround)
    {
        _frame++;
        _viewPos = viewPos;
        _lightDir = lightDir;
        _lightColour = lightColour;
        _ambient = ambient;
        _fogMode = Math.Clamp((int)fog.X, 0, 3);
        _fog = FogTerms(_fogMode, fog.Y, fog.Z, fog.W);
        _fogColour = fogColour;
        _skyTop = skyTop;
        _skyHorizon = skyHorizon;
        _skyGround = skyGround;
    }

    /// <summary>
    /// The fog's terms as the fragment needs them: linear as a scale and offset of the distance
    /// (a step at the end when the end is not past the start), exponential as a base-2 rate.
    /// </summary>
    internal static Vector2 FogTerms(int mode, float start, float end, float density)
    {
        const float Log2E = 1.44269504f;
        switch (mode)
        {
            case 1:
                if (end <= start) return new Vector2(1e6f, 0.5f - end * 1e6f);
                var scale = 1f / (end - start);
                return new Vector2(scale, -start * scale);
            case 2:
                return new Vector2(MathF.Max(density, 0f) * Log2E, 0f);
            case 3:
                return new Vector2(MathF.Max(density, 0f) * MathF.Sqrt(Log2E), 0f);
            default:
                return Vector2.Zero;
        }
    }

    /// <summary>Chooses the program for a surface and sets the values the material map does not carry.</summary>
    /// <param name="textured">Whether the surface shows a picture; without one no texel is read.</param>
    public void SetSurface(float kind, Alpha alpha, bool textured, Vector3 emission, Vector2 uvScale)
    {
        var k = (int)kind;
        var sky = k == 2;
        var p = ProgramFor(k, sky ? Alpha.Opaque : alpha, !sky && textured, _fogMode);
        _current = p;
        if (p.FrameApplied != _frame)
        {
            p.FrameApplied = _frame;
            Set(p, p.ViewPos, _viewPos);
            Set(p, p.LightDir, _lightDir);
            Set(p, p.LightColor, _lightColour);
            Set(p, p.Ambient, _ambient);
            Set(p, p.Fog, _fog);
            Set(p, p.FogColor, _fogColour);
            Set(p, p.SkyTop, _skyTop);
            Set(p, p.SkyHorizon, _skyHorizon);
            Set(p, p.SkyGround, _skyGround);
        }
        if (emission != p.LastEmission)
        {
            p.LastEmission = emission;
            Set(p, p.Emission, emission);
        }
        if (uvScale != p.LastUvScale)
        {
            p.LastUvScale = uvScale;
            Set(p, p.UvScale, uvScale);
        }
    }

    /// <summary>
    /// The program for a surface, compiled now if it was not yet, without choosing it for drawing;
    /// <paramref name="compiled"/> tells whether this call made it.
    /// </summary>
    public Shader Prepare(float kind, Alpha alpha, bool textured, int fogMode, out bool compiled)
    {
        var k = (int)kind;
        var sky = k == 2;
        var count = _programs.Count;
        var p = ProgramFor(k, sky ? Alpha.Opaque : alpha, !sky && textured, Math.Clamp(fogMode, 0, 3));
        compiled = _programs.Count != count;
        return p.Shader;
    }

    /// <summary>
    /// For batched quads, whose vertices are already in world space: the batch sets only the
    /// combined matrix, so the model matrices and the colour come from here.
    /// </summary>
    public void SetBatchState(Vector4 colour)
    {
        if (_current == null) return;
        Raylib.SetShaderValueMatrix(_current.Shader, _current.MatModel, Matrix4x4.Identity);
        Raylib.SetShaderValueMatrix(_current.Shader, _current.MatNormal, Matrix4x4.Identity);
        Set(_current, _current.ColDiffuse, colour);
    }

    private Program ProgramFor(int kind, Alpha alpha, bool textured, int fog)
    {
        var key = kind | (int)alpha << 2 | fog << 4 | (textured ? 1 << 6 : 0);
        if (_programs.TryGetValue(key, out var p)) return p;
        var defines = $"#version 330\n#define KIND {kind}\n#define ALPHA {(int)alpha}\n#define FOG {fog}\n#define TEX {(textured ? 1 : 0)}\n";
        var shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("The 3D shader did not compile: this machine's graphics driver may lack OpenGL 3.3.");
        int L(string name) => Raylib.GetShaderLocation(shader, name);
        p = new Program
        {
            Shader = shader,
            ViewPos = L("viewPos"), LightDir = L("lightDir"), LightColor = L("lightColor"), Ambient = L("ambient"),
            Emission = L("emission"), Fog = L("fog"), FogColor = L("fogColor"), SkyTop = L("skyTop"),
            SkyHorizon = L("skyHorizon"), SkyGround = L("skyGround"), UvScale = L("uvScale"),
            ColDiffuse = L("colDiffuse"), MatModel = L("matModel"), MatNormal = L("matNormal"),
        };
        _programs[key] = p;
        if (LoadTrace.Enabled) LoadTrace.Mark($"program compiled: kind {kind} alpha {alpha} fog {fog} tex {textured}");
        return p;
    }

    // A location of -1 (a uniform this program compiled out) is ignored by raylib.
    private static void Set(Program p, int location, Vector2 v) => Raylib.SetShaderValue(p.Shader, location, &v, ShaderUniformDataType.Vec2);
    private static void Set(Program p, int location, Vector3 v) => Raylib.SetShaderValue(p.Shader, location, &v, ShaderUniformDataType.Vec3);
    private static void Set(Program p, int location, Vector4 v) => Raylib.SetShaderValue(p.Shader, location, &v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
