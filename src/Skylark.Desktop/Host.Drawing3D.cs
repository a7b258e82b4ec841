using Raylib_cs;

namespace Skylark.Desktop;

internal sealed partial class GameHost
{
    private static readonly Color ClearColor = new(118, 170, 222, 255);

    /// <summary>
    /// The 3D pass: cameras, meshes, lights and effects, drawn before the canvases. Empty until
    /// the world has things to draw.
    /// </summary>
    private void DrawWorld()
    {
    }
}
