using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Content.Pictures;

/// <summary>
/// The interface's pictures, painted in code. Each is made once per process and shared: none of
/// them is changed after it is painted.
/// </summary>
public static class Pictures
{
    private static readonly Lazy<Picture> SkyPicture = new(PaintSky);
    private static readonly Lazy<Picture> PropellerPicture = new(PaintPropeller);
    private static readonly Lazy<Picture> LogoPicture = new(PaintLogo);
    private static readonly Lazy<Picture> PanelPicture = new(() => VerticalGradient(64, 128, new(34, 52, 92, 235), new(18, 28, 56, 245), "panel"));
    private static readonly Lazy<Picture> ButtonPicture = new(() => VerticalGradient(32, 64, new(255, 186, 62), new(240, 112, 36), "button"));
    private static readonly Lazy<Picture> QuietButtonPicture = new(() => VerticalGradient(32, 64, new(92, 128, 190), new(52, 78, 138), "quiet-button"));

    /// <summary>Dusk sky over far hills, for full-screen backdrops.</summary>
    public static Picture Sky => SkyPicture.Value;

    /// <summary>A three-bladed propeller seen from the front, on transparency.</summary>
    public static Picture Propeller => PropellerPicture.Value;

    /// <summary>The game's round badge with a swept wing.</summary>
    public static Picture Logo => LogoPicture.Value;

    /// <summary>Deep blue, darker at the bottom, slightly see-through.</summary>
    public static Picture Panel => PanelPicture.Value;

    /// <summary>Warm amber to orange, for the main actions.</summary>
    public static Picture Button => ButtonPicture.Value;

    /// <summary>Cool blue, for secondary actions.</summary>
    public static Picture QuietButton => QuietButtonPicture.Value;

    /// <summary>
    /// Starts painting what the splash shows on a thread of its own, so the window opening
    /// meanwhile hides the work. Whoever reads a picture first waits for it or paints it.
    /// </summary>
    public static void StartPaintingSplash()
    {
        var thread = new Thread(() =>
        {
            // A failure is kept by the picture's Lazy and thrown again to whoever reads it.
            try { _ = Sky; _ = Logo; _ = Propeller; }
            catch (Exception) { }
        }) { IsBackground = true, Name = "splash pictures" };
        thread.Start();
    }

    public static Picture VerticalGradient(int width, int height, Color32 top, Color32 bottom, string name = "gradient")
    {
        var p = new Picture(width, height, name);
        for (var y = 0; y < height; y++)
        {
            var c = Mix(top, bottom, height == 1 ? 0f : y / (height - 1f));
            for (var x = 0; x < width; x++) p.SetPixel(x, y, c);
        }
        p.Touch();
        return p;
    }

    private static Picture PaintSky()
    {
        const int w = 480, h = 270;
        var p = new Picture(w, h, "sky");
        var zenith = new Vector3(22, 40, 92);
        var middle = new Vector3(70, 120, 196);
        var horizon = new Vector3(255, 190, 140);
        var sun = new Vector2(w * 0.72f, h * 0.62f);
        for (var y = 0; y < h; y++)
        {
            var t = y / (h - 1f);
            var sky = t < 0.55f ? Vector3.Lerp(zenith, middle, Smooth(t / 0.55f)) : Vector3.Lerp(middle, horizon, Smooth((t - 0.55f) / 0.45f));
            for (var x = 0; x < w; x++)
            {
                var c = sky;
                // Sun glow: a bright core fading into a wide warm halo.
                var d = Vector2.Distance(new Vector2(x, y), sun);
                c = Vector3.Lerp(c, new Vector3(255, 236, 200), MathF.Exp(-d * d / (2f * 900f)) * 0.8f);
                c = Vector3.Lerp(c, new Vector3(255, 250, 235), Coverage(18f - d));
                // Two soft cloud bands.
                var cloud = Cloud(x, y, 0.34f * h, 0.045f) * 0.35f + Cloud(x + 200, y, 0.5f * h, 0.03f) * 0.25f;
                c = Vector3.Lerp(c, new Vector3(255, 240, 235), cloud);
                // Far and near hills.
                var far = h * 0.80f + MathF.Sin(x * 0.021f) * 9f + MathF.Sin(x * 0.057f + 1.3f) * 5f;
                var near = h * 0.88f + MathF.Sin(x * 0.013f + 2f) * 12f + MathF.Sin(x * 0.041f) * 4f;
                c = Vector3.Lerp(c, new Vector3(86, 92, 150), Coverage(y - far));
                c = Vector3.Lerp(c, new Vector3(40, 48, 96), Coverage(y - near));
                p.SetPixel(x, y, ToColor(c, 1f));
            }
        }
        p.Touch();
        return p;
    }

