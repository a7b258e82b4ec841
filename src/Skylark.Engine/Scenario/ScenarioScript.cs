using System.Globalization;
using System.Text;
using Skylark.Engine.Input;

namespace Skylark.Engine.Scenario;

/// <summary>A script line that cannot be run; the message names the source and the line.</summary>
public sealed class ScenarioParseException : Exception
{
    public ScenarioParseException(string sourceName, int lineNumber, string problem)
        : base($"{sourceName}:{lineNumber}: {problem}")
    {
        SourceName = sourceName;
        LineNumber = lineNumber;
        Problem = problem;
    }

    public string SourceName { get; }
    public int LineNumber { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }
}

/// <summary>One timed action of a script, its arguments already checked.</summary>
public sealed class ScenarioAction
{
    internal ScenarioAction(int line, double time, string name, IReadOnlyList<string> args)
    {
        Line = line;
        Time = time;
        Name = name;
        Args = args;
    }

    public int Line { get; }

    /// <summary>Seconds of unscaled time since the start of the run.</summary>
    public double Time { get; }

    /// <summary>"click", "key", ... or a two-word name such as "ad watch".</summary>
    public string Name { get; }

    /// <summary>The arguments as written (quotes removed).</summary>
    public IReadOnlyList<string> Args { get; }

    /// <summary>The widget's object name or path, for widget actions.</summary>
    public string Target { get; internal set; } = string.Empty;

    /// <summary>How long a hold, key or touch lasts.</summary>
    public double Seconds { get; internal set; }

    public Key Key { get; internal set; }

    /// <summary>Slider value.</summary>
    public float Value { get; internal set; }

    /// <summary>Finger count of a touch.</summary>
    public int Count { get; internal set; }

    /// <summary>Typed text or screenshot file.</summary>
    public string Text { get; internal set; } = string.Empty;

    /// <summary>The action as a script line would write it, without the time.</summary>
    public override string ToString()
    {
        if (Args.Count == 0) return Name;
        var sb = new StringBuilder(Name);
        foreach (var a in Args)
        {
            sb.Append(' ');
            sb.Append(a.Length == 0 || a.Any(char.IsWhiteSpace) || a.Contains('"') || a.StartsWith('#')
                ? "\"" + a.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\""
                : a);
        }
        return sb.ToString();
    }
}

/// <summary>
/// A scenario script: one action per line, <c>TIME ACTION ARGS</c>. TIME is seconds of unscaled
/// time since the start, or <c>+T</c> after the previous line's time. A <c>#</c> that starts a word
/// starts a comment. Arguments are separated by spaces; double quotes keep spaces (and
/// <c>\"</c>, <c>\\</c> inside them).
/// </summary>
public sealed class ScenarioScript
{
    /// <summary>Actions whose work belongs to other parts of the game; they run through <see cref="ScenarioExtensions"/>.</summary>
    public static readonly IReadOnlyList<string> ExtensionActions = new[] { "ad watch", "ad close", "ad click", "consent accept", "consent decline", "background", "foreground", "readouts" };

    /// <summary>The most fingers a touch action may put down.</summary>
    public const int MaxTouches = 10;

    /// <summary>Longer lines are refused: no action needs them, and a runaway one would fill memory and the log.</summary>
    public const int MaxLineLength = 4096;

    private ScenarioScript(string sourceName, IReadOnlyList<ScenarioAction> actions)
    {
        SourceName = sourceName;
        Actions = actions;
    }

    public string SourceName { get; }

    /// <summary>In time order (the order of the lines).</summary>
    public IReadOnlyList<ScenarioAction> Actions { get; }

