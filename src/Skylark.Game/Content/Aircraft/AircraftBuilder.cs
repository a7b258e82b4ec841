using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Models;
using Skylark.Game.Content.Sounds;
using Skylark.Game.Flight;

namespace Skylark.Game.Content.Aircraft;

/// <summary>The six flight readouts an aircraft writes.</summary>
public sealed record FlightHud(Label SpeedText, Label SpeedTextDash, Label GroundText, Label FuelText, Label AltitudeText, Label AltitudeTextDash);

/// <summary>
/// Builds a flyable aircraft: one merged airframe mesh, a solid and a blurred model per propeller,
/// wheels, a collider, a tuned rigid body and the flight, control, propeller, sound and camera
/// components. The object comes back inactive and kinematic, waiting for the engine start.
/// </summary>
public static class AircraftBuilder
{
    /// <summary>Model units to world units: speeds near 100 read right for aircraft about 15 long.</summary>
    public const float ModelScale = 2f;

    public const float WheelRadius = 0.4f * ModelScale;
    public const float SuspensionTravel = 0.5f * ModelScale;

    /// <summary>How far the springs sink under the aircraft's weight at rest.</summary>
    public const float RestCompression = 0.15f * ModelScale;

    /// <summary>Pitch and bank, in degrees, that full stick deflection asks for.</summary>
    public const float MaxRollAngle = 45f;
    public const float MaxPitchAngle = 20f;

    /// <summary>Stall speed as a share of the top speed.</summary>
    internal const float StallShare = 0.5f;

    /// <summary>Nose-down pitch input from the stall term once the speed is well under the stall speed.</summary>
    internal const float StallPitch = 0.5f;

    /// <summary>Height over which the thrust thins by a factor of e; it sets where the climb tops out.</summary>
    internal const float ThrustLapseHeight = 2900f;

    /// <summary>How quickly the flight path follows the nose (and the nose the path).</summary>
    internal const float AerodynamicEffect = 0.1f;

    /// <summary>Linear part of the drag; the rest grows with speed, as air resistance does.</summary>
    private const float BaseDrag = 0.001f;

    /// <summary>Steady yaw rate, in radians per second, from full bank and from full stick yaw.</summary>
    internal const float BankTurnRate = 0.65f;
    internal const float StickYawRate = 0.2f;

    private const float Gravity = 9.81f;

    /// <summary>Lift at the top speed with the nose along the velocity, as a share of the weight.</summary>
    internal const float PeakLift = 1f;
    private static readonly Quaternion SpinAxisForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>Height of the aircraft's origin above the ground it stands on.</summary>
    public static float StandingHeight(AircraftDesign d) => d.Height * 0.5f * ModelScale + SuspensionTravel + WheelRadius - RestCompression;

    public static SceneObject Build(int index, FlightHud? hud = null, Vector3? groundPoint = null, SceneObject? parent = null)
    {
        if (index < 0 || index >= AircraftCatalog.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {AircraftCatalog.Count} aircraft, numbered from 0.");
        var d = AircraftCatalog.Designs[index];
        var plane = new SceneObject("AirPlane" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), parent) { Tag = "Player" };
        // Built inactive so nothing publishes itself until the level picks this aircraft.
        plane.SetActive(false);
        plane.Transform.Position = (groundPoint ?? Vector3.Zero) + new Vector3(0f, StandingHeight(d), 0f);

        var body = new SceneObject("Body", plane);
        body.AddComponent(new MeshRenderer(Airframe(d), new Material(Vector4.One, d.Name)));

        var (solids, blurs) = Propellers(plane, d);
        AddWheels(plane, d);
        var tuning = AddPhysics(plane, d);
        AddFlight(plane, d, tuning, hud, solids, blurs);
        return plane;
    }

    // ---- Airframe ------------------------------------------------------------------------

    // The models are pure data and never change: the garage and every flight share one of each,
    // so a flight neither merges them again nor uploads them again while the garage's are live.
    private static readonly Dictionary<(AircraftDesign, string), Mesh> Models = new();

    private static Mesh Model(AircraftDesign d, string kind, Func<AircraftDesign, Mesh> make)
    {
        lock (Models)
        {
            if (!Models.TryGetValue((d, kind), out var mesh)) Models[(d, kind)] = mesh = make(d);
            return mesh;
        }
    }

    /// <summary>The merged airframe of a design, made once per process.</summary>
    internal static Mesh Airframe(AircraftDesign d) => Model(d, "airframe", MakeAirframe);

    /// <summary>The solid propeller of a design, made once per process.</summary>
    internal static Mesh PropellerSolid(AircraftDesign d) =>
        Model(d, "propeller", static d => AircraftParts.PropellerSolid(d.PropellerRadius * ModelScale, d.Blades, d.Blade, new Color32(230, 200, 40)));

