/*
 * Drives a headless runtime with simulated pointers. Each pointer call puts one input on the
 * runtime and then runs a single 1/60 s frame, so its effect can be checked as soon as the call
 * returns.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Ui;

namespace Skylark.Engine.Tests.Ui;

/// <summary>A runtime with a virtual screen and a canvas, and a mouse to click with.</summary>
internal sealed class UiTestKit : IDisposable
{
    public readonly Runtime Rt;
    public readonly HeadlessDevice Device;
    public readonly SceneObject Canvas;

    public UiTestKit(int width = 1920, int height = 1080)
    {
        Device = new HeadlessDevice(width: width, height: height);
        Rt = new Runtime(new RuntimeOptions { Device = Device });
        // The runtime has to exist by now: scene objects are not handed one, yet this canvas ends
        // up among those of Rt.
        Canvas = NewCanvas("Canvas");
    }

    public SceneObject NewCanvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return o;
    }

    /// <summary>An object with a rectangle at a top-left position and size, in reference units.</summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(UiRect.TopLeft, new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    /// <summary>
    /// Ids from 0 up are touches and the default -1 is not. Pointers with different ids can be down
    /// together.
    /// </summary>
    public void Press(Vector2 at, int id = -1)
    {
        Rt.Input.PressPointer(id, at, isTouch: id >= 0);
        Rt.Frame(1 / 60f);
    }

    public void Drag(Vector2 to, int id = -1)
    {
        Rt.Input.MovePointer(id, to);
        Rt.Frame(1 / 60f);
    }

    public void Release(Vector2 at, int id = -1)
    {
        Rt.Input.ReleasePointer(id, at);
        Rt.Frame(1 / 60f);
    }

    /// <summary>
    /// Press and release fall in separate frames, so widgets see the pointer down before it comes
    /// up.
    /// </summary>
    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    public void Dispose() => Rt.Dispose();
}
