using SkiaSharp;
using Tidebolt.Scripts.Screens;

namespace Tidebolt.AssetGen;

/// <summary>Menu panel, buttons, banners, title, studio mark and window icon.</summary>
public static class Ui
{
    private static readonly SKSizeI WideButton = new(700, 200);

    /// <summary>Square buttons share the wide buttons' height, so outline, gloss and shadow match theirs.</summary>
    private static readonly SKSizeI SquareButton = new(200, 200);

    /// <summary>Corner radius of the square buttons: a rounded square rather than a pill.</summary>
    private const float SquareCorner = 44f;

    /// <summary>Transparent room round every button, for the outline's outer half.</summary>
    private const float Pad = 10f;

    private static readonly (SKColor Top, SKColor Bottom) Orange = (new(0xFF, 0xB0, 0x2C), new(0xF0, 0x6A, 0x1C));
    private static readonly (SKColor Top, SKColor Bottom) Teal = (new(0x3C, 0xD8, 0xD0), new(0x14, 0x8C, 0xA8));
    private static readonly (SKColor Top, SKColor Bottom) Purple = (new(0xB8, 0x7C, 0xFF), new(0x6C, 0x3C, 0xD0));
    private static readonly (SKColor Top, SKColor Bottom) Blue = (new(0x5C, 0xB8, 0xFF), new(0x1E, 0x6C, 0xD8));
    private static readonly (SKColor Top, SKColor Bottom) Green = (new(0x7C, 0xE8, 0x5C), new(0x2A, 0xA8, 0x3C));
    private static readonly (SKColor Top, SKColor Bottom) Red = (new(0xFF, 0x7A, 0x6A), new(0xE0, 0x30, 0x3C));
    private static readonly (SKColor Top, SKColor Bottom) Slate = (new(0x8C, 0x9C, 0xB4), new(0x52, 0x60, 0x78));

    public static void Generate()
    {
        Panel();
        Button("play_button", WideButton, Drawn.PlayButton, "PLAY", Orange);
        Button("wide_button", WideButton, Drawn.PlayButton, null, Orange);
        Button("wide_button_green", WideButton, Drawn.PlayButton, null, Green);
        Button("wide_button_blue", WideButton, Drawn.PlayButton, null, Blue);
        Button("wide_button_red", WideButton, Drawn.PlayButton, null, Red);
        var shop = new SKSizeI(600, 200);
        Button("shop_button", shop, Drawn.ShopButton(shop), "SHOP", Teal);
        Button("watch_ad_button", WideButton, Drawn.WatchAdButton(WideButton), "WATCH AD", Purple);
        Button("buy_button", WideButton, Drawn.CardButton(WideButton), "BUY", Orange);
        LockedButton("buy_button_locked", WideButton, Drawn.CardButton(WideButton), "BUY");
        Button("equip_button", WideButton, Drawn.CardButton(WideButton), "EQUIP", Blue);
        Button("equipped_button", WideButton, Drawn.CardButton(WideButton), "EQUIPPED", Green);
        IconButton("close_button", Drawn.CloseButton, Red, Icons.Cross);
        IconButton("trophy_button", Drawn.CornerButton, Orange, Icons.Trophy);
        IconButton("gear_button", Drawn.CornerButton, Teal, Icons.Gear);
        IconButton("pause_button", Drawn.CornerButton, Blue, Icons.Pause);
        IconButton("minus_button", Drawn.CornerButton, Blue, Icons.Minus);
        IconButton("plus_button", Drawn.CornerButton, Blue, Icons.Plus);
        FocusFrame();
        Plate();
        Card("card", new SKColor(0x9C, 0xE4, 0xFF));
        Card("card_equipped", new SKColor(0x7C, 0xE8, 0x5C));
        Ribbon();
        Knob();
        SoundIcon("sound_on", crossed: false);
        SoundIcon("sound_off", crossed: true);
        Sparkle();
        Word("caught_banner", new SKSizeI(1024, 128), Drawn.CaughtBanner, "CAUGHT", new SKColor(0xFF, 0x8C, 0x7C), new SKColor(0xE8, 0x2C, 0x3C), 0.66f);
        NewBest("new_best_banner", "NEW BEST", new SKColor(0xE8, 0x3C, 0x5C));
        NewBest("new_today_best_banner", "NEW TODAY BEST", new SKColor(0x1C, 0x9C, 0xB4));
        Word("tap_to_continue", new SKSizeI(1024, 128), Drawn.TapToContinue, "TAP TO CONTINUE", Art.White, new SKColor(0xC8, 0xEC, 0xFF), 0.5f);
        Logo();
        Studio();
        Icon();
        // The flat white the screens tint into fills, packed with their pictures so a fill does not break their batch.
        Art.SaveAtLogicalSize(UiPaths.WHITE, 8, 8, c => c.Clear(SKColors.White));
    }

