/*
 * Draws the game's user interface with raylib: the retained canvases, and the immediate-mode
 * labels that a script run adds. DrawCanvases first collects the button tints, then walks each
 * canvas's object tree, and DrawObject carries the accumulated turn down while DrawWidget picks
 * the painter for each widget. Matrix pushes and clip pushes are paired within one call, so a new
 * early return between them would leak state into later widgets. Textures and wrapped lines are
 * cached between frames and refreshed when versions, sizes or widths differ. The shape helpers
 * near the end draw and also report to the load counter, so painters should go through them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Color = Raylib_cs.Color;
using Image = Skylark.Engine.Ui.Image;
using Rect = Skylark.Engine.Ui.Rect;

namespace Skylark.Desktop;

internal sealed partial class GameHost
{
    /// <summary>
    /// The segment count raylib gets for rounded corners; a higher number gives smoother arcs at
    /// the cost of more vertices.
    /// </summary>
    private const int RoundSegments = 12;

    /// <summary>
    /// Uploaded textures by picture. The delegate frees the GPU texture, which the garbage
    /// collector would not do.
    /// </summary>
    private readonly IdleCache<Picture, PictureTexture> _textures = new(static t => Raylib.UnloadTexture(t.Texture));
    /// <summary>
    /// Rebuilt for every drawing of the canvases. Keys compare by reference, so each image widget
    /// has its own entry whatever its contents.
    /// </summary>
    private readonly Dictionary<Image, Vector4> _buttonTints = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Screen rectangles, each already intersected with the one below it, so the last entry alone
    /// is the clip in force.
    /// </summary>
    private readonly List<Rect> _clipStack = new();
    /// <summary>
    /// Holds its labels weakly, so a label that is no longer used can be collected along with its
    /// lines and needs no removal here.
    /// </summary>
    private readonly ConditionalWeakTable<Label, WrapCache> _labelWraps = new();
    private readonly Dictionary<(string Text, float Size, float Width), List<string>> _wraps = new();
    private readonly ImmediateGui _gui = new(0, 0);
    /// <summary>
    /// One shared list whose single element WrappedLines overwrites, which saves an allocation for
    /// each short text.
    /// </summary>
    private readonly List<string> _oneLine = new() { string.Empty };

    /// <summary>
    /// A texture together with the state it was uploaded from. TextureFor compares these fields
    /// with the picture and changes the entry in place, so the cache need not be told.
    /// </summary>
    private sealed class PictureTexture
    {
        public Texture2D Texture;
        public int Version;
        public int Width;
        public int Height;
        public bool Smooth;
    }

    /// <summary>
    /// The last layout of one label with the inputs it was made from. When OneLine is set, Lines is
    /// empty and the label's own characters are drawn instead.
    /// </summary>
    private sealed class WrapCache
    {
        public int Version = -1;
        public bool OneLine;
        public float Size;
        public float Width;
        public readonly List<string> Lines = new();
    }

    // ---- Canvases --------------------------------------------------------------------------

    private void DrawCanvases()
    {
        // Comes before any drawing, because a button may target an image that is drawn ahead of it
        // or sits on another canvas.
        CollectButtonTints();
        var canvases = _ui.Canvases;
        // The ring goes on with its widget's canvas, so canvases above it cover it as they cover the widget.
        var focused = _ui.FocusedWidget is { IsShown: true } f ? f.Rect.Canvas : null;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsAttached || canvas.IsDestroyed || !canvas.Owner.ActiveInHierarchy) continue;
            DrawObject(canvas.Owner, canvas.Scale, Matrix3x2.Identity, turned: false);
            if (canvas == focused) DrawFocusRing();
        }
        // Called once after all canvases, when every picture they show has been looked up for this
        // frame.
        _textures.EndFrame();
    }

    /// <summary>Buttons tint their target image, or the image on their own object.</summary>
    private void CollectButtonTints()
    {
        _buttonTints.Clear();
        var canvases = _ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].IsAttached && canvases[i].Owner.ActiveInHierarchy) CollectTints(canvases[i].Owner);
    }

    /// <summary>
    /// Walks the tree depth first and leaves out the whole subtree of an inactive object. If two
    /// buttons target the same image, the one visited later sets the tint.
    /// </summary>
    private void CollectTints(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Button b || b.IsDestroyed) continue;
            // An explicit target wins; without one or an image on the object, the button tints
            // nothing.
            var target = b.TargetImage ?? o.GetComponent<Image>();
            if (target != null) _buttonTints[target] = b.CurrentTint;
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectTints(children[i]);
    }

    /// <param name="turn">
    /// Where the turns of this object's ancestors carry its pixels; each turn is about its own
    /// rectangle's pivot, so children of a turned widget swing round with it.
    /// </param>
    private void DrawObject(SceneObject o, float scale, Matrix3x2 turn, bool turned)
    {
        // Returning here skips the children too, so hiding an object hides everything below it.
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var degrees = o.Transform.LocalEulerAngles.Z;
        // Angles within a thousandth of a degree count as none, which spares the matrix push. An
        // object without a UiRect has no pivot to turn about, so its rotation is passed over.
        if (MathF.Abs(degrees) > 1e-3f && o.GetComponent<UiRect>() is UiRect rect)
        {
            // System.Numerics multiplies row vectors, so the left factor acts first: this object's
            // own turn, then those of its ancestors. Swapping the factors would turn the widget
            // about a pivot that its ancestors have not yet moved.
            turn = TurnAbout(rect.GetScreenRect(), rect.Pivot, degrees) * turn;
            turned = true;
        }
        var size = o.Transform.LocalScale;
        if ((MathF.Abs(size.X - 1f) > 1e-4f || MathF.Abs(size.Y - 1f) > 1e-4f) && o.GetComponent<UiRect>() is UiRect sized)
        {
            // A scaled widget grows about its pivot, before any turn of its own.
            var r = sized.GetScreenRect();
            // Multiplying on the left again puts the scale ahead of the rotation added above. With
            // X 100, width 40, pivot 0.5 and scale 2, the pivot stays at 120 and the left edge
            // goes from 100 to 80.
            turn = Matrix3x2.CreateScale(size.X, size.Y, new Vector2(r.X + r.Width * sized.Pivot.X, r.Y + r.Height * sized.Pivot.Y)) * turn;
            turned = true;
        }
        // The matrix covers only this object's own widgets. Each child pushes the full accumulated
        // turn itself, so it must be popped before the children are drawn or they would get it
        // twice.
        if (turned) PushTurn(turn);
        var clipped = false;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || w.IsDestroyed) continue;
            DrawWidget(w, scale);
            // The clip starts after the scroll view and holds for later widgets on the same object
            // and for all its children. The flag keeps it to one push per object, matching the
            // single pop at the end.
            if (w is ScrollView && !clipped)
            {
                PushClip(w.Rect.GetScreenRect());
                clipped = true;
            }
        }
        if (turned) Rlgl.PopMatrix();
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) DrawObject(children[i], scale, turn, turned);
        if (clipped) PopClip();
    }

    /// <summary>
    /// The screen-space turn for a z rotation of <paramref name="degrees"/> about the rectangle's
    /// pivot. Positive z turns counter-clockwise as seen, and the screen's y runs down, so the
    /// screen angle is the negated one.
    /// </summary>
    internal static Matrix3x2 TurnAbout(Rect r, Vector2 pivot, float degrees) =>
        Matrix3x2.CreateRotation(-degrees * MathF.PI / 180f, new Vector2(r.X + r.Width * pivot.X, r.Y + r.Height * pivot.Y));

    /// <summary>Makes everything drawn until the matching pop go through the turn.</summary>
    private static void PushTurn(Matrix3x2 turn)
    {
        // Takes the matrix apart into translation, angle and scale for rlgl. The call made last
        // acts on the vertices first, so they are scaled, turned, then moved. The translation
        // already contains the pivot's offset, so no separate move to the pivot is needed.
        Rlgl.PushMatrix();
        Rlgl.Translatef(turn.M31, turn.M32, 0f);
        // For a turn by angle a, the first row is (cos a, sin a) times the scale, so Atan2 gives
        // back a whatever positive scale is mixed in. Rlgl wants degrees.
        Rlgl.Rotatef(MathF.Atan2(turn.M12, turn.M11) * 180f / MathF.PI, 0f, 0f, 1f);
        // The length of each row is the scale on that axis, since a rotation leaves lengths alone.
        var sx = MathF.Sqrt(turn.M11 * turn.M11 + turn.M12 * turn.M12);
        var sy = MathF.Sqrt(turn.M21 * turn.M21 + turn.M22 * turn.M22);
        if (MathF.Abs(sx - 1f) > 1e-4f || MathF.Abs(sy - 1f) > 1e-4f) Rlgl.Scalef(sx, sy, 1f);
    }

    /// <summary>
    /// Only painters that size something in canvas units, such as fonts, outlines or the knob's
    /// offset, take the scale; the slider and the toggle work from their screen rectangle alone.
    /// </summary>
    private void DrawWidget(Widget w, float scale)
    {
        switch (w)
        {
            case Image image: DrawImage(image, scale); break;
            case Label label: DrawLabel(label, scale); break;
            case Slider slider: DrawSlider(slider); break;
            case Toggle toggle: DrawToggle(toggle); break;
            case TextInput input: DrawTextInput(input, scale); break;
            case Joystick stick: DrawJoystick(stick, scale); break;
            // Buttons tint images, scroll views clip and click listeners are invisible.
        }
    }

    // ---- Clipping --------------------------------------------------------------------------

    private void PushClip(Rect r)
    {
        // Intersecting with the enclosing clip keeps an inner scroll view or text field from
        // showing outside the outer one.
        if (_clipStack.Count > 0) r = _clipStack[^1].Intersect(r);
        _clipStack.Add(r);
        ApplyClip(r);
    }

    /// <summary>
    /// Must match one earlier PushClip; on an empty stack RemoveAt would throw.
    /// </summary>
    private void PopClip()
    {
        _clipStack.RemoveAt(_clipStack.Count - 1);
        // This turns scissoring off altogether rather than going back one level, so the enclosing
        // clip has to be applied again.
        Raylib.EndScissorMode();
        if (_clipStack.Count > 0) ApplyClip(_clipStack[^1]);
    }

    /// <summary>
    /// Rounds outwards so that partly covered edge pixels stay visible: X 10.4 and XMax 20.2 give x
    /// 10 and width 21 - 10 = 11. The lower bound of 0 keeps an inverted rectangle from passing a
    /// negative size.
    /// </summary>
    private static void ApplyClip(Rect r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    // ---- Images ----------------------------------------------------------------------------

    private void DrawImage(Image image, float scale)
    {
        var rect = image.Rect.GetScreenRect();
        var color = image.Color;
        // The product includes alpha, so a tint can fade the image as well as recolour it.
        if (_buttonTints.TryGetValue(image, out var tint)) color *= tint;
        var amount = Math.Clamp(image.FillAmount, 0f, 1f);
        // Raylib reads 1 as a radius of half the shorter side, so the doubling makes Roundness the
        // radius as a share of that side. For 0.25 on a 100 by 40 image, raylib gets 0.5 and the
        // radius is 10.
        var roundness = Math.Clamp(image.Roundness * 2f, 0f, 1f);

        // Skips only the filling; the outline further down has its own test, so an empty bar still
        // shows its frame.
        if (color.W > 0f && amount > 0f && rect.Width > 0f && rect.Height > 0f)
        {
            Texture2D? texture = image.Picture != null ? TextureFor(image.Picture) : null;
            var dest = rect;
            var src = new Rect(0, 0, image.Picture?.Width ?? 1, image.Picture?.Height ?? 1);
            // PreserveAspect shrinks the target and Cover trims the source; PreserveAspect wins if
            // both are set. For a 200 by 100 picture in a 100 by 100 rectangle, the first draws it
            // 100 by 50, the second draws its middle 100 by 100 pixels.
            if (texture != null && image.PreserveAspect) dest = FitRatio(rect, src.Width / src.Height);
            else if (texture != null && image.Cover && dest.Height > 0f) src = FitRatio(src, dest.Width / dest.Height);

            // A complete sweep is the whole rectangle, so a radial fill at 1 takes the plain path
            // below.
            var radial = image.Fill == FillMethod.Radial && amount < 1f;
            // Pictures and sweeps are clipped to the rounded shape by the shader; plain fills have the geometry.
            var shaped = roundness > 0f && (texture != null || radial) && BeginRoundedShape(dest, roundness);
            if (radial) DrawRadial(dest, amount, ToColor(color), texture);
            else
            {
                // Cropping follows the start of the shader, which was given the uncropped
                // rectangle. A picture thus keeps its full rounded shape while being cut, whereas
                // a plain fill is rounded at its cropped size.
                if (amount < 1f) Crop(ref dest, ref src, amount, image.Fill == FillMethod.Vertical, image.FillFromEnd);
                if (texture is Texture2D t) Raylib.DrawTexturePro(t, ToRl(src), ToRl(dest), Vector2.Zero, 0f, ToColor(color));
                else if (roundness > 0f) Raylib.DrawRectangleRounded(ToRl(dest), roundness, RoundSegments, ToColor(color));
                else Raylib.DrawRectangleRec(ToRl(dest), ToColor(color));
            }
            // Reports the rectangle as fitted and cropped, which is the area really drawn. Sweeps
            // count as pictures even without a texture.
            _load.Shape(texture != null || radial ? "picture" : roundness > 0f ? "rounded" : "rect", dest, roundness, 0f, ToColor(color));
            // Ends the shader only if it was begun, so the draws that follow use raylib's default
            // again.
            if (shaped) Raylib.EndShaderMode();
        }

        if (image.Outline > 0f && image.OutlineColor.W > 0f)
        {
            var thickness = Math.Max(1f, image.Outline * scale);
            // The outline fades with the image's own alpha and takes no button tint. It follows
            // the full rectangle, not the fitted or cropped one.
            var outline = ToColor(image.OutlineColor * new Vector4(1f, 1f, 1f, image.Color.W));
            if (roundness > 0f) OutlineRounded(rect, roundness, thickness, outline);
            else Outline(rect, thickness, outline);
        }
    }

    /// <summary>The largest rectangle of that width-to-height ratio centred in <paramref name="r"/>.</summary>
    internal static Rect FitRatio(Rect r, float ratio)
    {
        // Guards the divisions below; without a usable ratio or height the rectangle comes back
        // unchanged.
        if (ratio <= 0f || r.Height <= 0f) return r;
        // Too wide for the ratio means the height is kept and the width cut; otherwise the width
        // is kept. A 200 by 100 rectangle at ratio 1 becomes 100 by 100, moved right by 50.
        if (r.Width / r.Height > ratio)
        {
            var w = r.Height * ratio;
            return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }
        var h = r.Width / ratio;
        return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }

    /// <summary>Cuts the drawn part and the matching part of the picture down to the fill amount.</summary>
    internal static void Crop(ref Rect dest, ref Rect src, float amount, bool vertical, bool fromEnd)
    {
        // Both rectangles lose the same fraction, so the picture is uncovered rather than
        // squeezed. With a target at X 10 and width 200, a 64 wide source and amount 0.25 from the
        // end, the target becomes X 160, width 50 and the source X 48, width 16.
        if (vertical)
        {
            var h = dest.Height * amount;
            var sh = src.Height * amount;
            dest = fromEnd ? dest with { Y = dest.YMax - h, Height = h } : dest with { Height = h };
            src = fromEnd ? src with { Y = src.YMax - sh, Height = sh } : src with { Height = sh };
        }
        else
        {
            var w = dest.Width * amount;
            var sw = src.Width * amount;
            dest = fromEnd ? dest with { X = dest.XMax - w, Width = w } : dest with { Width = w };
            src = fromEnd ? src with { X = src.XMax - sw, Width = sw } : src with { Width = sw };
        }
    }

    /// <summary>A clockwise sweep from twelve o'clock, filling the rectangle like a clock hand.</summary>
    private static void DrawRadial(Rect r, float amount, Color color, Texture2D? texture)
    {
        var c = r.Centre;
        var hw = r.Width / 2f;
        var hh = r.Height / 2f;
        var sweep = amount * MathF.Tau;
        // The clockwise angle from straight up to the top right corner: 45 degrees for a square,
        // about 63.4 when twice as wide as tall. The other three follow by symmetry, in rising
        // order, which the loop relies on.
        var corner = MathF.Atan2(hw, hh);
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };

        // Begin resets the texture when the draw mode changes, so the texture comes second.
        Rlgl.Begin((int)DrawMode.Triangles);
        // Without a picture, raylib's default white texture lets the vertex colour through
        // unchanged.
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Steps in a full turn, 7.5 degrees each; corners and the end of the sweep can shorten
        // one.
        const int steps = 48;
        var a0 = 0f;
        var next = 0;
        while (a0 < sweep)
        {
            // The last step stops exactly at the sweep's end, which also ends the loop.
            var a1 = Math.Min(sweep, a0 + MathF.Tau / steps);
            // Break at the rectangle's corners so edges stay straight.
            while (next < corners.Length && corners[next] <= a0) next++;
            // Corners at or before a0 were skipped just above, so the shortened step still moves
            // forward. For the rectangle twice as wide as tall, the step from 60 to 67.5 degrees
            // ends at 63.4 and the next one starts there.
            if (next < corners.Length && corners[next] < a1) a1 = corners[next];
            // Counter-clockwise on screen, or the batch culls the triangle.
            Vertex(c, r);
            Vertex(EdgePoint(c, hw, hh, a1), r);
            Vertex(EdgePoint(c, hw, hh, a0), r);
            a0 = a1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector2 p, Rect r)
        {
            // Takes the texture coordinate from the point's place in the rectangle, 0 at the left
            // or top and 1 at the right or bottom, so the sweep uncovers a still picture. The
            // lower bound avoids dividing by zero.
            Rlgl.TexCoord2f((p.X - r.X) / Math.Max(1e-3f, r.Width), (p.Y - r.Y) / Math.Max(1e-3f, r.Height));
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>Where a ray from the centre at that clockwise angle from straight up leaves the rectangle.</summary>
    internal static Vector2 EdgePoint(Vector2 centre, float halfWidth, float halfHeight, float angle)
    {
        // Sine for x and negated cosine for y make angle 0 point up and growing angles run
        // clockwise, as the screen's y runs down.
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        // The distances along the ray to the vertical and the horizontal sides; the nearer one is
        // where it leaves. A ray parallel to a pair of sides gets infinity, so the other pair
        // decides. With half sizes 100 and 50 at 90 degrees, the exit is 100 to the right.
        var tx = MathF.Abs(d.X) < 1e-6f ? float.PositiveInfinity : halfWidth / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.PositiveInfinity : halfHeight / MathF.Abs(d.Y);
        return centre + d * MathF.Min(tx, ty);
    }

    // ---- Pictures --------------------------------------------------------------------------

    private unsafe Texture2D TextureFor(Picture picture)
    {
        // A new picture is uploaded, a changed one refreshed, and an unchanged one costs only the
        // lookup. Change is noticed through Version, so pixels edited without a new version keep
        // their old texture.
        if (!_textures.TryGet(picture, out var entry))
        {
            entry = new PictureTexture();
            Upload(picture, entry);
            _textures.Add(picture, entry);
        }
        else if (entry.Version != picture.Version)
        {
            // UpdateTexture writes into the existing storage, so it works only while the size is
            // the same.
            if (entry.Width == picture.Width && entry.Height == picture.Height)
            {
                fixed (byte* p = picture.Pixels) Raylib.UpdateTexture(entry.Texture, p);
                entry.Version = picture.Version;
            }
            else
            {
                // Upload overwrites the handle, so the old texture has to be freed first or it
                // would leak.
                Raylib.UnloadTexture(entry.Texture);
                Upload(picture, entry);
            }
        }
        // Checked apart from the version, since the filter can change while the pixels do not.
        // After an upload the two already agree.
        if (entry.Smooth != picture.Smooth)
        {
            entry.Smooth = picture.Smooth;
            Raylib.SetTextureFilter(entry.Texture, picture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        return entry.Texture;
    }

    /// <summary>
    /// Wraps the managed pixels without copying them; raylib sends them to the GPU during the call,
    /// so the pin can end straight after. They must be four bytes each, RGBA, without row padding.
    /// The raylib image is not unloaded, as its data belongs to the picture.
    /// </summary>
    private static unsafe void Upload(Picture picture, PictureTexture entry)
    {
        fixed (byte* p = picture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Texture = Raylib.LoadTextureFromImage(image);
        }
        entry.Version = picture.Version;
        entry.Width = picture.Width;
        entry.Height = picture.Height;
        entry.Smooth = picture.Smooth;
        Raylib.SetTextureFilter(entry.Texture, picture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
    }

    /// <summary>
    /// Has to run while raylib's window is still open, because freeing textures needs its graphics
    /// context.
    /// </summary>
    private void ReleaseCanvasResources()
    {
        _textures.Clear();
        UnloadRoundedShader();
    }

    // ---- Text ------------------------------------------------------------------------------

    private void DrawLabel(Label label, float scale)
    {
        var text = label.TextSpan;
        if (text.Length == 0 || label.Color.W <= 0f) return;
        // Unscaled units, unlike the screen rectangles of other widgets: DrawLine multiplies
        // positions by the scale itself.
        var r = label.Rect.GetRect();
        var size = label.FontSize;
        // Infinity means only the text's own line breaks count. It also equals itself, so the
        // cache test below still matches.
        var width = label.Wrap ? r.Width : float.PositiveInfinity;
        var wrap = _labelWraps.GetOrCreateValue(label);
        // Only what can move a line break is compared. Colour, alignment, shadow and boldness can
        // change without a new layout.
        if (wrap.Version != label.TextVersion || wrap.Size != size || wrap.Width != width)
        {
            // One line that fits is drawn from the label's characters; only longer texts are laid out.
            wrap.OneLine = text.IndexOf('\n') < 0 && (float.IsInfinity(width) || MeasureText(text, size).X <= width);
            if (wrap.OneLine) wrap.Lines.Clear();
            else TextLayout.Wrap(_ui.Measurer, label.Text, size, width, wrap.Lines);
            wrap.Version = label.TextVersion;
            wrap.Size = size;
            wrap.Width = width;
        }
        if (wrap.OneLine) DrawTextLine(text, r, size, scale, label.Alignment, ToColor(label.Color), label.Shadow, label.Bold);
        else DrawTextBlock(wrap.Lines, _ui.Measurer, r, size, scale, label.Alignment, ToColor(label.Color), label.Shadow, label.Bold);
    }

    /// <summary>Lines laid out in <paramref name="r"/> (measuring units), drawn at <paramref name="scale"/> pixels per unit.</summary>
    private void DrawTextBlock(List<string> lines, ITextMeasurer m, Rect r, float size, float scale, TextAnchor anchor, Color color, bool shadow, bool bold)
    {
        // A fixed sample gives all lines the same height, whatever letters they contain.
        // DrawTextLine measures the same sample, so a label does not jump when it switches between
        // the two paths.
        var lineHeight = m.Measure("Hg", size).Y;
        var y = BlockTop(r, anchor, lines.Count * lineHeight);
        foreach (var line in lines)
        {
            DrawLine(line, m.Measure(line, size).X, r, y, size, scale, anchor, color, shadow, bold);
            y += lineHeight;
        }
    }

    /// <summary>One line of characters laid out like a one-line block, without making a string of it.</summary>
    private void DrawTextLine(ReadOnlySpan<char> line, Rect r, float size, float scale, TextAnchor anchor, Color color, bool shadow, bool bold) =>
        DrawLine(line, MeasureText(line, size).X, r, BlockTop(r, anchor, MeasureText("Hg", size).Y), size, scale, anchor, color, shadow, bold);

    /// <summary>
    /// A block taller than its rectangle is not cut: lower anchors let it run out at the top,
    /// middle ones at both ends. A block of 30 in a height of 20 starts 5 above the rectangle.
    /// </summary>
    private static float BlockTop(Rect r, TextAnchor anchor, float blockHeight) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.YMax - blockHeight,
        _ => r.Y + (r.Height - blockHeight) / 2f,
    };

    private void DrawLine(ReadOnlySpan<char> line, float width, Rect r, float y, float size, float scale, TextAnchor anchor, Color color, bool shadow, bool bold)
    {
        var x = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax - width,
            _ => r.X + (r.Width - width) / 2f,
        };
        var px = size * scale;
        // Goes from units to pixels and rounds, so that the text starts on a whole pixel.
        var pos = new Vector2(MathF.Round(x * scale), MathF.Round(y * scale));
        // Drawn first so the text covers it. The offset is 6 percent of the size, at least one
        // pixel: 3 pixels right and down at size 50. Its alpha follows the text's, so both fade
        // together.
        if (shadow) DrawText(line, pos + new Vector2(Math.Max(1f, px * 0.06f)), px, new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f)));
        DrawText(line, pos, px, color);
        // Boldness is a second pass shifted slightly right; the measured width, and so the
        // alignment, leaves it out.
        if (bold) DrawText(line, pos + new Vector2(Math.Max(1f, px * 0.03f), 0f), px, color);
    }

    private void DrawImmediateGui()
    {
        // The object is reused, so last frame's labels must go before the scripts add new ones.
        // The screen size is set before they run so that they can lay out against it.
        _gui.Clear();
        _gui.ScreenWidth = _device.ScreenWidth;
        _gui.ScreenHeight = _device.ScreenHeight;
        _rt.RunImmediateGui(_gui);
        foreach (var label in _gui.Labels)
        {
            if (string.IsNullOrEmpty(label.Text) || label.Color.W <= 0f || label.FontSize <= 0) continue;
            // A width of 0 or less means no wrapping.
            var lines = WrappedLines(label.Text, label.FontSize, label.Width > 0f ? label.Width : float.PositiveInfinity);
            // Scale 1, as these positions are already pixels. With width 0 the anchor works about
            // X itself: text 80 wide at X 300 starts at 220 when right-aligned and at 260 when
            // centred.
            DrawTextBlock(lines, _ui.Measurer, new Rect(label.X, label.Y, label.Width, label.Height), label.FontSize, 1f, label.Anchor, ToColor(label.Color), shadow: false, bold: false);
        }
    }

    /// <summary>
    /// The lines of a text drawn without a label of its own (immediate-mode labels, the ad layer),
    /// wrapped to <paramref name="width"/>. Wrapped texts are remembered, as the same ones come back
    /// every frame; the list returned is only good until the next call.
    /// </summary>
    private List<string> WrappedLines(string text, float size, float width)
    {
        var m = _ui.Measurer;
        if (text.IndexOf('\n') < 0 && (float.IsInfinity(width) || m.Measure(text, size).X <= width))
        {
            // One line that fits: no wrapping to remember, which matters for figures that change every frame.
            _oneLine[0] = text;
            return _oneLine;
        }
        if (_wraps.TryGetValue((text, size, width), out var lines)) return lines;
        // Emptying the whole cache at 256 entries bounds its memory without tracking use; texts
        // still shown are simply wrapped again.
        if (_wraps.Count >= 256) _wraps.Clear();
        lines = new List<string>();
        TextLayout.Wrap(m, text, size, width, lines);
        _wraps[(text, size, width)] = lines;
        return lines;
    }

    // ---- Controls --------------------------------------------------------------------------

    private void DrawSlider(Slider slider)
    {
        var r = slider.Rect.GetScreenRect();
        if (r.Width <= 0f || r.Height <= 0f) return;
        var dim = slider.Interactable ? 1f : 0.5f;
        // Only alpha is dimmed for a disabled slider, so its colours keep their hue.
        var tint = slider.Color * new Vector4(1f, 1f, 1f, dim);
        var t = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        var horizontal = slider.Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var thickness = horizontal ? r.Height : r.Width;
        // The track takes the middle 40 percent of the thickness, leaving room for the handle to
        // stand out.
        var track = horizontal
            ? new Rect(r.X, r.Y + r.Height * 0.3f, r.Width, r.Height * 0.4f)
            : new Rect(r.X + r.Width * 0.3f, r.Y, r.Width * 0.4f, r.Height);
        FillRounded(track, 1f, ToColor(slider.TrackColor * tint));

        // The fill grows from the end where the value is lowest. From right to left, a track at X
        // 10, width 200 and value 0.25 gives X 160 and width 50.
        var fill = slider.Direction switch
        {
            SliderDirection.LeftToRight => track with { Width = track.Width * t },
            SliderDirection.RightToLeft => track with { X = track.XMax - track.Width * t, Width = track.Width * t },
            SliderDirection.BottomToTop => track with { Y = track.YMax - track.Height * t, Height = track.Height * t },
            _ => track with { Height = track.Height * t },
        };
        if (t > 0f) FillRounded(fill, 1f, ToColor(slider.FillColor * tint));

        // Sits on the fill's moving edge, so the handle is placed correctly even at 0, when no
        // fill is drawn.
        var handle = slider.Direction switch
        {
            SliderDirection.LeftToRight => new Vector2(fill.XMax, r.Centre.Y),
            SliderDirection.RightToLeft => new Vector2(fill.X, r.Centre.Y),
            SliderDirection.BottomToTop => new Vector2(r.Centre.X, fill.Y),
            _ => new Vector2(r.Centre.X, fill.YMax),
        };
        var radius = Math.Max(4f, thickness * 0.5f);
        // A disc 1.5 pixels larger goes down first and shows as a dark rim around the handle.
        FillCircle(handle, radius + 1.5f, ToColor(new Vector4(0f, 0f, 0f, 0.35f * tint.W)));
        FillCircle(handle, radius, ToColor(slider.HandleColor * tint));
    }

    /// <summary>A toggle not much wider than tall is a check box; a wider one is a switch.</summary>
    private static bool IsCheckBox(Rect r) => r.Width < r.Height * 1.5f;

    /// <summary>
    /// Shared by the box, its outline and the mark inside, so their corners look alike.
    /// </summary>
    private const float CheckBoxRoundness = 0.3f;

    private void DrawToggle(Toggle toggle)
    {
        var r = toggle.Rect.GetScreenRect();
        if (r.Width <= 0f || r.Height <= 0f) return;
        var dim = toggle.Interactable ? 1f : 0.5f;
        var tint = toggle.Color * new Vector4(1f, 1f, 1f, dim);
        var state = ToColor((toggle.IsOn ? toggle.OnColor : toggle.OffColor) * tint);
        if (IsCheckBox(r))
        {
            FillRounded(r, CheckBoxRoundness, ToColor(new Vector4(1f, 1f, 1f, 0.9f) * tint));
            OutlineRounded(r, CheckBoxRoundness, Math.Max(1f, r.Height * 0.06f), ToColor(new Vector4(0f, 0f, 0f, 0.5f * tint.W)));
            if (toggle.IsOn)
            {
                // A fifth of the height on each side: a 40 by 40 box gets a 24 by 24 mark.
                var inset = r.Height * 0.2f;
                FillRounded(new Rect(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset), CheckBoxRoundness, state);
            }
            return;
        }
        // A switch: a pill with the knob on the side it is set to.
        FillRounded(r, 1f, state);
        // Leaves a tenth of the height free above and below the knob. Its centre is half a height
        // from the end, where the pill's round cap has its centre.
        var knobRadius = r.Height * 0.4f;
        var knobX = toggle.IsOn ? r.XMax - r.Height / 2f : r.X + r.Height / 2f;
        FillCircle(new Vector2(knobX, r.Centre.Y), knobRadius, ToColor(new Vector4(1f, 1f, 1f, tint.W)));
    }

    private void DrawTextInput(TextInput input, float scale)
    {
        var r = input.Rect.GetScreenRect();
        if (r.Width <= 0f || r.Height <= 0f) return;
        var tint = input.Color * new Vector4(1f, 1f, 1f, input.Interactable ? 1f : 0.6f);
        var focused = input.IsFocused;
        FillRounded(r, 0.25f, ToColor(tint));
        var outline = focused ? new Vector4(0.2f, 0.5f, 1f, 1f) : new Vector4(0f, 0f, 0f, 0.35f);
        OutlineRounded(r, 0.25f, focused ? Math.Max(2f, 3f * scale) : Math.Max(1f, 2f * scale), ToColor(outline * new Vector4(1f, 1f, 1f, tint.W)));

        // Text is measured and drawn in pixels here, matching the screen rectangle, so no scale is
        // applied later.
        var px = input.FontSize * scale;
        var pad = Math.Max(4f, px * 0.3f);
        var inner = new Rect(r.X + pad, r.Y, Math.Max(0f, r.Width - 2f * pad), r.Height);
        var showPlaceholder = input.Text.Length == 0 && !focused;
        var text = showPlaceholder ? input.Placeholder : input.Text;
        var color = input.TextColor * new Vector4(1f, 1f, 1f, showPlaceholder ? 0.45f : 1f);
        var textWidth = MeasureText(text, px).X;
        // Keep the end of a long entry (and the caret) in view.
        var offset = Math.Max(0f, textWidth - inner.Width);
        // With 100 pixels of room and text 130 wide, the offset is 30: the text starts 30 pixels
        // left of the field and its end meets the right edge. Short text has offset 0 and starts
        // at the padding.
        var pos = new Vector2(MathF.Round(inner.X - offset), MathF.Round(r.Centre.Y - px / 2f));

        // Cuts off the part of a long entry that the offset pushes out on the left, and still
        // respects a surrounding scroll view.
        PushClip(inner);
        DrawText(text, pos, px, ToColor(color));
        // Doubling the seconds and testing for even numbers shows the caret for half a second,
        // then hides it for half a second.
        if (focused && (int)(_rt.Clock.RealTime * 2f) % 2 == 0)
        {
            var caretX = showPlaceholder ? pos.X : pos.X + textWidth + 1f;
            Raylib.DrawRectangleRec(new Rectangle(caretX, pos.Y, Math.Max(1f, 2f * scale), px), ToColor(input.TextColor));
        }
        PopClip();
    }

    private void DrawJoystick(Joystick stick, float scale)
    {
        var r = stick.Rect.GetScreenRect();
        // Half the shorter side, so the base stays a circle inside a rectangle of any shape.
        var radius = Math.Min(r.Width, r.Height) / 2f;
        if (radius <= 0f) return;
        var centre = r.Centre;
        FillCircle(centre, radius, ToColor(stick.BaseColor * stick.Color));
        OutlineCircle(centre, radius, ToColor(new Vector4(1f, 1f, 1f, 0.5f) * stick.Color));
        // The offset is in canvas units and needs the scale, while KnobSize is a share of the base
        // radius, which is already in pixels.
        FillCircle(centre + stick.KnobOffset * scale, radius * stick.KnobSize, ToColor(stick.KnobColor * stick.Color));
    }

    // ---- Shapes, drawn and counted in the frame's load ------------------------------------

    private void FillRect(Rect r, Color c)
    {
        Raylib.DrawRectangleRec(ToRl(r), c);
        _load.Shape("rect", r, 0f, 0f, c);
    }

    private void FillRounded(Rect r, float roundness, Color c, int segments = RoundSegments)
    {
        Raylib.DrawRectangleRounded(ToRl(r), roundness, segments, c);
        _load.Shape("rounded", r, roundness, 0f, c);
    }

    private void Outline(Rect r, float thickness, Color c)
    {
        Raylib.DrawRectangleLinesEx(ToRl(r), thickness, c);
        _load.Shape("outline", r, 0f, thickness, c);
    }

    private void OutlineRounded(Rect r, float roundness, float thickness, Color c)
    {
        Raylib.DrawRectangleRoundedLinesEx(ToRl(r), roundness, RoundSegments, thickness, c);
        _load.Shape("rounded-outline", r, roundness, thickness, c);
    }

    private void FillCircle(Vector2 centre, float radius, Color c)
    {
        Raylib.DrawCircleV(centre, radius, c);
        _load.Circle(centre, radius, c);
    }

    private void OutlineCircle(Vector2 centre, float radius, Color c)
    {
        Raylib.DrawCircleLinesV(centre, radius, c);
        // Reported as the square around the circle, with full roundness and a thickness of 1.
        _load.Shape("circle-outline", new Rect(centre.X - radius, centre.Y - radius, radius * 2f, radius * 2f), 1f, 1f, c);
    }

    // ---- Conversions -----------------------------------------------------------------------

    internal static Color ToColor(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    /// <summary>
    /// Clamping comes before the cast because tints can push a channel past 1: 1.2 gives 306, which
    /// is held at 255, where a bare cast would wrap to 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
