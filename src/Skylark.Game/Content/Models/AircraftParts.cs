using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Content.Models;

/// <summary>
/// Procedural aircraft parts, in the aircraft's frame (x right, y up, z toward the nose). Each part
/// comes back as a list of placed, tinted meshes so a whole airframe merges into one draw.
/// </summary>
public static class AircraftParts
{
    private const float Deg = MathF.PI / 180f;

    public static Matrix4x4 At(Vector3 position) => Matrix4x4.CreateTranslation(position);

    /// <summary>A fuselage along z: a tapered nose, a straight cabin and a tail cone that rises to the fin.</summary>
    public static IEnumerable<MeshPart> Fuselage(float length, float width, float height, Color32 colour, Color32 trim)
    {
        var nose = length * 0.18f;
        var cabin = length * 0.37f;
        var tail = length - nose - cabin;
        var zCabin = length * 0.5f - nose - cabin * 0.5f;
        var full = new Vector2(width, height);
        yield return new MeshPart(MeshBuilder.TaperedBox(nose, full, full * 0.62f, new Vector2(0f, -height * 0.06f)),
            At(new Vector3(0f, 0f, length * 0.5f - nose * 0.5f)), colour);
        yield return new MeshPart(MeshBuilder.TaperedBox(cabin, full, full), At(new Vector3(0f, 0f, zCabin)), colour);
        // The cone's thin end sits high, where the fin rises from it.
        var rise = height * 0.3f;
        yield return new MeshPart(MeshBuilder.TaperedBox(tail, new Vector2(width * 0.28f, height * 0.32f), full, new Vector2(0f, -rise)),
            At(new Vector3(0f, rise, zCabin - cabin * 0.5f - tail * 0.5f)), colour);
        // Canopy and a trim stripe.
        yield return new MeshPart(MeshBuilder.TaperedBox(cabin * 0.55f, new Vector2(width * 0.8f, height * 0.1f), new Vector2(width * 0.7f, height * 0.32f),
                new Vector2(0f, -height * 0.11f)),
            At(new Vector3(0f, height * 0.55f, zCabin + cabin * 0.15f)), new Color32(70, 110, 150));
        yield return new MeshPart(MeshBuilder.Box(new Vector3(width * 1.02f, height * 0.12f, cabin)),
            At(new Vector3(0f, -height * 0.1f, zCabin)), trim);
    }

    /// <summary>Both wing panels, root on the centre line, with dihedral in degrees.</summary>
    public static IEnumerable<MeshPart> Wings(float span, float rootChord, float tipChord, Vector3 rootAt, float dihedral, Color32 colour,
        float thickness = 0.12f)
    {
        var panel = MeshBuilder.Wing(span * 0.5f, rootChord, tipChord, thickness, sweep: (rootChord - tipChord) * 0.3f);
        var lift = Matrix4x4.CreateRotationZ(dihedral * Deg);
        yield return new MeshPart(panel, lift * At(rootAt), colour);
        yield return new MeshPart(panel, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateRotationZ(-dihedral * Deg) * At(rootAt), colour);
    }

    /// <summary>Tailplane and fin at the back of the fuselage.</summary>
    public static IEnumerable<MeshPart> Tail(float fuselageLength, float fuselageHeight, float scale, Color32 colour, Color32 fin)
    {
        var z = -fuselageLength * 0.5f + 0.55f * scale;
        foreach (var p in Wings(3.2f * scale, 1.1f * scale, 0.7f * scale, new Vector3(0f, fuselageHeight * 0.35f, z), 0f, colour, 0.1f)) yield return p;
        var finPanel = MeshBuilder.Wing(1.6f * scale, 1.4f * scale, 0.7f * scale, 0.1f, sweep: 0.5f * scale);
        // The panel's span runs along x; turn it upright.
        yield return new MeshPart(finPanel, Matrix4x4.CreateRotationZ(90f * Deg) * At(new Vector3(0f, fuselageHeight * 0.45f, z)), fin);
    }

