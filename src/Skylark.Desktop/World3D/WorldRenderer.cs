using System.Numerics;
using Raylib_cs;
using Skylark.Desktop.Diagnostics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Camera = Skylark.Engine.Rendering.Camera;
using Color = Raylib_cs.Color;
using EngineMaterial = Skylark.Engine.Rendering.Material;
using EngineMesh = Skylark.Engine.Rendering.Mesh;
using GpuMaterial = Raylib_cs.Material;

namespace Skylark.Desktop.World3D;

/// <summary>Counts for one drawn frame.</summary>
internal readonly record struct WorldFrameStats(int Cameras, int DrawCalls, int MeshesDrawn, int Culled, int Particles);

/// <summary>
/// Draws the render scene with the one lit shader: for each camera in order, its target or the
/// screen, its clear, opaque renderers (without blending), the sky behind them, see-through ones
/// farthest first, then particles. Everything per frame works on reused buffers and cached GPU data.
/// </summary>
internal sealed unsafe class WorldRenderer : IRenderHost, IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly Runtime _rt;
    private readonly RenderScene _scene;
    private readonly Func<Picture, Texture2D> _textureFor;
    private readonly GpuCache _cache = new();
    private readonly DrawList _list = new();
    private readonly LitShader _shader;
    private readonly EngineMesh _skySphere = MeshBuilder.Sphere(1f, 24, 12, "sky");
    private readonly EngineMaterial _particleDefault = new("particles") { Unlit = true, Transparent = true };
    private GpuMaterial _material;
    private readonly Texture2D _white;
    private bool _drawing;
    private bool _disposed;

    private int _cameras, _drawCalls, _meshesDrawn, _culled, _particles;

    /// <summary>
    /// The programs the game's scenes draw with, prepared from the splash on, so the first frame of
    /// a scene finds them ready: surfaces without a picture, lit or unlit, opaque or see-through,
    /// and the sky, without fog (the menus) and with linear fog (flight). Pictures on surfaces and
    /// the other fog modes compile when first drawn.
    /// </summary>
    private static readonly (float Kind, LitShader.Alpha Alpha, FogMode Fog)[] Expected =
    [
        (LitShader.Lit, LitShader.Alpha.Opaque, FogMode.None),
        (LitShader.SkyKind, LitShader.Alpha.Opaque, FogMode.None),
        (LitShader.UnlitKind, LitShader.Alpha.Opaque, FogMode.None),
        (LitShader.Lit, LitShader.Alpha.Blended, FogMode.None),
        (LitShader.UnlitKind, LitShader.Alpha.Blended, FogMode.None),
        (LitShader.Lit, LitShader.Alpha.Opaque, FogMode.Linear),
        (LitShader.SkyKind, LitShader.Alpha.Opaque, FogMode.Linear),
        (LitShader.UnlitKind, LitShader.Alpha.Opaque, FogMode.Linear),
        (LitShader.Lit, LitShader.Alpha.Blended, FogMode.Linear),
        (LitShader.UnlitKind, LitShader.Alpha.Blended, FogMode.Linear),
    ];

    // Software GL builds a program's code at its first draw, for the blending and depth state and
    // the vertex layout of that draw: one step a frame draws a speck in one such case.
    private enum PrepareStep
    {
        Mesh,
        ColouredMesh,
        // Particles: rlgl's batch, another vertex layout.
        Batch,
    }

    // The first frames go out as soon as they can; preparing starts after them.
    private const int PrepareFromFrame = 3;
    private int _frames;
    private int _prepared;
    private PrepareStep _step;

    // A triangle with no area, with and without vertex colours.
    private readonly EngineMesh _speck = Speck(colours: false);
    private readonly EngineMesh _colouredSpeck = Speck(colours: true);

    public WorldRenderer(Runtime runtime, Func<Picture, Texture2D> textureFor, FrameRecorder? recorder = null)
    {
        Recorder = recorder ?? new FrameRecorder();
        _rt = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _textureFor = textureFor ?? throw new ArgumentNullException(nameof(textureFor));
        _scene = RenderScene.Of(runtime);
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        UploadAhead.Attach();
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Counts draw calls and triangles, and keeps a frame's draws when asked.</summary>
    public FrameRecorder Recorder { get; }

    /// <summary>Counts of the last frame drawn by <see cref="DrawFrame"/>.</summary>
    public WorldFrameStats LastFrame { get; private set; }

    /// <summary>GPU uploads of meshes so far; steady scenes stop adding to it.</summary>
    public int MeshUploads => _cache.Uploads;

    /// <summary>Draws every enabled camera, in the scene's order. Call between BeginDrawing and EndDrawing.</summary>
    public void DrawFrame()
    {
        _cameras = _drawCalls = _meshesDrawn = _culled = _particles = 0;
        _drawing = true;
        try
        {
            foreach (var camera in _scene.Cameras)
            {
                DrawCamera(camera);
                if (camera.Target is { ReadBackRequested: true } t) ReadBack(t);
                if (LoadTrace.Enabled) LoadTrace.Mark(camera.Target != null ? $"camera {camera.Owner.Name} (target {camera.Target.Width}x{camera.Target.Height})" : $"camera {camera.Owner.Name}");
            }
        }
        finally
        {
            _drawing = false;
            _list.Clear();
        }
        if (++_frames >= PrepareFromFrame && _prepared < Expected.Length) PrepareNext();
        UploadOffered();
        _cache.EndFrame();
        LastFrame = new WorldFrameStats(_cameras, _drawCalls, _meshesDrawn, _culled, _particles);
    }

    // Meshes made ahead are uploaded under a budget a frame, so a loading panel's frames stay short.
    private const double UploadBudgetMs = 2.0;

    /// <summary>
    /// Uploads meshes a preparation made ahead of a load (<see cref="UploadAhead"/>): at least one a
    /// frame, more while the frame's budget lasts. Drawing them later finds them in the cache.
    /// </summary>
    private void UploadOffered()
    {
        if (UploadAhead.Count == 0) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (UploadAhead.TryNext(out var mesh))
        {
            _cache.MeshFor(mesh);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= UploadBudgetMs) break;
        }
    }

    /// <summary>3D programs compiled so far.</summary>
    internal int Programs => _shader.Programs;

    /// <summary>Programs of <see cref="Expected"/> not yet prepared.</summary>
    internal int ProgramsToPrepare => Expected.Length - _prepared;

    /// <summary>
    /// One step of preparing the expected programs: compiles a program and draws a speck with it
    /// in the state its surfaces draw in, or draws the next vertex layout of it. With a cold shader
    /// cache a step costs tens of milliseconds, which the splash and the menus pay instead of a
    /// scene's first frame; with a warm one, a few. A program a scene already made is skipped.
    /// </summary>
    private void PrepareNext()
    {
        var (kind, alpha, fog) = Expected[_prepared];
        Shader shader;
        bool compiled;
        try
        {
            shader = _shader.Prepare(kind, alpha, textured: false, (int)fog, out compiled);
        }
        catch (InvalidOperationException)
        {
            // Said once; the surfaces' own draws report it again if they need the program.
            _prepared = Expected.Length;
            throw;
        }
        if (compiled) _step = PrepareStep.Mesh;
        else if (_step == PrepareStep.Mesh)
        {
            // Drawn by a scene already.
            _prepared++;
            return;
        }
        var blended = alpha == LitShader.Alpha.Blended;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        if (blended)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            if (kind == LitShader.SkyKind) Rlgl.DisableDepthMask();
        }
        _material.Shader = shader;
        SetAlbedo(Vector4.One, _white);
        switch (_step)
        {
            case PrepareStep.Mesh:
                Raylib.DrawMesh(_cache.MeshFor(_speck).Parts[0], _material, Matrix4x4.Identity);
                break;
            case PrepareStep.ColouredMesh:
                Raylib.DrawMesh(_cache.MeshFor(_colouredSpeck).Parts[0], _material, Matrix4x4.Identity);
                break;
            default:
                Raylib.BeginShaderMode(shader);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 255);
                for (var i = 0; i < 4; i++) Corner(Vector3.Zero, 0f, 0f);
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                Raylib.EndShaderMode();
                break;
        }
        Rlgl.EnableDepthMask();
        if (blended) Raylib.EndBlendMode();
        else Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();

        // Particles are unlit and see-through; the sky's shading reads no vertex colour.
        var last = kind == LitShader.UnlitKind && blended ? PrepareStep.Batch : kind == LitShader.SkyKind ? PrepareStep.Mesh : PrepareStep.ColouredMesh;
        if (_step < last) _step++;
        else
        {
            _prepared++;
            _step = PrepareStep.Mesh;
        }
    }

    private static EngineMesh Speck(bool colours) => new(
        colours ? "speck (coloured)" : "speck",
        [Vector3.Zero, Vector3.Zero, Vector3.Zero],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        [Vector2.Zero, Vector2.Zero, Vector2.Zero],
        [0, 1, 2],
        colours ? [new Color32(255, 255, 255), new Color32(255, 255, 255), new Color32(255, 255, 255)] : null);

    /// <summary>Draws one camera into its target at once and copies the pixels into the target's picture.</summary>
    public bool RenderNow(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        // Nested drawing would tangle the GL state of the frame in progress.
        if (_disposed || _drawing || camera.Target == null) return false;
        _drawing = true;
        try
        {
            DrawCamera(camera);
            ReadBack(camera.Target);
        }
        finally
        {
            _drawing = false;
            _list.Clear();
        }
        return true;
    }

    private void DrawCamera(Camera camera)
    {
        _cameras++;
        var target = camera.Target;
        var gpuTarget = target != null ? _cache.TargetFor(target) : null;
        if (gpuTarget != null) Raylib.BeginTextureMode(gpuTarget.Texture);
        ClearFor(camera);

        var near = camera.Near;
        var far = MathF.Max(camera.Far, near * 1.001f);
        Rlgl.SetClipPlanes(near, far);
        var t = camera.Transform;
        var eye = MirroredFrame.Point(t.Position);
        var view = new Camera3D
        {
            Position = eye,
            Target = eye + MirroredFrame.Point(t.Forward),
            Up = MirroredFrame.Point(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(view);
        Recorder.Camera(view, near, far, camera.Clear switch
        {
            CameraClear.Sky => ToColor(_scene.Settings.SkyHorizonColour),
            CameraClear.Colour => ToColor(camera.ClearColour),
            _ => default,
        });
        SetFrameUniforms(eye);

        _list.Collect(camera, _scene.Renderers);
        _culled += _list.Culled;
        // Opaque surfaces write alpha 1: blending them would only read back every sample for nothing.
        Rlgl.DisableColorBlend();
        try
        {
            foreach (ref readonly var item in _list.Opaque) DrawRenderer(item.Renderer);
            // The sky after the opaque surfaces: the depth test leaves it only the pixels they did not cover.
            if (camera.Clear == CameraClear.Sky) DrawSky(eye, near, far);
        }
        finally
        {
            Rlgl.EnableColorBlend();
        }
        if (_list.Transparent.Length > 0 || _scene.ParticleEffects.Length > 0)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.DisableDepthMask();
            foreach (ref readonly var item in _list.Transparent) DrawRenderer(item.Renderer);
            DrawParticles(camera);
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (gpuTarget != null) Raylib.EndTextureMode();
    }

    private void ClearFor(Camera camera)
    {
        switch (camera.Clear)
        {
            case CameraClear.Sky:
                ScreenClear.Clear(ToColor(_scene.Settings.SkyHorizonColour));
                break;
            case CameraClear.Colour:
                ScreenClear.Clear(ToColor(camera.ClearColour));
                break;
            default:
                // Keep the picture below: clear depth only.
                Rlgl.DrawRenderBatchActive();
                ScreenClear.ClearDepth();
                break;
        }
    }

    private void SetFrameUniforms(Vector3 eye)
    {
        var s = _scene.Settings;
        var light = _scene.MainLight;
        Vector3 dir = -Vector3.UnitY, colour = Vector3.Zero, ambient = s.AmbientColour;
        if (light != null)
        {
            var d = MirroredFrame.Point(light.Direction);
            dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
            colour = light.Colour * light.Intensity;
            ambient = light.AmbientColour;
        }
        var fog = new Vector4((float)s.Fog, s.FogStart, s.FogEnd, s.FogDensity);
        _shader.SetFrame(eye, dir, colour, ambient, fog, s.FogColour, s.SkyTopColour, s.SkyHorizonColour, s.SkyGroundColour);
    }

    private void DrawSky(Vector3 eye, float near, float far)
    {
        // Centred on the eye, between the clip planes; the shader puts it on the far plane, behind
        // everything drawn, and it leaves the depth as cleared for the see-through surfaces.
        var radius = (near + far) * 0.5f;
        var world = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _shader.SetSurface(LitShader.SkyKind, LitShader.Alpha.Opaque, textured: false, Vector3.Zero, Vector2.One);
        SetAlbedo(Vector4.One, _white);
        DrawParts(_cache.MeshFor(_skySphere), Matrix4x4.Transpose(world), blended: false, doubleSided: true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawRenderer(MeshRenderer renderer)
    {
        var mat = renderer.Material;
        if (mat == null)
        {
            _shader.SetSurface(LitShader.Lit, LitShader.Alpha.Opaque, textured: false, Vector3.Zero, Vector2.One);
            SetAlbedo(Vector4.One, _white);
            Rlgl.EnableBackfaceCulling();
        }
        else
        {
            _shader.SetSurface(mat.Unlit ? LitShader.UnlitKind : LitShader.Lit, AlphaOf(mat), mat.Picture != null, mat.Emission, mat.UvScale);
            SetAlbedo(mat.Colour, mat.Picture != null ? _textureFor(mat.Picture) : _white);
            if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
        }
        var world = MirroredFrame.Matrix(renderer.Transform.WorldMatrix);
        DrawParts(_cache.MeshFor(renderer.Mesh!), Matrix4x4.Transpose(world), mat is { Transparent: true }, mat is { DoubleSided: true });
        _meshesDrawn++;
    }

    /// <summary>Only pictures can be cut out: without one the texel is the white pixel.</summary>
    private static LitShader.Alpha AlphaOf(EngineMaterial mat) =>
        mat.Transparent ? LitShader.Alpha.Blended : mat.Picture != null ? LitShader.Alpha.Cutout : LitShader.Alpha.Opaque;

    private void DrawParts(GpuMesh mesh, Matrix4x4 transposedWorld, bool blended, bool doubleSided)
    {
        _material.Shader = _shader.Shader;
        for (var i = 0; i < mesh.Parts.Length; i++)
        {
            var part = mesh.Parts[i];
            Raylib.DrawMesh(part, _material, transposedWorld);
            Recorder.Draw(part, mesh.Source, i, transposedWorld, _material.Maps[(int)MaterialMapIndex.Albedo].Color, blended, doubleSided);
            _drawCalls++;
        }
    }

    private void SetAlbedo(Vector4 colour, Texture2D texture)
    {
        ref var map = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        map.Color = ToColor(colour);
        map.Texture = texture;
    }

    // ---- Particles -------------------------------------------------------------------------

    private void DrawParticles(Camera camera)
    {
        var effects = _scene.ParticleEffects;
        if (effects.Length == 0) return;
        var t = camera.Transform;
        var right = MirroredFrame.Point(t.Right);
        var up = MirroredFrame.Point(t.Up);
        // Squares face the camera and cube faces face outward, so only back faces are skipped: half the fill of a cube.
        Rlgl.EnableBackfaceCulling();
        foreach (var effect in effects)
        {
            if (effect.AliveCount == 0 || !effect.IsAttached || !effect.Owner.ActiveInHierarchy) continue;
            var layer = effect.Owner.Layer;
            if ((uint)layer < Camera.LayerCount && (camera.VisibleLayers & (1u << layer)) == 0) continue;
            var mat = effect.Material ?? _particleDefault;
            // Quads carry no useful normals, so particles are always drawn unlit.
            _shader.SetSurface(LitShader.UnlitKind, AlphaOf(mat), mat.Picture != null, mat.Emission, Vector2.One);
            Raylib.BeginShaderMode(_shader.Shader);
            _shader.SetBatchState(mat.Colour);
            var texture = mat.Picture != null ? _textureFor(mat.Picture) : _white;
            var toWorld = effect.SimulationToWorld;
            var local = effect.Space == ParticleSpace.Local;
            var cubes = effect.Look == ParticleLook.Cube;
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in effect.Particles)
            {
                var c = MirroredFrame.Point(local ? Vector3.Transform(p.Position, toWorld) : p.Position);
                var h = p.Size * 0.5f;
                var col = ToColor(p.Colour);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                if (cubes) Cube(c, h);
                else Square(c, right * h, up * h);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // The shader's surface values belong to this effect: draw before they change.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Recorder.Batch(effect.AliveCount * (cubes ? 12 : 2));
            _drawCalls++;
            _particles += effect.AliveCount;
        }
    }

    // Counter-clockwise when seen from the side r x u points to.
    private static void Square(Vector3 c, Vector3 r, Vector3 u)
    {
        Corner(c - r + u, 0f, 0f);
        Corner(c - r - u, 0f, 1f);
        Corner(c + r - u, 1f, 1f);
        Corner(c + r + u, 1f, 0f);
    }

    private static void Cube(Vector3 c, float h)
    {
        var x = new Vector3(h, 0f, 0f);
        var y = new Vector3(0f, h, 0f);
        var z = new Vector3(0f, 0f, h);
        // Each face wound counter-clockwise from outside (right x up points out), so back faces cull.
        Square(c + z, x, y);
        Square(c - z, -x, y);
        Square(c + x, -z, y);
        Square(c - x, z, y);
        Square(c + y, x, -z);
        Square(c - y, x, z);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- Read-back -------------------------------------------------------------------------

    private void ReadBack(RenderTarget target)
    {
        var gpu = _cache.TargetFor(target);
        var image = Raylib.LoadImageFromTexture(gpu.Texture.Texture);
        try
        {
            // GL keeps rows bottom first; pictures are top first.
            Raylib.ImageFlipVertical(ref image);
            var picture = target.Picture;
            var bytes = picture.Width * picture.Height * 4;
            if (image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Width == picture.Width && image.Height == picture.Height)
                new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(picture.Pixels);
            else
                _rt.Log.Error($"Read-back of {target} failed: the GPU gave {image.Width}x{image.Height} in format {image.Format}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        target.ReadBackDone();
    }

    internal static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.X * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Y * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Z * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.W * 255f), 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        UploadAhead.Detach();
        if (_scene.Host == this) _scene.Host = null;
        _cache.Dispose();
        // The material would free whatever texture its map holds; the pictures belong to the canvas cache.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        // The material would free its shader too; the programs are the shader's to free.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _material = default;
        _shader.Dispose();
    }
}
