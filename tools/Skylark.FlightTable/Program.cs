/*
 * Flies the catalogue's aircraft through FlightTrials and reports the figures in one of two ways.
 * With --details it prints them to the console and returns before any file is written; otherwise
 * it writes the table to the path in the first argument or to the default. The detailed run
 * measures cruise first, because the glide, stall, climb, turn and boost trials take that speed as
 * input.
 */
using System.Globalization;
using Skylark.Game.Content.Aircraft;

// Writes docs/flight.md from the handling trials, so a tuning change shows as a diff.
// With --details it prints every trial's figures instead.
if (args.Contains("--details"))
{
    var c = CultureInfo.InvariantCulture;
    // Whole numbers pick aircraft by catalogue index: "--details 0 2" prints the first and third.
    // With no numbers, all are printed.
    var only = args.Where(a => int.TryParse(a, out _)).Select(a => int.Parse(a, c)).ToArray();
    for (var i = 0; i < AircraftCatalog.Count; i++)
    {
        if (only.Length > 0 && !only.Contains(i)) continue;
        float cruise;
        // Each trial gets a new rig, so the state one flight ends in cannot affect the next.
        using (var r = new FlightRig(i)) cruise = FlightTrials.Cruise(r);
        Console.WriteLine(string.Create(c, $"{AircraftCatalog.Designs[i].Name}: cruise {cruise:F1}"));
        using (var r = new FlightRig(i)) Console.WriteLine("  glide " + FlightTrials.Glide(r, cruise));
        using (var r = new FlightRig(i)) Console.WriteLine("  stall " + FlightTrials.Stall(r, cruise));
        using (var r = new FlightRig(i)) Console.WriteLine("  climb " + FlightTrials.Climb(r, cruise));
        foreach (var input in Enum.GetValues<FlightInput>())
            using (var r = new FlightRig(i)) Console.WriteLine($"  turn {input} " + FlightTrials.Turn(r, cruise, input));
        foreach (var input in Enum.GetValues<FlightInput>())
            using (var r = new FlightRig(i)) Console.WriteLine($"  take-off {input} " + FlightTrials.TakeOff(r, input));
        using (var r = new FlightRig(i)) Console.WriteLine(string.Create(c, $"  boost {FlightTrials.Boost(r, cruise):P0}"));
    }
    return 0;
}

// The default is relative to the current folder, where docs must already exist: WriteAllText
// creates the file but not its folder.
var path = args.Length > 0 ? args[0] : Path.Combine("docs", "flight.md");
var text = """
# Flight handling

Measured by flying each aircraft through the handling trials (`FlightTrials`) headless, the same
way the tests do. Regenerate after a tuning change with
`dotnet run -c Release --project tools/Skylark.FlightTable`.

- Cruise: level speed at full throttle with the stick centred.
- Stall speed: where the nose drops by itself with the stick held fully back at idle.
- Glide ratio: distance over height lost with the throttle cut and the stick centred, and the
  speed of that glide.
- Best climb: climb rate and angle at full throttle with the stick fully back, low over the field.
- Ceiling: height above the field where that climb has fallen under a tenth of its rate.
- 360° turn: one whole turn with the on-screen stick fully over.
- Take-off run: distance rolled at full throttle before lift-off, pulling up with Down once the
  hint asks.


""" + FlightTrials.Table();
// Fixed line endings keep the file the same on each platform, so a diff shows only real changes.
File.WriteAllText(path, text.ReplaceLineEndings("\n"));
Console.WriteLine($"wrote {path}");
return 0;
