/*
 * Drives a TimelinePlayer through a real Runtime in fixed steps and checks what has happened by a
 * given playback time. Fixture builds a two-second timeline with a pose track, an activation
 * track, two signals and a sound cue, and records signals and endings. Tests switch Cut on to
 * start playback, then count frames. The last test uses only a Runtime and checks when queued
 * pointer input becomes visible.
 */
using System.Numerics;
using Skylark.Engine.Animation;
using Skylark.Engine.Core;
using Skylark.Engine.Input;

namespace Skylark.Engine.Tests.Animation;

public class TimelinePlayerTests
{
    private const float Dt = 0.1f;

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the runtime exists before any
        /// scene object is built.
        /// </summary>
        public readonly Runtime Rt = new();
        public readonly SceneObject Cut;
        public readonly SceneObject Prop;
        public readonly SceneObject Shown;
        public readonly TimelinePlayer Player;
        public readonly Skylark.Engine.Audio.SoundChannel Channel;
        public readonly List<string> Signals = new();
        public int Ends;

        public Fixture()
        {
            Cut = new SceneObject("Cut");
            // Cut stays off until a test activates it, so playback time counts from that moment.
            Cut.SetActive(false);
            Prop = new SceneObject("Prop", Cut);
            Shown = new SceneObject("Shown", Cut);
            // Starts off, so finding it on at 0.7 s can only be the activation track's work.
            Shown.SetActive(false);
            var timeline = new Timeline(2f);
            timeline.Poses.Add(new PoseTrack(Prop.Transform,
            [
                new PoseKey(0f, Vector3.Zero, Quaternion.Identity),
                new PoseKey(2f, new Vector3(0f, 0f, 10f), Quaternion.Identity),
            ]));
            timeline.Activations.Add(new ActivationTrack(Shown, 0.5f, 1.5f));
            timeline.Signals.Add(new TimelineSignal(1f, "middle"));
            timeline.Signals.Add(new TimelineSignal(2f, "last"));
            Channel = new SceneObject("Speaker").AddComponent(new Skylark.Engine.Audio.SoundChannel());
            timeline.Sounds.Add(new SoundCue(1f, Channel, new Skylark.Engine.Audio.AudioClip("chime", new float[4410])));
            Player = Cut.AddComponent(new TimelinePlayer { Timeline = timeline });
            Player.Signalled += Signals.Add;
            Player.Ended += () => Ends++;
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Rt.Frame(Dt);
        }

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void Playback_PosesActivatesSignalsOnceAndEndsOnce()
    {
        using var f = new Fixture();
        f.Cut.SetActive(true);
        f.Frames(7);
        Assert.Equal(0.7f, f.Player.Time, 3);
        Assert.True(f.Shown.ActiveSelf);
        Assert.Empty(f.Signals);
        Assert.False(f.Channel.IsPlaying);
        // Eleven frames make 1.1 s, just past the signal and the cue at 1 s.
        f.Frames(4);
        Assert.Equal(["middle"], f.Signals);
        Assert.True(f.Channel.IsPlaying, "the cue at 1 s plays as playback passes it");
        Assert.True(f.Shown.ActiveSelf);
        // At 1.6 s the activation window (0.5 to 1.5) is over. Straight interpolation would put Z
        // at 8; the range leaves room for another curve.
        f.Frames(5);
        Assert.False(f.Shown.ActiveSelf);
        Assert.Equal(["middle"], f.Signals);
        Assert.True(f.Prop.Transform.Position.Z is > 5f and < 10f);
        // Runs to 3.6 s, well past the end, so a repeated ending or signal would show up in the
        // counts.
        f.Frames(20);
        Assert.Equal(["middle", "last"], f.Signals);
        Assert.Equal(1, f.Ends);
        Assert.Equal(new Vector3(0f, 0f, 10f), f.Prop.Transform.Position);
        Assert.False(f.Player.IsPlaying);
    }

    [Fact]
    public void SkippingNearTheEnd_JumpsWithoutSignalsAndEndsOnTheNextUpdate()
    {
        using var f = new Fixture();
        f.Cut.SetActive(true);
        f.Frames(1);
        // The jump from 0.1 to 1.99 crosses "middle" without raising it; the next 0.1 s step
        // crosses 2 s and raises "last".
        f.Player.Time = f.Player.Duration - 0.01f;
        Assert.Equal(1.99f, f.Player.Time, 3);
        Assert.Empty(f.Signals);
        Assert.Equal(0, f.Ends);
        f.Frames(1);
        Assert.Equal(1, f.Ends);
        Assert.Equal(["last"], f.Signals);
    }

    [Fact]
    public void ActivatingAgain_PlaysFromTheStart()
    {
        using var f = new Fixture();
        f.Cut.SetActive(true);
        // 2.5 s completes the first run, so the total of two endings below needs a full second
        // run.
        f.Frames(25);
        f.Cut.SetActive(false);
        f.Cut.SetActive(true);
        Assert.Equal(0f, f.Player.Time);
        f.Frames(25);
        Assert.Equal(2, f.Ends);
    }

    [Fact]
    public void QueuedPointer_ReachesTheNextFrameAsAFreshPress()
    {
        using var rt = new Runtime();
        rt.Input.PressPointerNextFrame(7, new Vector2(10f, 20f), isTouch: false);
        Assert.Null(rt.Input.GetPointer(7));
        rt.Input.EndFrame();
        // Fetched once and read again after later EndFrame calls, so the test relies on this
        // object being updated in place.
        var p = rt.Input.GetPointer(7)!;
        Assert.Equal(PointerPhase.Began, p.Phase);
        rt.Input.MovePointerNextFrame(7, new Vector2(30f, 20f));
        rt.Input.EndFrame();
        Assert.Equal(PointerPhase.Moved, p.Phase);
        Assert.Equal(new Vector2(30f, 20f), p.Position);
        rt.Input.ReleasePointerNextFrame(7, new Vector2(30f, 20f));
        rt.Input.EndFrame();
        Assert.Equal(PointerPhase.Ended, p.Phase);
    }
}
