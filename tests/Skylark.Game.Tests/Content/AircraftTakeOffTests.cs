using Skylark.Game.Content.Aircraft;
using Skylark.Game.Tests.Flight;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Game.Flight;
using Xunit.Abstractions;

namespace Skylark.Game.Tests.Content;

[Collection(GameSingletons.Name)]
public class AircraftTakeOffTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(AircraftFixture.EveryAircraft), MemberType = typeof(AircraftFixture))]
    public void FullThrottleAndPullUp_LeavesTheGroundAndClimbs(int index)
    {
        using var f = new AircraftFixture(index);
        var standing = f.Height;
        f.Seconds(1f);
        // Settled on its wheels, not sunk into the ground nor bouncing.
        Assert.InRange(f.Height, standing - 0.5f, standing + 0.5f);

        f.StartEngine();
        f.Seconds(1f);
        Assert.InRange(f.Height, standing - 0.6f, standing + 0.6f);
        f.Throttle.Value = 1f;
        var t = 0f;
        var liftedAt = -1f;
        var climbedAt = -1f;
        var maxBank = 0f;
        while (t < 60f && climbedAt < 0f)
        {
            // Take-off run with the stick centred, then a keyboard-sized pull.
            f.Stick.External = t < 12f ? default : new Vector2(0f, -0.6f);
            f.Seconds(0.5f);
            t += 0.5f;
            if (liftedAt < 0f && f.Height > standing + 3f) liftedAt = t;
            if (f.Flight.Altitude > 50f) climbedAt = t;
            maxBank = MathF.Max(maxBank, MathF.Abs(f.Flight.RollAngle));
            output.WriteLine($"t {t:F1} h {f.Height:F1} alt {f.Flight.Altitude} fs {f.Flight.ForwardSpeed} pitch {f.Flight.PitchAngle * 57.3f:F1} roll {f.Flight.RollAngle * 57.3f:F1}");
        }
        Assert.True(liftedAt > 0f, "never left the ground");
        // Full throttle alone keeps it on the runway: the take-off is the pull.
        Assert.True(liftedAt > 12f, $"lifted off at {liftedAt} s with the stick centred");
        Assert.True(climbedAt > 0f, "never climbed above 50");
        Assert.True(maxBank < 0.2f, $"banked {maxBank} rad on a straight climb");
        Assert.Equal("", TestKit.Errors(f.Rt));
    }

    [Theory]
    [MemberData(nameof(AircraftFixture.EveryAircraft), MemberType = typeof(AircraftFixture))]
    public void KeyboardBankTurnsAndLetGoLevelsOut(int index)
    {
        using var f = new AircraftFixture(index);
        // The scene's keyboard settings: a held key leans the stick fully over for roll.
        f.Rig.Keys.Enabled = true;
        f.StartEngine();
        f.Throttle.Value = 1f;
        TestKit.RunUntil(f.Rt, 1f / 60f, 60 * 60, () => f.Flight.ForwardSpeed >= TakeOffHint.RotationSpeed(f.Flight));
        f.Rt.Input.SetKey(Key.Down, true);
        f.Seconds(3f);
        f.Rt.Input.SetKey(Key.Down, false);
        f.Throttle.Value = 0.8f;
        f.Seconds(4f);
        var heading = Heading(f);
        var height = f.Height;

        // Right held: the bank settles at the 45 degrees the key asks and the nose stays near the
        // horizon, so the turn costs little height without a pull.
        f.Rt.Input.SetKey(Key.Right, true);
        f.Seconds(2.5f);
        var bank = f.Flight.RollAngle * 180f / MathF.PI;
        output.WriteLine($"bank {bank:F1} pitch {f.Flight.PitchAngle * 57.3f:F1} turned {Turned(heading, Heading(f)):F1} height {height:F1} -> {f.Height:F1}");
        Assert.InRange(bank, 40f, 52f);
        Assert.InRange(Turned(heading, Heading(f)), 40f, 160f);
        Assert.True(f.Height > height - 30f, $"lost {height - f.Height:F0} units of height in the turn");

        // Let go: the aircraft rolls level and holds its pitch without a fight.
        f.Rt.Input.SetKey(Key.Right, false);
        f.Seconds(4f);
        Assert.InRange(f.Flight.RollAngle * 180f / MathF.PI, -5f, 5f);
        Assert.InRange(f.Flight.PitchAngle * 180f / MathF.PI, -6f, 6f);
        Assert.True(f.Flight.ForwardSpeed > 40, "too slow after the turn");
    }

    private static float Heading(AircraftFixture f)
    {
        var forward = f.Plane.Transform.Forward;
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    private static float Turned(float from, float to)
    {
        var d = to - from;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }
}
