/*
 * Supplies the fixed table of shapes, colours and handling targets that the rest of the aircraft
 * code works from. An aircraft is known by its position here: AircraftBuilder.Build takes that
 * index, picks the design and derives the meshes, wheels, collider and flight tuning from it,
 * while FlightRig and FlightTrials use the same index to fly and report on it. Nothing is computed
 * in the table itself, so changing a number alters the built aircraft only through the builder's
 * formulas.
 */
using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Content.Aircraft;

/// <summary>The nine flyable aircraft, in the order of the garage and the career levels.</summary>
public static class AircraftCatalog
{
    /// <summary>
    /// Built once, so every lookup hands out the same design objects. AircraftBuilder caches its
    /// meshes under the design, and record equality compares the Engines array by reference; a list
    /// rebuilt on each access would therefore miss that cache every time. Position matters too:
    /// inserting or reordering entries changes which aircraft an existing index selects.
    /// </summary>
    public static readonly IReadOnlyList<AircraftDesign> Designs =
    [
        new()
        {
            // Name and Wing are required; whatever an entry leaves out takes the AircraftDesign
            // default, here Length 7, Height 1.4, ThrustPerMass 5 and PitchResponse 2.4. From
            // these the builder gets a stall speed of 0.5 * 130 = 65, a drag increase of (5 -
            // 0.001 * 130) / 130² ≈ 0.000288 and a standing height of 1.4 + 1 + 0.8 - 0.3 = 2.9.
            // Engines defaults to empty, which would give no propeller or cowling.
            Name = "Trainer", Wing = WingLayout.High,
            Engines = [new Vector3(0f, 0f, 3.6f)],
            Body = new Color32(214, 52, 48), Trim = new Color32(245, 245, 245), WingColour = new Color32(240, 240, 240),
            Mass = 3.5f, CruiseSpeed = 85f, TopSpeed = 130f,
        },
        new()
        {
            Name = "Sport", Wing = WingLayout.Low, Length = 7.4f, Span = 9f, Chord = 1.5f, TipChord = 0.9f, Dihedral = 6f,
            Engines = [new Vector3(0f, 0f, 3.8f)], Blades = 3,
            Body = new Color32(250, 200, 40), Trim = new Color32(30, 30, 34), WingColour = new Color32(250, 200, 40),
            Mass = 3.5f, CruiseSpeed = 95f, TopSpeed = 150f, RollResponse = 3.4f,
        },
        new()
        {
            Name = "Biplane", Wing = WingLayout.Biplane, Length = 6.6f, Span = 8.4f, Chord = 1.3f, TipChord = 1.2f, Dihedral = 2f,
            Engines = [new Vector3(0f, 0f, 3.4f)], PropellerRadius = 1f, TailWheel = true,
            Body = new Color32(40, 90, 190), Trim = new Color32(250, 250, 250), WingColour = new Color32(235, 225, 190),
            Mass = 3.2f, CruiseSpeed = 80f, TopSpeed = 120f,
        },
        new()
        {
            Name = "Twin", Wing = WingLayout.Low, Length = 9f, Width = 1.4f, Height = 1.6f, Span = 13f, Chord = 1.8f, TipChord = 1.1f,
            Engines = [new Vector3(-2.6f, -0.1f, 2.1f), new Vector3(2.6f, -0.1f, 2.1f)], PropellerRadius = 0.85f, Blades = 3,
            Body = new Color32(245, 245, 245), Trim = new Color32(40, 150, 90), WingColour = new Color32(230, 230, 230),
            Mass = 3.9f, CruiseSpeed = 100f, TopSpeed = 155f, PitchResponse = 2.1f, RollResponse = 2.5f,
        },
        new()
        {
            Name = "Floatplane", Wing = WingLayout.High, Length = 7.6f, Span = 11f, Floats = true,
            Engines = [new Vector3(0f, 0f, 3.9f)],
            Body = new Color32(240, 120, 30), Trim = new Color32(250, 250, 250), WingColour = new Color32(250, 250, 250),
            Mass = 4f, CruiseSpeed = 82f, TopSpeed = 125f,
        },
        new()
        {
            Name = "Racer", Wing = WingLayout.Low, Length = 8f, Width = 1.1f, Height = 1.3f, Span = 7.4f, Chord = 1.5f, TipChord = 0.8f, Dihedral = 4f,
            Engines = [new Vector3(0f, 0f, 4.1f)], Blades = 3, PropellerRadius = 0.9f,
            Body = new Color32(120, 50, 170), Trim = new Color32(200, 200, 210), WingColour = new Color32(120, 50, 170),
            Mass = 3.1f, CruiseSpeed = 110f, TopSpeed = 175f, ThrustPerMass = 5.8f, RollResponse = 3.8f,
        },
        new()
        {
            Name = "Cargo", Wing = WingLayout.High, Length = 11f, Width = 1.8f, Height = 2f, Span = 16f, Chord = 2.1f, TipChord = 1.4f, Dihedral = 1f,
            TailScale = 1.4f,
            Engines = [new Vector3(-3f, 0.45f, 2.6f), new Vector3(3f, 0.45f, 2.6f)], PropellerRadius = 1.1f, Blades = 3,
            Body = new Color32(150, 156, 164), Trim = new Color32(40, 70, 140), WingColour = new Color32(170, 176, 184),
            Mass = 4.2f, CruiseSpeed = 88f, TopSpeed = 130f, ThrustPerMass = 4.6f, PitchResponse = 1.9f, RollResponse = 2.2f,
        },
        new()
        {
            Name = "Trimotor", Wing = WingLayout.Low, Length = 10f, Width = 1.6f, Height = 1.8f, Span = 15f, Chord = 2f, TipChord = 1.3f,
            TailScale = 1.2f,
            Engines = [new Vector3(0f, 0f, 4.8f), new Vector3(-3f, -0.1f, 2.3f), new Vector3(3f, -0.1f, 2.3f)], PropellerRadius = 0.85f,
            Body = new Color32(196, 200, 206), Trim = new Color32(190, 40, 40), WingColour = new Color32(196, 200, 206),
            Mass = 4f, CruiseSpeed = 92f, TopSpeed = 140f, PitchResponse = 2f, RollResponse = 2.4f,
        },
        new()
        {
            Name = "Parasol", Wing = WingLayout.Parasol, Length = 6.8f, Span = 10.5f, Chord = 1.5f, TipChord = 1.3f, Dihedral = 0f,
            Engines = [new Vector3(0f, 0f, 3.5f)], TailWheel = true,
            Body = new Color32(236, 224, 190), Trim = new Color32(120, 70, 40), WingColour = new Color32(200, 60, 50),
            Mass = 3.2f, CruiseSpeed = 78f, TopSpeed = 118f,
        },
    ];

    /// <summary>
    /// Read from the list, so a new entry widens both the index check in AircraftBuilder.Build and
    /// the loop in FlightTrials.Table. Valid indexes run from 0 to Count - 1.
    /// </summary>
    public static int Count => Designs.Count;
}
