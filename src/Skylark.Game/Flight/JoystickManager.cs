using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Flight;

/// <summary>Publishes the gameplay scene's on-screen joystick and throttle slider to the joystick scheme.</summary>
public sealed class JoystickManager : Behaviour
{
    public static JoystickManager? instance;

    public Joystick? variableJoyStick;
    public Slider? throttleSlider;

    protected override void OnFirstActivate() => instance = this;
}
