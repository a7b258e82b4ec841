using Raylib_cs;
using Skylark.Engine.Ui;
using Image = Skylark.Engine.Ui.Image;
using Rect = Skylark.Engine.Ui.Rect;

namespace Skylark.Desktop;

// The keyboard focus, drawn as a ring: a dark band outside a bright one, so it reads on the light
// ad cards, the amber buttons and the sky alike.
internal sealed partial class GameHost
{
    private static readonly Color RingDark = new((byte)16, (byte)24, (byte)48, (byte)235);
    private static readonly Color RingBright = new((byte)255, (byte)255, (byte)255, (byte)255);

    private void DrawFocusRing()
    {
        var w = _ui.FocusedWidget;
        if (w == null || !w.IsShown) return;
        var r = w.Rect.GetScreenRect();
        // Follow the widget's own rounding; sliders and switches are drawn as pills, check boxes
        // with slightly rounded corners.
        var radius = w switch
        {
            Toggle when IsCheckBox(r) => CheckBoxRoundness / 2f * MathF.Min(r.Width, r.Height),
            Slider or Toggle => MathF.Min(r.Width, r.Height) / 2f,
            _ => (w.GetComponent<Image>() is { } image ? image.Roundness : 0.1f) * MathF.Min(r.Width, r.Height),
        };
        if (w is Slider s)
        {
            // The handle stands proud of the track by half its height; the ring clears it.
            var grow = s.Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? r.Height * 0.35f : r.Width * 0.35f;
            r = new Rect(r.X - grow, r.Y - grow, r.Width + 2f * grow, r.Height + 2f * grow);
            radius += grow;
        }
        DrawRing(r, radius, _device.ScreenHeight);
    }

    /// <summary>The focus ring around a window-pixel rectangle with corners of the given radius.</summary>
    private static void DrawRing(Rect r, float radius, int screenHeight)
    {
        var unit = Math.Clamp(screenHeight / 360f, 1f, 6f);
        var bright = 2f * unit;
        var dark = 2f * unit;
        var gap = 1.2f * unit;
        RingBand(r, radius, gap, bright, RingBright);
        RingBand(r, radius, gap + bright, dark, RingDark);
    }

    private static void RingBand(Rect r, float radius, float offset, float thickness, Color color)
    {
        var band = new Rect(r.X - offset - thickness, r.Y - offset - thickness, r.Width + 2f * (offset + thickness), r.Height + 2f * (offset + thickness));
        var shorter = MathF.Max(1f, MathF.Min(band.Width, band.Height));
        var roundness = Math.Clamp(2f * (radius + offset + thickness) / shorter, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(band.X, band.Y, band.Width, band.Height), roundness, RoundSegments, thickness, color);
    }
}
