using System.Globalization;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Loading;
using Tidebolt.Rules;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The card a clip of a run ends on, over the run's last moment: the game's title, the fish that swam, the score,
/// and for a day's dive its day.
/// </summary>
public static class ClipEndCard
{
    public const float PANEL_WIDTH_SHARE = 0.84f;
    public const float PANEL_HEIGHT_SHARE = 0.62f;

    private const float LOGO_WIDTH_SHARE = 0.8f;
    private const float FISH_HEIGHT_SHARE = 0.12f;

    private static readonly Color LabelColor = new(0.9f, 0.9f, 1f, 1f);

    /// <summary>Draws the card in a view of <paramref name="w"/> × <paramref name="h"/>, as the game's code of that view.</summary>
    public static void Draw(float w, float h, int score, string? character, RunMode mode, DateOnly? day)
    {
        UiDraw.DrawBackdrop(w, h);
        var panel = UiDraw.CentredPanel(w, h, PANEL_WIDTH_SHARE, PANEL_HEIGHT_SHARE);
        UiDraw.DrawDialog(panel, w);
        var inside = UiDraw.Inside(panel, w);

        float below;
        if (Resources.LoadTexture(UiPaths.MENU_LOGO) is { } logo)
        {
            below = UiDraw.DrawCentred(logo, inside, LOGO_WIDTH_SHARE * inside.Width, inside.Y).YMax;
        }
        else
        {
            BitmapFont.Draw(new Rect(inside.X, inside.Y, inside.Width, 0.07f * h), "TIDEBOLT", Color.White);
            below = inside.Y + 0.07f * h;
        }

        var fishTop = below + 0.03f * h;
        if (ShopCatalog.GetById(character) is { } fish && Resources.LoadTexture(fish.SpritePath) is { } picture)
        {
            var fh = FISH_HEIGHT_SHARE * h;
            var fw = fh * picture.Width / picture.Height;
            // Facing the way it swims, as in the reef and the shop.
            Gui.DrawTexture(new Rect(inside.X + (inside.Width - fw) / 2f, fishTop, fw, fh), picture, flipX: true);
        }

        var scoreTop = fishTop + FISH_HEIGHT_SHARE * h + 0.03f * h;
        BitmapFont.Draw(new Rect(inside.X, scoreTop, inside.Width, 0.028f * h), "SCORE", LabelColor);
        BitmapFont.Draw(new Rect(inside.X, scoreTop + 0.04f * h, inside.Width, 0.08f * h), score.ToString(CultureInfo.InvariantCulture), UiPalette.Gold);

        if (mode == RunMode.Daily && day is { } diveDay)
        {
            // The glyphs have no dash: the date is written with spaces.
            var line = "DAILY DIVE " + diveDay.ToString("yyyy MM dd", CultureInfo.InvariantCulture);
            BitmapFont.Draw(new Rect(inside.X, inside.YMax - 0.03f * h, inside.Width, 0.03f * h), line, UiPalette.PaleText);
        }
    }
}
