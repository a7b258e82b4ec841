/*
 * Checks how ScenarioScript turns text into a list of timed actions, and how it refuses bad text.
 * Parse takes the text with a source name that is used only in messages, while FromFile reads from
 * disk and uses the file's name. Unlike mistakes found during a run, a bad line throws
 * ScenarioParseException, which carries the line number and starts its message with source and
 * line. The last tests cover the limits on line and file length.
 */
using Skylark.Engine.Input;
using Skylark.Engine.Scenario;

namespace Skylark.Engine.Tests.Scenario;

public class ScenarioScriptTests
{
    /// <summary>
    /// The cases cover tabs and extra spaces, a trailing comment, a quoted name with a space, and
    /// actions named by two words, which have an empty target. Arguments after the target, such as
    /// the 1.5 of hold, are not part of it.
    /// </summary>
    [Theory]
    [InlineData("1 click SettingsButton", 1.0, "click", "SettingsButton")]
    [InlineData("0.25 press Menu/Panel/Play", 0.25, "press", "Menu/Panel/Play")]
    [InlineData("2 release Play   # let go", 2.0, "release", "Play")]
    [InlineData("\t3  hold \"Start Engine\" 1.5", 3.0, "hold", "Start Engine")]
    [InlineData("4 slider Volume 0.75", 4.0, "slider", "Volume")]
    [InlineData("5 type NameInput Ali Khan", 5.0, "type", "NameInput")]
    [InlineData("6 ad watch", 6.0, "ad watch", "")]
    [InlineData("7 background", 7.0, "background", "")]
    [InlineData("8 consent accept", 8.0, "consent accept", "")]
    public void Parse_GoodLine_GivesAction(string line, double time, string name, string target)
    {
        var a = Assert.Single(ScenarioScript.Parse(line, "t.txt").Actions);
        Assert.Equal(time, a.Time, 9);
        Assert.Equal(name, a.Name);
        Assert.Equal(target, a.Target);
        // Lines are numbered from 1.
        Assert.Equal(1, a.Line);
    }

    [Fact]
    public void Parse_RelativeTimesCommentsAndArguments()
    {
        // A time with a plus counts from the action before it: 1, then 1 + 0.5 = 1.5, + 0 = 1.5, +
        // 1.5 = 3. Comment lines do not break the chain.
        var script = ScenarioScript.Parse(
            "# warm-up\r\n\n1 key space 0.5\n+0.5 key LeftShift 2 # boost\n+0 touches 4 0.1\n  # note\n+1.5 type Name \"a # b\"\n10 screenshot shots/end.png\n10 quit\n",
            "demo.txt");
        var a = script.Actions;
        Assert.Equal(new[] { 1.0, 1.5, 1.5, 3.0, 10.0, 10.0 }, a.Select(x => x.Time));
        // Blank and comment lines give no action but still count, and "\r\n" is a single line end,
        // so the numbers match what an editor shows.
        Assert.Equal(new[] { 3, 4, 5, 7, 8, 9 }, a.Select(x => x.Line));
        Assert.Equal((Key.Space, 0.5), (a[0].Key, a[0].Seconds));
        Assert.Equal((Key.LeftShift, 2.0), (a[1].Key, a[1].Seconds));
        Assert.Equal((4, 0.1), (a[2].Count, a[2].Seconds));
        // Inside quotes a # is text and does not start a comment.
        Assert.Equal("a # b", a[3].Text);
        Assert.Equal("shots/end.png", a[4].Text);
        Assert.Equal("quit", a[5].Name);
    }

