namespace Skylark.Engine.Core;

/// <summary>
/// A service that the loop drives at fixed points of every frame: the canvas, physics, sound,
/// the ad network. Systems are kept in the order of <see cref="Order"/>, then of registration.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;

    /// <summary>After input is read and before any behaviour hook of the frame.</summary>
    void FrameStarted() { }

    /// <summary>After every behaviour's physics step hook, with the fixed step length.</summary>
    void PhysicsStep(float dt) { }

    /// <summary>After scene loads and destructions, before drawing.</summary>
    void FrameEnded() { }

    /// <summary>Instead of a frame, while the game is paused behind a full-screen overlay.</summary>
    void PausedFrame() { }

    /// <summary>After the objects of the old scene are gone and before the new scene is built.</summary>
    void SceneUnloaded() { }
}
