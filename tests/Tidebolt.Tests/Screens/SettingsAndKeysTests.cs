using System.Numerics;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Saving;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Tests.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

public sealed class SettingsAndKeysTests
{
    private static TestGame Menu(string? dataDir = null)
    {
        var game = new TestGame(dataDir: dataDir);
        game.SkipSplash();
        game.Step();
        return game;
    }

    private static void Key(TestGame game, params Key[] keys)
    {
        foreach (var key in keys)
        {
            game.Host.PendingInput.EnqueueKey(key);
            game.Step();
        }
    }

    private static void Press(TestGame game, Vector2 at) => game.Tap(at.X, at.Y);

    private static SettingsOverlay OpenSettings(TestGame game)
    {
        Press(game, game.Ui().Menu.GearButton.Centre());
        var settings = game.Ui().Overlay<SettingsOverlay>()!;
        Assert.True(settings.IsOpen);
        return settings;
    }

    private static SoundManager Sound => SoundManager.Instance!;

    /// <summary>The channels' levels: effects, music, ocean and bubbles.</summary>
    private static (float, float, float, float) Levels() =>
        (Sound.SfxSource!.Volume, Sound.MusicSource!.Volume, Sound.AmbientSource!.Volume, Sound.BubblesSource!.Volume);

    public enum Screen
    {
        Menu,
        Settings,
        Standings,
        GameOver,
    }

    /// <summary>
    /// Escape closes what is open over the menu, asks whether to quit on the menu itself, and leaves the result
    /// screen for the menu as a tap does, starting no run.
    /// </summary>
    [Theory]
    [InlineData(Screen.Menu, GameManager.GameState.Menu)]
    [InlineData(Screen.Settings, GameManager.GameState.Menu)]
    [InlineData(Screen.Standings, GameManager.GameState.Menu)]
    [InlineData(Screen.GameOver, GameManager.GameState.Menu)]
    public void EscapeClosesTheOverlayOrGoesBack(Screen screen, GameManager.GameState after)
    {
        using var game = Menu();
        switch (screen)
        {
            case Screen.Settings:
                OpenSettings(game);
                break;
            case Screen.Standings:
                Press(game, game.Ui().Menu.TrophyButton.Centre());
                Assert.True(game.Ui().Overlay<StandingsOverlay>()!.IsOpen);
                break;
            case Screen.GameOver:
                game.EndRun(3);
                break;
        }
        game.StepSeconds(1f);
        var attempts = RageCounter.Instance!.TotalAttempts;

        Key(game, Engine.Inputs.Key.Escape);
        game.StepSeconds(0.5f);

        if (screen == Screen.Menu)
        {
            Assert.IsType<QuitOverlay>(game.Ui().TopOverlay);
            Assert.False(game.Host.QuitRequested);
        }
        else
        {
            Assert.Null(game.Ui().TopOverlay);
        }
        Assert.Equal(after, GameManager.Instance!.CurrentState);
        Assert.Equal(attempts, RageCounter.Instance.TotalAttempts);
    }

    [Theory]
    [InlineData(GameManager.GameState.Menu, false)]
    [InlineData(GameManager.GameState.Menu, true)]
    [InlineData(GameManager.GameState.Playing, false)]
    [InlineData(GameManager.GameState.Shop, false)]
    public void MMutesAndUnmutesEverywhereAndIsKept(GameManager.GameState state, bool underSettings)
    {
        using var data = new SavedData();
        using (var game = Menu(data.Dir))
        {
            if (underSettings)
            {
                OpenSettings(game);
            }
            else if (state == GameManager.GameState.Playing)
            {
                GameManager.Instance!.StartGame();
            }
            else if (state == GameManager.GameState.Shop)
            {
                GameManager.Instance!.OpenShop();
            }
            game.Step();
            var levels = Levels();

            Key(game, Engine.Inputs.Key.M);
            Assert.True(Sound.Muted);
            Assert.Equal(0f, game.Platform.HeadlessAudio.MasterVolume);
            // Mute is the master level: the channels keep theirs for when the sound comes back.
            Assert.Equal(levels, Levels());
            Assert.Equal(state, GameManager.Instance!.CurrentState);
            Assert.Equal(underSettings, game.Ui().Overlay<SettingsOverlay>()!.IsOpen);
        }

        using (var again = Menu(data.Dir))
        {
            Assert.True(Sound.Muted);
            Assert.Equal(0f, again.Platform.HeadlessAudio.MasterVolume);
            Key(again, Engine.Inputs.Key.M);
            Assert.False(Sound.Muted);
            Assert.Equal(1f, again.Platform.HeadlessAudio.MasterVolume);
        }
    }

