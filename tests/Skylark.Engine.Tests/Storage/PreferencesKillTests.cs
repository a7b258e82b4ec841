/*
 * Starts a separate writer process on a fresh database, collects the keys it prints, and kills it
 * while it is still running. The same file is then opened here, and each printed key must hold its
 * value with no error logged. The number in a key decides both the type and the value, so the list
 * of keys is enough to check against. The writer's path is derived from the folder the tests run
 * in.
 */
using System.Diagnostics;
using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Storage;

namespace Skylark.Engine.Tests.Storage;

public sealed class PreferencesKillTests
{
    private const int KeysBeforeKill = 200;

    [Fact]
    public async Task Every_value_set_before_the_process_is_killed_is_in_the_file()
    {
        using var folder = new TempFolder();
        var db = folder.File("prefs.db");
        var reported = new List<string>();

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WriterDll());
        start.ArgumentList.Add(db);
        using (var child = Process.Start(start)!)
        {
            // Read alongside stdout, since a full error pipe would block the writer and stall the
            // loop below.
            var stderr = child.StandardError.ReadToEndAsync();
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                while (reported.Count < KeysBeforeKill)
                {
                    var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
                    // End of output means the writer quit early; the count check below then fails
                    // and shows its errors.
                    if (line is null) break;
                    reported.Add(line);
                }
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
            }
            var errors = await stderr;
            Assert.True(reported.Count >= KeysBeforeKill, $"the writer reported {reported.Count} keys; its errors: {errors}");
            // Exit code zero would mean the writer ended by itself, so the kill tested nothing.
            Assert.NotEqual(0, child.ExitCode);
        }

        var log = new Log();
        using var prefs = Preferences.Open(db, log);
        Assert.Equal(0, log.Count(LogLevel.Error));
        foreach (var key in reported)
        {
            // For example, key7 gives 7 % 3 = 1, so it must be the float 3.5.
            var i = int.Parse(key.AsSpan("key".Length), CultureInfo.InvariantCulture);
            switch (i % 3)
            {
                case 0: Assert.Equal(i, prefs.GetInt(key, -1)); break;
                case 1: Assert.Equal(i * 0.5f, prefs.GetFloat(key, -1f)); break;
                default: Assert.Equal("value " + key["key".Length..], prefs.GetString(key)); break;
            }
        }
    }

    /// <summary>The writer builds beside the tests: same configuration and framework folders.</summary>
    private static string WriterDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var below = new List<string>();
        for (var d = dir; d is not null; d = d.Parent)
        {
            if (d.Name == "Skylark.Engine.Tests" && d.Parent is not null)
            {
                below.Reverse();
                var dll = Path.Combine([d.Parent.FullName, "Skylark.PrefsWriter", .. below, "Skylark.PrefsWriter.dll"]);
                Assert.True(File.Exists(dll), "writer not built: " + dll);
                return dll;
            }
            // Names are gathered from the innermost folder outwards, hence the Reverse before they
            // are joined under the writer's folder.
            below.Add(d.Name);
        }
        throw new InvalidOperationException("cannot find the test project folder above " + dir.FullName);
    }
}
