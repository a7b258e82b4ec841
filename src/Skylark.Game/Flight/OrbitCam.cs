using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Flight;

/// <summary>Chase camera: keeps the main camera behind and above the aircraft's heading, looking at it.</summary>
public sealed class OrbitCam : Behaviour
{
    public static OrbitCam? _instance;

    public SceneObject? TargetAeroplane;
    public float CameraZOffset = 10f;
    public float CameraYOffset = 2f;
    public float CameraAngle = 180f;

    private SceneObject? _mainCamera;

    protected override void OnCreate() => _instance = this;

    protected override void OnFirstActivate()
    {
        SwitchOffSettingsCamera();
        TargetAeroplane = GameManager.instance?.Player;
    }

    protected override void OnFrame()
    {
        var target = TargetAeroplane;
        if (target == null) return;
        if (_mainCamera == null || _mainCamera.IsDestroyed) _mainCamera = Runtime.FindWithTag("MainCamera");
        if (_mainCamera == null) return;

        var t = target.Transform;
        var p = ChasePosition(t.Position, t.Forward, CameraAngle, CameraZOffset, CameraYOffset);
        _mainCamera.Transform.Position = p;
        _mainCamera.Transform.LookAt(t.Position, Vector3.UnitY);
        CopyLens(_mainCamera);
    }

    /// <summary>Camera position from the aircraft's horizontal heading only, so it never rolls or pitches with it.</summary>
    internal static Vector3 ChasePosition(Vector3 position, Vector3 forward, float angleDegrees, float zOffset, float yOffset)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = FlightMath.Normalize0(flat);
        var d = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleDegrees * FlightMath.Deg2Rad));
        return position + d * zOffset + new Vector3(0f, yOffset, 0f);
    }

    // The camera on this object only holds the lens settings for the main camera.
    private void SwitchOffSettingsCamera()
    {
        var lens = GetComponent<Camera>();
        if (lens != null) lens.Enabled = false;
    }

    private void CopyLens(SceneObject mainCamera)
    {
        var lens = GetComponent<Camera>();
        var main = mainCamera.GetComponent<Camera>();
        if (lens == null || main == null || ReferenceEquals(lens, main)) return;
        main.FieldOfView = lens.FieldOfView;
        main.Near = lens.Near;
        main.Far = lens.Far;
    }
}
