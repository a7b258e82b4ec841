using System.Globalization;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;

namespace Skylark.Game.Gameplay;

/// <summary>
/// Points the way to the next waypoint (or the end gate once all are passed): an arrow near the
/// edge of the view in the target's direction, or over the target when it is in sight, with the
/// distance beneath it.
/// </summary>
public sealed class WaypointArrow : Behaviour
{
    public Image? Arrow;
    public Label? Distance;

    /// <summary>Half the width and height of the oval the arrow runs along, in reference units.</summary>
    public Vector2 Reach = new(760f, 360f);

    /// <summary>
    /// Reference units from the top of the screen that the arrow keeps below: the level's caption
    /// and the timer sit above, where a waypoint near the horizon would otherwise put it.
    /// </summary>
    public float TopClear;

    private const float HalfSize = 45f;

    /// <summary>Half the width of the distance under the arrow ("1234 m"), which must stay on screen too.</summary>
    private const float HalfLabel = 80f;
    private const float Hover = 70f;

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        var target = CurrentTarget(gm);
        var player = gm?.Player;
        var camera = Camera.Main;
        var flying = target != null && player != null && player.ActiveInHierarchy && gm!.canvasPlane is { ActiveInHierarchy: true } && camera != null;
        Show(flying);
        if (!flying) return;

        var toTarget = target!.Transform.Position - camera!.Transform.Position;
        var local = camera.Transform.InverseTransformDirection(toTarget);
        var screen = new Vector2(local.X, -local.Y);
        var rect = GetComponent<UiRect>()!;
        var canvas = rect.Canvas;
        var half = new Vector2(canvas?.ReferenceWidth ?? Canvas.DefaultWidth, canvas?.ReferenceHeight ?? Canvas.DefaultHeight) * 0.5f;
        var top = TopClear - half.Y + HalfSize;
        Vector2 at;
        float angle;
        // In sight: the arrow hangs over the target, pointing down at it, or under it pointing up
        // where hanging over it would cover the caption and the timer.
        if (local.Z > 1f && InSight(camera, local, half, out var onScreen))
        {
            at = onScreen - new Vector2(0f, Hover);
            angle = 180f;
            if (at.Y < top)
            {
                at = onScreen + new Vector2(0f, Hover);
                angle = 0f;
            }
        }
        else
        {
            if (screen.LengthSquared() < 1e-4f) screen = new Vector2(0f, 1f);
            var dir = Vector2.Normalize(screen);
            // Behind: the direction across the screen is still the way to turn.
            at = dir * Reach;
            angle = MathF.Atan2(dir.X, -dir.Y) * 180f / MathF.PI;
        }
        // Always on the screen (a 4:3 one is narrower than the oval) and below the caption.
        at.X = Math.Clamp(at.X, HalfLabel - half.X, half.X - HalfLabel);
        at.Y = MathF.Max(at.Y, top);
        rect.Position = at;
        if (Arrow != null) Arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathF.PI / 180f);
        if (Distance != null)
        {
            var metres = Vector3.Distance(player!.Transform.Position, target.Transform.Position);
            Ui.ReadoutText.Write(Distance, MathF.Floor(metres), "F0", " m");
        }
    }

    /// <param name="halfCanvas">Half the reference canvas's size.</param>
    private bool InSight(Camera camera, Vector3 local, Vector2 halfCanvas, out Vector2 position)
    {
        // Where the target falls on the reference canvas, measured from its centre.
        var half = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var x = local.X / (local.Z * half * camera.Aspect) * halfCanvas.X;
        var y = -local.Y / (local.Z * half) * halfCanvas.Y;
        position = new Vector2(x, y);
        return MathF.Abs(x) < Reach.X && MathF.Abs(y) < Reach.Y;
    }

    private void Show(bool shown)
    {
        if (Arrow != null && Arrow.Owner.ActiveSelf != shown) Arrow.Owner.SetActive(shown);
        if (Distance != null && Distance.Owner.ActiveSelf != shown) Distance.Owner.SetActive(shown);
    }

    /// <summary>The active waypoint of the level being flown, or its end gate once that shows.</summary>
    public static SceneObject? CurrentTarget(GameManager? gm)
    {
        var level = gm?.CurrentLevelContent();
        if (level == null || !level.ActiveInHierarchy) return null;
        // By index: this runs every frame, and an interface enumerator would allocate.
        var children = level.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<AirWayPoint>() != null || child.GetComponent<AirEndLevel>() != null) return child;
        }
        return null;
    }

    /// <summary>The arrow and its distance label, in a rectangle that the behaviour moves.</summary>
    internal static WaypointArrow Build(SceneObject canvas)
    {
        var o = new SceneObject("WaypointArrow", canvas);
        o.AddComponent<UiRect>().Place(UiRect.Middle, Vector2.Zero, new Vector2(90f, 90f), new Vector2(0.5f, 0.5f));
        var arrowObject = new SceneObject("Arrow", o);
        var arrow = arrowObject.AddComponent(new Image { Picture = ArrowPicture.Value, CatchesPointer = false, Color = new Vector4(1f, 0.8f, 0.2f, 0.95f) });
        arrow.Rect.Place(UiRect.Middle, Vector2.Zero, new Vector2(84f, 84f), new Vector2(0.5f, 0.5f));
        var distance = Content.Ui.UiKit.Text(o, "WaypointDistance", "", 34f, UiRect.Bottom, new Vector2(0f, 40f), new Vector2(240f, 44f));
        distance.Bold = true;
        return o.AddComponent(new WaypointArrow { Arrow = arrow, Distance = distance });
    }

    private static readonly Lazy<Picture> ArrowPicture = new(PaintArrow);

    /// <summary>A white arrowhead pointing up, with a soft edge.</summary>
    private static Picture PaintArrow()
    {
        const int size = 64;
        var p = new Picture(size, size, "waypoint arrow");
        var tip = new Vector2(32f, 4f);
        var left = new Vector2(6f, 58f);
        var notch = new Vector2(32f, 44f);
        var right = new Vector2(58f, 58f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = new Vector2(x + 0.5f, y + 0.5f);
                var d = MathF.Max(Inside(c, tip, left, notch), Inside(c, tip, notch, right));
                var a = Math.Clamp(d + 0.5f, 0f, 1f);
                p.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
            }
        }
        p.Touch();
        return p;
    }

    // Signed distance inside a triangle (positive inside), by its three edges.
    private static float Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var e = b - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - a, n);
        }
        var s = MathF.Sign(Edge(c, a, b));
        return MathF.Min(MathF.Min(s * Edge(p, a, b), s * Edge(p, b, c)), s * Edge(p, c, a));
    }
}
