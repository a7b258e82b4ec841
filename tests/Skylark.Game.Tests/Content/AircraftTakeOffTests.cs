using Skylark.Game.Content.Aircraft;
using Skylark.Game.Tests.Flight;
using Xunit.Abstractions;

namespace Skylark.Game.Tests.Content;

[Collection(GameSingletons.Name)]
public class AircraftTakeOffTests(ITestOutputHelper output)
{
    public static TheoryData<int> Aircraft()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < AircraftCatalog.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Aircraft))]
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
        while (t < 40f && climbedAt < 0f)
        {
            // Take-off run with the stick centred, then a keyboard-sized pull.
            f.Stick.External = t < 6f ? default : new System.Numerics.Vector2(0f, -0.5f);
            f.Seconds(0.5f);
            t += 0.5f;
            if (liftedAt < 0f && f.Height > standing + 3f) liftedAt = t;
            if (f.Flight.Altitude > 50f) climbedAt = t;
            maxBank = MathF.Max(maxBank, MathF.Abs(f.Flight.RollAngle));
            output.WriteLine($"t {t:F1} h {f.Height:F1} alt {f.Flight.Altitude} fs {f.Flight.ForwardSpeed} pitch {f.Flight.PitchAngle * 57.3f:F1} roll {f.Flight.RollAngle * 57.3f:F1}");
        }
        Assert.True(liftedAt > 0f, "never left the ground");
        Assert.True(climbedAt > 0f, "never climbed above 50");
        Assert.True(maxBank < 0.2f, $"banked {maxBank} rad on a straight climb");
        Assert.Equal("", TestKit.Errors(f.Rt));
    }
}
