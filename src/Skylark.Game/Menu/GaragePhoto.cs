using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Game.Ui;

namespace Skylark.Game.Menu;

/// <summary>
/// The garage's photo button: a picture of the aircraft on the stand, without the menu over it,
/// saved to the data folder; the player is told where it went. Its object stays inactive until the
/// first photo, whose capture runs as the capture behaviour first activates.
/// </summary>
public sealed class GaragePhoto : Behaviour
{
    public CaptureScreenshot? shot;

    /// <summary>Size of the photo in pixels; its picture is made at the first photo, not with the menu.</summary>
    public int width = 1600, height = 900;

    public void Take()
    {
        if (shot?.captureCamera is { Target: null } camera) camera.Target = new RenderTarget(width, height, "garage photo");
        if (!Owner.ActiveSelf)
        {
            // The capture, then this behaviour's report, run at the start of the next frame.
            Owner.SetActive(true);
            return;
        }
        shot?.Capture();
        Report();
    }

    protected override void OnFirstActivate() => Report();

    private void Report()
    {
        var alert = AlertMessage.Instance;
        if (shot == null || alert == null) return;
        if (shot.LastSaved is { } path) alert.ShowAlert_Ok("Photo saved", path);
        else alert.ShowAlert_Ok("No photo", "The picture could not be saved: see the log.");
    }
}
