using System.Collections;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Rendering;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Flight;

/// <summary>
/// Engine start: while the start button is held the propellers spin up; once fast enough the
/// engine counts as started, the blurred discs replace the solid blades and the body is released.
/// </summary>
public sealed class PropellerManager : Behaviour
{
    /// <summary>Turn per frame, in degrees, from which the engine counts as running.</summary>
    private const int RunningSpeed = 30;

    private static readonly Vector4 Red = new(1f, 0f, 0f, 1f);
    private static readonly Vector4 Green = new(0f, 1f, 0f, 1f);

    public static PropellerManager? _instance;

    public List<SceneObject> propellerNormal = new();
    public List<SceneObject> propellerBlur = new();
    public bool startRotation;
    public bool endRotation;
    public int speed = 1;
    public float delay;

    protected override void OnCreate() => _instance = this;

    protected override void OnFirstActivate()
    {
        for (var i = 0; i < propellerNormal.Count; i++)
        {
            var blur = propellerBlur[i];
            // Keep the disc where it was placed while it joins the blades.
            var position = blur.Transform.Position;
            var rotation = blur.Transform.Rotation;
            blur.SetParent(propellerNormal[i]);
            blur.Transform.Position = position;
            blur.Transform.Rotation = rotation;
            blur.SetActive(false);
        }
    }

    protected override void OnActivate() => StartRoutine(DelayNextFrame());

    private IEnumerator DelayNextFrame()
    {
        yield return Wait.NextFrame;
        Delay();
    }

    /// <summary>Tells the gameplay controller that this aircraft is the active one.</summary>
    public void Delay()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.activeJet = Owner;
    }

    public void OnEngineStartPointerDown()
    {
        if (speed >= RunningSpeed)
        {
            SetEngineStarted(false);
            startRotation = false;
            endRotation = true;
        }
        else
        {
            startRotation = true;
            endRotation = false;
        }
    }

    public void OnEngineStartPointerUp()
    {
        var gm = GameManager.instance;
        if (speed < RunningSpeed)
        {
            SetEngineStarted(false);
            startRotation = false;
            endRotation = true;
            if (gm?.engImg != null) gm.engImg.Color = Red;
        }
        else
        {
            EngineRunning();
            gm?.EngineBtn?.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        delay += Clock.FrameDelta;
        if (startRotation)
        {
            if (delay >= 0f && speed <= RunningSpeed)
            {
                speed += 5;
                delay = 0f;
            }
            TurnBlades();
            if (speed >= RunningSpeed) EngineRunning();
        }
        else if (endRotation)
        {
            if (delay >= 0.5f && speed >= 1)
            {
                speed = speed > 5 ? speed - 5 : 0;
                delay = 0f;
            }
            TurnBlades();
        }
    }

    private void TurnBlades()
    {
        foreach (var blade in propellerNormal) blade.Transform.RotateLocal(Vector3.UnitY, speed);
    }

    private void EngineRunning()
    {
        foreach (var blur in propellerBlur) blur.SetActive(true);
        foreach (var blade in propellerNormal) HideSolid(blade);
        SetEngineStarted(true);
        var gm = GameManager.instance;
        if (gm?.engImg != null) gm.engImg.Color = Green;
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = false;
            body.WakeUp();
        }
    }

    // The blur disc hangs under its blades, so blades that draw themselves only stop drawing:
    // switching their object off would take the disc with it.
    private static void HideSolid(SceneObject blade)
    {
        var renderer = blade.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Visible = false;
        else blade.SetActive(false);
    }

    private static void SetEngineStarted(bool started)
    {
        var gm = GameManager.instance;
        if (gm != null) gm.engineStrted = started;
    }
}