    [Fact]
    public void TheKeyboardWorksTheSettingsRowByRow()
    {
        using var game = Menu();
        var settings = OpenSettings(game);
        Assert.Equal(SettingsOverlay.Row.Music, settings.Chosen);

        // Right at full stays full; Down to the effects and two steps down.
        Key(game, Engine.Inputs.Key.Right, Engine.Inputs.Key.Down, Engine.Inputs.Key.Left, Engine.Inputs.Key.Left);
        Assert.Equal((100, 80), (Sound.MusicVolume, Sound.EffectsVolume));
        Key(game, Engine.Inputs.Key.Up, Engine.Inputs.Key.Left);
        Assert.Equal((90, 80), (Sound.MusicVolume, Sound.EffectsVolume));

        Key(game, Engine.Inputs.Key.Down, Engine.Inputs.Key.Down, Engine.Inputs.Key.Enter);
        Assert.Equal(SettingsOverlay.Row.Sound, settings.Chosen);
        Assert.True(Sound.Muted);
        // Space acts as Enter; Up and Enter are keys here, never taps that start a run.
        Key(game, Engine.Inputs.Key.Space);
        Assert.False(Sound.Muted);

        // The ghost's row goes round its choices: the day's leader after the player's own best; Left and Right move
        // it back and on, round past either end.
        Key(game, Engine.Inputs.Key.Down, Engine.Inputs.Key.Enter);
        Assert.Equal(GhostChoice.Leader, DailyDiveManager.Ghost);
        Assert.Equal(2, game.Host.Settings.GetInt(GameSettings.Ghost.Key));
        Key(game, Engine.Inputs.Key.Right);
        Assert.Equal(GhostChoice.Off, DailyDiveManager.Ghost);
        Key(game, Engine.Inputs.Key.Left, Engine.Inputs.Key.Left);
        Assert.Equal(GhostChoice.OwnBest, DailyDiveManager.Ghost);

        // The text size and the motion, kept at once.
        Key(game, Engine.Inputs.Key.Down, Engine.Inputs.Key.Right);
        Assert.Equal(125, game.Host.Settings.GetInt(GameSettings.TextSize.Key));
        Key(game, Engine.Inputs.Key.Left, Engine.Inputs.Key.Left);
        Assert.Equal(150, game.Host.Settings.GetInt(GameSettings.TextSize.Key));
        Key(game, Engine.Inputs.Key.Down, Engine.Inputs.Key.Enter);
        Assert.True(UiSettings.ReducedMotion);
        Key(game, Engine.Inputs.Key.Left);
        Assert.False(UiSettings.ReducedMotion);
        // Left and Right on a volume or a choice row never move the focus.
        Assert.Equal(SettingsOverlay.Row.Motion, settings.Chosen);

        Key(game, Engine.Inputs.Key.Down, Engine.Inputs.Key.Down, Engine.Inputs.Key.Enter);
        Assert.False(settings.IsOpen);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        Assert.Equal(0, RageCounter.Instance!.TotalAttempts);
    }

    [Fact]
    public void TheMouseStepsAndDragsTheVolumes()
    {
        using var game = Menu();
        var settings = OpenSettings(game);
        var row = SettingsOverlay.Row.Music;

        Press(game, settings.Minus(row).Centre());
        Press(game, settings.Minus(row).Centre());
        Assert.Equal(80, Sound.MusicVolume);
        Press(game, settings.Plus(row).Centre());
        Assert.Equal(90, Sound.MusicVolume);

        // A press on the bar sets the volume where it lands, a drag follows it, in steps of 5.
        var bar = settings.Bar(SettingsOverlay.Row.Effects);
        var y = bar.Y + bar.Height / 2f;
        game.Host.PendingInput.EnqueuePointer(InputKind.Down, new Vector2(bar.X + 0.26f * bar.Width, y));
        game.Step();
        Assert.Equal(25, Sound.EffectsVolume);
        game.Host.PendingInput.EnqueuePointer(InputKind.Drag, new Vector2(bar.X + 0.61f * bar.Width, y + 40f));
        game.Step();
        Assert.Equal(60, Sound.EffectsVolume);
        game.Host.PendingInput.EnqueuePointer(InputKind.Drag, new Vector2(bar.X + 2f * bar.Width, y));
        game.Step();
        Assert.Equal(100, Sound.EffectsVolume);
        game.Host.PendingInput.EnqueuePointer(InputKind.Up, new Vector2(bar.X - 50f, y));
        game.Step();
        // After the release the pointer moves the bar no more.
        game.Host.PendingInput.EnqueuePointer(InputKind.Drag, new Vector2(bar.X, y));
        game.Step();
        Assert.Equal(100, Sound.EffectsVolume);
        Assert.Equal(SettingsOverlay.Row.Effects, settings.Chosen);

        Press(game, settings.SoundButton.Centre());
        Assert.True(Sound.Muted);
        Press(game, settings.DoneButton.Centre());
        Assert.False(settings.IsOpen);
        // No press on the settings started a run.
        game.StepSeconds(0.5f);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
    }