    private static Mesh PropellerDisc(AircraftDesign d) => Model(d, "disc", static d => AircraftParts.PropellerDisc(d.PropellerRadius * ModelScale));

    private static Mesh MakeAirframe(AircraftDesign d)
    {
        var parts = new List<MeshPart>();
        parts.AddRange(AircraftParts.Fuselage(d.Length, d.Width, d.Height, d.Body, d.Trim));
        parts.AddRange(AircraftParts.Tail(d.Length, d.Height, d.TailScale, d.WingColour, d.Body));
        var wingZ = d.Length * 0.14f;
        var strut = new Color32(70, 70, 76);
        switch (d.Wing)
        {
            case WingLayout.High:
                parts.AddRange(AircraftParts.Wings(d.Span, d.Chord, d.TipChord, new Vector3(0f, d.Height * 0.5f, wingZ), d.Dihedral, d.WingColour));
                foreach (var side in new[] { -1f, 1f })
                    parts.Add(AircraftParts.Strut(new Vector3(side * d.Width * 0.5f, -d.Height * 0.3f, wingZ), new Vector3(side * d.Span * 0.22f, d.Height * 0.45f, wingZ), strut));
                break;
            case WingLayout.Low:
                parts.AddRange(AircraftParts.Wings(d.Span, d.Chord, d.TipChord, new Vector3(0f, -d.Height * 0.32f, wingZ), d.Dihedral, d.WingColour));
                break;
            case WingLayout.Biplane:
                parts.AddRange(AircraftParts.Wings(d.Span, d.Chord, d.TipChord, new Vector3(0f, -d.Height * 0.35f, wingZ), d.Dihedral, d.WingColour));
                parts.AddRange(AircraftParts.Wings(d.Span * 1.05f, d.Chord, d.TipChord, new Vector3(0f, d.Height * 0.95f, wingZ + 0.25f), d.Dihedral, d.WingColour));
                foreach (var side in new[] { -1f, 1f })
                    foreach (var dz in new[] { -0.4f, 0.4f })
                        parts.Add(AircraftParts.Strut(new Vector3(side * d.Span * 0.36f, -d.Height * 0.3f, wingZ + dz), new Vector3(side * d.Span * 0.38f, d.Height * 0.9f, wingZ + dz + 0.25f), strut));
                break;
            case WingLayout.Parasol:
                parts.AddRange(AircraftParts.Wings(d.Span, d.Chord, d.TipChord, new Vector3(0f, d.Height * 1.05f, wingZ), d.Dihedral, d.WingColour));
                foreach (var side in new[] { -1f, 1f })
                {
                    parts.Add(AircraftParts.Strut(new Vector3(side * d.Width * 0.4f, d.Height * 0.45f, wingZ + 0.3f), new Vector3(side * d.Width * 0.6f, d.Height, wingZ), strut));
                    parts.Add(AircraftParts.Strut(new Vector3(side * d.Width * 0.5f, -d.Height * 0.3f, wingZ), new Vector3(side * d.Span * 0.25f, d.Height, wingZ), strut));
                }
                break;
        }

        foreach (var hub in d.Engines)
        {
            var onWing = hub.X != 0f;
            var cowling = onWing ? d.PropellerRadius * 0.45f : Math.Min(d.Width, d.Height) * 0.5f;
            var length = onWing ? d.Chord * 1.2f : d.Length * 0.12f;
            parts.AddRange(AircraftParts.Cowling(hub - new Vector3(0f, 0f, 0.15f), cowling, length, onWing ? d.Body : d.Trim));
        }

        var gearTop = -d.Height * 0.5f;
        var wheelCentre = gearTop - SuspensionTravel / ModelScale + RestCompression / ModelScale;
        var wheelRadius = WheelRadius / ModelScale;
        foreach (var (at, _) in WheelSpots(d))
        {
            var centre = new Vector3(at.X, wheelCentre, at.Z);
            parts.AddRange(AircraftParts.Wheel(centre, wheelRadius, strut, gearTop - wheelCentre));
        }
        if (d.Floats)
        {
            // The wheels poke a little out of the floats' keels, so the same gear rolls on the runway.
            var floatWidth = 0.6f;
            var floatY = wheelCentre - wheelRadius + 0.1f + floatWidth * 0.5f;
            var strutHeight = -d.Height * 0.2f - (floatY + floatWidth * 0.5f);
            foreach (var side in new[] { -1f, 1f })
                parts.AddRange(AircraftParts.Float(new Vector3(side * d.Width * 1.1f, floatY, d.Length * 0.05f), d.Length * 0.75f, floatWidth,
                    strutHeight, new Color32(235, 235, 235), strut));
        }

        var scale = Matrix4x4.CreateScale(ModelScale);
        return MeshBuilder.Merge(d.Name + " airframe", parts.Select(p => p with { Transform = p.Transform * scale }));
    }

