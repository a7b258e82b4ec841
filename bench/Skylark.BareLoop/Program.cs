/*
 * Replays one captured frame over and over for a set number of seconds and logs what each pass
 * cost. The top-level statements run in a fixed order: options, window, font and meshes, sound,
 * conversion of the captured values to raylib's types, then the timed loop and the teardown. The
 * window has to be open before the font and meshes load, because both go to the graphics card
 * through its context. The local functions at the end feed the sound stream and convert data, and
 * Pump shares the stream, the clock and the pushed count with the main body. A bad option line
 * ends with exit code 1, a finished run with 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Skylark.Desktop;
using Skylark.Diagnostics;

// The yardstick for the game's frame: plain Raylib-cs calls drawing what one captured game frame
// drew (the same meshes, matrices and camera with raylib's default material, the same interface
// shapes and text runs with the same font), with nothing of the game's engine around them.

StartTrace.Mark("main");
string? loadPath = null, logPath = null, shotPath = null;
var seconds = 8.0;
// Null means the option was not given, and the captured frame's own value is then used.
int? msaa = null, width = null, height = null;
var sound = true;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then lands on the next option. When nothing
    // follows, i has not moved yet and the message still names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
    switch (args[i])
    {
        case "--load": loadPath = Next(); break;
        case "--frame-log": logPath = Next(); break;
        case "--screenshot": shotPath = Next(); break;
        case "--no-sound": sound = false; break;
        case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--msaa": msaa = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}. Usage: --load FRAME.json [--frame-log FILE] [--seconds N] [--screenshot FILE.png] [--no-sound] [--msaa 0|4] [--width N] [--height N]");
            return 1;
    }
}
if (loadPath == null)
{
    Console.Error.WriteLine("--load FRAME.json is needed: the frame the game captured with --frame-log.");
    return 1;
}

// Given the window's size and samples, the frame is read while the window opens, as a program
// that knows its window would do; otherwise the window waits for the file.
var reading = Task.Run(() => CapturedFrame.Read(loadPath));
// Null when all three values were given, which is also when each ?? below finds a value on its
// left and never touches known. With --msaa and --width but no --height, this line waits for the
// file.
var known = msaa != null && width != null && height != null ? null : reading.GetAwaiter().GetResult();
var log = logPath != null ? new FrameLogWriter(logPath) : null;
var samples = msaa ?? known!.Msaa;
log?.Fact("program", "bare");
// These facts are fixed text that describes the setup below: no vsync hint among the flags and a
// target of 0 FPS. Change them together.
log?.Fact("vsync", "off");
log?.Fact("fps_limit", "0");
log?.Fact("msaa", samples);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Any count above 0 asks for the same 4x hint. The flags must be set before InitWindow, since
// raylib reads them while creating the window.
Raylib.SetConfigFlags(samples > 0 ? ConfigFlags.Msaa4xHint : 0);
Raylib.InitWindow(width ?? known!.Width, height ?? known!.Height, "Skylark bare loop");
Raylib.SetTargetFPS(0);
StartTrace.Mark("window open");
// Blocks here if the window opened first; if the result was already taken above, the same frame
// comes back at once. An error from reading the file is thrown at whichever of the two calls comes
// first.
var frame = reading.GetAwaiter().GetResult();
StartTrace.Mark("frame read");
var glyphs = FontGlyphs.Codepoints();
var font = frame.FontPath != null && File.Exists(frame.FontPath)
    ? Raylib.LoadFontEx(frame.FontPath, FontGlyphs.BaseSize, glyphs, glyphs.Length)
    : Raylib.GetFontDefault();
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
// The order is kept, because each captured draw names its mesh by its index in this array.
var meshes = frame.Meshes.Select(Upload).ToArray();
var material = Raylib.LoadMaterialDefault();
StartTrace.Mark("font, meshes");

// The game streams its mix to the sound device in 2048-frame buffers; this streams silence the same
// way, so the device's own thread costs both programs alike and only the game's mixing differs.
const int SoundFrames = 2048;
AudioStream stream = default;
// Two floats per sound frame, left and right, so 4096 for one buffer.
var silence = new float[SoundFrames * 2];
var soundClock = Stopwatch.StartNew();
long pushed = 0;
if (sound)
{
    Raylib.InitAudioDevice();
    // The size applies to streams loaded afterwards, so it has to come before LoadAudioStream.
    Raylib.SetAudioStreamBufferSizeDefault(SoundFrames);
    stream = Raylib.LoadAudioStream(44100, 32, 2);
    Raylib.PlayAudioStream(stream);
}
StartTrace.Mark("sound");
log?.Fact("sound", sound && Raylib.IsAudioDeviceReady() ? "on" : "off");

// Converted once so that the loop does no matrix work of its own. The outer index is the camera's
// place in frame.Cameras, the same as in the cameras array below.
var draws = frame.Cameras.Select(c => c.Draws.Select(d => (Mesh: meshes[d.Mesh], Matrix: ToMatrix(d.Matrix), Colour: ToColour(d.Colour), d.Blended, d.DoubleSided)).ToArray()).ToArray();
var cameras = frame.Cameras.Select(c => new Camera3D(ToVector(c.Position), ToVector(c.Target), ToVector(c.Up), c.FovY, CameraProjection.Perspective)).ToArray();

// The load is the same every frame: counted once, so the loop's own figures stay free of the counting.
var drawCalls = frame.DrawCalls;
var triangles = frame.Triangles;

// Started after all loading, so --seconds counts loop time alone. With 0 seconds the body does not
// run, and there is no screenshot and no first_present_ms.
var watch = Stopwatch.StartNew();
var last = watch.Elapsed;
var cpu = ProcessClock.CpuMilliseconds();
var first = true;
while (!Raylib.WindowShouldClose() && watch.Elapsed.TotalSeconds < seconds)
{
    // Counts this thread's allocations alone; the closing reading is taken as the row is added
    // below.
    var before = GC.GetAllocatedBytesForCurrentThread();
    if (sound) Pump();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(ToColour(frame.Clear));
    for (var c = 0; c < cameras.Length; c++)
    {
        var cam = frame.Cameras[c];
        // Alpha above 0 marks a camera that clears first. With alpha 0 it draws over what the
        // earlier cameras left.
        if (cam.Clear[3] > 0) Raylib.ClearBackground(ToColour(cam.Clear));
        // BeginMode3D builds its projection from these planes, so they are set before it.
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(cameras[c]);
        foreach (var d in draws[c])
        {
            // Culling and blending are global state, so each draw puts back what it changed before
            // the next one starts.
            if (d.DoubleSided) Rlgl.DisableBackfaceCulling();
            if (d.Blended) Raylib.BeginBlendMode(BlendMode.Alpha);
            SetColour(material, d.Colour);
            Raylib.DrawMesh(d.Mesh, material, d.Matrix);
            if (d.Blended) Raylib.EndBlendMode();
            if (d.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        Raylib.EndMode3D();
    }
    foreach (var s in frame.Shapes)
    {
        var r = new Rectangle(s.X, s.Y, s.Width, s.Height);
        var colour = ToColour(s.Colour);
        switch (s.Kind)
        {
            case "rounded": Raylib.DrawRectangleRounded(r, s.Roundness, 12, colour); break;
            case "rounded-outline": Raylib.DrawRectangleRoundedLinesEx(r, s.Roundness, 12, s.Thickness, colour); break;
            case "outline": Raylib.DrawRectangleLinesEx(r, s.Thickness, colour); break;
            // The circle comes from its bounding box: X 10 and Width 20 give a centre at 20 and a
            // radius of 10. Height moves the centre but not the radius.
            case "circle": Raylib.DrawCircleV(new Vector2(s.X + s.Width / 2f, s.Y + s.Height / 2f), s.Width / 2f, colour); break;
            case "circle-outline": Raylib.DrawCircleLinesV(new Vector2(s.X + s.Width / 2f, s.Y + s.Height / 2f), s.Width / 2f, colour); break;
            default: Raylib.DrawRectangleRec(r, colour); break;
        }
    }
    foreach (var t in frame.Texts)
        Raylib.DrawTextEx(font, t.Text, new Vector2(t.X, t.Y), t.Size, 0f, ToColour(t.Colour));
    if (shotPath != null)
    {
        // raylib holds shapes and text in a batch, which must be flushed before the screen is read
        // back or they would be missing from the picture. Clearing shotPath afterwards limits this
        // to one frame.
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(shot, shotPath);
        Raylib.UnloadImage(shot);
        shotPath = null;
    }
    Raylib.EndDrawing();

    // Taken after EndDrawing, so the time covers the buffer swap. Each reading is also the start
    // of the next frame's, which leaves no gap between rows.
    var now = watch.Elapsed;
    var wall = (now - last).TotalMilliseconds;
    last = now;
    if (first)
    {
        first = false;
        StartTrace.Mark("first frame drawn");
        StartTrace.Report(Console.Error);
        log?.Fact("first_present_ms", ProcessClock.SinceStartMilliseconds());
    }
    var cpuNow = ProcessClock.CpuMilliseconds();
    log?.Add(new FrameLogWriter.FrameRow((float)now.TotalMilliseconds, 0, (float)wall, (float)(cpuNow - cpu),
        GC.GetAllocatedBytesForCurrentThread() - before, drawCalls, triangles, frame.Shapes.Count, frame.Texts.Count));
    cpu = cpuNow;
}
log?.Fact("peak_rss_mb", ProcessClock.PeakResidentMegabytes());
if (sound)
{
    // The stream belongs to the audio device, so it goes first.
    Raylib.UnloadAudioStream(stream);
    Raylib.CloseAudioDevice();
}
log?.Save();
Raylib.CloseWindow();
return 0;

// Tops up the stream with silence, at most two buffers a call. The clock check caps the lead: at 0
// s the limit is 4096 frames, at 1 s it is 48196, and once pushed is above it nothing more is
// sent.
unsafe void Pump()
{
    for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
    {
        if (pushed > soundClock.Elapsed.TotalSeconds * 44100 + 2 * SoundFrames) break;
        pushed += SoundFrames;
        fixed (float* p = silence) Raylib.UpdateAudioStream(stream, p, SoundFrames);
    }
}

// Copies a captured mesh into memory from raylib's allocator, because the mesh struct holds raw
// pointers that raylib manages. The vertex count comes from the positions, so 72 floats make 24
// vertices; normals and texture coordinates longer than that count allows make CopyTo throw. The
// index buffer has room for at least one entry, so an empty mesh does not ask for zero bytes.
static unsafe Mesh Upload(CapturedMesh m)
{
    var n = m.Positions.Length / 3;
    var mesh = new Mesh
    {
        VertexCount = n,
        TriangleCount = m.Indices.Length / 3,
        Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
        Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
        TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
        Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, m.Indices.Length) * sizeof(ushort))),
    };
    m.Positions.CopyTo(new Span<float>(mesh.Vertices, n * 3));
    m.Normals.CopyTo(new Span<float>(mesh.Normals, n * 3));
    m.Uvs.CopyTo(new Span<float>(mesh.TexCoords, n * 2));
    m.Indices.CopyTo(new Span<ushort>(mesh.Indices, m.Indices.Length));
    // Without colours the pointer stays null, which tells raylib that the mesh has none.
    if (m.Colours != null)
    {
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        m.Colours.CopyTo(new Span<byte>(mesh.Colors, n * 4));
    }
    Raylib.UploadMesh(ref mesh, false);
    return mesh;
}

// Maps is a pointer, so the write reaches the one shared material although the struct is passed by
// value. It must therefore run before each DrawMesh.
static unsafe void SetColour(Material material, Color colour) => material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;

static Matrix4x4 ToMatrix(float[] v) => new(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);
static Color ToColour(byte[] c) => new(c[0], c[1], c[2], c[3]);

