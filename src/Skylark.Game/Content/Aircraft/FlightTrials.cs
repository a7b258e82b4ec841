using System.Globalization;
using System.Numerics;
using System.Text;
using Skylark.Engine.Input;
using Skylark.Game.Flight;

namespace Skylark.Game.Content.Aircraft;

/// <summary>Which controls fly a trial.</summary>
public enum FlightInput
{
    /// <summary>The on-screen stick, dragged fully over.</summary>
    Stick,

    /// <summary>A gamepad's left stick, fully over.</summary>
    Gamepad,

    /// <summary>A held arrow key with the joystick scheme.</summary>
    Keyboard,

    /// <summary>A held arrow key with the arrow scheme, whose throttle runs by itself.</summary>
    Arrows,
}

/// <summary>
/// Flies one aircraft through the handling trials a new player meets: full-throttle cruise, an
/// idle glide to the ground, a stall and its recovery, a full climb to the ceiling, a full-bank
/// turn, a take-off and a boost. Each trial gets a fresh <see cref="FlightRig"/>.
/// </summary>
public static class FlightTrials
{
    public readonly record struct GlideResult(float Ratio, float SpeedShare, float SlowestShareAbove20, bool Landed, string AltitudeReadout, int FinalSpeed);

    public readonly record struct StallResult(float StallSpeed, float NoseDrop, float RecoveryTime, float RecoveryHeightLoss);

    public readonly record struct ClimbResult(float Rate, float Angle, float SpeedShare, float Ceiling);

    public readonly record struct TurnResult(float Time, float HeightSwing, float Bank);

    public readonly record struct TakeOffResult(float OffCentre, float RotationSpeed, bool HintAtRotation, float LiftOffTime, float Run, bool HintGoneAirborne);

    /// <summary>Level speed at full throttle with the stick centred.</summary>
    public static float Cruise(FlightRig r)
    {
        r.Airborne(300f, r.Design.TopSpeed, 1f);
        r.Seconds(40f);
        var sum = 0f;
        for (var i = 0; i < 60; i++)
        {
            r.Seconds(5f / 60f);
            sum += r.Flight.ForwardSpeed;
        }
        return sum / 60f;
    }

    /// <summary>From cruise 150 above the ground, throttle cut and stick centred, down to a stop on the ground.</summary>
    public static GlideResult Glide(FlightRig r, float cruise)
    {
        r.Airborne(150f, cruise, 0f);
        float? from = null, to = null;
        var startZ = 0f;
        var distance = 0f;
        var speedSum = 0f;
        var speedCount = 0;
        var slowest = float.MaxValue;
        var t = 0f;
        while (t < 240f)
        {
            r.Frame();
            t += FlightRig.FrameTime;
            var h = r.TrueHeight;
            var v = r.Body.Velocity;
            var horizontal = new Vector2(v.X, v.Z).Length();
            if (h > 20f) slowest = MathF.Min(slowest, horizontal);
            if (from == null && h < 100f)
            {
                from = h;
                startZ = r.Position.Z;
            }
            else if (from != null && to == null)
            {
                speedSum += r.Flight.ForwardSpeed;
                speedCount++;
                if (h < 30f)
                {
                    to = h;
                    distance = r.Position.Z - startZ;
                }
            }
            // Down on the wheels the player holds the brakes until it stops.
            if (r.OnWheels()) r.Rt.Input.SetKey(Key.B, true);
            if (r.OnWheels() && r.Flight.ForwardSpeed == 0 && r.Body.Velocity.Length() < 0.5f) break;
        }
        r.Rt.Input.SetKey(Key.B, false);
        var ratio = from != null && to != null ? distance / (from.Value - to.Value) : float.PositiveInfinity;
        var landed = r.OnWheels();
        return new GlideResult(ratio, speedCount > 0 ? speedSum / speedCount / cruise : 0f, slowest / cruise, landed,
            r.Flight.AltitudeTextDash?.Text ?? r.Flight.Altitude.ToString(CultureInfo.InvariantCulture), r.Flight.ForwardSpeed);
    }