    public static ScenarioScript Parse(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        sourceName ??= "script";
        var actions = new List<ScenarioAction>();
        var previous = 0.0;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNumber = i + 1;
            if (lines[i].Length > MaxLineLength)
                throw new ScenarioParseException(sourceName, lineNumber, $"the line is {lines[i].Length} characters long; a line may have at most {MaxLineLength}");
            var words = Tokenize(lines[i], sourceName, lineNumber);
            if (words.Count == 0) continue;
            var time = ParseTime(words[0], previous, sourceName, lineNumber);
            if (words.Count < 2) throw new ScenarioParseException(sourceName, lineNumber, "the time is not followed by an action");
            var action = ParseAction(words, time, sourceName, lineNumber);
            actions.Add(action);
            previous = time;
        }
        return new ScenarioScript(sourceName, actions);
    }

    /// <summary>More than any script needs; a bigger file is a mistake (a log, a device) and is refused unread.</summary>
    public const int MaxFileLength = 4 * 1024 * 1024;

    /// <summary>
    /// Reads and parses a script file. The text is read a block at a time and refused as soon as
    /// a line or the file grows past its limit, so an endless line (a device, a wrong file) never
    /// fills memory first.
    /// </summary>
    public static ScenarioScript FromFile(string path)
    {
        var name = Path.GetFileName(path);
        using var reader = new StreamReader(path, detectEncodingFromByteOrderMarks: true);
        var text = new StringBuilder();
        var buffer = new char[8192];
        var line = 1;
        var lineLength = 0;
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < n; i++)
            {
                if (buffer[i] == '\n')
                {
                    line++;
                    lineLength = 0;
                }
                else if (++lineLength > MaxLineLength)
                {
                    throw new ScenarioParseException(name, line, $"the line is longer than {MaxLineLength} characters; a line may have at most {MaxLineLength}");
                }
            }
            if (text.Length + n > MaxFileLength)
                throw new ScenarioParseException(name, line, $"the file goes on past {MaxFileLength} characters; a script may have at most {MaxFileLength}");
            text.Append(buffer, 0, n);
        }
        return Parse(text.ToString(), name);
    }

    private static double ParseTime(string word, double previous, string source, int line)
    {
        var relative = word.StartsWith('+');
        var number = relative ? word[1..] : word;
        if (!double.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t))
            throw new ScenarioParseException(source, line, $"bad time '{word}': expected seconds such as 1.5 or +0.5");
        var time = relative ? previous + t : t;
        if (time < previous)
            throw new ScenarioParseException(source, line, $"time {word} is earlier than the previous line's {previous.ToString(CultureInfo.InvariantCulture)}");
        return time;
    }

    private static ScenarioAction ParseAction(List<string> words, double time, string source, int line)
    {
        var name = words[1];
        var argStart = 2;
        if (name == "ad")
        {
            if (words.Count < 3) throw new ScenarioParseException(source, line, "'ad' needs one of: watch, close, click");
            name = "ad " + words[2];
            argStart = 3;
        }
        else if (name == "consent")
        {
            if (words.Count < 3) throw new ScenarioParseException(source, line, "'consent' needs one of: accept, decline");
            name = "consent " + words[2];
            argStart = 3;
        }
        var args = words.GetRange(argStart, words.Count - argStart);
        var a = new ScenarioAction(line, time, name, args);

        void Expect(int count, string usage)
        {
            if (args.Count != count) throw new ScenarioParseException(source, line, $"'{name}' takes {(count == 0 ? "no arguments" : usage)}");
        }

        switch (name)
        {
            case "click":
            case "press":
            case "release":
                Expect(1, "NAME");
                a.Target = args[0];
                break;
            case "hold":
                Expect(2, "NAME SECONDS");
                a.Target = args[0];
                a.Seconds = Duration(args[1], source, line);
                break;
            case "key":
                Expect(2, "KEYNAME SECONDS");
                a.Key = KeyByName(args[0], source, line);
                a.Seconds = Duration(args[1], source, line);
                break;
            case "slider":
                Expect(2, "NAME VALUE");
                a.Target = args[0];
                if (!float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw new ScenarioParseException(source, line, $"bad slider value '{args[1]}'");
                a.Value = v;
                break;
            case "type":
                // Everything after the name is the text, so unquoted text may hold spaces.
                if (args.Count < 2) throw new ScenarioParseException(source, line, "'type' takes NAME TEXT");
                a.Target = args[0];
                a.Text = string.Join(' ', args.Skip(1));
                break;
            case "touches":
                Expect(2, "COUNT SECONDS");
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxTouches)
                    throw new ScenarioParseException(source, line, $"bad touch count '{args[0]}': expected 1 to {MaxTouches}");
                a.Count = n;
                a.Seconds = Duration(args[1], source, line);
                break;
            case "screenshot":
                Expect(1, "FILE");
                if (args[0].Length == 0) throw new ScenarioParseException(source, line, "'screenshot' needs a file name");
                a.Text = args[0];
                break;
            case "wait":
                Expect(2, "NAME SECONDS");
                a.Target = args[0];
                a.Seconds = Duration(args[1], source, line);
                break;
            case "quit":
                Expect(0, string.Empty);
                break;
            default:
                if (!ExtensionActions.Contains(name))
                    throw new ScenarioParseException(source, line, $"unknown action '{name}'");
                break;
        }
        return a;
    }

    private static double Duration(string word, string source, int line)
    {
        if (!double.TryParse(word, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s))
            throw new ScenarioParseException(source, line, $"bad duration '{word}': expected seconds, 0 or more");
        return s;
    }

    private static Key KeyByName(string word, string source, int line)
    {
        // Enum.TryParse would also take numbers and comma lists; only whole names count.
        foreach (var name in Enum.GetNames<Key>())
            if (name != nameof(Key.None) && string.Equals(name, word, StringComparison.OrdinalIgnoreCase))
                return Enum.Parse<Key>(name);
        throw new ScenarioParseException(source, line, $"unknown key '{word}'");
    }

    private static List<string> Tokenize(string line, string source, int lineNumber)
    {
        var words = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            if (line[i] == '#') break;
            var sb = new StringBuilder();
            if (line[i] == '"')
            {
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var ch = line[i++];
                    if (ch == '"') { closed = true; break; }
                    if (ch == '\\' && i < line.Length && (line[i] == '"' || line[i] == '\\')) ch = line[i++];
                    sb.Append(ch);
                }
                if (!closed) throw new ScenarioParseException(source, lineNumber, "a quoted argument is not closed");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            }
            words.Add(sb.ToString());
        }
        return words;
    }
}
