using System.Globalization;
using System.Text;
using Skylark.Engine.Core;

namespace Skylark.Engine.Device;

/// <summary>The log file in the data folder.</summary>
public static class LogFile
{
    public const string FileName = "log.txt";
    public const string PreviousFileName = "log.1.txt";

    /// <summary>Above this size the file is kept as the previous log and a new one started.</summary>
    public const long RollOverBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Opens log.txt in the data folder for appending, first keeping an oversized one as
    /// log.1.txt. The host attaches the writer to the log; null, with an error line, when
    /// the file cannot be opened.
    /// </summary>
    public static TextWriter? OpenLogFile(string dataFolder, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);

        var path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > RollOverBytes)
                File.Move(path, Path.Combine(dataFolder, PreviousFileName), overwrite: true);

            // ReadWrite sharing lets the player read or tail the log while the game runs.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            writer.WriteLine($"--- {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture)} ---");
            writer.Flush();
            return writer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Log file: cannot open {path} ({e.Message}); logging to the console only.");
            return null;
        }
    }
}