    private static void Panel() => Art.Save("Sprites/ui/menu_panel", new SKSizeI(640, 960), Drawn.Panel, c =>
    {
        using var shape = Art.RoundRect(14, 14, 612, 932, 60);
        // Opaque, so whatever lies beneath a panel, its inside looks the same.
        using var fill = Art.Fill(Art.Linear(0, 0, 0, 960, new SKColor(0x1C, 0x4C, 0x8C), new SKColor(0x0C, 0x24, 0x50)));
        c.DrawPath(shape, fill);
        using var sheen = Art.Fill(Art.Linear(0, 14, 0, 300, Art.Alpha(Art.White, 0.14f), Art.Alpha(Art.White, 0)));
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        c.DrawRect(0, 0, 640, 300, sheen);
        c.Restore();
        using var outer = Art.Stroke(Art.Navy, 12);
        c.DrawPath(shape, outer);
        using var border = Art.Stroke(new SKColor(0x9C, 0xE4, 0xFF), 7);
        using var inner = Art.RoundRect(24, 24, 592, 912, 52);
        c.DrawPath(inner, border);
        using var line = Art.Stroke(Art.Alpha(new SKColor(0x9C, 0xE4, 0xFF), 0.35f), 3);
        using var innermost = Art.RoundRect(40, 40, 560, 880, 40);
        c.DrawPath(innermost, line);
    });

    /// <summary>A glossy pill with a big, heavily outlined caption that survives being drawn small.</summary>
    private static void Button(string name, SKSizeI size, SKSize drawn, string? caption, (SKColor Top, SKColor Bottom) colour) =>
        Art.Save($"Sprites/ui/{name}", size, drawn, c =>
        {
            var r = (size.Height - 2 * Pad) / 2f;
            var face = Glossy(c, size, r, colour);
            if (caption != null)
            {
                using var textFill = Art.Fill(Art.White);
                Text.Centered(c, caption, new SKRect(face.Left + r * 0.6f, face.Top, face.Right - r * 0.6f, face.Bottom), 0.5f, textFill, 9f, shadow: 6f);
            }
        });

    /// <summary>
    /// A button that cannot be used yet: a slate pill with a padlock before its caption, in grey, so that it differs
    /// from the button it stands for in its shape and colour alike.
    /// </summary>
    private static void LockedButton(string name, SKSizeI size, SKSize drawn, string caption) =>
        Art.Save($"Sprites/ui/{name}", size, drawn, c =>
        {
            var r = (size.Height - 2 * Pad) / 2f;
            var face = Glossy(c, size, r, Slate);
            var lockBox = new SKRect(face.Left + r * 0.55f, face.Top, face.Left + r * 0.55f + face.Height, face.Bottom);
            using var padlock = Icons.Padlock(lockBox);
            using var lockFill = Art.Fill(new SKColor(0xFF, 0xD2, 0x4C));
            Text.Inked(c, padlock, lockFill, 9f, shadow: 6f);
            using var textFill = Art.Fill(new SKColor(0xDC, 0xE4, 0xF0));
            Text.Centered(c, caption, new SKRect(lockBox.Right, face.Top, face.Right - r * 0.6f, face.Bottom), 0.5f, textFill, 9f, shadow: 6f);
        });

    /// <summary>A square glossy button with a white, outlined symbol on its face.</summary>
    private static void IconButton(string name, SKSize drawn, (SKColor Top, SKColor Bottom) colour, Func<SKRect, SKPath> symbol) =>
        Art.Save($"Sprites/ui/{name}", SquareButton, drawn, c =>
        {
            var face = Glossy(c, SquareButton, SquareCorner, colour);
            using var path = symbol(face);
            using var fill = Art.Fill(Art.White);
            Text.Inked(c, path, fill, 9f, shadow: 6f);
        });

