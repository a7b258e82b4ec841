/*
 * Paints the menu's small pictures pixel by pixel from formulas. Each set or mark sits behind a
 * lazy field: the first read of its property runs the painter, and later reads return the same
 * objects. A painter samples the centre of each pixel, turns it into fractions of the picture with
 * y growing downward, and tests it against simple shapes. The flag functions return at the first
 * shape that matches, so whatever lies on top is tested first. Avatars and marks work the other
 * way round: they keep overwriting one colour, so later tests cover earlier ones.
 */
using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Content.Pictures;

/// <summary>The profile's country flags and pilot avatars, painted in code once per process.</summary>
public static class MenuPictures
{
    /// <summary>
    /// Must agree with the switch in PaintFlag. Its last arm catches any index from 9 up, so a
    /// higher count without a new arm paints further copies of Turkey instead of failing.
    /// </summary>
    public const int FlagCount = 10;
    /// <summary>
    /// Skins, Hairs and Backs hold one entry per avatar. A count above their length makes the first
    /// read of Avatars throw, and the Lazy then keeps rethrowing that exception.
    /// </summary>
    public const int AvatarCount = 6;

    /// <summary>Avatars 0 to 2 are offered to male pilots, 3 to 5 to female pilots.</summary>
    public const int MaleAvatars = 3;

    /// <summary>
    /// Britain measures its stripes in these pixels, so changing the size alters their share of
    /// that flag.
    /// </summary>
    private const int FlagW = 120, FlagH = 80;

    /// <summary>
    /// Painting must wait until first use: static fields are set in the order they are written, and
    /// White and the avatar colour tables come further down, so painting right here would read them
    /// before they are set.
    /// </summary>
    private static readonly Lazy<Picture[]> FlagPictures = new(() => Enumerable.Range(0, FlagCount).Select(PaintFlag).ToArray());
    private static readonly Lazy<Picture[]> AvatarPictures = new(() => Enumerable.Range(0, AvatarCount).Select(PaintAvatar).ToArray());
    private static readonly Lazy<Picture> LockPicture = new(PaintLock);
    private static readonly Lazy<Picture> AdBadgePicture = new(PaintAdBadge);
    private static readonly Lazy<Picture> CoinPicture = new(PaintCoin);
    private static readonly Lazy<Picture> CheckPicture = new(PaintCheck);

    /// <summary>By country index: BR, IND, UK, USA, MX, VN, PK, BD, CA, TR.</summary>
    public static Picture[] Flags => FlagPictures.Value;

    /// <summary>
    /// Hands out the cached array itself, so a caller that replaces an element changes it for all
    /// other readers.
    /// </summary>
    public static Picture[] Avatars => AvatarPictures.Value;

    public static Picture Lock => LockPicture.Value;

    public static Picture AdBadge => AdBadgePicture.Value;

    public static Picture Coin => CoinPicture.Value;

    /// <summary>The mark of a chosen avatar or country: a tick, unlike the ad badge's play triangle.</summary>
    public static Picture Check => CheckPicture.Value;

    // ---- Flags --------------------------------------------------------------------------------

    private static readonly Color32 White = new(255, 255, 255);

    private static Picture PaintFlag(int index)
    {
        var p = new Picture(FlagW, FlagH, "flag " + index);
        // The order of the arms is the country order documented on Flags; moving one gives a
        // country the wrong flag.
        Func<float, float, Color32> paint = index switch
        {
            0 => Brazil,
            1 => India,
            2 => Britain,
            3 => States,
            4 => Mexico,
            5 => (x, y) => InStar(x, y, 0.5f, 0.5f, 0.3f) ? new Color32(255, 205, 0) : new Color32(218, 37, 29),
            6 => Pakistan,
            7 => (x, y) => InCircle(x, y, 0.45f, 0.5f, 0.3f) ? new Color32(244, 42, 65) : new Color32(0, 106, 78),
            8 => Canada,
            _ => Turkey,
        };
        // The half-pixel offset samples centres, so x runs from 0.5/120 to 119.5/120 and never
        // reaches 0 or 1.
        for (var y = 0; y < FlagH; y++)
            for (var x = 0; x < FlagW; x++)
                p.SetPixel(x, y, paint((x + 0.5f) / FlagW, (y + 0.5f) / FlagH));
        p.Touch();
        return p;
    }

