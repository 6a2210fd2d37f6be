using System.Text.Json;
using Tidebolt.Engine.Saving;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Shop;

/// <summary>Starts the whole game, whose start-up builds the shop's manager and screen.</summary>
public static class ShopGame
{
    public static TestGame Start(string? resources = null, string? dataDir = null, int width = 1080, int height = 1920) =>
        new(resources, dataDir, width, height);
}

/// <summary>A temporary resources folder with tiny pictures and sounds, removed on dispose.</summary>
public sealed class ResourceFolder : IDisposable
{
    public ResourceFolder() => Root = TempDir.Create("tidebolt-shop-res");

    public string Root { get; }

    /// <summary>A picture of the given pixel size.</summary>
    public ResourceFolder Png(string path, int width = 64, int height = 64)
    {
        Write(path + ".png", Fixtures.PngBytes(width, height));
        return this;
    }

    /// <summary>A short real WAV at a sound path.</summary>
    public ResourceFolder Sound(string path)
    {
        Write(path + ".wav", WavFile.Bytes(0.05f));
        return this;
    }

    public ResourceFolder ShopSounds() => Sound("sounds/sfx_click").Sound("sounds/sfx_highscore");

    private void Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public void Dispose() => TempDir.Delete(Root);
}

/// <summary>A data folder holding a given preferences store, as a previous program run would have left it.</summary>
public sealed class SavedData : IDisposable
{
    public SavedData(IReadOnlyDictionary<string, object>? values = null)
    {
        Dir = TempDir.Create("tidebolt-shop-data");
        if (values is not null)
        {
            File.WriteAllText(Path.Combine(Dir, Preferences.FILE_NAME), JsonSerializer.Serialize(values));
        }
    }

    public string Dir { get; }

    /// <summary>A store with the welcome bonus already paid and this balance.</summary>
    public static SavedData WithCoins(int coins, params (string Key, object Value)[] more)
    {
        var values = new Dictionary<string, object>
        {
            [CoinManager.COINS_KEY] = coins,
            [CoinManager.WELCOME_KEY] = 1,
        };
        foreach (var (key, value) in more)
        {
            values[key] = value;
        }
        return new SavedData(values);
    }

    /// <summary>What is on disk now, key by key.</summary>
    public Dictionary<string, JsonElement> Stored()
    {
        var file = Path.Combine(Dir, Preferences.FILE_NAME);
        if (!File.Exists(file))
        {
            return [];
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var result = new Dictionary<string, JsonElement>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            result[p.Name] = p.Value.Clone();
        }
        return result;
    }

    public string? StoredText(string key) => Stored().TryGetValue(key, out var v) ? v.GetString() : null;

    public int? StoredInt(string key) => Stored().TryGetValue(key, out var v) ? v.GetInt32() : null;

    public void Dispose() => TempDir.Delete(Dir);
}