    /// <summary>
    /// The shared button body: a darker base that shows below as its thickness, the gradient face with a gloss
    /// band, and the navy outline round both; returns the face a caption or symbol sits on.
    /// </summary>
    private static SKRect Glossy(SKCanvas c, SKSizeI size, float r, (SKColor Top, SKColor Bottom) colour)
    {
        var (w, h) = (size.Width, size.Height);
        using var shadow = Art.RoundRect(Pad, Pad + 10, w - 2 * Pad, h - 2 * Pad - 6, r);
        using var shadowPaint = Art.Fill(Art.Darker(colour.Bottom, 0.45f));
        c.DrawPath(shadow, shadowPaint);
        using var pill = Art.RoundRect(Pad, Pad, w - 2 * Pad, h - 2 * Pad - 10, r);
        using var fill = Art.Fill(Art.Linear(0, Pad, 0, h - Pad, Art.Lighter(colour.Top, 0.15f), colour.Top, colour.Bottom));
        c.DrawPath(pill, fill);
        c.Save();
        c.ClipPath(pill, SKClipOperation.Intersect, true);
        using var gloss = Art.Fill(Art.Linear(0, Pad, 0, h * 0.5f, Art.Alpha(Art.White, 0.5f), Art.Alpha(Art.White, 0.08f)));
        c.DrawRoundRect(new SKRect(Pad + r * 0.5f, Pad + 8, w - Pad - r * 0.5f, h * 0.46f), r * 0.6f, r * 0.6f, gloss);
        c.Restore();
        using var outline = Art.Stroke(Art.Navy, 10);
        using var both = Art.RoundRect(Pad, Pad, w - 2 * Pad, h - 2 * Pad, r);
        c.DrawPath(both, outline);
        return new SKRect(Pad, Pad, w - Pad, h - Pad - 10);
    }

    /// <summary>
    /// The focus: a broad gold ring between dark edges with a soft glow, so it shows on every button colour (the
    /// orange ones' gold too), drawn in nine parts round whatever has the focus: a rounded frame, and a round one
    /// for the pill-shaped buttons, whose corners are half circles.
    /// </summary>
    private static void FocusFrame()
    {
        FocusRing("Sprites/ui/focus_frame", UiSlices.FOCUS_FRAME, UiSlices.FOCUS_RING, UiSlices.FOCUS_EDGE, 22f);
        FocusRing("Sprites/ui/focus_pill", UiSlices.FOCUS_PILL, UiSlices.FOCUS_PILL_RING, UiSlices.FOCUS_PILL_EDGE, UiSlices.FOCUS_PILL - UiSlices.FOCUS_INSET);
    }

    private static void FocusRing(string name, float slice, float ring, float edge, float radius) =>
        Art.SaveAtLogicalSize(name, (int)(3 * slice), (int)(3 * slice), c =>
        {
            var side = 3f * slice - 2f * UiSlices.FOCUS_INSET;
            using var shape = Art.RoundRect(UiSlices.FOCUS_INSET, UiSlices.FOCUS_INSET, side, side, radius);
            using var glow = Art.Stroke(Art.Alpha(new SKColor(0xFF, 0xE0, 0x6C), 0.35f), ring + 2f * edge + 6f);
            c.DrawPath(shape, glow);
            using var outline = Art.Stroke(Art.Navy, ring + 2f * edge);
            c.DrawPath(shape, outline);
            using var gold = Art.Stroke(new SKColor(0xFF, 0xD8, 0x4C), ring);
            c.DrawPath(shape, gold);
        });

    /// <summary>A dark rounded plate with a pale rim, for notices over anything (the welcome gift, the speaker badge).</summary>
    private static void Plate() => Art.SaveAtLogicalSize("Sprites/ui/plate", 120, 120, c =>
    {
        using var shape = Art.RoundRect(4, 4, 112, 112, 36);
        using var fill = Art.Fill(Art.Alpha(new SKColor(0x0C, 0x24, 0x50), 0.88f));
        c.DrawPath(shape, fill);
        using var rim = Art.Stroke(Art.Alpha(new SKColor(0x9C, 0xE4, 0xFF), 0.8f), 4);
        c.DrawPath(shape, rim);
    });

