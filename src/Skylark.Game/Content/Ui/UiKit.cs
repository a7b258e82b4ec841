using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Pictures;

namespace Skylark.Game.Content.Ui;

/// <summary>
/// Small builders for the game's interface, so every screen shares one look: deep blue rounded
/// panels, warm amber actions, white text with a shadow. Sizes are canvas reference units.
/// </summary>
public static class UiKit
{
    public static readonly Vector4 TextColour = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 SoftTextColour = Widget.Rgba(200, 214, 240);
    public static readonly Vector4 Accent = Widget.Rgba(255, 196, 40);
    public static readonly Vector4 Outline = Widget.Rgba(255, 255, 255, 60);

    public const float Gap = 28f;
    public const float ButtonHeight = 110f;
    public const float ButtonWidth = 520f;

    /// <summary>A canvas at the root of the scene.</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        return o;
    }

    /// <summary>An empty rectangle to group widgets.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, position, size);
        return o;
    }

    /// <summary>A picture filling its parent.</summary>
    public static Image Backdrop(SceneObject parent, string name, Picture picture)
    {
        var o = new SceneObject(name, parent);
        var image = o.AddComponent(new Image { Picture = picture, CatchesPointer = false, Cover = true });
        image.Rect.Stretch();
        return image;
    }

    public static Image Icon(SceneObject parent, string name, Picture picture, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var image = o.AddComponent(new Image { Picture = picture, CatchesPointer = false });
        image.Rect.Place(anchor, position, size);
        return image;
    }

    /// <summary>A rounded, softly shaded panel; it stops pointers from reaching what lies behind.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var image = o.AddComponent(new Image
        {
            Picture = Pictures.Pictures.Panel,
            Roundness = 0.06f,
            Outline = 3f,
            OutlineColor = Outline,
        });
        image.Rect.Place(anchor, position, size);
        return o;
    }

    public static Label Text(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = new SceneObject(name, parent);
        var label = o.AddComponent(new Label
        {
            Text = text,
            FontSize = fontSize,
            Alignment = alignment,
            Color = TextColour,
            Shadow = true,
        });
        label.Rect.Place(anchor, position, size);
        return label;
    }

    /// <summary>A big bold heading with a shadow.</summary>
    public static Label Title(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var label = Text(parent, name, text, fontSize, anchor, position, size);
        label.Bold = true;
        return label;
    }

    /// <summary>A rounded button with a centred caption in a child named "Label".</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2? size = null,
        Action? onClick = null, bool primary = true)
    {
        var o = new SceneObject(name, parent);
        var image = o.AddComponent(new Image
        {
            Picture = primary ? Pictures.Pictures.Button : Pictures.Pictures.QuietButton,
            Roundness = 0.5f,
            Outline = 3f,
            OutlineColor = Outline,
        });
        image.Rect.Place(anchor, position, size ?? new Vector2(ButtonWidth, ButtonHeight));
        var button = o.AddComponent(new Button { TargetImage = image });
        var text = Text(o, "Label", caption, 48f, UiRect.Middle, Vector2.Zero, Vector2.Zero);
        text.Rect.Stretch();
        text.Bold = true;
        text.Wrap = false;
        if (onClick != null) button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>A captioned slider in a row named after it; the slider object itself gets the name.</summary>
    public static Slider Slider(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, float width = 760f,
        float value = 1f)
    {
        var row = new SceneObject(name + "Row", parent);
        row.AddComponent<UiRect>().Place(anchor, position, new Vector2(width, 130f));
        var text = Text(row, name + "Caption", caption, 40f, UiRect.TopLeft, Vector2.Zero, new Vector2(width, 56f), TextAnchor.MiddleLeft);
        text.Color = SoftTextColour;
        var o = new SceneObject(name, row);
        var slider = o.AddComponent(new Slider { MinValue = 0f, MaxValue = 1f, FillColor = Accent });
        slider.SetValueWithoutNotify(value);
        slider.Rect.Place(UiRect.BottomLeft, new Vector2(0f, -10f), new Vector2(width, 44f));
        return slider;
    }

    /// <summary>
    /// A full-screen loading overlay: sky, title, a turning propeller named "path" and a figure
    /// named "loadingNumber". The caller adds the component that drives them.
    /// </summary>
    public static (SceneObject Screen, SceneObject Path, Label Figure) LoadingScreen(SceneObject parent, string name, string caption)
    {
        var screen = new SceneObject(name, parent);
        // Nothing to focus, but it holds the keys: the panel it covers must not take them.
        screen.AddComponent<FocusScope>();
        var cover = screen.AddComponent(new Image { Picture = Pictures.Pictures.Sky });
        cover.Rect.Stretch();
        Title(screen, "Title", caption, 96f, UiRect.Middle, new Vector2(0f, -120f), new Vector2(1400f, 130f));
        var path = Icon(screen, "path", Pictures.Pictures.Propeller, UiRect.Middle, new Vector2(0f, 90f), new Vector2(150f, 150f)).Owner;
        var figure = Text(screen, "loadingNumber", "0%", 52f, UiRect.Middle, new Vector2(0f, 210f), new Vector2(400f, 70f));
        figure.Bold = true;
        figure.Color = Accent;
        return (screen, path, figure);
    }
}
