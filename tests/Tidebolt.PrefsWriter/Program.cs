using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;

// Flushes the preferences store of the given folder over and over, printing each value once its flush returned,
// so a test can kill it at any moment and check what the file holds. With "background" the files' own writer
// thread writes them: a value is printed once every write asked for so far has landed, every tenth save, and the
// saves between land whenever the writer gets to them.
if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "background"))
{
    Console.Error.WriteLine("usage: Tidebolt.PrefsWriter DATA_DIR [background]");
    return 2;
}
var background = args.Length == 2;
var log = new Logger();
using var kept = new KeptFiles(log, inBackground: background);
var prefs = new Preferences(args[0], log, keptFiles: kept);
for (var i = prefs.GetInt("counter", 0) + 1; ; i++)
{
    prefs.SetInt("counter", i);
    prefs.SetString("padding", new string((char)('a' + i % 26), 1 + i % 4096));
    prefs.Save();
    if (background && i % 10 != 0)
    {
        continue;
    }
    kept.Finish();
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
