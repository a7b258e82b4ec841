/*
 * Checks that quick mouse clicks are not lost between frames, and that the symbol reader can find
 * native functions in raylib's library. The click test opens a real window, lets xdotool click in
 * it from another process, and runs frames until the event queue is drained. It needs a display
 * and xdotool, so its attribute skips it where either is missing. The symbol tests need no window.
 */
using System.Diagnostics;
using System.Numerics;
using Skylark.Desktop;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Tests.Desktop;

/// <summary>Runs where a window can open and xdotool can click in it (CI installs it).</summary>
public sealed class NeedsDisplayAndClickerFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip while the attribute is constructed makes the runner report the test as skipped,
    /// with the reason. The display is checked first, so its reason wins when both are missing.
    /// </summary>
    public NeedsDisplayAndClickerFactAttribute()
    {
        var state = TestDisplay.State;
        if (state != DisplayState.Ready) Skip = $"No display to open a window on ({state}).";
        else if (!QuickClickWindowTests.HasXdotool()) Skip = "xdotool is not installed (.ci/run installs it).";
    }
}

public class QuickClickWindowTests
{
    /// <summary>
    /// Upper limit for the wait loop, so a stuck clicker fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan ClickerPatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Splits PATH at colons, as on Unix, and looks for a file of that name without starting it. An
    /// unset PATH counts as empty.
    /// </summary>
    internal static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    [NeedsDisplayAndClickerFact]
    public void Window_TwentyQuickClicks_AreTwentyClicks()
    {
        var folder = Path.Combine(Path.GetTempPath(), "skylark-clicks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var device = new WindowDevice(folder, 640, 360);
            using var rt = new Runtime(new RuntimeOptions { Device = device });
            var clicks = 0;
            rt.Scenes.Register(0, "button", _ =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                var o = new SceneObject("Button", canvas);
                // The button fills the canvas, so the click needs no exact aim.
                o.AddComponent<UiRect>().Stretch();
                o.AddComponent<Image>();
                o.AddComponent<Button>().OnClick.Add(() => clicks++);
            });
            using var host = new GameHost(rt, device, new HostOptions());
            host.Open();
            rt.Scenes.LoadNow(0);
            Assert.True(MouseButtonQueue.Active, "the mouse button callback is not installed");

            // Press and release back to back, 20 times, a few milliseconds apart: several per frame.
            using var clicker = Process.Start(new ProcessStartInfo("xdotool",
                $"search --sync --name ^{GameHost.WindowTitle}$ mousemove --window %1 320 180 sleep 0.5 click --repeat 20 --delay 4 1")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            // Frames run until xdotool is done and every queued event is read (a frame carries one
            // click, and a loaded machine may run only a few frames while xdotool clicks), however
            // long that takes within reason, then a few more so its last events are read.
            var waited = Stopwatch.StartNew();
            // Grows by 0.1 with each call to Run and carries on into the second loop, so the
            // limits passed are 0.1, 0.2, 0.3 and so on.
            var until = 0f;
            while ((!clicker.HasExited || MouseButtonQueue.TryPeek(out _, out _)) && waited.Elapsed < ClickerPatience)
                host.Run(null, seconds: until += 0.1f);
            for (var i = 0; i < 5; i++) host.Run(null, seconds: until += 0.1f);
            var finished = clicker.HasExited;
            // Without the kill, the wait on the next line could block for as long as the clicker
            // hangs.
            if (!finished) clicker.Kill();
            clicker.WaitForExit();
            // A killed clicker fails through the first operand. Its error output is read after it
            // has ended, so the read cannot wait on a live process.
            Assert.True(finished && clicker.ExitCode == 0, $"xdotool {(finished ? "failed" : "did not finish")}: {clicker.StandardError.ReadToEnd()}");
            Assert.Equal(20, clicks);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

public class ElfSymbolsTests
{
    [Fact]
    public void RaylibsLibrary_CarriesTheCallbackSetterAndTheExportedAnchor()
    {
        var lib = Directory.GetFiles(AppContext.BaseDirectory, "libraylib.so", SearchOption.AllDirectories).FirstOrDefault();
        if (lib == null) return; // not a Linux build
        var values = ElfSymbols.Read(lib, "GetWindowHandle", "glfwSetMouseButtonCallback");
        Assert.NotNull(values);
        Assert.All(values, v => Assert.NotEqual(0UL, v));
        // One missing name makes the whole result null, even though GetWindowHandle is present.
        Assert.Null(ElfSymbols.Read(lib, "GetWindowHandle", "noSuchFunctionAnywhere"));
    }

    [Fact]
    public void AFileThatIsNotElf_IsRefused()
    {
        var path = Path.GetTempFileName();
        try
        {
            // 200 bytes is longer than an ELF header, but the file does not begin with the ELF
            // signature.
            File.WriteAllText(path, new string('x', 200));
            Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(path, "GetWindowHandle"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
