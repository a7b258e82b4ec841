/*
 * Checks the angle conventions of Transform, and how a child's world pose is worked out from its
 * parent's and back again. Angles are in degrees, and results are compared to a few decimals
 * because the trip through a quaternion leaves rounding errors.
 */
using System.Numerics;
using Skylark.Engine.Core;

namespace Skylark.Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    // Left-handed: yaw +90 turns forward to the right, pitch +90 points the nose down.
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void EulerAngles_TurnTheForwardAxis(float x, float y, float z, float fx, float fy, float fz)
    {
        using var rt = new Runtime();
        var o = new SceneObject("O");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var f = o.Transform.Forward;
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 5f, 0f)]
    [InlineData(0f, 270f, 45f)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        // Several angle triples can describe one rotation, so the rows use the form ToEuler
        // returns: 350 must come back as 350, not as -10.
        var back = Transform.ToEuler(Transform.FromEuler(new Vector3(x, y, z)));
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void ChildPose_FollowsItsParent()
    {
        using var rt = new Runtime();
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var p = child.Transform.Position;
        // The yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0), and the parent's x of 10
        // makes it 12.
        Assert.Equal(12f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);

        child.Transform.Position = new Vector3(10, 5, 0);
        Assert.Equal(new Vector3(0, 5, 0), child.Transform.LocalPosition, new Vec3Comparer());
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
