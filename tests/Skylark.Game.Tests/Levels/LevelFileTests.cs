/*
 * Checks that the career level files load and that faulty files are refused with the file, the
 * JSON path and the fault named. Most tests take the small valid level in Good and spoil it with
 * one text replacement, so the failure comes from that change alone. Parse is given a name and
 * JSON text while LoadFile reads from disk, and both report through LevelFileException. The last
 * test carries a bad file through a whole level run, where the loader's message must reach the
 * player and the Home button must still lead to the menu.
 */
using Skylark.Game.Content.Levels;
using Skylark.Game.Core;
using Skylark.Game.Tests.Flight;

namespace Skylark.Game.Tests.Levels;

[Collection(GameSingletons.Name)]
public class LevelFileTests
{
    /// <summary>
    /// The tests below replace fragments of this text by exact match, spaces included, so an edit
    /// here has to be repeated in their rows. The two radii differ so that each can be replaced
    /// alone.
    /// </summary>
    private const string Good = """
        {
          "name": "Test",
          "start": { "position": [0, -360], "heading": 0 },
          "waypoints": [ { "position": [0, 80, 700], "radius": 30 } ],
          "end": { "position": [0, 100, 1100], "radius": 40 }
        }
        """;

    [Fact]
    public void CareerFiles_AllLoadWithCutscenesWhereTheLevelsNeedThem()
    {
        var levels = Enumerable.Range(0, LevelLoader.CareerLevels).Select(LevelLoader.LoadCareer).ToList();
        Assert.All(levels, l => Assert.True(l.Waypoints.Count >= 3, $"{l.File} has a chain of waypoints"));
        Assert.NotNull(levels[0].Intro);
        Assert.NotNull(levels[1].Outro);
        // Levels 0 and 1 are checked above, so the count starts at index 2.
        Assert.True(levels.Skip(2).Count(l => l.Intro != null || l.Outro != null) >= 2, "at least two more levels have a cutscene");
        // Harder as they go: the last level holds more hazards and narrower rings than the first.
        Assert.True(levels[8].Mountains.Count + levels[8].Bombs.Count > levels[0].Mountains.Count + levels[0].Bombs.Count);
        // Compares only the narrowest ring of each level; wider rings may overlap in size.
        Assert.True(levels[8].Waypoints.Min(w => w.Radius) < levels[0].Waypoints.Min(w => w.Radius));
        Assert.Equal(LevelLoader.CareerLevels, levels.Select(l => l.Name).Distinct().Count());
    }

    [Fact]
    public void GoodFile_ReadsEveryField()
    {
        var level = LevelLoader.Parse("test.json", Good);
        Assert.Equal("Test", level.Name);
        Assert.Equal(new System.Numerics.Vector2(0f, -360f), level.Start.Ground);
        Assert.Equal(30f, Assert.Single(level.Waypoints).Radius);
        Assert.Equal(40f, level.End.Radius);
        Assert.Null(level.Intro);
    }

    [Theory]
    // Each bad file names itself, the JSON path of the field and what is wrong with it.
    [InlineData("\"name\": \"Test\",", "", "$.name", "is missing")]
    [InlineData("\"radius\": 30", "\"radius\": 0", "$.waypoints[0].radius", "from 8 to 120, not 0")]
    [InlineData("[0, 80, 700]", "[0, -5, 700]", "$.waypoints[0].position[1]", "into the ground")]
    [InlineData("[0, 80, 700]", "[0, 80]", "$.waypoints[0].position", "has 2 numbers")]
    [InlineData("[0, -360]", "[300, -360]", "$.start.position", "not on the runway")]
    [InlineData("\"heading\": 0", "\"heading\": 180", "$.start.heading", "runway ahead")]
    [InlineData("\"end\": { \"position\": [0, 100, 1100], \"radius\": 40 }", "\"fin\": 1", "$.fin", "not valid here")]
    [InlineData("[0, 100, 1100]", "[0, 100, 99999]", "$.end.position", "outside the world")]
    [InlineData("\"radius\": 30 } ]", "\"radius\": 30 } ", "$", "not valid here")]
    [InlineData("\"waypoints\": [ { \"position\": [0, 80, 700], \"radius\": 30 } ],", "\"waypoints\": [],", "$.waypoints", "is empty")]
    public void BadFile_NamesTheFileTheFieldAndTheFault(string replace, string with, string path, string problem)
    {
        var json = Good.Replace(replace, with, StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds no match, so this catches a row that
        // has drifted from Good before the parser gets the blame.
        Assert.NotEqual(Good, json);
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("bad.json", json));
        Assert.StartsWith("bad.json: ", e.Message);
        // One matching problem is enough because a single edit can cause several: the "fin" row
        // adds an unknown key and also takes "end" away.
        Assert.Contains(e.Problems, p => p.Path.StartsWith(path, StringComparison.Ordinal) && p.Problem.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void BadCutscene_ReportsKeysOutOfOrder()
    {
        // The second key's time, 1, comes after 3, so the fault is reported at index 1, the key
        // that steps back.
        var json = Good.Replace("\"end\":", """
            "intro": { "duration": 5, "camera": [
              { "time": 3, "position": [0, 50, 0], "lookAt": [0, 0, 0] },
              { "time": 1, "position": [0, 50, 100], "lookAt": [0, 0, 0] } ] },
            "end":
            """, StringComparison.Ordinal);
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("cut.json", json));
        Assert.Equal("$.intro.camera[1].time", Assert.Single(e.Problems).Path);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BadLevelFile_BuildsNothingTellsThePlayerAndGoesHome(bool madeAhead)
    {
        var path = Path.Combine(Path.GetTempPath(), $"skylark-bad-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, Good.Replace("\"radius\": 40", "\"radius\": 4000", StringComparison.Ordinal));
        // The run declared inside is disposed before the finally block deletes the file it was
        // started from.
        try
        {
            // Loading the same path directly gives the exact wording that the panel and the log
            // are compared with later.
            var expected = Assert.Throws<LevelFileException>(() => LevelLoader.LoadFile(path)).Message;
            Assert.Contains("$.end.radius", expected);
            // A loading panel made it ahead on a worker: its failure reaches the player just the same.
            if (madeAhead) PreparedLevel.Ahead.Start(new LevelSource(0, path));
            // Uses the same index and path as the preparation above, so the second row meets the
            // failure made ahead.
            using var run = new LevelRun(0, launch: new LaunchRequest { LevelFile = path });
            Assert.False(PreparedLevel.Ahead.IsStarted, "a failed preparation is not kept");
            var error = TestKit.Find(run.Rt, "LevelErrorPanel");
            Assert.True(error.ActiveInHierarchy);
            Assert.Equal(expected, TestKit.Find(run.Rt, "LevelErrorText").GetComponent<Engine.Ui.Label>()!.Text);
            Assert.Contains(expected, TestKit.Errors(run.Rt));
            Assert.Empty(run.Level.Children);
            Assert.False(run.Gm.PanelCanvas!.ActiveInHierarchy);
            run.Seconds(1f);
            // With no level built, the engine button must stay hidden even after a second, or the
            // player could start a flight with nothing in it.
            Assert.False(run.Gm.EngineBtn!.ActiveInHierarchy);

            // Searches the panel's own children, so a HomeButton on another panel cannot be
            // clicked by mistake.
            TestKit.Click(run.Rt, error.Children.First(c => c.Name == "HomeButton"));
            run.Seconds(0.2f);
            Assert.Equal(GameSetup.MenuIndex, run.Rt.Scenes.ActiveBuildIndex);
        }
        finally { File.Delete(path); }
    }
}