    /// <summary>
    /// Some cases guard less plain rules: a number or None is no key name, touch counts of 0 and 11
    /// are out of range, and times may repeat but not go back. The case with leading blank lines
    /// checks that those are counted.
    /// </summary>
    [Theory]
    [InlineData("1 click", 1, "'click' takes NAME")]
    [InlineData("0 quit\nx click A", 2, "bad time 'x'")]
    [InlineData("-1 quit", 1, "bad time")]
    [InlineData("1 jump A", 1, "unknown action 'jump'")]
    [InlineData("1 ad dance", 1, "unknown action 'ad dance'")]
    [InlineData("1 ad", 1, "'ad' needs")]
    [InlineData("1 consent", 1, "'consent' needs one of: accept, decline")]
    [InlineData("1 consent maybe", 1, "unknown action 'consent maybe'")]
    [InlineData("\n\n1 key Jump 1", 3, "unknown key 'Jump'")]
    [InlineData("1 key 1 1", 1, "unknown key '1'")]
    [InlineData("1 key None 1", 1, "unknown key")]
    [InlineData("1 key W", 1, "KEYNAME SECONDS")]
    [InlineData("1 hold A -2", 1, "bad duration '-2'")]
    [InlineData("1 slider A high", 1, "bad slider value 'high'")]
    [InlineData("1 touches 0 1", 1, "bad touch count '0'")]
    [InlineData("1 touches 11 1", 1, "bad touch count")]
    [InlineData("1 type Name", 1, "'type' takes NAME TEXT")]
    [InlineData("1 quit now", 1, "takes no arguments")]
    [InlineData("1 click \"Open", 1, "not closed")]
    [InlineData("5 quit\n2 quit", 2, "earlier than the previous")]
    [InlineData("3", 1, "not followed by an action")]
    public void Parse_BadLine_NamesSourceAndLine(string text, int line, string fragment)
    {
        var ex = Assert.Throws<ScenarioParseException>(() => ScenarioScript.Parse(text, "bad.txt"));
        Assert.Equal(line, ex.LineNumber);
        // The text has the form "bad.txt:2: ...", so the place can be read from the message alone.
        Assert.StartsWith($"bad.txt:{line}: ", ex.Message);
        Assert.Contains(fragment, ex.Message);
    }

    [Theory]
    [InlineData(ScenarioScript.MaxLineLength, false)]
    [InlineData(ScenarioScript.MaxLineLength + 1, true)]
    public void Parse_ALineLongerThanTheLimit_IsRefusedWithItsPlace(int length, bool refused)
    {
        const string head = "1 type Name ";
        // The head's length is taken off the padding, so the second line is exactly as long as the
        // case asks: at the limit it passes, one character more is refused.
        var text = "0 click A\n" + head + new string('x', length - head.Length) + "\n2 quit";
        if (!refused)
        {
            // All three lines are read, so the long one was neither dropped nor split.
            Assert.Equal(3, ScenarioScript.Parse(text, "long.txt").Actions.Count);
            return;
        }
        var ex = Assert.Throws<ScenarioParseException>(() => ScenarioScript.Parse(text, "long.txt"));
        Assert.StartsWith("long.txt:2: ", ex.Message);
        Assert.Contains($"at most {ScenarioScript.MaxLineLength}", ex.Message);
    }


    // Read from a file, a line or a file past its limit is refused while reading, before the
    // rest is read: an endless line (a device, a binary file) never fills memory.
    [Theory]
    [InlineData("line")]
    [InlineData("file")]
    public void FromFile_AnEndlessLineOrFile_IsRefusedWhileReading(string what)
    {
        // A fresh name for each case keeps runs at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "skylark-script-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // The writer has to be closed before FromFile opens the file, or text could still sit
            // in its buffer.
            using (var w = new StreamWriter(path))
            {
                w.Write("0 click A\n");
                // Far more than both limits, so a reader that took it all would show in time and memory.
                if (what == "line") w.Write(new string('x', 64 * 1024 * 1024));
                else for (var i = 0; i < 2000; i++) w.Write("# " + new string('-', 4000) + "\n");
            }
            var ex = Assert.Throws<ScenarioParseException>(() => ScenarioScript.FromFile(path));
            // The long line's own number; for the file, the line reading had reached (about 1000).
            if (what == "line") Assert.Equal(2, ex.LineNumber);
            else Assert.InRange(ex.LineNumber, 900, 1100);
            // The message names the file without its folder.
            Assert.StartsWith(Path.GetFileName(path) + ":", ex.Message);
            Assert.Contains(what == "line" ? $"at most {ScenarioScript.MaxLineLength}" : $"at most {ScenarioScript.MaxFileLength}", ex.Message);
        }
        finally
        {
            // File.Delete does not mind a missing file, so this needs no check even if writing
            // failed early.
            File.Delete(path);
        }
    }
}
