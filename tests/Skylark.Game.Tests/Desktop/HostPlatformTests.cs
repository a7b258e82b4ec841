/*
 * Checks desktop start-up helpers that need no open window: display detection, the web address
 * opener, memory reading, screenshot and font paths, glyph coverage and ahead-of-time warming.
 * Where a helper would reach the operating system, the tests pass in a delegate or a temporary
 * file, so the input is fixed and no browser starts. The last test differs: it reads the engine's
 * own compiled metadata and compares it with what the warmer accepts.
 */
using System.Diagnostics;
using Skylark.Desktop;
using Skylark.Engine.Core;

namespace Skylark.Game.Tests.Desktop;

public class HostPlatformTests
{
    [Theory]
    [InlineData(null, null, "NoDisplay")]
    [InlineData("", "  ", "NoDisplay")]
    [InlineData(null, "wayland-0", "WaylandWithoutX")]
    [InlineData(":0", null, "Ready")]
    [InlineData(":1", "wayland-0", "Ready")]
    public void DisplayCheck_ReadsTheSessionFromTheEnvironment(string? display, string? wayland, string expected)
    {
        // The variables describe an X or Wayland session, so on another system the test returns
        // here and passes without asserting.
        if (!OperatingSystem.IsLinux()) return;
        // The lookup is a parameter, so each case supplies its own environment and the process's
        // real variables are left alone.
        var state = DisplayCheck.FromEnvironment(name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null });
        // The state arrives as a name, so renaming an enum member breaks this at run time, not at
        // compile time.
        Assert.Equal(Enum.Parse<DisplayState>(expected), state);
    }

    [Fact]
    public void NoDisplayMessage_PointsAtHeadless()
    {
        Assert.Contains("--headless", DisplayCheck.Explain(DisplayState.NoDisplay), StringComparison.Ordinal);
        Assert.Contains("--headless", DisplayCheck.Explain(DisplayState.WaylandWithoutX), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://example.org/store?id=1&x=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    public void OpenUrl_StartsOnlyWebAddressesAsOneArgumentWithoutAShell(string url, bool opens)
    {
        var started = new List<ProcessStartInfo>();
        // The delegate records the start request and reports success without launching anything.
        var device = new WindowDevice("/tmp", 100, 100, psi => { started.Add(psi); return true; }) { Log = new Log() };
        Assert.Equal(opens, device.OpenUrl(url));
        // A refused address must leave two traces: no start request and exactly one error in the
        // log.
        if (!opens)
        {
            Assert.Empty(started);
            Assert.Equal(1, device.Log.Count(LogLevel.Error));
            return;
        }
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(WindowDevice.BrowserOpener(), psi.FileName);
        Assert.Equal(string.Empty, psi.Arguments);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(psi.ArgumentList));
    }

    [Fact]
    public void OpenUrl_AFailingOpenerIsLoggedNotThrown()
    {
        // Process.Start throws this exception type when a program cannot be launched.
        var device = new WindowDevice("/tmp", 100, 100, _ => throw new System.ComponentModel.Win32Exception("no opener")) { Log = new Log() };
        Assert.False(device.OpenUrl("https://example.org"));
        Assert.Equal(1, device.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void SystemMemory_ComesFromMemTotal()
    {
        var file = Path.GetTempFileName();
        try
        {
            // MemTotal stands second so that the reader must choose by label. The division is
            // whole: 16315628 kB gives 15933 MB.
            File.WriteAllText(file, "MemFree:  1024 kB\nMemTotal:       16315628 kB\n");
            Assert.Equal(16315628 / 1024, WindowDevice.ReadMemoryMb(file));
            // Without a MemTotal line the reader must still return a positive figure.
            File.WriteAllText(file, "garbage\n");
            Assert.True(WindowDevice.ReadMemoryMb(file) > 0);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void ScreenshotPath_IsTimestampedInsideTheDataFolder()
    {
        // The 89 milliseconds must be padded to three digits, giving "089" in the name.
        var path = GameHost.ScreenshotPath("/data", new DateTime(2025, 3, 4, 5, 6, 7, 89));
        Assert.Equal(Path.Combine("/data", "screenshots", "skylark-20250304-050607-089.png"), path);
    }

    [Fact]
    public void FontCandidates_PutThePlayersChoiceFirst()
    {
        var list = GameHost.FontCandidates("/my/font.ttf", () => "/sys/sans.ttf").ToList();
        Assert.Equal("/my/font.ttf", list[0]);
        Assert.Equal("/sys/sans.ttf", list[1]);
        Assert.Contains("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", list);
        // With neither a chosen font nor a system answer, the fixed paths lead the list.
        Assert.Equal("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", GameHost.FontCandidates(null, () => null).First());
    }

    [Fact]
    public void FontCodepoints_CoverTheDegreeSignAndAccents()
    {
        var cps = FontGlyphs.Codepoints();
        foreach (var ch in "A z 0 ° é ñ ü ß ő ł € …") Assert.Contains((int)ch, cps);
        Assert.Equal(cps.Length, cps.Distinct().Count());
    }

    [Fact]
    public void CodeWarmer_LeavesOutOnlyPhysicsTheEngineNeverTouches()
    {
        // Every physics type the engine's code names must be compiled ahead, or a load stops to compile it.
        var engine = typeof(Skylark.Engine.Core.Runtime).Assembly;
        using var stream = File.OpenRead(engine.Location);
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        // Type references are the types the engine takes from other assemblies. Only their
        // namespaces are kept, so the check below covers whole namespaces, not just the types
        // named.
        var named = md.TypeReferences.Select(h => md.GetTypeReference(h))
            .Select(r => md.GetString(r.Namespace)).Where(ns => ns.StartsWith("Jitter2", StringComparison.Ordinal)).Distinct().ToList();
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.Contains("Jitter2.Collision.Shapes", named);
        var physics = typeof(Jitter2.World).Assembly.GetTypes();
        foreach (var ns in named)
            Assert.All(physics.Where(t => t.Namespace == ns && !t.ContainsGenericParameters), t => Assert.True(CodeWarmer.Warms(t), $"{t.FullName} is left out"));
        // Stops a warmer that accepts everything from passing: at least one type without open type
        // parameters must be left out.
        Assert.Contains(physics, t => !CodeWarmer.Warms(t) && !t.ContainsGenericParameters);
    }
}
