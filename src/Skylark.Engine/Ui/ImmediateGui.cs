using System.Numerics;

namespace Skylark.Engine.Ui;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A label drawn for one frame by an immediate-mode pass, in window pixels.</summary>
public readonly record struct ImmediateLabel(float X, float Y, float Width, float Height, string Text, int FontSize, Vector4 Color, TextAnchor Anchor);

/// <summary>
/// The immediate-mode interface pass: behaviours add labels each frame; the host draws them
/// over the canvas and forgets them.
/// </summary>
public sealed class ImmediateGui
{
    private readonly List<ImmediateLabel> _labels = new();

    public ImmediateGui(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public IReadOnlyList<ImmediateLabel> Labels => _labels;

    public void Label(float x, float y, float width, float height, string text, int fontSize, Vector4 color, TextAnchor anchor) =>
        _labels.Add(new ImmediateLabel(x, y, width, height, text, fontSize, color, anchor));

    public void Clear() => _labels.Clear();
}
