using Skylark.Engine.Core;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Flight;

/// <summary>Draws the two scenery layers 6 and 7 only up to 2000 units, whatever the far clip distance.</summary>
public sealed class differentCameraFar : Behaviour
{
    protected override void OnFirstActivate()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        var distances = new float[Camera.LayerCount];
        distances[6] = 2000f;
        distances[7] = 2000f;
        camera.CullDistances = distances;
    }
}
