using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Loading;

/// <summary>
/// Loads textures (.png), audio clips (.wav, .ogg) and fonts (.ttf, .otf) by path without extension from the
/// resources folder, cached per path. Paths that are rooted or climb out of the folder load nothing.
/// </summary>
public sealed class ResourceCache
{
    private static readonly string[] TextureExtensions = [".png"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];
    private static readonly string[] FontExtensions = [".ttf", ".otf"];

    private const string TAG = "[Resources]";

    private readonly string? root;
    private readonly Logger log;
    private readonly Task<(PictureManifest Manifest, string? Warning)> manifestReading;
    private PictureManifest? manifest;
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font?> fonts = new(StringComparer.Ordinal);

    // Made once: screens ask for their pictures by path in every GUI pass, and a fresh delegate per call is garbage.
    private readonly Func<string, string, Texture?> loadTexture;
    private readonly Func<string, string, Texture?> loadTextureSize;
    private readonly Func<string, string, AudioClip?> loadClip;
    private readonly Func<string, string, Font?> loadFont;

    internal ResourceCache(string? root, IPlatform platform, Logger log)
    {
        this.root = root is null ? null : Path.GetFullPath(root);
        this.log = log;
        // Read on a worker while the host and the first frame start; the first picture waits for it if it must.
        var manifestRoot = this.root;
        manifestReading = Task.Run(() => PictureManifest.Read(manifestRoot));
        loadTexture = (file, name) => platform.LoadTexture(file, name) is { } t ? Manifest.Apply(PathOf(file), t) : null;
        loadTextureSize = (file, name) => platform.LoadTexture(file, name, pixelsNeeded: false) is { } t ? Manifest.Apply(PathOf(file), t) : null;
        loadClip = platform.Audio.LoadClip;
        loadFont = platform.LoadFont;
    }

    private PictureManifest Manifest
    {
        get
        {
            if (manifest is null)
            {
                var (read, warning) = manifestReading.GetAwaiter().GetResult();
                if (warning is not null)
                {
                    log.Write(LogLevel.Warn, warning);
                }
                manifest = read;
            }
            return manifest;
        }
    }

    /// <summary>Every path asked for so far, found or not.</summary>
    public IEnumerable<string> RequestedPaths => textures.Keys.Concat(clips.Keys).Concat(fonts.Keys);

    /// <summary>A picture by path: its own file, or its part of the atlas the manifest packs it into.</summary>
    public Texture? LoadTexture(string path)
    {
        if (textures.TryGetValue(path, out var cached))
        {
            return cached;
        }
        if (!Manifest.InAtlas(path, out var atlas, out _))
        {
            return Load(textures, path, TextureExtensions, loadTexture);
        }
        // An atlas is always a file of its own (never a part of another). One missing or damaged leaves its pictures
        // to their plain stand-ins, as a missing picture does.
        var region = Load(textures, atlas, TextureExtensions, loadTexture) is { Page: null } page ? Manifest.Region(path, page) : null;
        textures[path] = region;
        return region;
    }

    public AudioClip? LoadAudio(string path) => Load(clips, path, AudioExtensions, loadClip);

    public Font? LoadFont(string path) => Load(fonts, path, FontExtensions, loadFont);

    /// <summary>
    /// Every texture directly inside the folder, by name in ordinal order. Their sizes are read now; their pixels
    /// only when one is first drawn, since a folder is mostly listed, not shown.
    /// </summary>
    public IReadOnlyList<Texture> LoadAllTextures(string folder)
    {
        var result = new List<Texture>();
        var dir = Resolve(folder);
        if (dir is null || !Directory.Exists(dir))
        {
            return result;
        }
        var names = Directory.GetFiles(dir, "*.png")
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Order(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (Load(textures, folder.TrimEnd('/') + "/" + name, TextureExtensions, loadTextureSize) is { } t)
            {
                result.Add(t);
            }
        }
        return result;
    }

    private T? Load<T>(Dictionary<string, T?> cache, string path, string[] extensions, Func<string, string, T?> loader)
        where T : class
    {
        // A path already asked for costs one lookup and no allocation: screens request their pictures every pass.
        if (cache.TryGetValue(path, out var cached))
        {
            return cached;
        }
        T? loaded = null;
        var file = Resolve(path);
        if (file is not null)
        {
            foreach (var ext in extensions)
            {
                if (File.Exists(file + ext))
                {
                    var problem = ResourceChecks.Problem(file + ext);
                    loaded = problem is null ? loader(file + ext, Path.GetFileName(file)) : null;
                    if (loaded is null)
                    {
                        var why = problem is null ? "" : $": {problem}";
                        log.Write(LogLevel.Warn, $"{TAG} '{path}' could not be read ({Path.GetFileName(file + ext)}{why}); its plain stand-in is used");
                    }
                    break;
                }
            }
        }
        // Found or not, a path is looked up once: a damaged picture costs one line, not one a frame.
        cache[path] = loaded;
        return loaded;
    }

    /// <summary>A file's resource path: relative to the folder, without extension, with forward slashes.</summary>
    private string PathOf(string file) =>
        Path.ChangeExtension(Path.GetRelativePath(root!, file), null).Replace('\\', '/');

    private string? Resolve(string path)
    {
        if (root is null || string.IsNullOrEmpty(path))
        {
            return null;
        }
        var parts = path.Split('/', '\\');
        if (Path.IsPathRooted(path) || parts.Contains("..") || path.Contains(':'))
        {
            log.Write(LogLevel.Warn, $"{TAG} Path '{path}' rejected: it must stay inside the resources folder");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}

public static class Resources
{
    public static Texture? LoadTexture(string path) => GameHost.Current.Resources.LoadTexture(path);

    public static AudioClip? LoadAudio(string path) => GameHost.Current.Resources.LoadAudio(path);

    public static Font? LoadFont(string path) => GameHost.Current.Resources.LoadFont(path);

    public static IReadOnlyList<Texture> LoadAllTextures(string folder) => GameHost.Current.Resources.LoadAllTextures(folder);
}
