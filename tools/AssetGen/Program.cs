using Tidebolt.AssetGen;

if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: AssetGen <resources folder> [<program icons folder>]");
    return 2;
}

Art.Root = Path.GetFullPath(args[0]);
Tidebolt.AssetGen.Audio.Wav.Root = Art.Root;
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
    ("sound effects", Tidebolt.AssetGen.Audio.Effects.Generate),
    ("music and ambience", Tidebolt.AssetGen.Audio.Loops.Generate),
    ("the UI font", CopyFont),
};

foreach (var (name, run) in steps)
{
    Console.WriteLine($"drawing {name}");
    run();
}

Console.WriteLine("packing the atlases");
Atlases.Write();
Art.Pictures.Write(Art.Root);
Console.WriteLine($"assets and {Manifest.FileName} written to {Art.Root}");
if (args.Length == 2)
{
    var icons = Path.GetFullPath(args[1]);
    AppIcons.Generate(icons);
    Console.WriteLine($"{AppIcons.ICO_FILE} and {AppIcons.ICNS_FILE} written to {icons}");
}
return 0;

// The game's UI font (its version label and any text the glyph pictures cannot draw) is the same DejaVu Sans Bold
// the lettering is drawn from, shipped unchanged under the name the game asks for.
static void CopyFont()
{
    var target = Path.Combine(Art.Root, "Fonts", "RussoOne.ttf");
    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
    File.Copy(Text.FontPath, target, overwrite: true);
}
