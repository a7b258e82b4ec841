/*
 * Flies one scripted flight twice in the same process and requires both runs to end in the same
 * state. Each run builds its own headless runtime over a temporary folder, plays the script found
 * under .ci, and returns the aircraft's final pose, the label section of the scenario report and
 * the engine clip still playing. The two results are compared without tolerance, so the smallest
 * drift between runs fails the test.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Scenario;
using Skylark.Engine.Sdk.Ads;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Tests.Content;

public class DeterminismTests
{
    /// <summary>The CI's free-flight script, flown in this process from a fresh data folder.</summary>
    private static (Vector3 Position, Quaternion Rotation, string Labels, string? EngineClip) Fly()
    {
        var data = Directory.CreateTempSubdirectory("skylark-determinism-").FullName;
        try
        {
            // Declared inside the try, so the runtime is disposed before the finally block deletes
            // its data folder.
            using var rt = new Runtime(new RuntimeOptions { Device = new HeadlessDevice(data) });
            AdNetwork.Install(rt, new AdNetworkSettings().WithHeadlessDefaults());
            GameSetup.Register(rt);
            rt.Scenes.LoadNow(0);
            var script = ScenarioScript.FromFile(ScriptPath());
            HeadlessLoop.Run(rt, new ScenarioRunner(rt, script, null), 60, 51f);

            var plane = GameManager.instance!.Player!.Transform;
            var report = ScenarioReport.Build(rt);
            // Cuts the text from the "labels" key up to the "objects" key. Labels must come first
            // in the report; if either key is missing, the slice throws.
            var labels = report[report.IndexOf("\"labels\"", StringComparison.Ordinal)..report.IndexOf("\"objects\"", StringComparison.Ordinal)];
            var engine = Skylark.Game.Flight.AeroplaneAudio._instance?.m_EngineSoundSource;
            return (plane.Position, plane.Rotation, labels, engine is { IsPlaying: true } ? engine.Clip?.Name : null);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string ScriptPath()
    {
        // Climbs from the test binaries towards the drive's root, so the depth of the build folder
        // does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ".ci", "scripts", "headless-freeflight.txt");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("The free-flight scenario script was not found above the test folder.");
    }

    [Fact]
    public void SameScript_FliesTheSameFlight_BitForBit()
    {
        var first = Fly();
        var second = Fly();

        // Two flights that never left the ground would also match, so the climb is checked first.
        Assert.True(first.Position.Y > 50f, $"the scripted flight should climb, ended at {first.Position}");
        Assert.Equal(first.Position, second.Position);
        Assert.Equal(first.Rotation, second.Rotation);
        Assert.Equal(first.Labels, second.Labels);
        // Headless, sounds still run on the clock: the start clip has ended and the loop took over.
        Assert.Equal("propellerEngineSound", first.EngineClip);
    }
}
