using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// Plain flat squares, one world unit on a side, that stand in for world pictures a damaged install has lost, so the
/// fish, the columns and the pickups stay visible and the game stays playable. Each is made once per program run.
/// </summary>
public static class FallbackArt
{
    public const string PIP = "PipFallback";
    public const string PEARL = "PearlFallback";
    public const string SAND_DOLLAR = "SandDollarFallback";

    public static readonly Color PipColor = new(1f, 0.6f, 0.15f, 1f);
    public static readonly Color PearlColor = new(0.92f, 0.95f, 1f, 1f);
    public static readonly Color SandDollarColor = new(1f, 0.85f, 0.35f, 1f);

    private const int PIXELS = 8;

    private static readonly HostStatic<Dictionary<string, Sprite>> s_sprites = new(static () => new(StringComparer.Ordinal));

    public static Sprite Square(string name, Color color)
    {
        var sprites = s_sprites.Value;
        if (!sprites.TryGetValue(name, out var sprite))
        {
            var tex = Texture.Create(name, PIXELS, PIXELS, color);
            sprite = Sprite.Create(tex, new Rect(0f, 0f, PIXELS, PIXELS), new Vector2(0.5f, 0.5f), PIXELS);
            sprite.Name = name;
            sprites.Add(name, sprite);
        }
        return sprite;
    }
}
