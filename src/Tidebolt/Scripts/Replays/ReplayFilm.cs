using System.Diagnostics;
using Tidebolt.Engine.Hosting;
using Tidebolt.Rules;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Replays;

/// <summary>
/// A replay played into a view drawn off the screen, for a clip: the frames of its <see cref="ClipPlan"/> as the
/// window would show them, score and all, then an end card with the score, the fish and the game's title. The run
/// plays only forward, as fast as the frames are asked for; nothing it does reaches the game that watches it.
/// </summary>
public sealed class ReplayFilm : IDisposable
{
    /// <summary>How long one frame waits for pictures still being decoded before it is taken without them.</summary>
    public static readonly TimeSpan PicturePatience = TimeSpan.FromSeconds(5);

    /// <summary>Steps a run replay may take to begin: its world is built within the first few.</summary>
    private const int START_STEPS = 600;

    private readonly WatchedReplay watch;
    private readonly IOffscreenView view;
    private readonly Stopwatch waiting = new();
    private int frame = -1;

    /// <summary>A film of the replay <paramref name="driver"/> plays (a new one, played from its start), drawn into <paramref name="view"/>.</summary>
    public ReplayFilm(ReplayDriver driver, IOffscreenView view, GameHostOptions options, double? seconds = null)
    {
        this.view = view;
        watch = new WatchedReplay(driver, view, options);
        for (var i = 0; i < START_STEPS && !watch.Started; i++)
        {
            watch.Advance(1);
        }
        Plan = ClipPlan.For(driver.EndStep, seconds);
        (Mode, Day) = driver.Run is { } run ? (run.Mode, run.Day) : (driver.Session!.Header.Mode, driver.Session.Header.Day);
    }

    public ClipPlan Plan { get; }

    /// <summary>Whether the run is classic or a day's dive (a session's, whether its runs are), and the dive's day.</summary>
    public RunMode Mode { get; }

    public DateOnly? Day { get; }

    /// <summary>The frame the run stands at: -1 before the first, <see cref="ClipPlan.Frames"/> for the end card.</summary>
    public int Frame => frame;

    /// <summary>Whether the end card is the picture the film draws now.</summary>
    public bool AtEndCard => frame >= Plan.Frames;

    /// <summary>The run's score where it stands.</summary>
    public int Score => watch.Score;

    /// <summary>
    /// Moves the run on towards frame <paramref name="to"/> (never back; past the last frame is the end card), by
    /// at most <paramref name="steps"/> steps of the run; true once it stands there.
    /// </summary>
    public bool MoveTo(int to, int steps = int.MaxValue)
    {
        to = Math.Min(to, Plan.Frames);
        if (to <= frame)
        {
            return true;
        }
        if (to < Plan.Frames)
        {
            var behind = Plan.StepOf(to) - watch.Steps;
            if (behind > 0 && !watch.Finished)
            {
                watch.Advance((int)Math.Min(behind, steps));
                if (Plan.StepOf(to) > watch.Steps && !watch.Finished)
                {
                    return false;
                }
            }
        }
        frame = to;
        waiting.Reset();
        return true;
    }

    /// <summary>How long the picture the film stands at is shown, in hundredths of a second.</summary>
    public int Hundredths => AtEndCard ? ClipPlan.END_CARD_HUNDREDTHS : ClipPlan.HundredthsOf(frame);

    /// <summary>
    /// Draws the picture the film stands at into <paramref name="rgba"/> (the view's size, 4 bytes a pixel). False
    /// when a picture or font it drew had not arrived: draw it again after <see cref="IOffscreenView.Settle"/>. One
    /// that has not arrived after <see cref="PicturePatience"/> is left out, as the window leaves it out.
    /// </summary>
    public bool TryDraw(Span<byte> rgba)
    {
        view.Begin();
        watch.Draw();
        if (AtEndCard)
        {
            watch.RunAs(() => ClipEndCard.Draw(view.ViewWidth, view.ViewHeight, watch.Score, ShopManager.Instance?.EquippedCharacterId, Mode, Day));
        }
        if (view.End(rgba))
        {
            return true;
        }
        waiting.Start();
        return waiting.Elapsed >= PicturePatience;
    }

    public void Dispose() => watch.Dispose();
}
