using Tidebolt.Engine;

// Flushes the preferences store of the given folder over and over, printing each value once its flush returned,
// so a test can kill it at any moment and check what the file holds.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tidebolt.PrefsWriter DATA_DIR");
    return 2;
}
var prefs = new Preferences(args[0], new Logger());
for (var i = prefs.GetInt("counter", 0) + 1; ; i++)
{
    prefs.SetInt("counter", i);
    prefs.SetString("padding", new string((char)('a' + i % 26), 1 + i % 4096));
    prefs.Save();
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