    /// <summary>Idle with the stick held fully back until the nose drops 10 degrees by itself, then let go.</summary>
    public static StallResult Stall(FlightRig r, float cruise)
    {
        r.Airborne(400f, cruise, 0f);
        r.Keys.Enabled = false;
        r.Stick.External = new Vector2(0f, -1f);
        var highestNose = float.MinValue;
        var stallSpeed = 0f;
        var t = 0f;
        var stalledAt = -1f;
        var lowestNose = float.MaxValue;
        while (t < 60f)
        {
            r.Frame();
            t += FlightRig.FrameTime;
            var nose = -r.Flight.PitchAngle * 180f / MathF.PI;
            highestNose = MathF.Max(highestNose, nose);
            if (stalledAt < 0f && nose < highestNose - 3f)
            {
                stalledAt = t;
                stallSpeed = r.Flight.ForwardSpeed;
            }
            if (stalledAt >= 0f) lowestNose = MathF.Min(lowestNose, nose);
            // A player lets go once the nose has clearly dropped.
            if (stalledAt >= 0f && nose < highestNose - 10f) break;
        }
        if (stalledAt < 0f) return new StallResult(0f, 0f, float.PositiveInfinity, float.PositiveInfinity);

        r.Stick.External = Vector2.Zero;
        var letGoHeight = r.TrueHeight;
        var lowest = letGoHeight;
        // Recovered once wings and nose stay near level and the descent is no steeper than a glide, for a second.
        var since = -1f;
        var recovered = -1f;
        var lostBy = 0f;
        for (var s = 0f; s < 20f && recovered < 0f; s += FlightRig.FrameTime)
        {
            r.Frame();
            lowest = MathF.Min(lowest, r.TrueHeight);
            var v = r.Body.Velocity;
            var path = MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180f / MathF.PI;
            var nose = -r.Flight.PitchAngle * 180f / MathF.PI;
            var level = MathF.Abs(nose) < 12f && path > -15f && MathF.Abs(r.Flight.RollAngle) < 0.1f;
            if (!level) since = -1f;
            else if (since < 0f)
            {
                since = s;
                lostBy = letGoHeight - lowest;
            }
            else if (s - since >= 1f) recovered = since;
        }
        if (recovered < 0f) lostBy = letGoHeight - lowest;
        return new StallResult(stallSpeed, highestNose - lowestNose, recovered < 0f ? float.PositiveInfinity : recovered, lostBy);
    }

    /// <summary>Full throttle and full back stick from low over the field until the climb dies away.</summary>
    public static ClimbResult Climb(FlightRig r, float cruise, float maxSeconds = 900f)
    {
        r.Airborne(30f, cruise, 1f);
        r.Keys.Enabled = false;
        r.Stick.External = new Vector2(0f, -1f);
        r.Seconds(10f);
        var h0 = r.Position.Y;
        var z0 = r.Position.Z;
        r.Seconds(10f);
        var rate = (r.Position.Y - h0) / 10f;
        var angle = MathF.Atan2(r.Position.Y - h0, r.Position.Z - z0) * 180f / MathF.PI;
        var speedShare = r.Flight.ForwardSpeed / cruise;
        var t = 20f;
        var last = r.Position.Y;
        while (t < maxSeconds)
        {
            r.Seconds(5f);
            t += 5f;
            var now = r.Position.Y;
            if ((now - last) / 5f < 0.1f * rate) break;
            last = now;
        }
        return new ClimbResult(rate, angle, speedShare, r.TrueHeight);
    }

    /// <summary>From level cruise, full bank held through one whole turn.</summary>
    public static TurnResult Turn(FlightRig r, float cruise, FlightInput input)
    {
        if (input == FlightInput.Arrows) r.Gm.ArrowController();
        r.Airborne(300f, cruise, 1f);
        r.Seconds(2f);
        var height = r.Position.Y;
        var last = r.Heading;
        var turned = 0f;
        var t = 0f;
        var swing = 0f;
        var bank = 0f;
        Hold(r, input, true);
        while (t < 30f && turned < 360f)
        {
            r.Frame();
            t += FlightRig.FrameTime;
            var heading = r.Heading;
            var d = heading - last;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            turned += d;
            last = heading;
            swing = MathF.Max(swing, MathF.Abs(r.Position.Y - height));
            bank = MathF.Max(bank, r.Flight.RollAngle * 180f / MathF.PI);
        }
        Hold(r, input, false);
        return new TurnResult(turned >= 360f ? t : float.PositiveInfinity, swing, bank);
    }

    private static void Hold(FlightRig r, FlightInput input, bool on) => Lean(r, input, Vector2.UnitX, Key.Right, on);

    private static void HoldBack(FlightRig r, FlightInput input, bool on) => Lean(r, input, -Vector2.UnitY, Key.Down, on);

