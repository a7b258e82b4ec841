using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Scenario;

namespace Skylark.Game.Flight;

/// <summary>
/// The script action "readouts": writes the flown aircraft's readouts to the log at that moment,
/// so a check can follow a flight through its report instead of seeing only where it ended.
/// </summary>
public static class FlightScriptActions
{
    public const string LinePrefix = "flight readouts:";

    public static void Register(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ScenarioExtensions.Of(rt).Register("readouts", static (r, _) => Write(r));
    }

    private static void Write(Runtime rt)
    {
        var flight = AeroplaneController._instances;
        if (flight == null)
        {
            rt.Log.Error("Script action 'readouts': no aircraft is flying.");
            return;
        }
        var c = CultureInfo.InvariantCulture;
        rt.Log.Line(string.Create(c,
            $"{LinePrefix} speed {flight.ForwardSpeed} altitude {flight.Altitude} throttle {flight.Throttle:F2} time {rt.Clock.Time:F1}"));
    }
}
