using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Game.Content.Scenes;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Levels;

/// <summary>What the gameplay scene's first frame is spared: uploads done during the loading panel, a camera that only holds a lens.</summary>
[Collection(GameSingletons.Name)]
public class GameplayFirstFrameTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void GroundAndLevelMadeAhead_OfferEveryMeshTheirObjectsDrawForUpload(int level)
    {
        UploadAhead.Attach();
        try
        {
            // A ground made ahead before this test attached would not have offered its meshes.
            _ = GameplayWorld.PreparedGround.Take();
            while (UploadAhead.TryNext(out _)) { }

            using var run = new LevelRun(level);
            var offered = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
            while (UploadAhead.TryNext(out var mesh)) offered.Add(mesh);

            var drawn = new List<MeshRenderer>();
            foreach (var name in new[] { "Terrain", "Runway", "Trees", "Rocks" })
                TestKit.Find(run.Rt, name).GetComponentsInChildren(drawn, includeInactive: true);
            var ground = drawn.Count;
            run.Level.GetComponentsInChildren(drawn, includeInactive: true);
            Assert.True(ground >= 10 && drawn.Count > ground, $"{ground} ground renderers, {drawn.Count - ground} of the level");
            Assert.All(drawn, r => Assert.True(offered.Contains(r.Mesh!), $"{r.Owner.Name}'s mesh '{r.Mesh!.Name}' is uploaded only when first drawn"));
        }
        finally
        {
            UploadAhead.Detach();
        }
    }

    [Fact]
    public void TheGameplaySceneJustBuilt_DrawsOnlyThroughTheMainCamera()
    {
        var rt = new Runtime();
        try
        {
            GameSetup.Register(rt);
            TestKit.ReturningPlayer(rt);
            rt.Scenes.LoadNow(GameSetup.GameplayIndex);
            // Its first frame is drawn before any behaviour of it has run.
            Assert.Equal(["Main Camera"], RenderScene.Of(rt).Cameras.ToArray().Select(c => c.Owner.Name));
        }
        finally
        {
            rt.Dispose();
        }
    }
}