    /// <summary>A wheel with its axle along x, centred on its hub.</summary>
    public static IEnumerable<MeshPart> Wheel(Vector3 centre, float radius, Color32 strutColour, float strutLength)
    {
        yield return new MeshPart(MeshBuilder.Cylinder(radius, radius * 0.55f, 12), Matrix4x4.CreateRotationZ(90f * Deg) * At(centre), new Color32(30, 30, 34));
        yield return new MeshPart(MeshBuilder.Cylinder(radius * 0.45f, radius * 0.6f, 8), Matrix4x4.CreateRotationZ(90f * Deg) * At(centre), new Color32(190, 190, 196));
        if (strutLength > 0f)
            yield return new MeshPart(MeshBuilder.Box(new Vector3(0.12f, strutLength, 0.18f)), At(centre + new Vector3(0f, strutLength * 0.5f, 0f)), strutColour);
    }

    /// <summary>A float under the aircraft, along z, with two struts up to the fuselage.</summary>
    public static IEnumerable<MeshPart> Float(Vector3 centre, float length, float width, float strutHeight, Color32 colour, Color32 strut)
    {
        var body = length * 0.7f;
        var bow = length - body;
        yield return new MeshPart(MeshBuilder.TaperedBox(body, new Vector2(width * 0.6f, width * 0.5f), new Vector2(width, width)),
            At(centre + new Vector3(0f, 0f, -bow * 0.5f)), colour);
        yield return new MeshPart(MeshBuilder.TaperedBox(bow, new Vector2(width, width), new Vector2(width * 0.5f, width * 0.35f), new Vector2(0f, width * 0.3f)),
            At(centre + new Vector3(0f, 0f, body * 0.5f)), colour);
        foreach (var dz in new[] { -length * 0.2f, length * 0.2f })
            yield return new MeshPart(MeshBuilder.Box(new Vector3(0.12f, strutHeight, 0.16f)),
                At(centre + new Vector3(0f, width * 0.5f + strutHeight * 0.5f, dz)), strut);
    }

    /// <summary>A round engine cowling along z with its front face at <paramref name="front"/>.</summary>
    public static IEnumerable<MeshPart> Cowling(Vector3 front, float radius, float length, Color32 colour)
    {
        var turn = Matrix4x4.CreateRotationX(90f * Deg);
        yield return new MeshPart(MeshBuilder.Cylinder(radius, length, 14), turn * At(front - new Vector3(0f, 0f, length * 0.5f)), colour);
        yield return new MeshPart(MeshBuilder.Cone(radius * 0.45f, radius * 0.7f, 10), turn * At(front + new Vector3(0f, 0f, radius * 0.3f)), new Color32(210, 210, 215));
    }

    /// <summary>A strut between two points, a thin box.</summary>
    public static MeshPart Strut(Vector3 from, Vector3 to, Color32 colour, float thickness = 0.1f)
    {
        var d = to - from;
        var length = d.Length();
        var dir = d / length;
        // Box along y turned onto the strut's direction.
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f));
        var rotation = axis.LengthSquared() < 1e-8f ? Matrix4x4.Identity : Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        return new MeshPart(MeshBuilder.Box(new Vector3(thickness, length, thickness)), rotation * At((from + to) * 0.5f), colour);
    }

    /// <summary>Solid blades and hub, spinning about their own y axis (the propeller's object turns y onto the flight direction).</summary>
    public static Mesh PropellerSolid(float radius, int blades, Color32 blade, Color32 tip)
    {
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Cylinder(radius * 0.12f, 0.25f, 10), Matrix4x4.Identity, new Color32(60, 60, 64)),
        };
        for (var i = 0; i < blades; i++)
        {
            var turn = Matrix4x4.CreateRotationY(i * 2f * MathF.PI / blades);
            var bladeLength = radius * 0.82f;
            parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(bladeLength, 0.06f, radius * 0.16f)),
                Matrix4x4.CreateRotationX(12f * Deg) * At(new Vector3(bladeLength * 0.5f, 0f, 0f)) * turn, blade));
            parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(radius * 0.18f, 0.065f, radius * 0.165f)),
                At(new Vector3(radius * 0.9f, 0f, 0f)) * turn, tip));
        }
        return MeshBuilder.Merge("propeller", parts);
    }

    /// <summary>The blurred disc a spinning propeller shows, in the same frame as the solid blades.</summary>
    public static Mesh PropellerDisc(float radius) => MeshBuilder.Disc(radius, 24, doubleSided: true, name: "propeller disc");
}