    private static float Cloud(float x, float y, float centreY, float thickness)
    {
        var wave = MathF.Sin(x * 0.018f) * 6f + MathF.Sin(x * 0.047f + 0.7f) * 3f;
        var dy = (y - centreY - wave) / (270f * thickness);
        var along = 0.5f + 0.5f * MathF.Sin(x * 0.009f + 0.4f);
        return MathF.Exp(-dy * dy) * along;
    }

    private static Picture PaintPropeller()
    {
        const int size = 256;
        var p = new Picture(size, size, "propeller");
        var centre = new Vector2(size / 2f);
        var blade = new Vector3(236, 240, 248);
        var tip = new Vector3(255, 196, 40);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f) - centre;
                var r = q.Length();
                var alpha = 0f;
                var colour = blade;
                for (var k = 0; k < 3; k++)
                {
                    // Each blade is a slender ellipse from the hub outward, slightly swept.
                    var a = k * MathF.Tau / 3f - MathF.PI / 2f;
                    var along = q.X * MathF.Cos(a) + q.Y * MathF.Sin(a);
                    var across = -q.X * MathF.Sin(a) + q.Y * MathF.Cos(a) - along * 0.12f;
                    var u = (along - 62f) / 58f;
                    var v = across / (20f - along * 0.05f);
                    var edge = (1f - MathF.Sqrt(u * u + v * v)) * 18f;
                    var cover = Coverage(edge);
                    if (cover > alpha)
                    {
                        alpha = cover;
                        colour = along > 100f ? tip : Vector3.Lerp(blade * 0.82f, blade, Math.Clamp(0.5f - across / 40f, 0f, 1f));
                    }
                }
                // The hub, with a darker ring.
                var hub = Coverage(24f - r);
                if (hub > 0f)
                {
                    var hubColour = Vector3.Lerp(new Vector3(70, 80, 100), new Vector3(150, 160, 180), Coverage(16f - r));
                    colour = Vector3.Lerp(colour, hubColour, hub);
                    alpha = MathF.Max(alpha, hub);
                }
                p.SetPixel(x, y, ToColor(colour, alpha));
            }
        }
        p.Touch();
        return p;
    }

    private static Picture PaintLogo()
    {
        const int size = 256;
        var p = new Picture(size, size, "logo");
        var centre = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f) - centre;
                var r = q.Length();
                var badge = Coverage(120f - r);
                if (badge <= 0f)
                {
                    p.SetPixel(x, y, default);
                    continue;
                }
                // Ring, then a sky disc lit from above.
                var t = (q.Y + 110f) / 220f;
                var c = Vector3.Lerp(new Vector3(84, 160, 236), new Vector3(26, 54, 120), Math.Clamp(t, 0f, 1f));
                c = Vector3.Lerp(c, new Vector3(255, 196, 40), Coverage(r - 106f));
                // A lark's swept wings: two arcs meeting at a point below the centre.
                var wx = MathF.Abs(q.X);
                var wingY = 18f - wx * 0.55f + wx * wx * 0.0045f;
                var thickness = 14f * (1f - wx / 92f);
                var wing = wx < 92f ? Coverage(thickness - MathF.Abs(q.Y - wingY)) : 0f;
                c = Vector3.Lerp(c, new Vector3(250, 250, 255), wing);
                p.SetPixel(x, y, ToColor(c, badge));
            }
        }
        p.Touch();
        return p;
    }

    /// <summary>0 outside, 1 inside, with a one-pixel soft edge at distance 0.</summary>
    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t),
        (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t),
        (byte)MathF.Round(a.A + (b.A - a.A) * t));

    private static Color32 ToColor(Vector3 rgb, float alpha) => new(
        (byte)Math.Clamp((int)MathF.Round(rgb.X), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(rgb.Y), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(rgb.Z), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));
}
