using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Storage;

// Usage: Skylark.PrefsWriter <file>
// Writes key i with a value made from i, then prints the key; a printed key has been Set.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Skylark.PrefsWriter <preferences file>");
    return 2;
}

var log = new Log();
log.AttachWriter(Console.Error);
var prefs = Preferences.Open(args[0], log);
if (!prefs.IsPersistent) return 1;

// Bounded so an orphaned writer stops by itself.
for (var i = 0; i < 1_000_000; i++)
{
    var key = "key" + i.ToString(CultureInfo.InvariantCulture);
    switch (i % 3)
    {
        case 0: prefs.SetInt(key, i); break;
        case 1: prefs.SetFloat(key, i * 0.5f); break;
        default: prefs.SetString(key, "value " + i.ToString(CultureInfo.InvariantCulture)); break;
    }
    Console.Out.WriteLine(key);
    Console.Out.Flush();
}
prefs.Dispose();
return 0;