    /// <summary>A shop card: rounded and framed like the panel, opaque; the swimming fish's card has a green frame.</summary>
    private static void Card(string name, SKColor frame) => Art.SaveAtLogicalSize($"Sprites/ui/{name}", 192, 192, c =>
    {
        using var shape = Art.RoundRect(6, 6, 180, 180, 36);
        using var fill = Art.Fill(Art.Linear(0, 0, 0, 192, new SKColor(0x22, 0x58, 0x9C), new SKColor(0x10, 0x2C, 0x5C)));
        c.DrawPath(shape, fill);
        using var outer = Art.Stroke(Art.Navy, 8);
        c.DrawPath(shape, outer);
        using var rim = Art.Stroke(frame, 5);
        using var inner = Art.RoundRect(12, 12, 168, 168, 30);
        c.DrawPath(inner, rim);
    });

    /// <summary>The equipped fish's corner ribbon: a green band across the card's top-left corner with a white tick.</summary>
    private static void Ribbon() => Art.SaveAtLogicalSize("Sprites/ui/ribbon", 160, 160, c =>
    {
        using var band = Art.Polygon((0, 70), (70, 0), (120, 0), (0, 120));
        Art.Outlined(c, band, Art.Fill(Art.Linear(0, 0, 120, 120, Green.Top, Green.Bottom)), 6);
        using var tick = new SKPath();
        tick.MoveTo(26, 62);
        tick.LineTo(42, 76);
        tick.LineTo(72, 36);
        using var stroke = Art.Stroke(Art.White, 11);
        stroke.StrokeCap = SKStrokeCap.Round;
        stroke.StrokeJoin = SKStrokeJoin.Round;
        using var ink = Art.Stroke(Art.Navy, 19);
        ink.StrokeCap = SKStrokeCap.Round;
        ink.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(tick, ink);
        c.DrawPath(tick, stroke);
    });

    /// <summary>A slider's knob: a glossy white bead with a navy rim.</summary>
    private static void Knob() => Art.SaveAtLogicalSize("Sprites/ui/knob", 96, 96, c =>
    {
        using var fill = Art.Fill(Art.Radial(40, 34, 50, Art.White, new SKColor(0xC8, 0xDC, 0xF0)));
        c.DrawCircle(48, 48, 40, fill);
        using var rim = Art.Stroke(Art.Navy, 8);
        c.DrawCircle(48, 48, 40, rim);
        using var gold = Art.Fill(new SKColor(0xFF, 0xC8, 0x2C));
        c.DrawCircle(48, 48, 14, gold);
    });

    /// <summary>The speaker badge's symbol: a speaker with its waves, or crossed out in red while the sound is off.</summary>
    private static void SoundIcon(string name, bool crossed) => Art.SaveAtLogicalSize($"Sprites/ui/{name}", 128, 128, c =>
    {
        var face = new SKRect(4, 4, 124, 124);
        using var white = Art.Fill(Art.White);
        using var speaker = Icons.Speaker(face);
        Text.Inked(c, speaker, white, 6f);
        if (!crossed)
        {
            using var waves = Icons.Waves(face);
            Text.Inked(c, waves, white, 6f);
            return;
        }
        using var cross = Icons.Cross(new SKRect(64, 34, 124, 94));
        using var red = Art.Fill(new SKColor(0xFF, 0x5A, 0x5A));
        Text.Inked(c, cross, red, 6f);
    });

    /// <summary>A four-pointed sparkle that bursts from the new-best ribbon.</summary>
    private static void Sparkle() => Art.SaveAtLogicalSize("Sprites/ui/sparkle", 96, 96, c =>
    {
        using var star = Art.Polygon((48, 0), (58, 38), (96, 48), (58, 58), (48, 96), (38, 58), (0, 48), (38, 38));
        using var fill = Art.Fill(Art.Radial(48, 48, 48, Art.White, new SKColor(0xFF, 0xE0, 0x6C)));
        c.DrawPath(star, fill);
    });

    /// <summary>A word on its own (transparent around it), filled with a vertical gradient.</summary>
    private static void Word(string name, SKSizeI size, Func<SKSizeI, SKSize> drawn, string word, SKColor top, SKColor bottom, float capShare) =>
        Art.Save($"Sprites/ui/{name}", size, drawn(size), c =>
        {
            var (w, h) = (size.Width, size.Height);
            var box = new SKRect(16, 0, w - 16, h);
            using var fill = Art.Fill(Art.Linear(0, h * 0.2f, 0, h * 0.8f, top, bottom));
            Text.Centered(c, word, box, capShare, fill, h * 0.06f, shadow: h * 0.05f);
        });

