using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Engine.Rendering;

/// <summary>Sunlight: parallel rays along the object's forward axis, plus the scene's ambient light.</summary>
public sealed class DirectionalLight : Behaviour, IListedInScene
{
    private RenderScene? _scene;

    /// <summary>RGB, 0 to 1.</summary>
    public Vector3 Colour { get; set; } = new(1f, 0.97f, 0.9f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface from all sides, RGB.</summary>
    public Vector3 AmbientColour { get; set; } = new(0.36f, 0.39f, 0.46f);

    /// <summary>The way the light travels (toward the lit surfaces), in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    int IListedInScene.SceneSlot { get; set; } = -1;

    protected internal override void OnActivate()
    {
        _scene ??= RenderScene.Of(Runtime);
        _scene.Add(this);
    }

    protected internal override void OnDeactivate() => _scene?.Remove(this);

    protected internal override void Detached() => _scene?.Remove(this);
}

public enum FogMode
{
    None,

    /// <summary>No fog before <see cref="RenderSettings.FogStart"/>, full fog from <see cref="RenderSettings.FogEnd"/>.</summary>
    Linear,

    /// <summary>1 - e^(-density x distance).</summary>
    Exponential,

    /// <summary>1 - e^(-(density x distance)^2).</summary>
    ExponentialSquared,
}

/// <summary>Fog and sky of the scene being drawn.</summary>
public sealed class RenderSettings
{
    public RenderSettings() => Reset();

    public FogMode Fog { get; set; }
    public Vector4 FogColour { get; set; }
    public float FogStart { get; set; }
    public float FogEnd { get; set; }
    public float FogDensity { get; set; }

    /// <summary>Sky gradient for cameras that clear to the sky: overhead, at the horizon, below it.</summary>
    public Vector4 SkyTopColour { get; set; }
    public Vector4 SkyHorizonColour { get; set; }
    public Vector4 SkyGroundColour { get; set; }

    /// <summary>Ambient light used when no directional light is on.</summary>
    public Vector3 AmbientColour { get; set; }

    public void Reset()
    {
        Fog = FogMode.None;
        FogColour = new Vector4(0.72f, 0.80f, 0.88f, 1f);
        FogStart = 300f;
        FogEnd = 2000f;
        FogDensity = 0.001f;
        SkyTopColour = new Vector4(0.25f, 0.48f, 0.85f, 1f);
        SkyHorizonColour = new Vector4(0.72f, 0.82f, 0.92f, 1f);
        SkyGroundColour = new Vector4(0.42f, 0.45f, 0.40f, 1f);
        AmbientColour = new Vector3(0.4f, 0.4f, 0.45f);
    }

    /// <summary>How much fog covers a surface at that distance: 0 none, 1 only fog. The shader computes the same.</summary>
    public float FogAmount(float distance)
    {
        distance = MathF.Max(0f, distance);
        switch (Fog)
        {
            case FogMode.Linear:
                if (FogEnd <= FogStart) return distance >= FogEnd ? 1f : 0f;
                return Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f);
            case FogMode.Exponential:
                return 1f - MathF.Exp(-MathF.Max(0f, FogDensity) * distance);
            case FogMode.ExponentialSquared:
                var d = MathF.Max(0f, FogDensity) * distance;
                return 1f - MathF.Exp(-d * d);
            default:
                return 0f;
        }
    }
}
