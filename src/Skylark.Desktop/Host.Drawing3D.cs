using Raylib_cs;
using Skylark.Desktop.World3D;
using Skylark.Engine.Rendering;

namespace Skylark.Desktop;

internal sealed partial class GameHost
{
    private static readonly Color ClearColor = new(118, 170, 222, 255);

    private WorldRenderer? _world;

    /// <summary>Counts of the last drawn 3D frame: cameras, draw calls, meshes, culled renderers, particles.</summary>
    internal WorldFrameStats WorldStats => _world?.LastFrame ?? default;

    internal WorldRenderer? World => _world;

    /// <summary>Makes the 3D renderer once the window has a GL context, and lets cameras draw at once through it.</summary>
    private void OpenWorld()
    {
        _world = new WorldRenderer(_rt, TextureFor, _load);
        RenderScene.Of(_rt).Host = _world;
    }

    /// <summary>The 3D pass: cameras, meshes, lights and effects, drawn before the canvases.</summary>
    private void DrawWorld() => _world?.DrawFrame();

    private void CloseWorld()
    {
        _world?.Dispose();
        _world = null;
    }
}
