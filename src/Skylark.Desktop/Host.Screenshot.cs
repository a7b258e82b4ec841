/*
 * Splits a screenshot into a request and a capture: F12 or a caller of TakeScreenshot only queues
 * a path, and CaptureScreenshots later reads the screen once and writes that one image to each
 * queued path. The capture has to come after the frame's drawing, or the picture lacks it.
 */
using System.Globalization;
using Raylib_cs;

namespace Skylark.Desktop;

internal sealed partial class GameHost
{
    private readonly List<string> _screenshotQueue = new();

    /// <summary>Saves the window as a PNG once the current frame is drawn.</summary>
    public void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        // Resolved now, so a later change of working directory cannot move the file.
        _screenshotQueue.Add(Path.GetFullPath(path));
    }

    /// <summary>screenshots/skylark-yyyyMMdd-HHmmss-fff.png in the data folder.</summary>
    internal static string ScreenshotPath(string dataFolder, DateTime when) =>
        Path.Combine(dataFolder, "screenshots", "skylark-" + when.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");

    private string NewScreenshotPath() => ScreenshotPath(_device.DataFolder, DateTime.Now);

    private void CaptureScreenshots()
    {
        if (_screenshotQueue.Count == 0) return;
        // The screen holds this frame only once the pending batch is drawn.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _screenshotQueue) Save(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
            // Emptied even if a save throws, so a bad path is not retried every frame.
            _screenshotQueue.Clear();
        }
    }

    /// <summary>
    /// A folder failure caught here costs only this path; the loop goes on to the next.
    /// </summary>
    private void Save(Image image, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _rt.Log.Error($"Screenshot not saved: cannot make the folder for {path} ({e.Message}).");
            return;
        }
        // Raylib picks the file format from the path's extension.
        if (Raylib.ExportImage(image, path)) _rt.Log.Line($"Screenshot saved: {path}");
        else _rt.Log.Error($"Screenshot not saved: could not write {path}.");
    }
}
