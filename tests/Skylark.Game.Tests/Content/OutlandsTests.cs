/*
 * Checks the ground that surrounds the valley in two ways. The first test loads the gameplay scene
 * and casts rays down at points all over the ring, so it covers the colliders the game really
 * uses. The second builds the meshes directly and checks their seam with the valley, their
 * winding, their vertex count and their reach.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Game.Content.Models;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Content;

[Collection(GameSingletons.Name)]
public class OutlandsTests
{
    [Fact]
    public void GameplayScene_GroundGoesOnFarBeyondTheValley()
    {
        FlightFixture.ResetSingletons();
        using var rt = new Runtime();
        rt.Preferences.SetInt("modenum", 1);
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(GameSetup.GameplayIndex);
        rt.Frame(1f / 60f);
        var physics = PhysicsWorld.Of(rt);

        // Each point is a world x and z, held in the vector's X and Y. The list runs from just
        // outside the valley to the far corners.
        var points = new List<Vector2>
        {
            new(1520f, 0f), new(0f, 1600f), new(-1700f, -1700f),
            new(20_000f, 0f), new(0f, -20_000f), new(80_000f, 3_000f), new(-80_000f, 80_000f),
            new(0f, 140_000f), new(-140_000f, -139_000f),
        };
        // A scatter over the whole ring catches holes where the loops are stitched together.
        var random = new Random(5);
        // The fixed seed gives the same scatter on every run, so a failure can be repeated.
        while (points.Count < 400)
        {
            var p = new Vector2((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1)) * 145_000f;
            // The valley is a square about the origin, so the larger of the two distances decides:
            // a point is kept only when it lies beyond half the valley's size on at least one
            // axis.
            if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) > Landscape.Size * 0.5f) points.Add(p);
        }
        foreach (var p in points)
        {
            Assert.True(physics.RayCast(new Vector3(p.X, 5000f, p.Y), -Vector3.UnitY, 10_000f, out var hit), $"no ground under {p}");
            Assert.InRange(hit.Point.Y, 0f, 1000f);
            // For a unit normal, 0.2 allows slopes up to about 78 degrees and rejects walls and
            // downward faces.
            Assert.True(hit.Normal.Y > 0.2f, $"ground under {p} faces {hit.Normal}");
        }
        // The runway is where it was.
        Assert.True(physics.RayCast(new Vector3(0.3f, 100f, 5f), -Vector3.UnitY, 200f, out var runway));
        Assert.InRange(runway.Point.Y, -0.01f, 0.2f);
        FlightFixture.ResetSingletons();
    }

    [Fact]
    public void Outlands_MeetTheValleyEdgeExactly_FaceUp_AndStayCheapToDraw()
    {
        var valley = Landscape.Terrain();
        var sides = Landscape.Outlands(valley);
        Assert.Equal(4, sides.Length);

        var edge = new HashSet<Vector3>();
        // One index walks all four edges, which relies on a square grid. Corners are added twice,
        // and the set keeps them once.
        for (var i = 0; i <= valley.CellsX; i++)
        {
            edge.Add(valley.SamplePosition(i, 0));
            edge.Add(valley.SamplePosition(i, valley.CellsZ));
            edge.Add(valley.SamplePosition(0, i));
            edge.Add(valley.SamplePosition(valley.CellsX, i));
        }
        // The set compares coordinates exactly, so an edge point that is missing or slightly off
        // in the outlands lowers the count and shows up as a crack.
        var shared = new HashSet<Vector3>(sides.SelectMany(s => s.Positions).Where(edge.Contains));
        Assert.Equal(edge.Count, shared.Count);

        foreach (var side in sides)
        {
            var v = side.Positions;
            for (var t = 0; t < side.Indices.Length; t += 3)
            {
                // The cross product points up when the winding is right: corners (0,0,0), (0,0,1),
                // (1,0,0) give (0,1,0). A triangle without area gives zero and fails too.
                var face = Vector3.Cross(v[side.Indices[t + 1]] - v[side.Indices[t]], v[side.Indices[t + 2]] - v[side.Indices[t]]);
                Assert.True(face.Y > 0f, $"{side.Name}: triangle {t / 3} faces down or is degenerate");
            }
        }
        Assert.InRange(sides.Sum(s => s.VertexCount), 1, 4000);
        Assert.True(sides.Max(s => s.Bounds.Max.X) >= 140_000f && sides.Min(s => s.Bounds.Min.Z) <= -140_000f);
    }
}
