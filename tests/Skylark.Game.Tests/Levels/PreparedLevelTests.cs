/*
 * Checks that preparing a level ahead changes nothing in the scene that is built, and that a
 * preparation serves only the level or file it was made for. PreparedLevel.Ahead is a single
 * static slot shared by the tests, so they empty it before relying on it. Built then optionally
 * starts a preparation, loads the scene through LevelRun and has Describe write the objects out as
 * text. Two builds are the same when their texts are equal, with numbers rounded to three
 * decimals.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Skylark.Engine.Core;
using Skylark.Engine.Physics;
using Skylark.Engine.Rendering;
using Skylark.Game.Content.Levels;
using Skylark.Game.Core;
using Skylark.Game.Gameplay;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Levels;

/// <summary>A level made ahead by a loading panel builds the same scene as one made when it is switched on.</summary>
[Collection(GameSingletons.Name)]
public class PreparedLevelTests
{
    /// <summary>
    /// One case for each index from 0 to CareerLevels - 1, as the second argument of Range is a
    /// count.
    /// </summary>
    public static TheoryData<int> CareerLevels() => new(Enumerable.Range(0, LevelLoader.CareerLevels));

    [Theory]
    [MemberData(nameof(CareerLevels))]
    public void LevelMadeAhead_BuildsTheSameObjectsCollidersAndWaypointsAsOneMadeOnTheSpot(int level)
    {
        var onTheSpot = Built(level, ahead: null);
        var madeAhead = Built(level, ahead: new LevelSource(level));
        Assert.Equal(onTheSpot, madeAhead);
        // The chain of rings is all there, and the level's own objects are not merely the scene's.
        Assert.Contains("WayPoint0", onTheSpot, StringComparison.Ordinal);
        Assert.Contains("EndLevel", onTheSpot, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case prepares a level before the one flown, the second a level after it.
    /// </summary>
    [Theory]
    [InlineData(2, 4)]
    [InlineData(8, 0)]
    public void LevelMadeAheadForAnotherLevel_IsNotUsed(int prepared, int flown)
    {
        var expected = Built(flown, ahead: null);
        Assert.Equal(expected, Built(flown, ahead: new LevelSource(prepared)));
        Assert.False(PreparedLevel.Ahead.IsStarted, "what was made for another level is dropped, not kept for later");
    }

    [Fact]
    public void ALevelFile_UsesWhatWasMadeAheadForThatFileOnly()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "prepared-hop.json");
        const string hop = """
            { "name": "Hop", "start": { "position": [0, -360] },
              "waypoints": [ { "position": [0, 80, 700], "radius": 30 } ],
              "end": { "position": [0, 120, 1200], "radius": 40 } }
            """;
        File.WriteAllText(file, hop);
        Drain(new LevelSource(3, file));

        // Made ahead from the file as it was when the loading panel showed: the build takes that.
        PreparedLevel.Ahead.Start(new LevelSource(3, file));
        // The file may be rewritten only once the preparation is ready; otherwise it could still
        // be read during the change and either name might come out.
        Assert.True(SpinWait.SpinUntil(() => PreparedLevel.Ahead.IsReadyFor(new LevelSource(3, file)), TimeSpan.FromSeconds(10)));
        // From here the disk says Skip, so a title of HOP can come only from the prepared copy.
        File.WriteAllText(file, hop.Replace("Hop", "Skip", StringComparison.Ordinal));
        using (var run = new LevelRun(3, launch: new LaunchRequest { LevelFile = file }))
            Assert.Equal("HOP", run.Gm.Level_NoText!.Text);

        // Career level 4 made ahead is not the file flown in its slot.
        PreparedLevel.Ahead.Start(new LevelSource(3));
        // Both sources use slot 3 and differ only in the file, so the slot number alone must not
        // make them match. The build has to read the file, which now says Skip.
        using (var run = new LevelRun(3, launch: new LaunchRequest { LevelFile = file }))
        {
            Assert.Equal("SKIP", run.Gm.Level_NoText!.Text);
            Assert.Single(run.Level.Children, c => c.Name.StartsWith("WayPoint", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void NextLevel_PreparesTheLevelItWillLoad()
    {
        Drain(new LevelSource(6));
        using var run = new LevelRun(5);
        run.Gm.NextLevel();
        // Checked before any frame runs: NextLevel itself must start the preparation, ahead of the
        // delayed load.
        Assert.True(PreparedLevel.Ahead.IsStartedFor(new LevelSource(6)));
        run.Seconds(5.5f);
        Assert.Equal(6, GameManager.instance!.levelNo);
        Assert.False(PreparedLevel.Ahead.IsStarted, "the next level's build took it");
    }

    /// <summary>Leaves nothing made ahead from earlier tests waiting.</summary>
    private static void Drain(LevelSource any) => PreparedLevel.Ahead.Take(any);

    /// <summary>The gameplay scene on career level <paramref name="level"/>, after a preparation for <paramref name="ahead"/> (or none), written out.</summary>
    private static string Built(int level, LevelSource? ahead)
    {
        Drain(new LevelSource(level));
        Assert.False(PreparedLevel.Ahead.IsStarted);
        // Nothing waits for the preparation to finish, so the build may meet one that is still
        // under way.
        if (ahead is LevelSource a) PreparedLevel.Ahead.Start(a);
        using var run = new LevelRun(level);
        // Loading the scene must leave the slot empty in all three cases: preparation used,
        // dropped or never started.
        Assert.False(PreparedLevel.Ahead.IsStarted);
        var text = new StringBuilder();
        Describe(run.Level, text);
        Describe(run.Rt.Find("Cutscenes")!, text);
        foreach (var plane in run.Gm.Planes) text.Append(plane.Name).Append(' ').Append(Show(plane.Transform.Position)).Append(' ').Append(Show(plane.Transform.Rotation)).AppendLine();
        return text.ToString();
    }

    /// <summary>
    /// Writes an object, then its components, then its children depth first, so a change in their
    /// order also changes the text. A trigger sphere of radius 30 gives "  SphereCollider trigger r
    /// 30".
    /// </summary>
    private static void Describe(SceneObject o, StringBuilder text)
    {
        text.Append(o.Path).Append(o.ActiveSelf ? " on " : " off ").Append(o.Tag).Append(' ')
            .Append(Show(o.Transform.LocalPosition)).Append(' ').Append(Show(o.Transform.LocalRotation)).AppendLine();
        // A component that matches no case below still adds its type name, so a missing or extra
        // one is noticed.
        foreach (var c in o.Components)
        {
            text.Append("  ").Append(c.GetType().Name);
            switch (c)
            {
                case MeshRenderer r:
                    text.Append(' ').Append(r.Material?.Name).Append(' ').Append(Show(r.Mesh));
                    break;
                case Collider col:
                    text.Append(col.IsTrigger ? " trigger" : " solid").Append(' ').Append(col switch
                    {
                        SphereCollider s => "r " + Show(s.Radius),
                        BoxCollider b => "size " + Show(b.Size),
                        RoundCollider round => "r " + Show(round.Radius) + " h " + Show(round.Height),
                        _ => "",
                    });
                    break;
                // The next checkpoint is written as its path because the two builds have separate
                // objects, which could not be compared by reference.
                case AirWayPoint w:
                    text.Append(" then ").Append(w.CheckPoints?.Path);
                    break;
            }
            text.AppendLine();
        }
        foreach (var child in o.Children) Describe(child, text);
    }

    /// <summary>
    /// Boils a mesh down to one short line instead of listing its vertices. Equal meshes give equal
    /// lines, but equal lines are only strong evidence, since different data can share a sum or
    /// hash.
    /// </summary>
    private static string Show(Mesh? mesh)
    {
        if (mesh == null) return "no mesh";
        var sum = Vector3.Zero;
        foreach (var p in mesh.Positions) sum += p;
        // Multiplying by 31 at each step makes the order count: indices 0, 1, 2 give 0, 1, then
        // 33. The sum of positions above hardly notices order.
        var indices = 0L;
        foreach (var i in mesh.Indices) indices = indices * 31 + i;
        var colours = 0L;
        // A mesh without colours gives 0. A single colour with R 1, G 2, B 3, A 4 gives 1 + 14 +
        // 39 + 68 = 122.
        foreach (var c in mesh.Colours ?? []) colours = colours * 31 + c.R + c.G * 7 + c.B * 13 + c.A * 17;
        return $"{mesh.Name} {mesh.VertexCount} vertices sum {Show(sum)} indices {indices} colours {colours}";
    }

    /// <summary>
    /// Rounding hides differences below the third decimal, so 0.12345 becomes 0.123. The invariant
    /// culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Show(Vector3 v) => $"({Show(v.X)}, {Show(v.Y)}, {Show(v.Z)})";

    private static string Show(Quaternion q) => $"({Show(q.X)}, {Show(q.Y)}, {Show(q.Z)}, {Show(q.W)})";
}
