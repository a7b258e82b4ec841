/*
 * Launches the game without a window through GameLauncher.Launch and checks the exit code and, for
 * a good run, the files it leaves.
 */
using System.Text.Json;
using Skylark.Desktop;

namespace Skylark.Game.Tests.Desktop;

public class HeadlessLaunchTests
{
    [Fact]
    public void Headless_RunsTheVirtualClockForTheGivenSecondsAndWritesTheReport()
    {
        var folder = Path.Combine(Path.GetTempPath(), "skylark-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var report = Path.Combine(folder, "out", "report.json");
            // Half a second at 30 frames a second is the 15 frames expected below. The report's
            // folders do not exist yet, so the launch has to create them.
            var code = GameLauncher.Launch(new HostOptions { Headless = true, DataDir = folder, Seconds = 0.5f, Fps = 30, ReportPath = report });
            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(folder, "log.txt")));
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal(15, json.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal(0.5, json.RootElement.GetProperty("realTime").GetDouble(), 3);
        }
        finally
        {
            // The launch creates this folder, so it may be missing if the launch failed early.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Headless_AnUnusableDataFolderIsAClearFailure()
    {
        // No folder can be made below a regular file, so the launch must return its failure code
        // rather than throw.
        var file = Path.GetTempFileName();
        try
        {
            // A file where the folder should be.
            var code = GameLauncher.Launch(new HostOptions { Headless = true, DataDir = Path.Combine(file, "data"), Seconds = 0.1f });
            Assert.Equal(GameLauncher.RunFailed, code);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
