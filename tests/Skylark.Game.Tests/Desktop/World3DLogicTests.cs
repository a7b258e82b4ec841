/*
 * Checks the parts of 3D drawing that need no window: mirrored mesh data, the order of transparent
 * items, and what a camera keeps or culls. The mesh tests write into plain arrays and inspect the
 * numbers. The draw list tests build scene objects under a Runtime, which must exist first because
 * the objects join it without being handed it. DrawList.Collect then takes the renderers from
 * RenderScene.Of and fills the opaque and transparent lists that the tests compare by owner name.
 */
using System.Numerics;
using Skylark.Desktop.World3D;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Tests.Desktop;

public class World3DLogicTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "wing", "terrain" };

    /// <summary>
    /// Terrain is the fallback arm, so a misspelt shape name also yields the first terrain chunk
    /// instead of failing.
    /// </summary>
    private static Mesh ShapeNamed(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => MeshBuilder.Sphere(1f, 12, 8),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 10),
        "wing" => MeshBuilder.Wing(6f, 2f, 1f, sweep: 0.5f),
        _ => HeightField.FromFunction(9, 9, 2f, (x, z) => MathF.Sin(x * 0.3f) * 2f + z * 0.1f).BuildChunks(4)[0].Mesh,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void MirroredMesh_FrontFacesAreCounterClockwiseAlongTheMirroredNormals(string shape)
    {
        var mesh = ShapeNamed(shape);
        var n = mesh.VertexCount;
        var pos = new float[n * 3];
        var nor = new float[n * 3];
        var uv = new float[n * 2];
        var idx = new ushort[mesh.Indices.Length];
        // The colour destination is left empty here, which Write accepts; a destination that is
        // given but too short is refused, as the next test shows.
        MirroredMeshData.Write(mesh, pos, nor, uv, default, idx);

        Vector3 P(int i) => new(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]);
        Vector3 N(int i) => new(nor[i * 3], nor[i * 3 + 1], nor[i * 3 + 2]);
        for (var i = 0; i < n; i++)
        {
            // Mirroring negates z only. That flips handedness, so the triangle winding has to be
            // turned round as well, or the face check below would find the cross products pointing
            // inwards.
            Assert.Equal(new Vector3(mesh.Positions[i].X, mesh.Positions[i].Y, -mesh.Positions[i].Z), P(i));
            Assert.Equal(mesh.Uvs[i], new Vector2(uv[i * 2], uv[i * 2 + 1]));
        }
        var agreeing = 0;
        var faces = 0;
        for (var t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            // Right-handed, counter-clockwise front: the cross product points out of the front.
            var face = Vector3.Cross(P(b) - P(a), P(c) - P(a));
            // A triangle with almost no area has no usable direction, so it is counted in neither
            // total.
            if (face.LengthSquared() < 1e-12f) continue;
            faces++;
            // The three vertex normals are summed so that smooth shapes are judged by their
            // average direction; only the sign matters.
            if (Vector3.Dot(face, N(a) + N(b) + N(c)) > 0f) agreeing++;
        }
        // Without this, a mesh of nothing but degenerate triangles would pass with 0 equal to 0.
        Assert.True(faces > 0);
        Assert.Equal(faces, agreeing);
    }

    [Fact]
    public void MirroredMesh_CopiesColoursAndRefusesShortDestinations()
    {
        var mesh = MeshBuilder.Box(1f);
        mesh.Paint(new Color32(10, 20, 30, 40));
        var n = mesh.VertexCount;
        var colours = new byte[n * 4];
        MirroredMeshData.Write(mesh, new float[n * 3], new float[n * 3], new float[n * 2], colours, new ushort[mesh.Indices.Length]);
        // Looking at the last four bytes proves the copy reached the final vertex.
        Assert.Equal([10, 20, 30, 40], colours[^4..]);

        Assert.Throws<ArgumentException>(() =>
            MirroredMeshData.Write(mesh, new float[n * 3 - 1], new float[n * 3], new float[n * 2], default, new ushort[mesh.Indices.Length]));
        // Four bytes hold one colour, fewer than the box has vertices.
        Assert.Throws<ArgumentException>(() =>
            MirroredMeshData.Write(mesh, new float[n * 3], new float[n * 3], new float[n * 2], new byte[4], new ushort[mesh.Indices.Length]));
    }

    [Fact]
    public void TransparentOrder_IsFarthestFirstAndStableForTies()
    {
        using var rt = new Runtime();
        var renderers = Enumerable.Range(0, 6).Select(i => new SceneObject("r" + i).AddComponent(new MeshRenderer())).ToArray();
        float[] distances = [4f, 9f, 1f, 9f, 16f, 4f];
        var items = renderers.Select((r, i) => new DrawItem { Renderer = r, DistanceSquared = distances[i] }).ToArray();
        DrawList.SortFarthestFirst(items);
        // The distance 16 puts r4 first; the two 9s keep their input order r1, r3; the two 4s keep
        // r0, r5; the 1 leaves r2 last.
        Assert.Equal(["r4", "r1", "r3", "r0", "r5", "r2"], items.Select(x => x.Renderer.Owner.Name));
    }

    /// <summary>
    /// Owns the runtime. Field initialisers run before the constructor body, so Rt exists by the
    /// time the camera's scene object is made. The camera keeps its default pose, which looks along
    /// +z from the origin.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly Camera Camera;
        public readonly Material Glass = new("glass") { Transparent = true };

        public Fixture()
        {
            Camera = new SceneObject("cam").AddComponent<Camera>();
            Camera.Far = 500f;
        }

        public MeshRenderer Add(string name, Vector3 at, Material? material = null, int layer = 0)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = at;
            return o.AddComponent(new MeshRenderer(MeshBuilder.Box(1f), material));
        }

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void Collect_CullsAndSplitsOpaqueFromTransparent()
    {
        using var f = new Fixture();
        // Entries left at 0 set no limit of their own: "ahead" on layer 0 is still drawn at
        // distance 10. Only layer 3 is cut at 20.
        var far = new float[Camera.LayerCount];
        far[3] = 20f;
        f.Camera.CullDistances = far;
        // One bit per layer, all set except bit 7.
        f.Camera.VisibleLayers = ~(1u << 7);

        f.Add("ahead", new Vector3(0, 0, 10));
        f.Add("behind", new Vector3(0, 0, -10));
        f.Add("beyond far", new Vector3(0, 0, 600));
        f.Add("near on short layer", new Vector3(0, 0, 15), layer: 3);
        f.Add("far on short layer", new Vector3(0, 0, 30), layer: 3);
        f.Add("hidden layer", new Vector3(0, 0, 10), layer: 7);
        f.Add("hidden", new Vector3(0, 0, 10)).Visible = false;
        f.Add("no mesh", new Vector3(0, 0, 10)).Mesh = null;
        f.Add("glass near", new Vector3(1, 0, 5), f.Glass);
        f.Add("glass far", new Vector3(1, 0, 50), f.Glass);
        f.Add("glass mid", new Vector3(1, 0, 20), f.Glass);

        var list = new DrawList();
        list.Collect(f.Camera, RenderScene.Of(f.Rt).Renderers);

        // Compared as a set because the order of opaque items is not part of this check, whereas
        // the transparent order below is.
        Assert.Equal(new HashSet<string> { "ahead", "near on short layer" }, list.Opaque.ToArray().Select(x => x.Renderer.Owner.Name).ToHashSet());
        Assert.Equal(["glass far", "glass mid", "glass near"], list.Transparent.ToArray().Select(x => x.Renderer.Owner.Name));
        // Eleven objects are added and five are drawn, yet only four of the other six count as
        // culled: some objects are skipped without being counted.
        Assert.Equal(4, list.Culled);
    }

    [Fact]
    public void Collect_GrowsWithTheSceneAndReusesItsBuffersAfterwards()
    {
        using var f = new Fixture();
        // Every fifth object is glass, which gives 30 transparent and 120 opaque, and all 150 lie
        // within the camera's view.
        for (var i = 0; i < 150; i++) f.Add("o" + i, new Vector3(i % 10 - 5, 0, 10 + i * 0.5f), i % 5 == 0 ? f.Glass : null);
        var list = new DrawList();
        var renderers = RenderScene.Of(f.Rt).Renderers;
        list.Collect(f.Camera, renderers);
        Assert.Equal(120, list.Opaque.Length);
        Assert.Equal(30, list.Transparent.Length);

        list.Collect(f.Camera, RenderScene.Of(f.Rt).Renderers);
        // The calls above have already grown the buffers, so these repeats must allocate nothing.
        // Fetching the renderers is inside the measured block and is held to the same rule.
        Assert.Equal(0, TestKit.LeastAllocated(5, () =>
        {
            for (var i = 0; i < 20; i++) list.Collect(f.Camera, RenderScene.Of(f.Rt).Renderers);
        }));
        Assert.Equal(150, list.Opaque.Length + list.Transparent.Length);
    }
}
