/*
 * Checks how LogFile opens the log on disk: appending run after run, rolling an oversized file
 * over, and giving up with an error line when the folder cannot be made. WriteRun plays one whole
 * run, and the tests then read the files it left in a temporary folder.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Device;

namespace Skylark.Engine.Tests.Storage;

public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static void WriteRun(string dataFolder, string text)
    {
        var log = new Log();
        using var writer = LogFile.OpenLogFile(dataFolder, log);
        Assert.NotNull(writer);
        log.AttachWriter(writer);
        log.Line(text);
        log.Error("bad " + text);
        // Detached before the using closes the writer, so the log never holds a closed one.
        log.DetachWriter(writer);
    }

    [Fact]
    public void Runs_append_to_the_same_file()
    {
        var data = Path.Combine(_folder.Path, "new", "data");
        WriteRun(data, "first");
        WriteRun(data, "second");

        var lines = File.ReadAllLines(Path.Combine(data, LogFile.FileName));
        // Each run writes three lines: a header starting with dashes, the text and the error. The
        // second header is therefore at index 3.
        Assert.Equal(6, lines.Length);
        Assert.StartsWith("--- ", lines[0], StringComparison.Ordinal);
        Assert.Equal(["first", "[error] bad first"], lines[1..3]);
        Assert.Equal(["second", "[error] bad second"], lines[4..6]);
        Assert.False(File.Exists(Path.Combine(data, LogFile.PreviousFileName)));
    }

    [Fact]
    public void An_oversized_log_is_kept_as_the_previous_one()
    {
        var path = _folder.File(LogFile.FileName);
        var previous = _folder.File(LogFile.PreviousFileName);
        File.WriteAllText(previous, "older run");
        // One byte over the limit, as each x takes one byte in the file.
        File.WriteAllText(path, new string('x', (int)LogFile.RollOverBytes + 1));

        WriteRun(_folder.Path, "fresh");

        // The length shows that the oversized log replaced the older previous file instead of
        // being added to it.
        Assert.Equal(LogFile.RollOverBytes + 1, new FileInfo(previous).Length);
        Assert.Equal("fresh", File.ReadAllLines(path)[1]);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_an_error_line_and_no_writer()
    {
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "x");
        var log = new Log();

        Assert.Null(LogFile.OpenLogFile(Path.Combine(blocker, "data"), log));
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(blocker, error.Text, StringComparison.Ordinal);
    }
}
