/*
 * Covers the smaller moving parts around the flight: rotating props, a touch turntable, the object
 * pool, the endless tile runner and the speed boost. Each test drives its own runtime frame by
 * frame, with a zero-length frame first so that components are activated before anything is
 * measured. Where a component draws random values from a static Dice, the test seeds it, so the
 * outcome repeats from run to run.
 */
using System.Numerics;
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Physics;
using Skylark.Engine.Rendering;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Tests.Flight;

[Collection(GameSingletons.Name)]
public class PropsTests
{
    [Fact]
    public void WindFan_PicksASpeedFrom100To149_AndTurnsAboutItsRightAxis()
    {
        using var rt = new Runtime();
        WindFanRotating.Dice = new Random(7);
        var speeds = new HashSet<float>();
        // Enough fans that both ends of the range turn up; the fixed seed keeps that from
        // depending on luck.
        for (var i = 0; i < 400; i++)
        {
            var fan = new SceneObject("Fan" + i).AddComponent<WindFanRotating>();
            rt.Frame(0f);
            speeds.Add(fan.rotationSpeed);
        }
        Assert.Equal(100f, speeds.Min());
        Assert.Equal(149f, speeds.Max());

        var one = new SceneObject("Rotor").AddComponent<WindFanRotating>();
        rt.Frame(0f);
        rt.Frame(0.25f);
        // The turn is speed times frame time, so a fan at 100 degrees a second moves 25 degrees in
        // this frame.
        var expected = Transform.FromEuler(new Vector3(one.rotationSpeed * 0.25f, 0f, 0f));
        // A quaternion and its negative describe the same rotation, so only the size of the dot
        // product is compared; near 1 means the same orientation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, one.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void PropsTurnByTheirSpeeds()
    {
        using var rt = new Runtime();
        var loading = new SceneObject("Loading plane").AddComponent<LoadingRotPlane>();
        loading.RotSpeed = 40f;
        var fan = new SceneObject("Fan");
        var fans = new SceneObject("Fans").AddComponent<GarageFans>();
        fans.Fans.Add(fan);
        fans.fansRotationSpeed = 60;
        rt.Frame(0f);
        rt.Frame(0.25f);
        // 40 × 0.25 = 10 degrees about Z for the loading plane itself, and 60 × 0.25 = 15 about X
        // for the object in the fans' list.
        Assert.Equal(10f, loading.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(15f, fan.Transform.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void RotatePropeller_Turns1500DegreesPerFrameAboutWorldForwardThroughTheCentre()
    {
        using var rt = new Runtime();
        var centre = new SceneObject("Hub");
        centre.Transform.Position = new Vector3(0f, 1f, 0f);
        var blade = new SceneObject("Blade");
        blade.Transform.Position = new Vector3(1f, 1f, 0f);
        blade.AddComponent<RotatePropeller>().center = centre;
        rt.Frame(0f); // one frame, whatever its length
        // 1500° is 60° past four whole turns.
        var a = 60f * FlightMath.Deg2Rad;
        // The blade starts one unit to the right of the hub, at angle 0 on a circle of radius 1
        // around (0, 1), so its new place is the cosine and sine of the turn.
        var expected = new Vector3(MathF.Cos(a), 1f + MathF.Sin(a), 0f);
        Assert.True(Vector3.Distance(expected, blade.Transform.Position) < 1e-3f, $"{blade.Transform.Position}");
    }

    [Fact]
    public void TouchRotation_TurnsOnlyWhileRotating_ByTouchInsideTheAreaOrByItself()
    {
        using var rt = new Runtime();
        var rig = new SceneObject("Rig");
        var o = new SceneObject("Turntable");
        // Inactive while its fields are set, because the start yaw and touch area are worked out
        // once it is activated.
        o.SetActive(false);
        var touch = o.AddComponent<TouchRotation>();
        touch.cameraRotation = rig;
        touch.autoRotationalSpeed = 10f;
        touch.touchRotationalSpeed = 0.5f;
        TouchRotation.Dice = new Random(1);
        o.SetActive(true);
        rt.Frame(0f);
        var start = rig.Transform.EulerAngles.Y;
        // The start yaw is one of two values, and the later checks measure from whichever was
        // drawn.
        Assert.True(MathF.Abs(start - 40f) < 1e-3f || MathF.Abs(start - 305f) < 1e-3f, $"start yaw {start}");
        var h = rt.Device.ScreenHeight;
        // The area begins at 310 and ends at 310 + h - 570 = h - 260, leaving a strip of 260 at
        // the bottom. The centre of the screen lies inside only if the height is above 620.
        Assert.Equal(new Skylark.Engine.Ui.Rect(0f, 310f, rt.Device.ScreenWidth, h - 570f), touch.touchArea);

        rt.Frame(0.25f);
        Assert.Equal(start, rig.Transform.EulerAngles.Y, 3); // not rotating: no turn at all

        touch.isRotating = true;
        rt.Frame(0.25f);
        // 10 degrees a second for 0.25 s.
        Assert.Equal(Wrap(start + 2.5f), rig.Transform.EulerAngles.Y, 2);

        // A drag in the middle of the screen, with touch switched on.
        touch.TouchWorking(true);
        var at = new Vector2(rt.Device.ScreenWidth / 2f, h / 2f);
        rt.Input.PressPointer(0, at, isTouch: true);
        rt.Frame(0.25f);
        // Read after the frame of the press, so only the following drag is measured.
        var before = rig.Transform.EulerAngles.Y;
        rt.Input.MovePointer(0, at + new Vector2(20f, 0f));
        rt.Frame(0.25f);
        // 20 pixels × 0.5 = 10 degrees. The drag is not scaled by frame time, and the automatic
        // 2.5 degrees are not added to it.
        Assert.Equal(Wrap(before + 10f), rig.Transform.EulerAngles.Y, 2);
        Assert.Contains(rt.Log.Entries, e => e.Text.StartsWith("Touch inside (", StringComparison.Ordinal));

        // The same drag near the bottom edge is outside the area: back to the automatic turn.
        rt.Input.ReleasePointer(0, at);
        rt.Frame(0.25f);
        // This point is below the area's lower edge at h - 260.
        var low = new Vector2(at.X, h - 100f);
        rt.Input.PressPointer(0, low, isTouch: true);
        rt.Frame(0.25f);
        before = rig.Transform.EulerAngles.Y;
        rt.Input.MovePointer(0, low + new Vector2(20f, 0f));
        rt.Frame(0.25f);
        Assert.Equal(Wrap(before + 2.5f), rig.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// Brings an angle into the range from 0 up to 360. The remainder keeps the sign of its operand
    /// in C#, hence the added turn: -10 becomes 350.
    /// </summary>
    private static float Wrap(float a) => (a % 360f + 360f) % 360f;

    [Fact]
    public void PoolManager_HandsClonesOutInTurn_AndPutsAwayThoseLeftBehind()
    {
        using var rt = new Runtime();
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        var pools = new SceneObject("Pools").AddComponent<PoolManager>();
        rt.Frame(0f);
        // Counts the factory calls; it stays at 2 because a second CreatePool for a known key
        // builds nothing.
        var built = 0;
        var template = new ObjectTemplate("Tile", () => new SceneObject("Tile" + built++));
        pools.CreatePool(template, 2);
        pools.CreatePool(template, 5); // already there
        Assert.Equal(2, built);
        var queue = pools.pool[template.Key];
        Assert.All(queue, c => Assert.False(c.ActiveSelf));

        var first = pools.Reuse(template.Key, new Vector3(0f, 0f, 10f), Quaternion.Identity)!;
        var second = pools.Reuse(template.Key)!;
        var third = pools.Reuse(template.Key, new Vector3(0f, 0f, 90f), Quaternion.Identity)!;
        Assert.NotSame(first, second);
        // With two clones, the third request comes round to the first again, although it is still
        // active, and moves it from 10 to 90.
        Assert.Same(first, third);
        Assert.Equal(90f, first.Transform.Position.Z);
        Assert.True(first.ActiveSelf && second.ActiveSelf);

        camera.Transform.Position = new Vector3(0f, 0f, 115.5f); // 25.5 past the clone at 90
        // 20.5 behind the camera, which is still near enough to stay, while the clone 25.5 behind
        // is put away.
        second.Transform.Position = new Vector3(0f, 0f, 95f);
        rt.Frame(0.02f);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        // Clones that were put away remain in the queue, ready for reuse.
        Assert.Equal(2, queue.Count);
        // An unknown key gives null and does not throw.
        Assert.Null(pools.Reuse(12345));
    }

    [Fact]
    public void Runner_AtRest_StaysStill_AndNeverRepeatsATileTemplate()
    {
        using var rt = new Runtime();
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 70f;
        new SceneObject("Pools").AddComponent<PoolManager>();
        // Fills in the order in which tiles are shown, with the template and position of each.
        var placed = new List<(int Key, float Z)>();
        ObjectTemplate[] templates = new ObjectTemplate[3];
        for (var i = 0; i < templates.Length; i++)
        {
            // A for loop shares one variable among its lambdas. Without this copy, clones built
            // after the loop would read an index of 3 and run past the array.
            var index = i;
            templates[i] = new ObjectTemplate("Tile" + i, () =>
            {
                var o = new SceneObject("Tile" + index);
                // Built inactive, so the probe reports when the tile is shown and not when it is
                // created.
                o.SetActive(false);
                o.AddComponent<Probe>().OnShown = t => placed.Add((templates[index].Key, t.Position.Z));
                return o;
            });
        }
        var ro = new SceneObject("Runner");
        ro.SetActive(false);
        var audio = ro.AddComponent<SoundChannel>();
        var runner = ro.AddComponent<Runner>();
        runner.Tiles.AddRange(templates);
        Runner.Dice = new Random(3);
        ro.SetActive(true);
        rt.Frame(0f);
        Assert.Equal(2, placed.Count);
        Assert.Equal(100f, runner.zPos);

        // 0.6 s without input: the runner must neither move nor lay a tile.
        for (var i = 0; i < 30; i++) rt.Frame(0.02f);
        Assert.Equal(0f, runner.speed);
        Assert.Equal(0f, ro.Transform.Position.Z);
        Assert.Equal(1.25f, audio.Pitch);
        Assert.Equal(0.5f, audio.Volume);
        Assert.Equal(2, placed.Count); // the next tile waits until fewer than 100 units lie ahead

        // Held: speeds up, moves and widens the view.
        rt.Input.PressPointer(InputStateMouse, Vector2.One, isTouch: false);
        // Twelve seconds with the pointer held, long enough to pass the first 100 units and need
        // further tiles.
        for (var i = 0; i < 600; i++) rt.Frame(0.02f);
        Assert.True(runner.speed > 0.5f);
        Assert.True(ro.Transform.Position.Z > 100f);
        Assert.True(lens.FieldOfView > 70f);
        for (var i = 1; i < placed.Count; i++) Assert.NotEqual(placed[i - 1].Key, placed[i].Key);
        // The order of placing equals the order by Z, so no tile is laid behind an earlier one.
        Assert.Equal(placed.Select(p => p.Z).OrderBy(z => z), placed.Select(p => p.Z));
    }

    private const int InputStateMouse = InputState.MouseId;

    private sealed class Probe : Behaviour
    {
        public Action<Transform>? OnShown;
        /// <summary>
        /// The zero-delay call reads the position after the code that showed the tile has had time
        /// to place it.
        /// </summary>
        protected override void OnActivate() => CallLater(() => OnShown?.Invoke(Transform), 0f);
    }

    [Fact]
    public void Boost_AddsFiftyForSixSeconds_AndOverlappingBoostsAddUp()
    {
        using var f = new FlightFixture();
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.Particle5 = new SceneObject("Speed lines");
        gm.Particle5.SetActive(false);
        var boostObject = new SceneObject("Boost");
        // Inactive until its particle is assigned. Being activated first also makes it the
        // instance that the second boost finds already taken.
        boostObject.SetActive(false);
        var boost = boostObject.AddComponent<BlurAndBoost>();
        boost.Particle1 = new SceneObject("Flare");
        boost.Particle1.SetActive(false);
        boostObject.SetActive(true);
        var second = new SceneObject("Second boost").AddComponent<BlurAndBoost>();
        f.Rt.Frame(0f);
        Assert.Same(boost, BlurAndBoost._instance);
        Assert.True(second.Owner.IsDestroyed);

        var other = new SceneObject("Rock").AddComponent<BoxCollider>();
        // A collider that is not the aircraft's leaves the engine power at its base of 40.
        boost.Entered(other);
        Assert.Equal(40f, f.Plane.m_MaxEnginePower);

        boost.Entered(f.Aircraft.GetComponent<BoxCollider>()!);
        Assert.Equal(90f, f.Plane.m_MaxEnginePower);
        Assert.True(boost.Particle1.ActiveSelf && gm.Particle5.ActiveSelf);
        for (var i = 0; i < 12; i++) f.Rt.Frame(0.25f); // 3 s
        boost.AccelrateThePlane();
        // The first boost is still running at 3 s, so the second adds to it: 40 + 50 + 50.
        Assert.Equal(140f, f.Plane.m_MaxEnginePower);
        // The first boost has ended and the second is 3.25 s old, so only one lot of 50 is taken
        // away.
        for (var i = 0; i < 13; i++) f.Rt.Frame(0.25f); // 6.25 s after the first
        Assert.Equal(90f, f.Plane.m_MaxEnginePower);
        // 9.25 s after the first and 6.25 s after the second, both have run out and the flare is
        // off.
        for (var i = 0; i < 12; i++) f.Rt.Frame(0.25f);
        Assert.Equal(40f, f.Plane.m_MaxEnginePower);
        Assert.False(boost.Particle1.ActiveSelf);
    }
}
