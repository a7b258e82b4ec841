using Skylark.Engine.Core;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Flight;

/// <summary>
/// Shows the pull-up hint while the flown aircraft rolls on its wheels at rotation speed or more,
/// and hides it once the wheels leave the ground: a new player otherwise runs off the runway
/// waiting for the aircraft to lift by itself.
/// </summary>
public sealed class TakeOffHint : Behaviour
{
    /// <summary>How far above its stall speed an aircraft is ready to lift off.</summary>
    public const float RotationMargin = 1f;

    /// <summary>The hint's object, shown and hidden.</summary>
    public SceneObject? Hint;

    public static float RotationSpeed(AeroplaneController flight) => flight.m_StallSpeed * RotationMargin;

    protected override void OnFrame()
    {
        if (Hint == null) return;
        var gm = GameManager.instance;
        var flight = gm?.Player?.GetComponent<AeroplaneController>() ?? AeroplaneController._instances;
        var show = flight != null && gm != null && gm.engineStrted && flight.m_StallSpeed > 0f
                   && flight.ForwardSpeed >= RotationSpeed(flight) && flight.OnWheels();
        if (Hint.ActiveSelf != show) Hint.SetActive(show);
    }
}