    /// <summary>The player's volumes scale the channels' own levels, at once and at the next start.</summary>
    [Fact]
    public void VolumesMultiplyTheChannelLevelsAndAreKept()
    {
        using var data = new SavedData();
        using (var game = Menu(data.Dir))
        {
            Assert.Equal((0.8f, 0.5f, 0.3f, 0.175f), Levels());
            Sound.MusicVolume = 40;
            Sound.EffectsVolume = 50;
            AssertLevels((0.4f, 0.2f, 0.12f, 0.07f));
            // Out of range is clamped, not kept.
            Sound.EffectsVolume = 250;
            Assert.Equal(100, Sound.EffectsVolume);
            Sound.EffectsVolume = 50;
        }
        var stored = File.ReadAllText(Path.Combine(data.Dir, SettingsStore.FILE_NAME));
        Assert.Contains("\"musicVolume\": 40", stored);
        using (Menu(data.Dir))
        {
            Assert.Equal((40, 50, false), (Sound.MusicVolume, Sound.EffectsVolume, Sound.Muted));
            AssertLevels((0.4f, 0.2f, 0.12f, 0.07f));
        }
    }

    private static void AssertLevels((float, float, float, float) expected)
    {
        var (a, b, c, d) = Levels();
        Assert.Equal(expected.Item1, a, 4);
        Assert.Equal(expected.Item2, b, 4);
        Assert.Equal(expected.Item3, c, 4);
        Assert.Equal(expected.Item4, d, 4);
    }

    /// <summary>
    /// A damaged or odd settings file costs one warning and the defaults of what cannot be read (it is kept aside
    /// first); a number out of its range takes the nearest allowed (a volume) or the default (the ghost), with one
    /// warning. It never stops the game.
    /// </summary>
    [Theory]
    [InlineData("{ \"musicVolume\": 30", true, 100, GhostChoice.OwnBest)]
    [InlineData("[1, 2, 3]", true, 100, GhostChoice.OwnBest)]
    [InlineData("\"musicVolume\"", true, 100, GhostChoice.OwnBest)]
    [InlineData("{ \"musicVolume\": \"loud\" }", true, 100, GhostChoice.OwnBest)]
    [InlineData("{ \"musicVolume\": -20 }", true, 0, GhostChoice.OwnBest)]
    [InlineData("{ \"musicVolume\": 400 }", true, 100, GhostChoice.OwnBest)]
    [InlineData("{ \"musicVolume\": -2147483648 }", true, 0, GhostChoice.OwnBest)]
    [InlineData("{ \"musicVolume\": 30.5 }", true, 100, GhostChoice.OwnBest)]
    [InlineData("{ \"musicVolume\": 30, \"ghost\": 2 }", false, 30, GhostChoice.Leader)]
    [InlineData("{ \"ghost\": 3 }", true, 100, GhostChoice.OwnBest)]
    [InlineData("{ \"ghost\": 2147483647 }", true, 100, GhostChoice.OwnBest)]
    [InlineData("{ \"ghost\": -1, \"ghost\": 0 }", true, 100, GhostChoice.Off)]
    public void DamagedSettingsFallBackToTheDefaults(string text, bool warned, int music, GhostChoice ghost)
    {
        using var data = new SavedData();
        File.WriteAllText(Path.Combine(data.Dir, SettingsStore.FILE_NAME), text);
        using var game = Menu(data.Dir);
        OpenSettings(game);
        game.Step();

        Assert.Equal(music, Sound.MusicVolume);
        Assert.Equal(ghost, DailyDiveManager.Ghost);
        Assert.Equal(warned ? 1 : 0, game.Log.Lines.Count(l => l.Text.StartsWith("[Settings]", StringComparison.Ordinal)));
        // The next change writes a whole good file in its place.
        Sound.EffectsVolume = 70;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Dir, SettingsStore.FILE_NAME)));
        Assert.Equal(70, doc.RootElement.GetProperty(GameSettings.EffectsVolume.Key).GetInt32());
    }
}