    /// <summary>Where each wheel's suspension is fixed, in model units, and whether it is a main wheel.</summary>
    private static IEnumerable<(Vector3 At, bool Main)> WheelSpots(AircraftDesign d)
    {
        var track = Math.Max(d.Width * 1.1f, d.Span * 0.12f);
        if (d.Floats) track = d.Width * 1.1f;
        if (d.TailWheel)
        {
            yield return (new Vector3(-track, 0f, d.Length * 0.16f), true);
            yield return (new Vector3(track, 0f, d.Length * 0.16f), true);
            yield return (new Vector3(0f, 0f, -d.Length * 0.36f), false);
        }
        else
        {
            yield return (new Vector3(-track, 0f, -d.Length * 0.06f), true);
            yield return (new Vector3(track, 0f, -d.Length * 0.06f), true);
            yield return (new Vector3(0f, 0f, d.Length * 0.32f), false);
        }
    }

    private static (List<SceneObject> Solids, List<SceneObject> Blurs) Propellers(SceneObject plane, AircraftDesign d)
    {
        var solids = new List<SceneObject>();
        var blurs = new List<SceneObject>();
        var solidMesh = PropellerSolid(d);
        var discMesh = PropellerDisc(d);
        var solidMaterial = new Material(Vector4.One, d.Name + " propeller");
        var discMaterial = new Material(new Vector4(0.12f, 0.12f, 0.14f, 0.32f), d.Name + " propeller disc") { Transparent = true, DoubleSided = true };
        for (var i = 0; i < d.Engines.Length; i++)
        {
            var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var solid = new SceneObject("Propeller" + n, plane);
            solid.Transform.LocalPosition = d.Engines[i] * ModelScale;
            solid.Transform.LocalRotation = SpinAxisForward;
            solid.AddComponent(new MeshRenderer(solidMesh, solidMaterial));
            var blur = new SceneObject("PropellerBlur" + n, plane);
            blur.Transform.LocalPosition = d.Engines[i] * ModelScale;
            blur.Transform.LocalRotation = SpinAxisForward;
            blur.AddComponent(new MeshRenderer(discMesh, discMaterial) { CastShadows = false });
            solids.Add(solid);
            blurs.Add(blur);
        }
        return (solids, blurs);
    }

    private static void AddWheels(SceneObject plane, AircraftDesign d)
    {
        var wheels = new SceneObject("Wheels", plane);
        var perWheel = d.Mass / 3f;
        // Springs sized so the weight sinks them by the rest compression; damping a little under critical.
        var spring = perWheel * Gravity / RestCompression;
        var damper = 2f * 0.6f * MathF.Sqrt(spring * perWheel);
        var i = 0;
        foreach (var (at, main) in WheelSpots(d))
        {
            var o = new SceneObject((main ? "MainWheel" : d.TailWheel ? "TailWheel" : "NoseWheel") + (i++).ToString(System.Globalization.CultureInfo.InvariantCulture), wheels);
            o.Transform.LocalPosition = new Vector3(at.X, -d.Height * 0.5f, at.Z) * ModelScale;
            o.AddComponent(new WheelCollider
            {
                Radius = WheelRadius,
                SuspensionDistance = SuspensionTravel,
                Spring = spring,
                Damper = damper,
                SideFriction = 1.2f,
                // Enough that an aircraft at idle rolls to a stop against the wheels' small motor torque.
                RollingResistance = 0.05f,
            });
        }
    }

    /// <summary>The values worked out for one aircraft, kept for the components and for tests.</summary>
    internal readonly record struct Tuning(float Mass, Vector3 Inertia, float AngularDrag, float Drag);

    private static Tuning AddPhysics(SceneObject plane, AircraftDesign d)
    {
        // The box covers the cabin and the front of the tail. It sits level with the body's origin:
        // a box both above and ahead of the origin couples yaw into roll, and a banked turn then
        // keeps rolling the aircraft out of its bank.
        var size = new Vector3(d.Width, d.Height * 0.7f, d.Length * 0.8f) * ModelScale;
        var centre = new Vector3(0f, 0f, d.Length * 0.1f) * ModelScale;
        var box = plane.AddComponent<BoxCollider>();
        box.Size = size;
        box.Centre = centre;

        var m = d.Mass;
        // Box inertia about the body's origin, which the shape's offset moves away from.
        var inertia = new Vector3(
            m * ((size.Y * size.Y + size.Z * size.Z) / 12f + centre.Z * centre.Z),
            m * ((size.X * size.X + size.Z * size.Z) / 12f + centre.Z * centre.Z),
            m * (size.X * size.X + size.Y * size.Y) / 12f);
        // Angular drag scales with forward speed in flight; this gives the pitch loop a damping ratio near 0.8 at cruise.
        var angularDrag = 2f * 0.8f * d.PitchResponse / d.CruiseSpeed;
        var drag = BaseDrag;

        var body = plane.AddComponent<RigidBody>();
        body.Mass = m;
        body.Drag = drag;
        body.AngularDrag = angularDrag;
        body.IsKinematic = true;
        body.CanSleep = false;
        body.ContinuousCollision = true;
        body.Friction = 0.4f;
        return new Tuning(m, inertia, angularDrag, drag);
    }

