/*
 * Checks the lists a Runtime's RenderScene keeps for drawing: renderers, cameras, particle effects
 * and the main light. The tests change scene objects and read the lists straight back, so
 * activation, enabling and camera depth have to show without a frame in between. Destruction and
 * scene loads are different: they need a call to Runtime.Frame first. The later tests cover world
 * bounds, the reset of render settings between scenes, and the fog formula.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;

namespace Skylark.Engine.Tests.Rendering;

public class RenderSceneTests
{
    [Fact]
    public void Lists_FollowActivationEnablingAndDestruction()
    {
        // SceneObject is given no runtime, yet its components turn up in this one's lists, so the
        // Runtime has to be made before the objects.
        using var rt = new Runtime();
        var scene = RenderScene.Of(rt);
        var parent = new SceneObject("aircraft");
        var body = new SceneObject("body", parent);
        var renderer = body.AddComponent(new MeshRenderer(MeshBuilder.Box(1f), null));
        var other = new SceneObject("rock").AddComponent(new MeshRenderer(MeshBuilder.Box(1f), null));
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var light = new SceneObject("sun").AddComponent<DirectionalLight>();
        var effect = body.AddComponent(new ParticleEffect(8));

        Assert.Equal(2, scene.Renderers.Length);
        Assert.Equal(1, scene.Cameras.Length);
        Assert.Same(light, scene.MainLight);
        Assert.Equal(1, scene.ParticleEffects.Length);

        // Only the parent is switched off, yet the child's renderer and effect both leave their
        // lists. The rock has no parent, so it alone stays.
        parent.SetActive(false);
        Assert.Equal([other], scene.Renderers.ToArray());
        Assert.Equal(0, scene.ParticleEffects.Length);
        parent.SetActive(true);
        Assert.Equal(2, scene.Renderers.Length);
        Assert.Equal(1, scene.ParticleEffects.Length);

        cam.Enabled = false;
        light.Enabled = false;
        Assert.Equal(0, scene.Cameras.Length);
        Assert.Null(scene.MainLight);

        // Destruction takes effect at the end of the frame.
        other.Owner.Destroy();
        renderer.Destroy();
        Assert.Equal(2, scene.Renderers.Length);
        rt.Frame(1 / 60f);
        Assert.Equal(0, scene.Renderers.Length);
        // Only the body's renderer was destroyed above, so its effect is still listed here.
        // Destroying the grandparent object of that effect takes it out at the next frame.
        parent.Destroy();
        rt.Frame(1 / 60f);
        Assert.Equal(0, scene.ParticleEffects.Length);
    }

    [Fact]
    public void SwapRemoval_KeepsEveryOtherRendererListedOnce()
    {
        using var rt = new Runtime();
        var scene = RenderScene.Of(rt);
        var objects = Enumerable.Range(0, 40).Select(i => new SceneObject($"o{i}")).ToList();
        foreach (var o in objects) o.AddComponent(new MeshRenderer(MeshBuilder.Box(1f), null));
        // Switches off the 14 multiples of 3, then switches the 7 multiples of 6 back on. That
        // leaves 33 renderers, with removals and additions spread through the list.
        for (var i = 0; i < 40; i += 3) objects[i].SetActive(false);
        for (var i = 0; i < 40; i += 6) objects[i].SetActive(true);
        var expected = objects.Where(o => o.ActiveSelf).Select(o => o.GetComponent<MeshRenderer>()).ToHashSet();
        var listed = scene.Renderers.ToArray();
        // The set comparison below would hide a renderer listed twice, so duplicates are ruled out
        // first.
        Assert.Equal(listed.Length, listed.Distinct().Count());
        Assert.True(expected.SetEquals(listed));
    }

    [Fact]
    public void Cameras_AreInDepthOrder_StableForEqualDepths()
    {
        using var rt = new Runtime();
        var scene = RenderScene.Of(rt);
        var a = new SceneObject("a").AddComponent(new Camera { Depth = 1 });
        var b = new SceneObject("b").AddComponent(new Camera { Depth = -1 });
        var c = new SceneObject("c").AddComponent(new Camera { Depth = 1 });
        Assert.Equal([b, a, c], scene.Cameras.ToArray());
        // A depth changed after the list was read must reorder it. The cameras a and c tie at 1
        // and keep the order they were added in.
        b.Depth = 5;
        Assert.Equal([a, c, b], scene.Cameras.ToArray());
    }

    [Fact]
    public void WorldBounds_FollowTheObjectsPose()
    {
        using var rt = new Runtime();
        var o = new SceneObject("o");
        var r = o.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(2, 1, 1)), null));
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = r.WorldBounds;
        // The box's half sizes (1, 0.5, 0.5) double to (2, 1, 1), and the quarter turn about Y
        // swaps X and Z, giving 1 along X and 2 along Z.
        Assert.Equal(10f, b.Centre.X, 4);
        Assert.Equal(1f, b.Extent.X, 4);
        Assert.Equal(2f, b.Extent.Z, 4);
    }

    [Fact]
    public void Settings_GoBackToDefaultsWhenASceneIsUnloaded()
    {
        using var rt = new Runtime();
        // The setting made while scene 0 is built must survive that load, so the reset has to come
        // before the builder runs.
        rt.Scenes.Register(0, "a", _ => RenderScene.Of(rt).Settings.Fog = FogMode.Linear);
        rt.Scenes.Register(1, "b", _ => { });
        rt.Scenes.Load(0);
        rt.Frame(1 / 60f);
        Assert.Equal(FogMode.Linear, RenderScene.Of(rt).Settings.Fog);
        rt.Scenes.Load(1);
        rt.Frame(1 / 60f);
        Assert.Equal(FogMode.None, RenderScene.Of(rt).Settings.Fog);
    }

    [Theory]
    [InlineData(FogMode.None, 500f, 0f)]
    [InlineData(FogMode.Linear, 100f, 0f)]
    [InlineData(FogMode.Linear, 200f, 0.5f)]
    [InlineData(FogMode.Linear, 5000f, 1f)]
    [InlineData(FogMode.Exponential, 1000f, 0.63212f)]
    [InlineData(FogMode.ExponentialSquared, 1000f, 0.63212f)]
    public void FogAmount_FollowsItsMode(FogMode mode, float distance, float expected)
    {
        // Linear fog at 200 gives (200 - 100) / (300 - 100) = 0.5 and stays within 0 to 1 outside
        // that span. At 1000 the density times distance is 1, so both exponential modes give 1 -
        // 1/e = 0.63212.
        var s = new RenderSettings { Fog = mode, FogStart = 100f, FogEnd = 300f, FogDensity = 0.001f };
        Assert.Equal(expected, s.FogAmount(distance), 4);
    }
}
