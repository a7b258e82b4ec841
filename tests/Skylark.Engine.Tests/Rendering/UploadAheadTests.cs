using System.Numerics;
using Skylark.Engine.Rendering;

namespace Skylark.Engine.Tests.Rendering;

public class UploadAheadTests
{
    [Fact]
    public void Offers_AreHeldOnlyWhileARendererTakesThem()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // Headless: nobody uploads, so nothing may be kept.
        UploadAhead.Offer([box]);
        Assert.Equal(0, UploadAhead.Count);

        UploadAhead.Attach();
        UploadAhead.Attach();
        UploadAhead.Offer([box, null]);
        Assert.Equal(1, UploadAhead.Count);
        // One renderer of two going away leaves the offer for the other.
        UploadAhead.Detach();
        Assert.True(UploadAhead.TryNext(out var next));
        Assert.Same(box, next);

        UploadAhead.Offer([box]);
        UploadAhead.Detach();
        Assert.Equal(0, UploadAhead.Count);
        Assert.False(UploadAhead.IsTaken);
    }
}
