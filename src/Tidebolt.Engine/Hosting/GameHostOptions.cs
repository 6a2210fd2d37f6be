using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Engine.Hosting;

public sealed record GameHostOptions
{
    /// <summary>The resources folder; null loads nothing.</summary>
    public string? ResourcesDirectory { get; init; }

    /// <summary>Folder of the preferences store; null keeps it in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Without a data folder, the saved progress the store starts from (its file's JSON text).</summary>
    public string? SavedProgress { get; init; }

    /// <summary>The files kept in the data folder, when the program made them first (it keeps the folder); else the host's own.</summary>
    public KeptFiles? KeptFiles { get; init; }

    /// <summary>The player's settings, when the program opened them first (it places the window by them); else the host opens those of the data folder.</summary>
    public SettingsStore? Settings { get; init; }

    public int Seed { get; init; }

    /// <summary>Another host's loaded pictures, sounds and fonts, to use instead of loading them again (a host inside another's frames).</summary>
    public ResourceCache? SharedResources { get; init; }

    /// <summary>
    /// The input comes from a script, a replay or an automatic player, not from someone at the window: whether the
    /// window has the focus or is minimised then means nothing to the game.
    /// </summary>
    public bool IgnoresFocus { get; init; }

    /// <summary>Where log lines go from the first one on, including those of loading the saved progress.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
    public string Version { get; init; } = "0.0.0";
}
