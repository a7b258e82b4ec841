using System.Numerics;

namespace Skylark.Engine.Rendering;

/// <summary>
/// How a surface looks under the one lit shader: a colour (multiplied by vertex colours and the
/// picture), an optional picture, light emitted on its own, and whether it is lit or see-through.
/// Changes are read every frame; nothing needs uploading.
/// </summary>
public sealed class Material
{
    public Material(string name = "material") => Name = name;

    public Material(Vector4 colour, string name = "material") : this(name) => Colour = colour;

    public string Name { get; set; }

    /// <summary>RGBA, each 0 to 1.</summary>
    public Vector4 Colour { get; set; } = Vector4.One;

    public Picture? Picture { get; set; }

    /// <summary>Picture repeats across the surface: UVs are multiplied by this.</summary>
    public Vector2 UvScale { get; set; } = Vector2.One;

    /// <summary>RGB light the surface gives off regardless of lighting, added after shading.</summary>
    public Vector3 Emission { get; set; }

    /// <summary>Drawn at full colour, without light or shade (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended by alpha and drawn after every opaque surface, farthest first.</summary>
    public bool Transparent { get; set; }

    /// <summary>Both sides drawn: blurred discs, thin sheets.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Red, green, blue and alpha from 0 to 1.</summary>
    public static Vector4 Rgba(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    public Material Clone(string? name = null) => new(name ?? Name)
    {
        Colour = Colour,
        Picture = Picture,
        UvScale = UvScale,
        Emission = Emission,
        Unlit = Unlit,
        Transparent = Transparent,
        DoubleSided = DoubleSided,
    };

    public override string ToString() => $"Material '{Name}'";
}
