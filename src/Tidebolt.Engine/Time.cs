namespace Tidebolt.Engine;

/// <summary>The host's clocks. The time scale is always 1, so game and unscaled time advance alike.</summary>
public sealed class Clock
{
    /// <summary>Longest frame step: a stalled window must not let a fast object jump through a column.</summary>
    public const double MAX_FRAME_STEP = 0.1;

    private double now;
    private double unscaledNow;

    public float Now => (float)now;
    public float UnscaledNow => (float)unscaledNow;
    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    public int FrameCount { get; private set; }

    internal void Advance(double elapsed)
    {
        var step = Math.Clamp(elapsed, 0.0, MAX_FRAME_STEP);
        now += step;
        unscaledNow += step;
        Delta = (float)step;
        UnscaledDelta = (float)step;
        FrameCount++;
    }
}

public static class Time
{
    /// <summary>Game clock, seconds.</summary>
    public static float Now => GameHost.Current.Clock.Now;
    public static float UnscaledNow => GameHost.Current.Clock.UnscaledNow;
    public static float Delta => GameHost.Current.Clock.Delta;
    public static float UnscaledDelta => GameHost.Current.Clock.UnscaledDelta;
    public static int FrameCount => GameHost.Current.Clock.FrameCount;
}

public static class Application
{
    public static string Version => GameHost.Current.Version;

    public static int TargetFrameRate
    {
        get => GameHost.Current.TargetFrameRate;
        set => GameHost.Current.TargetFrameRate = value;
    }
}
