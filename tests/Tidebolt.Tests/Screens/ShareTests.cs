using Tidebolt.Engine.Inputs;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Screens;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>SHARE on the result panel and at a watched run's end, and the notice of the clip it makes.</summary>
public sealed class ShareTests
{
    /// <summary>A clip maker that makes nothing: it keeps what it was asked to share, and shows the status it is given.</summary>
    private sealed class Clips : IClipMaker
    {
        public List<RunReplay> Shared { get; } = [];

        public ClipStatus? Status { get; set; }

        public bool Share(RunReplay run)
        {
            if (Status is { Making: true })
            {
                return false;
            }
            Shared.Add(run);
            Status = new ClipStatus();
            return true;
        }

        public void Dismiss() => Status = null;
    }

    [Fact]
    public void Share_on_the_result_shares_the_run_just_played_by_pointer_or_keys_and_a_tap_elsewhere_still_leaves()
    {
        var clips = new Clips();
        using var game = new TestGame(services: new PlatformServices { Clips = clips });
        game.SkipSplash();
        game.EndRun(score: 3);
        game.Step();
        var share = game.Ui().GameOver.ShareRect;
        Assert.True(share.Width > 0, "the result panel shows SHARE");

        game.Keys(Key.Tab, Key.Enter);
        game.Step(3);
        Assert.Equal(GameManager.GameState.GameOver, GameManager.Instance!.CurrentState);
        Assert.Same(RunRecorder.Instance!.LastRun, Assert.Single(clips.Shared));

        // One clip at a time: a second SHARE while the first is made starts nothing, and leaves nothing either.
        game.Tap(share.X + share.Width / 2f, share.Y + share.Height / 2f);
        game.Step(3);
        Assert.Single(clips.Shared);
        Assert.Equal(GameManager.GameState.GameOver, GameManager.Instance.CurrentState);

        clips.Status = new ClipStatus { Progress = 1, Saved = "tidebolt-classic-2026-01-04-3.gif" };
        game.Tap(share.X + share.Width / 2f, share.Y + share.Height / 2f);
        game.Step(3);
        Assert.Equal(2, clips.Shared.Count);

        game.Tap(10f, 10f);
        game.Step(3);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance.CurrentState);
    }

    /// <summary>A watched run's end has SHARE between WATCH AGAIN and LEAVE: it shares the run watched and stays.</summary>
    [Fact]
    public void Share_at_a_watched_runs_end_shares_the_run_watched()
    {
        var clips = new Clips();
        using var game = new TestGame(TestGame.ShippedResources, services: new PlatformServices { Clips = clips });
        game.SkipSplash();
        game.EndRun(score: 2);
        game.Step();
        var run = RunRecorder.Instance!.LastRun!;
        game.Tap();
        game.StepSeconds(0.5f);
        var watch = game.Ui().Overlay<WatchOverlay>()!;
        watch.Open(run, StandingsOverlay.YOUR_RUN, run.Score);
        game.StepUntil(() => watch.ShowsEnd, 60 * 30);
        game.Step();
        Assert.Equal(3, watch.Focus.Count);
        Assert.Contains(ClipNotice.SHARE_CAPTION, game.Draws.GlyphLines().Select(l => l.Text));

        var share = watch.EndShareRect.Centre();
        game.Tap(share.X, share.Y);
        game.Step();
        Assert.Same(run, Assert.Single(clips.Shared));
        Assert.True(watch.ShowsEnd);

        var leave = watch.EndLeaveRect.Centre();
        game.Tap(leave.X, leave.Y);
        Assert.False(watch.IsOpen);
    }

    [Fact]
    public void Without_a_clip_maker_the_result_has_no_share_and_any_tap_leaves()
    {
        using var game = new TestGame();
        game.SkipSplash();
        game.EndRun();
        game.Step();
        Assert.Equal(0f, game.Ui().GameOver.ShareRect.Width);
        Assert.Equal(1, game.Ui().GameOver.Focus.Count);
    }

    /// <summary>While the clip is made a bar fills under MAKING CLIP; once saved its name shows for 4 s, then nothing.</summary>
    [Fact]
    public void The_notice_shows_how_far_the_clip_is_then_its_name_for_a_while()
    {
        var clips = new Clips { Status = new ClipStatus { Progress = 0.42 } };
        using var game = new TestGame(services: new PlatformServices { Clips = clips });
        game.SkipSplash();
        game.Step();
        Assert.Contains(game.Draws, d => d.Text == ClipNotice.MAKING + " 42");

        clips.Status = new ClipStatus { Progress = 1, Saved = "tidebolt-classic-2026-01-04-3.gif" };
        game.Step();
        Assert.Contains(game.Draws, d => d.Text == ClipNotice.SAVED);
        Assert.Contains(game.Draws, d => d.Text == "tidebolt-classic-2026-01-04-3.gif");

        game.StepSeconds(ClipNotice.NOTICE_SECONDS + 0.1f);
        Assert.Null(clips.Status);
        Assert.DoesNotContain(game.Draws, d => d.Text == ClipNotice.SAVED);
    }
}
