using Tidebolt.Engine.Saving;

namespace Tidebolt.Scripts;

/// <summary>
/// Every setting the player's settings file holds, each declared once with its key, its default and what it may
/// hold; a new setting is one more line here. A number out of a setting's range reads as the nearest allowed one
/// (<see cref="OutOfRange.Nearest"/>: the volumes, the window's place) or as the default (the switches, the choices,
/// the window's size), with one warning.
/// </summary>
public static class GameSettings
{
    /// <summary>The largest side of a window, in pixels; also the largest view the command line takes.</summary>
    public const int MAX_WINDOW_SIDE = 16384;

    /// <summary>How far from the desktop's origin a window's corner may be kept: beyond every monitor's reach.</summary>
    public const int MAX_WINDOW_OFFSET = 1 << 20;

    public static readonly NumberSetting MusicVolume = new("musicVolume", SoundManager.FULL_VOLUME, 0, SoundManager.FULL_VOLUME);
    public static readonly NumberSetting EffectsVolume = new("effectsVolume", SoundManager.FULL_VOLUME, 0, SoundManager.FULL_VOLUME);
    public static readonly SwitchSetting Muted = new("muted", false);

    /// <summary>The fish a dive's ghost swims: 0 off, 1 the player's own best, 2 the day's leader.</summary>
    public static readonly EnumSetting<GhostChoice> Ghost = new("ghost", GhostChoice.OwnBest);

    /// <summary>How large the captions and the controls page are drawn, in per cent of their size.</summary>
    public static readonly ChoiceSetting TextSize = new("textSize", 100, 100, 125, 150);

    /// <summary>The screens keep still: no shake with a death, no panel sliding in or out (they fade).</summary>
    public static readonly SwitchSetting ReducedMotion = new("reducedMotion", false);

    // Where the window was and how large when the program last ended; a place with no monitor there is not used.
    public static readonly NumberSetting WindowX = new("windowX", 0, -MAX_WINDOW_OFFSET, MAX_WINDOW_OFFSET);
    public static readonly NumberSetting WindowY = new("windowY", 0, -MAX_WINDOW_OFFSET, MAX_WINDOW_OFFSET);
    public static readonly NumberSetting WindowWidth = new("windowWidth", 540, 1, MAX_WINDOW_SIDE, OutOfRange.Default);
    public static readonly NumberSetting WindowHeight = new("windowHeight", 960, 1, MAX_WINDOW_SIDE, OutOfRange.Default);
    public static readonly SwitchSetting Fullscreen = new("fullscreen", false);
}
