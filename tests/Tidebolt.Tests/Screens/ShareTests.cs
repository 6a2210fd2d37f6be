using Tidebolt.Engine.Inputs;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Screens;
using Tidebolt.Tests.Leaderboard;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>
/// SHARE on the result panel, on the watch bar, at a watched run's end and on a standings row, and the notice of the
/// clip it makes.
/// </summary>
public sealed class ShareTests
{
    [Fact]
    public void Share_on_the_result_shares_the_run_just_played_by_pointer_or_keys_and_a_tap_elsewhere_still_leaves()
    {
        var clips = new RecordingClips();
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
        var clips = new RecordingClips();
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

    /// <summary>A game back on the menu after a run of a few seconds (the fish hovering until a column meets it), watching that run.</summary>
    private static (WatchOverlay Watch, RunReplay Run) WatchingTheLastRun(TestGame game)
    {
        game.SkipSplash();
        game.Step();
        GameManager.Instance!.StartGame();
        game.StepUntil(() => GameManager.Instance.CurrentState == GameManager.GameState.GameOver, 60 * 60);
        var run = RunRecorder.Instance!.LastRun!;
        game.Tap();
        game.StepSeconds(0.5f);
        var watch = game.Ui().Overlay<WatchOverlay>()!;
        watch.Open(run, StandingsOverlay.YOUR_RUN, run.Score);
        game.Step(3);
        return (watch, run);
    }

    /// <summary>
    /// SHARE on the bar shares the run being watched, by Tab and Enter from pause or play (the stops in the bar's
    /// order, left to right) or by a tap, and the run plays on; a second SHARE while its clip is made starts nothing
    /// and the plate says why; once made, SHARE makes another.
    /// </summary>
    [Fact]
    public void Share_on_the_watch_bar_shares_the_run_watched_while_it_plays_on()
    {
        var clips = new RecordingClips();
        using var game = new TestGame(services: new PlatformServices { Clips = clips });
        var (watch, run) = WatchingTheLastRun(game);
        var stops = watch.Focus.Stops;
        Assert.Equal([watch.PlayRect, .. watch.SpeedRects, watch.ShareRect, watch.LeaveRect], stops);
        Assert.Equal(stops.OrderBy(r => r.X), stops);

        game.Keys(Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Enter);
        Assert.Same(run, Assert.Single(clips.Shared));
        var steps = watch.Watch!.Steps;
        game.Step(10);
        Assert.True(watch.IsOpen && !watch.Watch.Paused && watch.Watch.Steps > steps, "the run plays on while its clip is made");

        var share = watch.ShareRect.Centre();
        game.Tap(share.X, share.Y);
        game.Step();
        Assert.Single(clips.Shared);
        Assert.Contains(game.Draws, d => d.Text == ClipNotice.MAKING + " 0");

        clips.Status = new ClipStatus { Progress = 1, Saved = "tidebolt-classic-2026-01-04-1.gif" };
        game.Tap(share.X, share.Y);
        Assert.Equal([run, run], clips.Shared);
        Assert.True(watch.IsOpen);
    }

    public static TheoryData<int, int> NarrowAndWide => new() { { 300, 500 }, { 360, 640 }, { 540, 960 }, { 1080, 1920 } };

    /// <summary>
    /// On a narrow view as on a wide one, the bar's controls lie on the view, each clear of the others and holding
    /// its caption whole; a standings row's SHARE lies at the end of its row, clear of the row's texts.
    /// </summary>
    [Theory]
    [MemberData(nameof(NarrowAndWide))]
    public void The_bar_and_the_rows_keep_share_clear_of_the_rest(int w, int h)
    {
        using var game = new TestGame(TestGame.ShippedResources, width: w, height: h, services: new PlatformServices { Clips = new RecordingClips() });
        var (watch, _) = WatchingTheLastRun(game);
        var bar = watch.Focus.Stops;
        var gap = UiDraw.FocusRingWidth;
        Assert.All(bar, r => Assert.True(r.X >= 0f && r.XMax <= w && r.YMax <= h, $"{r} leaves the {w}x{h} view"));
        for (var i = 1; i < bar.Count; i++)
        {
            Assert.True(bar[i].X >= bar[i - 1].XMax + gap, $"{bar[i]} is not clear of {bar[i - 1]}");
        }
        var captions = game.Draws.GlyphLines().Where(l => l.Box.Y > 0.8f * h).ToList();
        Assert.Contains(captions, l => l.Text == ClipNotice.SHARE_CAPTION);
        Assert.All(captions, l => Assert.Contains(bar, r => r.Contains(l.Box.Centre()) && l.Box.X >= r.X && l.Box.XMax <= r.XMax));
        game.Keys(Key.Escape);

        var standings = game.Ui().Overlay<StandingsOverlay>()!;
        standings.Open();
        game.Settle();
        var row = Assert.Single(standings.Rows);
        Assert.True(row.Share.Width > 0f && row.Share.X >= row.Band.X && row.Share.XMax <= row.Band.XMax && row.Share.Y >= row.Band.Y && row.Share.YMax <= row.Band.YMax, $"{row.Share} in {row.Band}");
        Assert.True(row.Share.XMax <= standings.Panel.XMax);
        var texts = game.Draws.GlyphLines().Where(l => row.Band.Contains(l.Box.Centre())).ToList();
        Assert.NotEmpty(texts);
        Assert.All(texts, l => Assert.True(l.Box.XMax < row.Share.X, $"\"{l.Text}\" at {l.Box} runs into SHARE at {row.Share}"));
    }

    /// <summary>
    /// A row's SHARE shares the row's run, fetched as it is for watching (from the run history on this device, from
    /// the service online), by a tap or by Enter on it, right after its row in the focus's order; a row whose run has
    /// no replay offers none.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Share_on_a_standings_row_shares_that_rows_run(bool online)
    {
        var clips = new RecordingClips();
        var client = new ScriptedGamesServices();
        var data = TempDir.Create("tidebolt-share");
        try
        {
            if (!online)
            {
                File.WriteAllText(
                    Path.Combine(data, RunHistory.FILE_NAME),
                    StandingsOverlayTests.HistoryFile((LeaderboardManager.LEADERBOARD_HIGH_SCORE, 30, DateTime.UtcNow.AddDays(-3), "pip")));
            }
            using var game = new TestGame(dataDir: data, services: online ? new PlatformServices { Clips = clips, GamesServices = client } : new PlatformServices { Clips = clips });
            game.SkipSplash();
            game.EndRun(score: 5);
            game.Step();
            var run = RunRecorder.Instance!.LastRun!;
            game.Tap();
            game.StepSeconds(0.5f);
            var standings = game.Ui().Overlay<StandingsOverlay>()!;
            standings.Open();
            if (online)
            {
                client.Replays["run-5"] = run.Write();
                client.AnswerTop(new Standings
                {
                    Status = StandingsStatus.Loaded,
                    Total = 2,
                    Entries = [new StandingEntry(1, "Puffer 0001", 30, "pip", DateTime.UtcNow), new StandingEntry(2, "Goby 0002", 5, "pip", DateTime.UtcNow, "run-5")],
                });
                client.AnswerOwn(new Standings { Status = StandingsStatus.Loaded, Total = 2 });
            }
            game.Settle();

            Assert.Equal([30L, 5], standings.Rows.Select(r => r.Entry.Score));
            var (without, with) = (standings.Rows[0], standings.Rows[1]);
            Assert.Equal(0f, without.Share.Width);
            Assert.True(with.Share.Width > 0f);
            var stops = standings.Focus.Stops;
            Assert.Equal(with.Share, stops[^1]);
            Assert.True(stops[^2].Contains(with.Band.Centre()) && !stops[^2].Contains(with.Share.Centre()), "the row and its SHARE are stops of their own");

            game.Tap(with.Share.Centre().X, with.Share.Centre().Y);
            game.Step(2);
            var shared = Assert.Single(clips.Shared);
            Assert.Equal((run.Score, run.Seed, run.Mode), (shared.Score, shared.Seed, shared.Mode));
            Assert.Null(game.Ui().Overlay<WatchOverlay>()!.Watch);
            Assert.Contains(game.Draws, d => d.Text == ClipNotice.MAKING + " 0");

            clips.Status = new ClipStatus { Progress = 1, Saved = "tidebolt-classic-2026-01-04-5.gif" };
            standings.Focus.Set(stops.Count - 2);
            game.Keys(Key.Tab, Key.Enter);
            game.Step(2);
            Assert.Equal(2, clips.Shared.Count);
            Assert.True(standings.IsOpen);
        }
        finally
        {
            TempDir.Delete(data);
        }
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
        var clips = new RecordingClips { Status = new ClipStatus { Progress = 0.42 } };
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