    private static readonly SKSizeI NewBestSize = new(1024, 256);

    /// <summary>A ribbon of the given colour with folded tails behind gold lettering.</summary>
    private static void NewBest(string name, string caption, SKColor red) => Art.Save($"Sprites/ui/{name}", NewBestSize, Drawn.NewBestBanner(NewBestSize), c =>
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var x0 = 512 + side * 380;
            var x1 = 512 + side * 500;
            using var tail = Art.Polygon((x0, 70), (x1, 70), (x1 - side * 40, 140), (x1, 210), (x0, 210));
            Art.Outlined(c, tail, Art.Darker(red, 0.25f), 8);
        }
        using var band = new SKPath();
        band.MoveTo(110, 50);
        band.QuadTo(512, 20, 914, 50);
        band.LineTo(914, 190);
        band.QuadTo(512, 160, 110, 190);
        band.Close();
        using var bandFill = Art.Fill(Art.Linear(0, 30, 0, 190, Art.Lighter(red, 0.2f), red, Art.Darker(red, 0.15f)));
        Art.Outlined(c, band, bandFill, 9);
        using var gold = Art.Fill(Art.Linear(0, 50, 0, 170, new SKColor(0xFF, 0xF4, 0xA0), new SKColor(0xFF, 0xC8, 0x2C), new SKColor(0xF0, 0x9A, 0x1C)));
        Text.Centered(c, caption, new SKRect(150, 30, 874, 176), 0.56f, gold, 9f, shadow: 6f);
        using var star = Art.Fill(new SKColor(0xFF, 0xF4, 0xB0));
        foreach (var (x, y, r) in new[] { (70f, 40f, 20f), (960f, 44f, 18f), (150f, 225f, 14f), (880f, 228f, 14f) })
        {
            using var path = StarPath(x, y, r);
            Art.Outlined(c, path, star, 5);
        }
    });

    private static SKPath StarPath(float x, float y, float r)
    {
        var pts = new (float, float)[10];
        for (var k = 0; k < 10; k++)
        {
            var a = k * MathF.PI / 5f - MathF.PI / 2f;
            var rr = k % 2 == 0 ? r : r * 0.45f;
            pts[k] = (x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
        }
        return Art.Polygon(pts);
    }

    private static readonly SKSizeI LogoSize = new(1024, 512);

    /// <summary>The logo's file of its own for the leaderboard's web page; the game's is packed with the screens'.</summary>
    public const string WEB_LOGO = "Web/logo";

    private static void Logo()
    {
        Art.Save("Sprites/ui/logo", LogoSize, Drawn.MenuLogo(LogoSize), DrawLogo);
        Art.Save(WEB_LOGO, LogoSize, Drawn.MenuLogo(LogoSize), DrawLogo);
    }

    private static void DrawLogo(SKCanvas c)
    {
        // A wave swoosh under the title, Pip leaping from it, bubbles rising.
        using var wave = new SKPath();
        wave.MoveTo(60, 370);
        wave.CubicTo(250, 300, 420, 440, 620, 370);
        wave.CubicTo(760, 320, 880, 330, 980, 380);
        wave.LineTo(980, 420);
        wave.CubicTo(860, 380, 760, 380, 620, 420);
        wave.CubicTo(420, 490, 250, 350, 60, 410);
        wave.Close();
        using var waveFill = Art.Fill(Art.Linear(60, 0, 980, 0, new SKColor(0x3C, 0xD8, 0xF0), new SKColor(0x2C, 0x8C, 0xE8)));
        Art.Outlined(c, wave, waveFill, 9);

        c.Save();
        c.Translate(820, 120);
        c.RotateDegrees(-16);
        c.Scale(-0.4f, 0.4f);
        c.Translate(-360, -262);
        Fish.DrawPip(c);
        c.Restore();

        using var fill = Art.Fill(Art.Linear(0, 215, 0, 345, new SKColor(0xFF, 0xF0, 0x8C), new SKColor(0xFF, 0xB0, 0x2C), new SKColor(0xF0, 0x6A, 0x1C)));
        Text.Centered(c, "TIDEBOLT", new SKRect(40, 180, 984, 380), 0.72f, fill, 14f, shadow: 10f);

        using var bubble = Art.Stroke(Art.Alpha(new SKColor(0xD8, 0xF4, 0xFF), 0.95f), 6);
        using var bubbleFill = Art.Fill(Art.Alpha(new SKColor(0xB8, 0xE8, 0xFF), 0.35f));
        foreach (var (x, y, r) in new[] { (120f, 150f, 22f), (165f, 95f, 14f), (95f, 60f, 10f), (930f, 160f, 18f), (900f, 100f, 11f) })
        {
            c.DrawCircle(x, y, r, bubbleFill);
            c.DrawCircle(x, y, r, bubble);
        }
    }

    private static void Studio() => Art.Save("Sprites/mirelux_logo", new SKSizeI(1024, 1024), Drawn.Splash, c =>
    {
        const float cx = 512, cy = 420;
        using var ring = Art.Stroke(new SKColor(0x8C, 0xE8, 0xFF), 22);
        c.DrawCircle(cx, cy, 250, ring);
        using var inner = Art.Fill(Art.Radial(cx, cy - 60, 260, new SKColor(0x2C, 0x7C, 0xC8), new SKColor(0x12, 0x3C, 0x7C)));
        c.DrawCircle(cx, cy, 238, inner);
        c.Save();
        using var clip = Art.Circle(cx, cy, 238);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // Three layered waves inside the ring: the studio's tide mark.
        var colors = new[] { new SKColor(0x4C, 0xC8, 0xF0), new SKColor(0x8C, 0xE8, 0xFF), new SKColor(0xE8, 0xFA, 0xFF) };
        for (var i = 0; i < 3; i++)
        {
            using var w = new SKPath();
            var y0 = cy + 10 + i * 62;
            w.MoveTo(cx - 260, y0);
            for (var x = -260f; x <= 260; x += 6)
            {
                w.LineTo(cx + x, y0 + MathF.Sin(x / 520f * MathF.PI * 3f + i * 0.9f) * 26f);
            }
            w.LineTo(cx + 260, cy + 260);
            w.LineTo(cx - 260, cy + 260);
            w.Close();
            using var p = Art.Fill(Art.Alpha(colors[i], 0.9f));
            c.DrawPath(w, p);
        }
        using var pearl = Art.Fill(Art.Radial(cx - 20, cy - 110, 90, Art.White, new SKColor(0xD8, 0xE4, 0xFF)));
        c.DrawCircle(cx, cy - 90, 62, pearl);
        c.Restore();
        using var letters = Art.Fill(new SKColor(0xE8, 0xF6, 0xFF));
        Text.Centered(c, "MIRELUX", new SKRect(60, 720, 964, 860), 0.62f, letters, 0f, tracking: 0.12f);
        using var rule = Art.Stroke(Art.Alpha(new SKColor(0x8C, 0xE8, 0xFF), 0.8f), 6);
        c.DrawLine(300, 900, 724, 900, rule);
    });

    /// <summary>The window icon: the desktop shows it at a size of its own choosing.</summary>
    private static void Icon() => Art.SaveAtLogicalSize("Sprites/ui/icon", ICON_SIZE, ICON_SIZE, DrawIcon);

    /// <summary>The logical size of the icon's drawing, which the program icons render at sizes of their own.</summary>
    public const int ICON_SIZE = 256;

    /// <summary>Pip on a round badge of the reef's blues, in the icon's logical coordinates.</summary>
    public static void DrawIcon(SKCanvas c)
    {
        using var badge = Art.Fill(Art.Radial(128, 100, 150, new SKColor(0x4C, 0xC8, 0xF0), new SKColor(0x14, 0x4C, 0x9C)));
        c.DrawCircle(128, 128, 120, badge);
        using var rim = Art.Stroke(Art.Navy, 8);
        using var light = Art.Stroke(new SKColor(0xB8, 0xF0, 0xFF), 5);
        c.DrawCircle(128, 128, 120, rim);
        c.DrawCircle(128, 128, 112, light);
        c.Save();
        using var clip = Art.Circle(128, 128, 110);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        c.Translate(128, 132);
        c.Scale(-0.42f, 0.42f);
        c.Translate(-360, -262);
        Fish.DrawPip(c);
        c.Restore();
    }
}