    /// <summary>Leans the stick fully one way by the given input, or lets go: the on-screen stick, the pad, or a held key.</summary>
    private static void Lean(FlightRig r, FlightInput input, Vector2 direction, Key key, bool on)
    {
        r.Keys.Enabled = input != FlightInput.Stick;
        switch (input)
        {
            case FlightInput.Stick:
                r.Stick.External = on ? direction : Vector2.Zero;
                break;
            case FlightInput.Gamepad:
                r.Rt.Input.SetSticks(on ? direction : Vector2.Zero, Vector2.Zero, 0f, 0f);
                break;
            default:
                r.Rt.Input.SetKey(key, on);
                break;
        }
    }

    /// <summary>
    /// From a standstill on the runway: full throttle with the stick centred, then, once the hint
    /// asks for it, a pull with <paramref name="pull"/> (Down held, or the stick or pad back).
    /// </summary>
    public static TakeOffResult TakeOff(FlightRig r, FlightInput pull, TakeOffHint? hint = null)
    {
        if (pull == FlightInput.Arrows) r.Gm.ArrowController();
        r.StartEngine();
        r.Throttle.Value = 1f;
        var start = r.Position;
        var offCentre = 0f;
        var rotation = TakeOffHint.RotationSpeed(r.Flight);
        var hintAtRotation = false;
        var pulledAt = -1f;
        var t = 0f;
        while (t < 120f)
        {
            r.Frame();
            t += FlightRig.FrameTime;
            if (r.OnWheels()) offCentre = MathF.Max(offCentre, MathF.Abs(r.Position.X - start.X));
            if (pulledAt < 0f && r.Flight.ForwardSpeed >= rotation)
            {
                pulledAt = t;
                // The hint shows within a frame of reaching the speed.
                r.Frame();
                t += FlightRig.FrameTime;
                hintAtRotation = hint?.Hint?.ActiveSelf ?? false;
                HoldBack(r, pull, true);
            }
            if (pulledAt >= 0f && !r.OnWheels() && r.TrueHeight > 1f)
            {
                var run = r.Position.Z - start.Z;
                var lift = t - pulledAt;
                r.Seconds(2f);
                var gone = hint?.Hint == null || !hint.Hint.ActiveSelf;
                HoldBack(r, pull, false);
                return new TakeOffResult(offCentre, rotation, hintAtRotation, lift, run, gone);
            }
            if (pulledAt >= 0f && t - pulledAt > 10f) break;
        }
        HoldBack(r, pull, false);
        return new TakeOffResult(offCentre, rotation, hintAtRotation, float.PositiveInfinity, float.PositiveInfinity, false);
    }

    /// <summary>Speed gained in 3 s from full-throttle cruise when a boost adds 50 to the engine power, as a share.</summary>
    public static float Boost(FlightRig r, float cruise)
    {
        r.Airborne(150f, cruise, 1f);
        r.Seconds(2f);
        var before = (float)r.Flight.ForwardSpeed;
        r.Flight.m_MaxEnginePower += 50f;
        r.Seconds(3f);
        r.Flight.m_MaxEnginePower -= 50f;
        return r.Flight.ForwardSpeed / before - 1f;
    }

    /// <summary>The handling table of every aircraft, as Markdown.</summary>
    public static string Table()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("| Aircraft | Cruise | Stall speed | Glide ratio | Best climb | Ceiling | 360° turn | Take-off run |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|");
        for (var i = 0; i < AircraftCatalog.Count; i++)
        {
            float cruise;
            using (var r = new FlightRig(i)) cruise = Cruise(r);
            StallResult stall;
            using (var r = new FlightRig(i)) stall = Stall(r, cruise);
            GlideResult glide;
            using (var r = new FlightRig(i)) glide = Glide(r, cruise);
            ClimbResult climb;
            using (var r = new FlightRig(i)) climb = Climb(r, cruise);
            TurnResult turn;
            using (var r = new FlightRig(i)) turn = Turn(r, cruise, FlightInput.Stick);
            TakeOffResult takeOff;
            using (var r = new FlightRig(i)) takeOff = TakeOff(r, FlightInput.Keyboard);
            sb.Append(c, $"| {AircraftCatalog.Designs[i].Name} | {cruise:F0} | {stall.StallSpeed:F0} | {glide.Ratio:F1}:1 at {glide.SpeedShare * cruise:F0} ");
            sb.Append(c, $"| {climb.Rate:F1}/s at {climb.Angle:F0}° | {climb.Ceiling:F0} | {turn.Time:F1} s | {takeOff.Run:F0} |");
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
