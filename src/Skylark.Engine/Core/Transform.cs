/*
 * Stores a local position, rotation and scale, and derives the world matrix and world rotation
 * from them when they are read. Local setters end in MarkDirty, which flags this transform and its
 * descendants; world getters go through Refresh, which recomputes from the parent and so refreshes
 * dirty ancestors first. World setters convert the value into the parent's space and pass it to
 * the local setters. The scheme rests on one rule: below a dirty transform, every descendant is
 * dirty too.
 */
using System.Numerics;

namespace Skylark.Engine.Core;

/// <summary>
/// Pose of a scene object relative to its parent. Frames are left-handed: x right, y up,
/// z forward; angles in degrees; Euler angles apply roll (z), then pitch (x), then yaw (y).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Carried down the chain apart from _world, so scale in the matrix does not disturb it.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    /// <summary>
    /// Looked up through the owner each time, so SceneObject.SetParent has no second link to keep
    /// in step.
    /// </summary>
    private Transform? Parent => Owner.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // Only the quaternion is stored, so angles can read back in another form: (100, 0, 0)
        // returns as about (80, 180, 180), the same rotation.
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            // Under a parent at (10, 0, 0) with scale 2 and no rotation, world (14, 0, 0) is
            // stored as local (2, 0, 0).
            var parent = Parent;
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var parent = Parent;
            // World rotation is parent * local, so the parent's inverse goes on the left. With a
            // parent yaw of 90 and a wanted yaw of 120, the local yaw becomes 30.
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>Local-to-world matrix (row vectors, System.Numerics layout).</summary>
    public Matrix4x4 WorldMatrix
    {
        get { Refresh(); return _world; }
    }

    /// <summary>
    /// Turned by rotation alone, so these axes keep unit length whatever the scale.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>
    /// Unlike TransformPoint, leaves out position and scale, so the vector keeps its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns about an axis of this object's own frame.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>Turns about an axis of the world frame.</summary>
    public void RotateWorld(Vector3 axis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f) * Rotation;

    /// <summary>Points the forward axis at a world point, keeping "up" as near the given up as it can.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var forward = target - Position;
        // A target within about 1e-6 units gives no usable direction, and normalizing a zero
        // vector gives NaN, so the rotation stays as it is.
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(Vector3.Normalize(forward), up);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        // In this order the cross product suits the left-handed frame: up (0, 1, 0) and forward
        // (0, 0, 1) give right (1, 0, 0).
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f)
        {
            // Looking straight along "up": any right will do, keep it stable.
            right = Vector3.Cross(Vector3.UnitZ, forward);
            // Reached when forward also lies along z, where the cross product above vanishes as
            // well.
            if (right.LengthSquared() < 1e-10f) right = Vector3.UnitX;
        }
        right = Vector3.Normalize(right);
        // Replaces the given up, which may lean towards forward, with one at right angles to both
        // axes. It needs no normalizing, as forward and right are perpendicular unit vectors.
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * k);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * k);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * k);
        // The rightmost factor turns first. ToEuler's formulas depend on this order, so the two
        // must change together.
        return qy * qx * qz;
    }

    /// <summary>Euler angles in [0, 360) degrees, the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for q = Y * X * Z.
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the value just past 1, for which Asin returns NaN.
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        // The limit is a pitch of about 89.74 degrees. Closer to vertical, the Atan2 arguments
        // below shrink towards zero and yaw and roll can't be told apart.
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            // Gimbal lock: fold roll into yaw.
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            // Yaw now holds the combined turn: pitch 90, yaw 50, roll 20 reads as about (90, 30,
            // 0), while at pitch -90 the two add up to 70.
            z = 0f;
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap360(x * d), Wrap360(y * d), Wrap360(z * d));
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps its sign, so -30 stays -30 and becomes 330 on the next line.
        a %= 360f;
        if (a < 0f) a += 360f;
        // A tiny negative such as -1e-6 rounds to exactly 360 when 360 is added; returning 0 keeps
        // the upper bound exclusive.
        return a >= 360f ? 0f : a;
    }

    internal void MarkDirty()
    {
        // Descendants of a dirty transform are dirty already, so repeated setter calls between
        // reads cost no further walk.
        if (_dirty) return;
        _dirty = true;
        var children = Owner.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    /// <summary>Called when the parent changes: keeps the local pose, so the world pose moves.</summary>
    internal void ParentChanged()
    {
        // Clearing the flag gets past the early return in MarkDirty, so the children are visited
        // whatever the state was before.
        _dirty = false;
        MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // With row vectors the leftmost matrix acts first. At scale 2, yaw 90 and position (5, 0,
        // 0), the point (0, 0, 1) goes to (0, 0, 2), (2, 0, 0), then (7, 0, 0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        var parent = Parent;
        if (parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading parent.WorldMatrix refreshes the parent first, so a clean transform has
            // clean ancestors.
            _world = local * parent.WorldMatrix;
            // The order is the reverse of the matrix product because quaternions apply the right
            // factor first. Normalizing keeps rounding errors from growing down a deep chain.
            _worldRotation = Quaternion.Normalize(parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
