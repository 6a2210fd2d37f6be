namespace Tidebolt.Engine.Hosting;

public static class Application
{
    public static string Version => GameHost.Current.Version;

    public static int TargetFrameRate
    {
        get => GameHost.Current.TargetFrameRate;
        set => GameHost.Current.TargetFrameRate = value;
    }

    /// <summary>Whether the player is at the game: its window has the focus (always, when the input is scripted).</summary>
    public static bool IsFocused => GameHost.Current.IgnoresFocus || GameHost.Current.Platform.IsFocused;

    /// <summary>Whether the game's window is minimised (never, when the input is scripted).</summary>
    public static bool IsMinimized => !GameHost.Current.IgnoresFocus && GameHost.Current.Platform.IsMinimized;

    /// <summary>Asks the program to end in order, as closing its window does; see <see cref="GameHost.QuitRequested"/>.</summary>
    public static void Quit() => GameHost.Current.QuitRequested = true;

    /// <summary>See <see cref="GameHost.Idle"/>.</summary>
    public static bool Idle
    {
        get => GameHost.Current.Idle;
        set => GameHost.Current.Idle = value;
    }
}
