using Raylib_cs;
using Rect = Skylark.Engine.Ui.Rect;

namespace Skylark.Desktop;

internal sealed partial class GameHost
{
    // Texture coordinates run 0..1 across the whole shape (crops draw a part of that span), so the
    // fragment's place in the shape is its coordinate times the shape's size in pixels.
    private const string RoundedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string RoundedFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 shapeSize;
        uniform float shapeRadius;
        out vec4 finalColor;
        void main()
        {
            vec2 halfSize = shapeSize * 0.5;
            vec2 q = abs(fragTexCoord * shapeSize - halfSize) - (halfSize - vec2(shapeRadius));
            float outside = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - shapeRadius;
            // A pixel-wide ramp at the edge instead of a hard step.
            float coverage = clamp(0.5 - outside, 0.0, 1.0);
            if (coverage <= 0.0) discard;
            vec4 colour = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(colour.rgb, colour.a * coverage);
        }
        """;

    private Shader _roundedShader;
    private bool _roundedShaderTried;
    private bool _roundedShaderLoaded;
    private int _shapeSizeLoc = -1;
    private int _shapeRadiusLoc = -1;

    /// <summary>
    /// Starts drawing clipped to the rounded rectangle <paramref name="shape"/>, with the same
    /// corner radius as the rounded outlines; false (draw square) where the shader is unavailable.
    /// Pair a true result with EndShaderMode.
    /// </summary>
    private bool BeginRoundedShape(Rect shape, float roundness)
    {
        if (!_roundedShaderTried) LoadRoundedShader();
        if (!_roundedShaderLoaded) return false;
        Raylib.BeginShaderMode(_roundedShader);
        // Shader mode flushes what was batched before, so these values reach only this shape.
        Raylib.SetShaderValue(_roundedShader, _shapeSizeLoc, new System.Numerics.Vector2(shape.Width, shape.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_roundedShader, _shapeRadiusLoc, CornerRadius(shape, roundness), ShaderUniformDataType.Float);
        return true;
    }

    /// <summary>The corner radius in pixels that the rounded rectangle drawing uses for a roundness of 0..1.</summary>
    internal static float CornerRadius(Rect r, float roundness) => Math.Min(r.Width, r.Height) * Math.Clamp(roundness, 0f, 1f) / 2f;

    private void LoadRoundedShader()
    {
        _roundedShaderTried = true;
        var shader = Raylib.LoadShaderFromMemory(RoundedVertexShader, RoundedFragmentShader);
        if (!Raylib.IsShaderValid(shader))
        {
            _rt.Log.Error("The rounded-image shader did not compile; rounded pictures are drawn square.");
            return;
        }
        _roundedShader = shader;
        _shapeSizeLoc = Raylib.GetShaderLocation(shader, "shapeSize");
        _shapeRadiusLoc = Raylib.GetShaderLocation(shader, "shapeRadius");
        _roundedShaderLoaded = true;
    }

    private void UnloadRoundedShader()
    {
        if (_roundedShaderLoaded) Raylib.UnloadShader(_roundedShader);
        _roundedShaderLoaded = false;
        _roundedShaderTried = false;
    }
}
