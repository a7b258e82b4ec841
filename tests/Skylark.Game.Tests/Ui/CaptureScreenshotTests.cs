/*
 * Tests saving a camera's render target as a PNG file, and the PNG encoder by itself. Run builds a
 * Runtime on a headless device that writes to a new temporary folder unless the test names one, so
 * tests do not meet each other's files. In the capture tests the first frame makes the component
 * take a shot unasked; the test then changes the camera's target and calls Capture directly.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Rendering;
using Skylark.Game.Ui;

namespace Skylark.Game.Tests.Ui;

public class CaptureScreenshotTests
{
    private static (Runtime Rt, string Folder) Run(string? folder = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "skylark-capture-tests", Guid.NewGuid().ToString("N"));
        return (new Runtime(new RuntimeOptions { Device = new HeadlessDevice(folder, 1280, 720) }), folder);
    }

    [Fact]
    public void Capture_WritesAPngTheSizeOfTheRenderTargetAndOverwritesIt()
    {
        var (rt, folder) = Run();
        using var _ = rt;
        var camera = new SceneObject("Cam").AddComponent(new Camera { Target = new RenderTarget(64, 40), ClearColour = new(1f, 0f, 0f, 1f) });
        var shot = new SceneObject("Shot").AddComponent(new CaptureScreenshot { captureCamera = camera });
        rt.Frame(1f / 60f);

        var file = folder + "/FrameletScreenshot.png";
        var bytes = File.ReadAllBytes(file);
        Assert.Equal((64, 40), Png.ReadSize(bytes));
        Assert.Contains(rt.Log.Entries, e => e.Text == "Screenshot saved: " + file);

        camera.Target = new RenderTarget(20, 10);
        shot.Capture();
        Assert.Equal((20, 10), Png.ReadSize(File.ReadAllBytes(file)));
        // One file remains: the second shot replaced the first and left no side file behind.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void Capture_WithoutATargetOrAWritableFolder_LogsAnErrorAndNoSuccess()
    {
        var blocker = Path.Combine(Path.GetTempPath(), "skylark-capture-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the folder should be");
        // A folder cannot be created beneath an ordinary file, so saving fails without any change
        // to permissions.
        var (rt, _) = Run(Path.Combine(blocker, "data"));
        using var __ = rt;
        var camera = new SceneObject("Cam").AddComponent(new Camera());
        var shot = new SceneObject("Shot").AddComponent(new CaptureScreenshot { captureCamera = camera });
        rt.Frame(1f / 60f);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Render Texture not assigned to Camera");

        camera.Target = new RenderTarget(8, 8);
        shot.Capture();
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Screenshot not saved", StringComparison.Ordinal));
        Assert.DoesNotContain(rt.Log.Entries, e => e.Text.StartsWith("Screenshot saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Png_RoundTripsItsPixelsThroughZlib()
    {
        var p = new Picture(3, 2);
        p.SetPixel(0, 0, new Color32(255, 0, 0));
        p.SetPixel(2, 1, new Color32(0, 0, 255));
        var png = Png.Encode(p);
        // The image data: zlib after the 8-byte signature, the 25-byte header chunk and the IDAT length and type.
        var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        // The data starts at 33 + 4 + 4 = 41, past the chunk's length and type.
        using var z = new System.IO.Compression.ZLibStream(new MemoryStream(png, 41, length), System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte plus three pixels of three bytes, so two rows make 20 bytes.
        // Alpha is not stored.
        Assert.Equal(2 * (1 + 3 * 3), rows.Length);
        // Red at (0, 0) comes first, after a filter byte of 0, and blue at (2, 1) comes last, so
        // rows are written from y = 0 with no flip.
        Assert.Equal([0, 255, 0, 0], rows[..4]);
        Assert.Equal([0, 0, 255], rows[^3..]);
    }
}
