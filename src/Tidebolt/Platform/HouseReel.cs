using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Platform;

/// <summary>
/// One showing of the house reel: fifteen seconds on the unscaled clock, which the viewer may skip from the fifth
/// second on and closes at the end. While it shows, the game's sound is paused; its overlay draws it and hands it
/// the viewer's taps, and each outcome reaches the show's listener between steps.
/// </summary>
public sealed class HouseReel
{
    /// <summary>The reel's length, seconds.</summary>
    public const float LENGTH = 15f;

    /// <summary>When the reel may first be skipped, seconds from its start.</summary>
    public const float SKIP_AFTER = 5f;

    private static readonly HostStatic<HouseReel?> s_showing = new(static () => null);

    private readonly IAdsShowListener listener;
    private readonly bool soundWasPaused;

    private HouseReel(string placementId, int number, IAdsShowListener listener)
    {
        PlacementId = placementId;
        Number = number;
        this.listener = listener;
        StartedAt = Time.UnscaledNow;
        soundWasPaused = AudioListener.Pause;
    }

    /// <summary>The reel on screen now, or null.</summary>
    public static HouseReel? Showing => s_showing.Value;

    public string PlacementId { get; }

    /// <summary>Which showing of the program run this is, from 0: each one leads with other fish.</summary>
    public int Number { get; }

    /// <summary>When it started, on the unscaled clock.</summary>
    public double StartedAt { get; }

    /// <summary>Seconds of the reel played so far.</summary>
    public double Elapsed => Time.UnscaledNow - StartedAt;

    /// <summary>Whether the reel has played to its end: it waits for CLOSE.</summary>
    public bool Ended => Time.UnscaledReached(StartedAt + LENGTH);

    /// <summary>Whether SKIP may be used: from the fifth second until the end.</summary>
    public bool CanSkip => Time.UnscaledReached(StartedAt + SKIP_AFTER) && !Ended;

    internal static void Begin(string placementId, int number, IAdsShowListener listener)
    {
        s_showing.Value = new HouseReel(placementId, number, listener);
        AudioListener.Pause = true;
    }

    /// <summary>A tap on the video itself: reported, and nothing else happens.</summary>
    public void Click()
    {
        if (IsOnScreen)
        {
            GameHost.Current.Post(() => listener.OnShowClick(PlacementId));
        }
    }

    /// <summary>SKIP: ends the reel unwatched, once skipping is allowed.</summary>
    public void Skip()
    {
        if (CanSkip)
        {
            End(AdsCompletionState.Skipped);
        }
    }

    /// <summary>CLOSE: ends the reel watched, once it has played to its end.</summary>
    public void Close()
    {
        if (Ended)
        {
            End(AdsCompletionState.Completed);
        }
    }

    private bool IsOnScreen => ReferenceEquals(s_showing.Value, this);

    private void End(AdsCompletionState state)
    {
        if (!IsOnScreen)
        {
            return;
        }
        s_showing.Value = null;
        AudioListener.Pause = soundWasPaused;
        GameHost.Current.Post(() => listener.OnShowComplete(PlacementId, state));
    }
}