    // Coordinates: x and y from 0 to 1 across the flag; circles measure in flag heights so they stay round.
    private static bool InCircle(float x, float y, float cx, float cy, float r)
    {
        // Turns a fraction of the width into flag heights, a factor of 1.5. With r = 0.3 the
        // circle reaches 24 pixels both across (0.2 of 120) and down (0.3 of 80).
        var dx = (x - cx) * FlagW / FlagH;
        var dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }

    private static bool InStar(float x, float y, float cx, float cy, float r)
    {
        var dx = (x - cx) * FlagW / FlagH;
        // Flipped against InCircle so that positive means up, which makes the star stand on two
        // points.
        var dy = cy - y;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > r) return false;
        // Angle from straight up, folded into one of the five points.
        var a = MathF.Atan2(dx, dy);
        // One point's share of the circle, 72 degrees.
        var sector = 2f * MathF.PI / 5f;
        // The double remainder brings negative angles into range. For -18 degrees: -18 + 72 = 54,
        // 54 - 36 = 18, and 18 / 36 gives f = 0.5. The power of 2.2 below then puts the edge at
        // about 0.52 r, where a straight blend would give 0.69 r, so the points come out slender.
        var f = MathF.Abs(((a % sector) + sector) % sector - sector / 2f) / (sector / 2f);
        // f is 1 on a point's axis and 0 between points; the edge runs from r to 0.38 r.
        var edge = 0.38f * r + (r - 0.38f * r) * MathF.Pow(f, 2.2f);
        return d <= edge;
    }

    private static Color32 Brazil(float x, float y)
    {
        if (InCircle(x, y, 0.5f, 0.5f, 0.2f)) return new Color32(0, 39, 118);
        // A diamond: the two scaled distances add up to 1 on its edge, which puts the tips 0.42 of
        // the width and 0.4 of the height from the centre.
        if (MathF.Abs(x - 0.5f) / 0.42f + MathF.Abs(y - 0.5f) / 0.4f <= 1f) return new Color32(254, 221, 0);
        return new Color32(0, 156, 59);
    }

    private static Color32 India(float x, float y)
    {
        var dx = (x - 0.5f) * FlagW / FlagH;
        var dy = y - 0.5f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        // A ring from 0.1 to 0.13 with spokes inside it. The sine of 12 times the angle crosses
        // zero 24 times per turn, which gives 24 spokes that narrow toward the hub.
        if (d is <= 0.13f and >= 0.1f || (d < 0.1f && MathF.Abs(MathF.Sin(MathF.Atan2(dy, dx) * 12f)) < 0.25f)) return new Color32(0, 0, 128);
        return y < 1f / 3f ? new Color32(255, 153, 51) : y < 2f / 3f ? White : new Color32(19, 136, 8);
    }

    private static Color32 Britain(float x, float y)
    {
        var blue = new Color32(1, 33, 105);
        var red = new Color32(200, 16, 46);
        var ax = MathF.Abs(x - 0.5f) * FlagW;
        var ay = MathF.Abs(y - 0.5f) * FlagH;
        // The upright cross goes before the diagonals because it covers them: 10 pixels of red
        // with 5 of white on either side.
        if (ax < 5f || ay < 5f) return red;
        if (ax < 10f || ay < 10f) return White;
        // Diagonals in pixels, with the red stripe off-centre as on the real flag.
        var d1 = MathF.Abs((x - 0.5f) * FlagW * FlagH / FlagW - (y - 0.5f) * FlagH);
        // The x term shrinks to flag heights, so both lines run corner to corner. The distances
        // are vertical ones; across the stripe, 3 of them measure only about 2.5 pixels.
        var d2 = MathF.Abs((x - 0.5f) * FlagW * FlagH / FlagW + (y - 0.5f) * FlagH);
        var d = MathF.Min(d1, d2);
        if (d < 3f) return red;
        if (d < 8f) return White;
        return blue;
    }

    private static Color32 States(float x, float y)
    {
        // The corner field is as tall as seven of the thirteen stripes, so its lower edge falls on
        // a stripe boundary.
        if (x < 0.4f && y < 7f / 13f)
        {
            // Stars as dots on a grid.
            var gx = x / 0.4f * 6f;
            var gy = y / (7f / 13f) * 5f;
            var fx = gx - MathF.Floor(gx) - 0.5f;
            var fy = gy - MathF.Floor(gy) - 0.5f;
            return fx * fx + fy * fy < 0.07f ? White : new Color32(10, 49, 97);
        }
        // Stripes 0 to 12 from the top; the even ones are red, so both outer stripes are.
        return (int)(y * 13f) % 2 == 0 ? new Color32(179, 25, 66) : White;
    }

    private static Color32 Mexico(float x, float y)
    {
        if (x < 1f / 3f) return new Color32(0, 104, 71);
        if (x >= 2f / 3f) return new Color32(206, 17, 38);
        if (InCircle(x, y, 0.5f, 0.5f, 0.14f)) return InCircle(x, y, 0.5f, 0.47f, 0.08f) ? new Color32(140, 90, 40) : new Color32(90, 130, 60);
        return White;
    }

    private static Color32 Pakistan(float x, float y)
    {
        if (x < 0.25f) return White;
        var green = new Color32(1, 65, 28);
        if (InStar(x, y, 0.7f, 0.38f, 0.1f)) return White;
        // A crescent is one disc minus a smaller one. The cut is shifted right and up, so the
        // opening faces the star.
        if (InCircle(x, y, 0.62f, 0.5f, 0.28f) && !InCircle(x, y, 0.67f, 0.45f, 0.24f)) return White;
        return green;
    }

    private static Color32 Canada(float x, float y)
    {
        var red = new Color32(216, 6, 33);
        if (x < 0.25f || x >= 0.75f) return red;
        // A leaf: a wide star over a short stem.
        if (InStar(x, y, 0.5f, 0.47f, 0.3f) || (MathF.Abs(x - 0.5f) < 0.012f && y > 0.6f && y < 0.82f)) return red;
        return White;
    }

    private static Color32 Turkey(float x, float y)
    {
        if (InStar(x, y, 0.58f, 0.5f, 0.13f)) return White;
        // The cut moves right by 0.05 of the width, or 0.075 heights. The crescent is therefore
        // 0.25 - 0.2 + 0.075 = 0.125 heights (10 pixels) thick on the left and open on the right.
        if (InCircle(x, y, 0.38f, 0.5f, 0.25f) && !InCircle(x, y, 0.43f, 0.5f, 0.2f)) return White;
        return new Color32(227, 10, 23);
    }

    // ---- Avatars ------------------------------------------------------------------------------

    private static readonly Color32[] Skins = [new(241, 194, 155), new(198, 134, 92), new(120, 80, 56), new(250, 210, 175), new(210, 150, 110), new(140, 95, 65)];
    private static readonly Color32[] Hairs = [new(60, 40, 25), new(20, 20, 22), new(170, 110, 40), new(110, 60, 30), new(25, 20, 20), new(220, 180, 90)];
    private static readonly Color32[] Backs = [new(80, 150, 230), new(90, 190, 140), new(240, 160, 70), new(220, 110, 160), new(150, 120, 230), new(90, 200, 210)];

    private static Picture PaintAvatar(int index)
    {
        const int s = 128;
        var p = new Picture(s, s, "avatar " + index);
        var female = index >= MaleAvatars;
        var skin = Skins[index];
        var hair = Hairs[index];
        var back = Backs[index];
        var jacket = new Color32(60, 70, 90);
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                // Measured from the centre, so negative v is the upper half.
                var u = (x + 0.5f) / s - 0.5f;
                var v = (y + 0.5f) / s - 0.5f;
                Color32 c = back;
                // Long hair falls behind the shoulders.
                if (female && MathF.Abs(u) < 0.25f && v > -0.2f && v < 0.22f) c = hair;
                // Shoulders: an ellipse centred on the bottom edge, 0.4 to each side and 0.3 high,
                // so only its upper half shows.
                if (u * u / 0.16f + (v - 0.5f) * (v - 0.5f) / 0.09f < 1f) c = jacket;
                if (MathF.Abs(u) < 0.07f && v > 0.05f && v < 0.25f) c = skin;
                // Below 1 inside the face. Hair and cap reuse the value with limits of 1.05 and
                // 1.1, which lets them stand out slightly past the skin.
                var head = u * u / 0.028f + (v + 0.05f) * (v + 0.05f) / 0.04f;
                if (head < 1f) c = skin;
                // Hair on top of the head; a pilot's cap band for the men.
                if (head < 1.05f && v < -0.13f - (female ? 0f : 0.02f)) c = hair;
                // Painted after the hair, so the band covers the hair's lower edge at -0.15.
                if (!female && head < 1.1f && v > -0.17f && v < -0.13f) c = new Color32(200, 160, 60);
                // Eyes and a smile.
                if ((MathF.Abs(u - 0.06f) < 0.015f || MathF.Abs(u + 0.06f) < 0.015f) && MathF.Abs(v + 0.06f) < 0.015f) c = new Color32(30, 30, 40);
                if (MathF.Abs(u) < 0.05f && MathF.Abs(v - 0.04f - u * u * 4f) < 0.008f) c = new Color32(150, 60, 60);
                p.SetPixel(x, y, c);
            }
        }
        p.Touch();
        return p;
    }

    // ---- Marks --------------------------------------------------------------------------------

    private static Picture PaintLock()
    {
        const int s = 64;
        var p = new Picture(s, s, "lock");
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                // Here the origin is the corner, not the centre as in the other marks.
                var u = (x + 0.5f) / s;
                var v = (y + 0.5f) / s;
                var c = new Color32(0, 0, 0, 0);
                var dx = u - 0.5f;
                var dy = v - 0.42f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // The upper part of a ring. It runs on to 0.45 while the body starts at 0.42 and
                // is painted over it, so no gap shows.
                if (v < 0.45f && r > 0.14f && r < 0.22f) c = new Color32(220, 220, 230);
                if (u > 0.22f && u < 0.78f && v > 0.42f && v < 0.9f) c = new Color32(250, 200, 60);
                if (MathF.Abs(u - 0.5f) < 0.05f && v > 0.55f && v < 0.75f) c = new Color32(90, 60, 20);
                p.SetPixel(x, y, c);
            }
        }
        p.Touch();
        return p;
    }

    private static Picture PaintAdBadge()
    {
        const int s = 64;
        var p = new Picture(s, s, "ad badge");
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                var u = (x + 0.5f) / s - 0.5f;
                var v = (y + 0.5f) / s - 0.5f;
                var c = new Color32(0, 0, 0, 0);
                // The limit is a squared radius: about 0.49, so the disc nearly fills the picture.
                if (u * u + v * v < 0.24f) c = new Color32(60, 190, 90);
                // A play triangle: watch to unlock.
                if (u > -0.13f && MathF.Abs(v) < (0.2f - u) * 0.6f && u < 0.2f) c = White;
                p.SetPixel(x, y, c);
            }
        }
        p.Touch();
        return p;
    }

    private static Picture PaintCheck()
    {
        const int s = 64;
        var p = new Picture(s, s, "check");
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                var u = (x + 0.5f) / s - 0.5f;
                var v = (y + 0.5f) / s - 0.5f;
                var c = new Color32(0, 0, 0, 0);
                if (u * u + v * v < 0.24f) c = new Color32(255, 196, 40);
                // Distance to the nearer of two strokes that share the corner (-0.06, 0.16). The
                // limit of 0.055 below makes them about 7 pixels wide with rounded ends.
                var tick = MathF.Min(Segment(u, v, -0.22f, 0.0f, -0.06f, 0.16f), Segment(u, v, -0.06f, 0.16f, 0.24f, -0.16f));
                if (tick < 0.055f) c = White;
                p.SetPixel(x, y, c);
            }
        }
        p.Touch();
        return p;
    }

    /// <summary>
    /// Distance from a point to the stretch between a and b, which must differ: equal ends divide
    /// zero by zero and give NaN.
    /// </summary>
    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var (dx, dy) = (bx - ax, by - ay);
        // Clamping stops the nearest point at the ends. For (-0.06, 0) and the tick's short
        // stroke, t = 0.0256 / 0.0512 = 0.5 and the distance is about 0.113, outside the tick.
        var t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        var (ex, ey) = (x - ax - t * dx, y - ay - t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    private static Picture PaintCoin()
    {
        const int s = 64;
        var p = new Picture(s, s, "coin");
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                var u = (x + 0.5f) / s - 0.5f;
                var v = (y + 0.5f) / s - 0.5f;
                var r = MathF.Sqrt(u * u + v * v);
                var c = new Color32(0, 0, 0, 0);
                // From the largest shape inward: the rim, the face over it, then a bar in the
                // rim's colour.
                if (r < 0.47f) c = new Color32(230, 160, 20);
                if (r < 0.38f) c = new Color32(255, 205, 60);
                if (r < 0.38f && MathF.Abs(u) < 0.06f && MathF.Abs(v) < 0.22f) c = new Color32(230, 160, 20);
                p.SetPixel(x, y, c);
            }
        }
        p.Touch();
        return p;
    }

    /// <summary>A flat colour swatch.</summary>
    public static Picture Swatch(Vector4 colour, string name) =>
        Picture.Solid(8, 8, Color32.FromFloats(colour.X, colour.Y, colour.Z, colour.W), name);
}
