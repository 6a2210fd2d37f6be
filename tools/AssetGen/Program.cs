using Tidebolt.AssetGen;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: AssetGen <resources folder>");
    return 2;
}

Art.Root = Path.GetFullPath(args[0]);
Directory.CreateDirectory(Art.Root);

var steps = new (string Name, Action Run)[]
{
    ("fish", Fish.Generate),
    ("glyphs", Glyphs.Generate),
    ("columns", Columns.Generate),
    ("pickups", Pickups.Generate),
    ("trails", Trails.Generate),
    ("backgrounds", Backgrounds.Generate),
    ("ui", Ui.Generate),
};

foreach (var (name, run) in steps)
{
    Console.WriteLine($"drawing {name}");
    run();
}

Console.WriteLine($"assets written to {Art.Root}");
return 0;
