using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Ui;

/// <summary>Renders one camera into its own render target and saves the picture as a PNG in the data folder.</summary>
public sealed class CaptureScreenshot : Behaviour
{
    public Camera? captureCamera;
    public string fileName = "FrameletScreenshot.png";

    /// <summary>Where the last capture was written, or null when it failed.</summary>
    public string? LastSaved { get; private set; }

    protected override void OnFirstActivate() => Capture();

    public void Capture()
    {
        LastSaved = null;
        var target = captureCamera?.Target;
        if (captureCamera == null || target == null)
        {
            Log.Error("Render Texture not assigned to Camera");
            return;
        }
        // The camera draws into its own target; the screen's drawing is not touched.
        captureCamera.RenderOnce();
        var folder = Runtime.Device.DataFolder;
        var path = folder + "/" + fileName;
        try
        {
            var png = Png.Encode(target.Picture);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, png);
            Log.Line("Screenshot saved: " + path);
            LastSaved = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot not saved to {path}: {e.Message}");
        }
    }
}
