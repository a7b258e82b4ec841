using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Engine.Rendering;

/// <summary>What a camera paints before drawing.</summary>
public enum CameraClear
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Sky,

    /// <summary>Plain <see cref="Camera.ClearColour"/>.</summary>
    Colour,

    /// <summary>Keeps the picture below and clears only depth: overlays.</summary>
    DepthOnly,
}

/// <summary>
/// A view of the scene: looks along its object's forward axis (left-handed: x right, y up, z forward)
/// and draws into the screen or into <see cref="Target"/>. Enabled cameras are drawn lowest
/// <see cref="Depth"/> first. Screen positions are pixels from the top left, y down, like pointers.
/// </summary>
public sealed class Camera : Behaviour, IListedInScene
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    public const int LayerCount = 32;

    private RenderScene? _scene;
    private float _depth;
    private float[] _cullDistances = new float[LayerCount];

    // Culling planes, kept until the pose or the lens changes.
    private readonly Vector4[] _planes = new Vector4[6];
    private Matrix4x4 _planesWorld;
    private Vector4 _planesLens = new(float.NaN);

    internal long EnabledOrder;

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>Vertical field of view in degrees, between 0 and 180.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value > 0f && value < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Field of view must be between 0 and 180 degrees.");
    }

    /// <summary>Near clip distance, above 0.</summary>
    public float Near
    {
        get => _near;
        set => _near = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The near clip distance must be above 0.");
    }

    /// <summary>Far clip distance; a far closer than near is treated as just beyond it.</summary>
    public float Far
    {
        get => _far;
        set => _far = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The far clip distance must be above 0.");
    }

    // Lens settings may be copied one at a time, passing through near >= far for a moment.
    private float EffectiveFar => MathF.Max(_far, _near * 1.001f);

    public CameraClear Clear { get; set; } = CameraClear.Colour;

    /// <summary>RGBA, 0 to 1.</summary>
    public Vector4 ClearColour { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Drawing order among cameras: lower first, so higher ones draw over them.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            _scene?.CameraDepthChanged();
        }
    }

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public uint VisibleLayers { get; set; } = uint.MaxValue;

    /// <summary>
    /// Per-layer drawing distance, one entry per layer; 0 means the far clip distance. Assigning
    /// copies the 32 values.
    /// </summary>
    public float[] CullDistances
    {
        get => _cullDistances;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != LayerCount) throw new ArgumentException($"Cull distances need one entry for each of the {LayerCount} layers, not {value.Length}.", nameof(value));
            foreach (var d in value)
                if (float.IsNaN(d) || d < 0f) throw new ArgumentException("Cull distances must be 0 or more.", nameof(value));
            _cullDistances = (float[])value.Clone();
        }
    }

    /// <summary>Where the camera draws: a render target, or the screen when null.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera" in the current runtime, or null.</summary>
    public static Camera? Main => Runtime.Current?.GetSystem<RenderScene>()?.MainCamera;

    /// <summary>Pixel size of what it draws into.</summary>
    public Vector2 ViewportSize
    {
        get
        {
            if (Target != null) return new Vector2(Target.Width, Target.Height);
            var d = Runtime.Device;
            return d.ScreenWidth > 0 && d.ScreenHeight > 0 ? new Vector2(d.ScreenWidth, d.ScreenHeight) : new Vector2(1920, 1080);
        }
    }

    public float Aspect
    {
        get
        {
            var s = ViewportSize;
            return s.X / s.Y;
        }
    }

    /// <summary>The world seen from the camera: view space is x right, y up, z forward (row vectors).</summary>
    public Matrix4x4 ViewMatrix => ViewFor(Transform.Position, Transform.Rotation);

    /// <summary>Left-handed perspective for the viewport's aspect; depth 0 at near, 1 at far.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, Near, EffectiveFar);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public static Matrix4x4 ViewFor(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>Left-handed perspective, row vectors: clip = (x, y, z, 1) * m, w = view z.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        if (!(fieldOfViewDegrees > 0f && fieldOfViewDegrees < 180f)) throw new ArgumentOutOfRangeException(nameof(fieldOfViewDegrees), fieldOfViewDegrees, "Field of view must be between 0 and 180 degrees.");
        if (!(near > 0f) || !(far > near)) throw new ArgumentOutOfRangeException(nameof(near), $"Clip distances need 0 < near < far, not near {near}, far {far}.");
        if (!(aspect > 0f)) throw new ArgumentOutOfRangeException(nameof(aspect), aspect, "Aspect must be positive.");
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var q = far / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, q, 1,
            0, 0, -near * q, 0);
    }

    /// <summary>
    /// Pixel position of a world point (from the top left, y down) in x and y, and its distance in front
    /// of the camera in z; z is 0 or less for points behind it.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        if (view.Z <= 1e-6f) return new Vector3(float.NaN, float.NaN, view.Z);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var size = ViewportSize;
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3((ndcX * 0.5f + 0.5f) * size.X, (0.5f - ndcY * 0.5f) * size.Y, view.Z);
    }

    /// <summary>The pixel a world point lands on, when it is in front of the camera.</summary>
    public bool TryWorldToScreen(Vector3 world, out Vector2 pixel)
    {
        var s = WorldToScreen(world);
        pixel = new Vector2(s.X, s.Y);
        return s.Z >= Near;
    }

    /// <summary>The ray from the camera through a pixel, for picking.</summary>
    public void ScreenToRay(Vector2 pixel, out Vector3 origin, out Vector3 direction)
    {
        var size = ViewportSize;
        var ndcX = pixel.X / size.X * 2f - 1f;
        var ndcY = 1f - pixel.Y / size.Y * 2f;
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(ndcX * t * Aspect, ndcY * t, 1f));
        origin = Transform.Position;
        direction = Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The distance to which this camera draws objects on a layer.</summary>
    public float DrawDistanceFor(int layer)
    {
        var far = EffectiveFar;
        if ((uint)layer >= LayerCount) return far;
        var d = _cullDistances[layer];
        return d > 0f ? MathF.Min(d, far) : far;
    }

    /// <summary>True when the renderer should be drawn by this camera: drawable, on a drawn layer, in the view and within its layer's distance.</summary>
    public bool IsVisible(MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.ShouldDraw && IsVisible(renderer.WorldBounds, renderer.Owner.Layer);
    }

    /// <summary>
    /// True when a world-space box on a layer is in the view. The layer's distance is measured to
    /// the nearest point of the box, so large objects do not vanish while their near side is close.
    /// </summary>
    public bool IsVisible(BoxBounds worldBounds, int layer)
    {
        if ((uint)layer < LayerCount && (VisibleLayers & (1u << layer)) == 0) return false;
        var eye = Transform.Position;
        var limit = DrawDistanceFor(layer);
        if (Vector3.DistanceSquared(eye, worldBounds.ClosestPoint(eye)) > limit * limit) return false;
        RefreshPlanes();
        var c = worldBounds.Centre;
        var e = worldBounds.Extent;
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var reach = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + p.W + reach < 0f) return false;
        }
        return true;
    }

    /// <summary>
    /// Draws this camera into its target now and copies the pixels into the target's picture.
    /// Without a windowed host the picture is filled with the clear colour. False when there is no target.
    /// </summary>
    public bool RenderOnce()
    {
        if (Target == null) return false;
        var scene = RenderScene.Of(Runtime);
        if (scene.Host != null) return scene.Host.RenderNow(this);
        var fill = Clear == CameraClear.Sky ? scene.Settings.SkyHorizonColour : ClearColour;
        Target.Picture.Fill(Color32.FromFloats(fill.X, fill.Y, fill.Z, fill.W));
        Target.ReadBackDone();
        return true;
    }

    private void RefreshPlanes()
    {
        var world = Transform.WorldMatrix;
        var lens = new Vector4(FieldOfView, Near, EffectiveFar, Aspect);
        if (world == _planesWorld && lens == _planesLens) return;
        _planesWorld = world;
        _planesLens = lens;
        var m = ViewFor(Transform.Position, Transform.Rotation) * Perspective(FieldOfView, lens.W, Near, lens.Z);
        // Planes of the clip volume -w <= x, y <= w and 0 <= z <= w, as (normal, d) with inside >= 0.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalised(c4 + c1);
        _planes[1] = Normalised(c4 - c1);
        _planes[2] = Normalised(c4 + c2);
        _planes[3] = Normalised(c4 - c2);
        _planes[4] = Normalised(c3);
        _planes[5] = Normalised(c4 - c3);

        static Vector4 Normalised(Vector4 p)
        {
            var len = new Vector3(p.X, p.Y, p.Z).Length();
            return len > 0f ? p / len : p;
        }
    }

    int IListedInScene.SceneSlot { get; set; } = -1;

    protected internal override void OnActivate()
    {
        _scene ??= RenderScene.Of(Runtime);
        _scene.Add(this);
    }

    protected internal override void OnDeactivate() => _scene?.Remove(this);

    protected internal override void Detached() => _scene?.Remove(this);
}
