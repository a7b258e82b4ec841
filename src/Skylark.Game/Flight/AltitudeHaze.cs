using Skylark.Engine.Core;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Flight;

/// <summary>
/// Clears the air as the camera climbs: the fog begins and ends farther out and the far clip
/// distance grows with the camera's height, so the ground below stays in sight up to the
/// aircraft's ceiling instead of dissolving into haze or falling past the far clip plane. The near
/// clip distance grows a little too, keeping depth precise enough that the runway does not flicker
/// into the ground far below. Sits on the main camera and runs after the chase camera has placed it.
/// </summary>
public sealed class AltitudeHaze : Behaviour
{
    /// <summary>Extra fog start, fog end and far clip distance per unit of height.</summary>
    public float FogStartPerHeight = 1f;
    public float FogEndPerHeight = 2f;
    public float FarPerHeight = 3f;

    /// <summary>Near clip growth per unit of height, up to a limit that stays well short of the chase distance.</summary>
    public float NearPerHeight = 1f / 300f;
    public float MaxNear = 10f;

    private Camera? _camera;
    private float _baseNear, _baseFar, _baseFogStart, _baseFogEnd;
    private bool _captured;

    protected override void OnFirstActivate()
    {
        _camera = GetComponent<Camera>();
        if (_camera == null) return;
        var settings = RenderScene.Of(Runtime).Settings;
        _baseNear = _camera.Near;
        _baseFar = _camera.Far;
        _baseFogStart = settings.FogStart;
        _baseFogEnd = settings.FogEnd;
        _captured = true;
    }

    protected override void OnAfterFrame()
    {
        var camera = _camera;
        if (!_captured || camera == null) return;
        var height = Transform.Position.Y;
        height = float.IsFinite(height) ? MathF.Max(0f, height) : 0f;
        var settings = RenderScene.Of(Runtime).Settings;
        settings.FogStart = _baseFogStart + height * FogStartPerHeight;
        settings.FogEnd = _baseFogEnd + height * FogEndPerHeight;
        camera.Far = _baseFar + height * FarPerHeight;
        camera.Near = MathF.Max(_baseNear, MathF.Min(MaxNear, _baseNear + height * NearPerHeight));
    }
}
