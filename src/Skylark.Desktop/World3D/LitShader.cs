using System.Numerics;
using Raylib_cs;

namespace Skylark.Desktop.World3D;

/// <summary>
/// The one shader every surface, the sky and the particles are drawn with: a directional light with
/// diffuse and ambient terms, vertex colour x material colour x picture, emission, distance fog, an
/// unlit switch, alpha for see-through surfaces, and a sky mode that paints the gradient by direction.
/// Uniforms are only sent when their value changes.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Surface kinds, sent as a float: lit, unlit, sky.
    public const float Lit = 0f;
    public const float UnlitKind = 1f;
    public const float SkyKind = 2f;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        // x: kind (0 lit, 1 unlit, 2 sky), y: 1 when blended by alpha
        uniform vec2 surface;
        // x: mode (0 none, 1 linear, 2 exp, 3 exp2), y: start, z: end, w: density
        uniform vec4 fog;
        uniform vec4 fogColor;
        uniform vec4 skyTop;
        uniform vec4 skyHorizon;
        uniform vec4 skyGround;
        out vec4 finalColor;

        float fogAmount(float d)
        {
            d = max(d, 0.0);
            if (fog.x < 0.5) return 0.0;
            if (fog.x < 1.5) {
                if (fog.z <= fog.y) return d >= fog.z ? 1.0 : 0.0;
                return clamp((d - fog.y) / (fog.z - fog.y), 0.0, 1.0);
            }
            float k = max(fog.w, 0.0) * d;
            if (fog.x < 2.5) return 1.0 - exp(-k);
            return 1.0 - exp(-k * k);
        }

        void main()
        {
            vec3 toEye = fragPosition - viewPos;
            if (surface.x > 1.5) {
                float y = normalize(toEye).y;
                vec4 sky = y >= 0.0
                    ? mix(skyHorizon, skyTop, sqrt(clamp(y, 0.0, 1.0)))
                    : mix(skyHorizon, skyGround, clamp(-y * 6.0, 0.0, 1.0));
                // Fogged scenes fade into the fog at the horizon, so far terrain meets the sky.
                float haze = fog.x > 0.5 ? pow(1.0 - abs(y), 8.0) : 0.0;
                finalColor = vec4(mix(sky.rgb, fogColor.rgb, haze), 1.0);
                return;
            }
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse * fragColor;
            if (surface.y < 0.5 && texel.a < 0.5) discard;
            vec3 rgb;
            if (surface.x > 0.5) {
                rgb = base.rgb + emission;
            } else {
                vec3 n = fragNormal;
                float len = length(n);
                n = len > 0.0 ? n / len : vec3(0.0, 1.0, 0.0);
                if (!gl_FrontFacing) n = -n;
                float diffuse = max(dot(n, -lightDir), 0.0);
                rgb = base.rgb * (ambient + lightColor * diffuse) + emission;
            }
            rgb = mix(rgb, fogColor.rgb, fogAmount(length(toEye)));
            finalColor = vec4(rgb, surface.y > 0.5 ? base.a : 1.0);
        }
        """;

    private readonly int _viewPos, _lightDir, _lightColor, _ambient, _emission, _surface, _fog, _fogColor, _skyTop, _skyHorizon, _skyGround, _uvScale, _colDiffuse, _matModel, _matNormal;

    private Vector3 _lastEmission = new(float.NaN);
    private Vector2 _lastSurface = new(float.NaN);
    private Vector2 _lastUvScale = new(float.NaN);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("The 3D shader did not compile: this machine's graphics driver may lack OpenGL 3.3.");
        _viewPos = Location("viewPos");
        _lightDir = Location("lightDir");
        _lightColor = Location("lightColor");
        _ambient = Location("ambient");
        _emission = Location("emission");
        _surface = Location("surface");
        _fog = Location("fog");
        _fogColor = Location("fogColor");
        _skyTop = Location("skyTop");
        _skyHorizon = Location("skyHorizon");
        _skyGround = Location("skyGround");
        _uvScale = Location("uvScale");
        _colDiffuse = Location("colDiffuse");
        _matModel = Location("matModel");
        _matNormal = Location("matNormal");
    }

    public Shader Shader { get; private set; }

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(Vector3 viewPos, Vector3 lightDir, Vector3 lightColour, Vector3 ambient, Vector4 fog, Vector4 fogColour, Vector4 skyTop, Vector4 skyHorizon, Vector4 skyGround)
    {
        Set(_viewPos, viewPos);
        Set(_lightDir, lightDir);
        Set(_lightColor, lightColour);
        Set(_ambient, ambient);
        Set(_fog, fog);
        Set(_fogColor, fogColour);
        Set(_skyTop, skyTop);
        Set(_skyHorizon, skyHorizon);
        Set(_skyGround, skyGround);
    }

    /// <summary>Per-surface values the material map does not carry.</summary>
    public void SetSurface(float kind, bool blended, Vector3 emission, Vector2 uvScale)
    {
        var surface = new Vector2(kind, blended ? 1f : 0f);
        if (surface != _lastSurface)
        {
            _lastSurface = surface;
            Set(_surface, surface);
        }
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            Set(_emission, emission);
        }
        if (uvScale != _lastUvScale)
        {
            _lastUvScale = uvScale;
            Set(_uvScale, uvScale);
        }
    }

    /// <summary>
    /// For batched quads, whose vertices are already in world space: the batch sets only the
    /// combined matrix, so the model matrices and the colour come from here.
    /// </summary>
    public void SetBatchState(Vector4 colour)
    {
        Raylib.SetShaderValueMatrix(Shader, _matModel, Matrix4x4.Identity);
        Raylib.SetShaderValueMatrix(Shader, _matNormal, Matrix4x4.Identity);
        Set(_colDiffuse, colour);
    }

    private void Set(int location, Vector2 v) => Raylib.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Vec2);
    private void Set(int location, Vector3 v) => Raylib.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Vec3);
    private void Set(int location, Vector4 v) => Raylib.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        if (Shader.Id == 0) return;
        Raylib.UnloadShader(Shader);
        Shader = default;
    }
}