    /// <summary>Drag growing with speed, so full thrust balances the whole drag at the top speed.</summary>
    internal static float DragIncrease(AircraftDesign d) => (d.ThrustPerMass - BaseDrag * d.TopSpeed) / (d.TopSpeed * d.TopSpeed);

    private static void AddFlight(SceneObject plane, AircraftDesign d, Tuning t, FlightHud? hud, List<SceneObject> solids, List<SceneObject> blurs)
    {
        // Lift peaks at the top speed, where it carries the weight; below it the flight path follows
        // the nose a little under it, and the take-off is the player's pull.
        var zeroLift = d.TopSpeed * 1.5f;
        var cruise = d.CruiseSpeed;
        var ad = t.AngularDrag;
        var controller = plane.AddComponent(new AeroplaneController
        {
            m_MaxEnginePower = d.ThrustPerMass * t.Mass,
            m_Lift = PeakLift * t.Mass * Gravity / (d.TopSpeed * d.TopSpeed * (1f - d.TopSpeed / zeroLift)),
            m_ZeroLiftSpeed = zeroLift,
            m_DragIncreaseFactor = DragIncrease(d),
            // Torque is scaled by forward speed, so these gains give the chosen response at cruise.
            m_PitchEffect = t.Inertia.X * d.PitchResponse * d.PitchResponse / cruise,
            m_RollEffect = t.Inertia.Z * d.RollResponse * d.RollResponse / cruise,
            // Steady yaw rates, with the speed terms cancelling.
            m_YawEffect = StickYawRate * t.Inertia.Y * ad,
            m_BankedTurnEffect = BankTurnRate * t.Inertia.Y * ad,
            m_AerodynamicEffect = AerodynamicEffect,
            m_StallSpeed = StallShare * d.TopSpeed,
            m_StallPitch = StallPitch,
            // A touch over the pitch inertia: it also makes up the lift that a bank tilts away.
            m_TurnCoordination = 1.05f * t.Inertia.X,
            m_ThrustLapseHeight = ThrustLapseHeight,
            m_StandingHeight = StandingHeight(d),
            // The air brakes also brake the wheels: half of g, shared by the three wheels.
            m_WheelBrakeTorque = 0.5f * Gravity * t.Mass / 3f * WheelRadius,
        });
        if (hud != null)
        {
            controller.SpeedText = hud.SpeedText;
            controller.SpeedTextDash = hud.SpeedTextDash;
            controller.GroundText = hud.GroundText;
            controller.FuelText = hud.FuelText;
            controller.AltitudeText = hud.AltitudeText;
            controller.AltitudeTextDash = hud.AltitudeTextDash;
        }

        plane.AddComponent(new AeroplaneUserControl4Axis { maxRollAngle = MaxRollAngle, maxPitchAngle = MaxPitchAngle });
        // The arrow scheme waits until the level chooses it.
        plane.AddComponent(new AeroplaneUserControl2Axis { maxRollAngle = MaxRollAngle, maxPitchAngle = MaxPitchAngle }).Enabled = false;

        var propellers = plane.AddComponent<PropellerManager>();
        propellers.propellerNormal.AddRange(solids);
        propellers.propellerBlur.AddRange(blurs);

        plane.AddComponent(new AeroplaneAudio
        {
            m_EngineSound = GameSounds.engineStartSound,
            propellerEngineSound = GameSounds.propellerEngineSound,
            m_WindSound = GameSounds.windSound,
            m_WindMaxSpeedVolume = d.TopSpeed,
        });

        // Seen from behind the wings make the width: this distance gives them a quarter of a 16:9 view
        // (a third at 4:3). The height looks down about 12 degrees, so the horizon sits near the top
        // third, clear of the corner banners, with the ground ahead open between it and the aircraft.
        var wingspan = d.Span * (d.Wing == WingLayout.Biplane ? 1.05f : 1f) * ModelScale;
        var behind = wingspan * 1.85f;
        plane.AddComponent(new CameraValues { camZOffset = behind, camYOffset = behind * 0.22f });
    }
}
