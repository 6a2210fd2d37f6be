using Tidebolt.Platform;

namespace Tidebolt.Desktop.Tests;

public class CommandLineTests
{
    public static TheoryData<string, Func<DesktopOptions, bool>> GoodLines => new()
    {
        { "", o => !o.Headless && o.Seconds is null && o.Window is null && o.Screen == (1080, 1920) && o.Seed is null && o.Ads is null },
        { "--headless", o => o.Headless && o.Taps.Count == 0 && o.Screenshots.Count == 0 },
        { "--headless --seconds 2.5", o => o.Seconds == 2.5 },
        { "--headless --seconds=0", o => o.Seconds == 0 },
        { "--headless --screen 720x1280", o => o.Screen == (720, 1280) },
        { "--window 800X600", o => o.Window == (800, 600) },
        { "--seed -17", o => o.Seed == -17 },
        { "--headless --tap 1.5 --tap 2@100,200.5", o => o.Taps.SequenceEqual([new TapOption(1.5, 0, 0), new TapOption(2, 100, 200.5f)]) },
        { "--screenshot 1:shot.png --screenshot 2.5:dir/b:c.png", o => o.Screenshots.SequenceEqual([new ScreenshotOption(1, "shot.png"), new ScreenshotOption(2.5, "dir/b:c.png")]) },
        { "--headless --data-dir d --resources r --input i.txt --log l.txt --summary s.json --autopilot",
            o => o.DataDir == "d" && o.Resources == "r" && o.InputFile == "i.txt" && o.LogFile == "l.txt" && o.SummaryFile == "s.json" && o.Autopilot },
        { "--headless --ads fail-load", o => o.Ads == HouseReelMode.FailLoad },
        { "--ads=complete", o => o.Ads == HouseReelMode.Complete },
        { "--help", o => o.Help },
        { "--version", o => o.Version && !o.Help },
        { "--fullscreen", o => o.Fullscreen && !o.Headless },
        // A value is taken as written: no "@" response file is read in its place.
        { "--headless --log @notes.txt", o => o.LogFile == "@notes.txt" },
        // A folder whose name looks like an option is given with "=".
        { "--headless --data-dir=--headless", o => o.Headless && o.DataDir == "--headless" },
        { "--headless --headless", o => o.Headless },
        { "--headless", o => o.Leaderboard is null },
        { "--leaderboard local", o => o.Leaderboard == LeaderboardChoice.Local },
        { "--leaderboard http://127.0.0.1:5080", o => o.Leaderboard!.Service == new Uri("http://127.0.0.1:5080/") },
        { "--leaderboard=https://scores.example.org/tidebolt/", o => o.Leaderboard!.Service == new Uri("https://scores.example.org/tidebolt/") },
        { "--headless", o => !o.Daily },
        { "--headless --daily", o => o.Daily && o.DailyDate is null && o.Headless },
        { "--daily --headless", o => o.Daily && o.DailyDate is null && o.Headless },
        { "--headless --daily 2026-12-24", o => o.Daily && o.DailyDate == new DateOnly(2026, 12, 24) },
        { "--daily=2027-01-01 --headless", o => o.Daily && o.DailyDate == new DateOnly(2027, 1, 1) },
        { "--replay r.replay --clip run.gif", o => o.ClipFile == "run.gif" && o.ClipSize == (360, 640) && o.ClipSeconds is null },
        { "--replay r.replay --clip out/Run.MP4 --clip-size 720x1280 --clip-seconds 42.5 --log l.txt",
            o => o.ClipFile == "out/Run.MP4" && o.ClipSize == (720, 1280) && o.ClipSeconds == 42.5 && o.LogFile == "l.txt" },
        { "--daily 9999-12-30", o => o.Daily && o.DailyDate == new DateOnly(9999, 12, 30) },
        { "--daily 0001-01-01", o => o.Daily && o.DailyDate == DateOnly.MinValue },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines_give_their_options(string line, Func<DesktopOptions, bool> expected)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.Null(result.Error);
        Assert.True(expected(result.Options!), $"options of '{line}': {result.Options}");
    }

    [Theory]
    [InlineData("--frobnicate", "unknown option --frobnicate")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--headless --seconds", "option --seconds needs a value")]
    [InlineData("--headless --seconds abc", "bad number of seconds for --seconds: 'abc'")]
    [InlineData("--headless --seconds -1", "bad number of seconds")]
    [InlineData("--headless --seconds NaN", "bad number of seconds")]
    [InlineData("--headless --seconds 1,5", "bad number of seconds")]
    [InlineData("--headless --screen 1080", "bad size for --screen: '1080'")]
    [InlineData("--headless --screen 0x100", "bad size for --screen")]
    [InlineData("--headless --screen -5x100", "bad size for --screen")]
    [InlineData("--window 99999x100", "bad size for --window")]
    [InlineData("--seed 1.5", "bad seed for --seed: '1.5'")]
    [InlineData("--seed 99999999999", "bad seed")]
    [InlineData("--tap x", "bad tap for --tap: 'x'")]
    [InlineData("--tap 1@5", "bad tap")]
    [InlineData("--tap 1@5,y", "bad tap")]
    [InlineData("--screenshot shot.png", "bad screenshot for --screenshot")]
    [InlineData("--screenshot 1:", "bad screenshot")]
    [InlineData("--headless --screenshot 1:a.png", "--screenshot needs a window")]
    [InlineData("--headless --window 800x600", "--window sets the desktop window")]
    [InlineData("--screen 800x600", "--screen sets the headless view")]
    [InlineData("--seed 1 --seed 2", "option --seed is given twice")]
    [InlineData("--headless=yes", "option --headless takes no value")]
    [InlineData("--data-dir=", "option --data-dir needs a value")]
    [InlineData("--data-dir --headless", "option --data-dir needs a value")]
    [InlineData("--headless --log --seed 3", "option --log needs a value")]
    [InlineData("--headless --fullscreen", "--fullscreen needs a window: it cannot be used with --headless")]
    [InlineData("--fullscreen=1", "option --fullscreen takes no value")]
    [InlineData("--headless -- --seed", "unknown option --seed")]
    [InlineData("--ads loud", "bad mode for --ads: 'loud' (expected house, offline, fail-load, fail-show, skip or complete)")]
    [InlineData("--ads House", "bad mode for --ads")]
    [InlineData("--replay r.replay --ads skip", "--replay plays a recording as it was: it cannot be used with --ads")]
    [InlineData("--leaderboard", "option --leaderboard needs a value")]
    [InlineData("--daily 2026-13-01", "bad date for --daily: '2026-13-01' (expected a day from 0001-01-01 to 9999-12-30, written YYYY-MM-DD, such as 2026-12-24)")]
    [InlineData("--daily 9999-12-31", "bad date for --daily: '9999-12-31' (expected a day from 0001-01-01 to 9999-12-30")]
    [InlineData("--daily 0000-01-01", "bad date for --daily: '0000-01-01'")]
    [InlineData("--daily 2027-02-30", "bad date for --daily: '2027-02-30'")]
    [InlineData("--daily=", "bad date for --daily: ''")]
    [InlineData("--headless --daily= --seed 3", "bad date for --daily: ''")]
    [InlineData("--daily 24/12/2026", "bad date for --daily")]
    [InlineData("--daily today", "bad date for --daily: 'today'")]
    [InlineData("--daily 2026-12-24 --daily 2026-12-25", "option --daily is given twice")]
    [InlineData("--replay r.replay --daily", "--replay plays a recording as it was: it cannot be used with --daily")]
    [InlineData("--leaderboard ftp://127.0.0.1/board", "bad leaderboard for --leaderboard: 'ftp://127.0.0.1/board' (local, or the service's http:// or https:// address)")]
    [InlineData("--leaderboard 127.0.0.1:5080", "bad leaderboard for --leaderboard: '127.0.0.1:5080'")]
    [InlineData("--leaderboard http://", "bad leaderboard")]
    [InlineData("--leaderboard LOCAL", "bad leaderboard")]
    [InlineData("--leaderboard http://player:secret@127.0.0.1:5080", "bad leaderboard")]
    [InlineData("--leaderboard http://127.0.0.1:5080/?board=x", "bad leaderboard")]
    [InlineData("--leaderboard local --leaderboard local", "option --leaderboard is given twice")]
    [InlineData("--replay r.replay --leaderboard local", "--replay plays a recording as it was: it cannot be used with --leaderboard")]
    [InlineData("--clip run.gif", "--clip makes a clip of a replay: it needs --replay FILE")]
    [InlineData("--replay r.replay --clip run.png", "bad clip name for --clip: 'run.png' (a file ending in .gif, or in .mp4 for a video)")]
    [InlineData("--replay r.replay --clip out/.gif", "bad clip name")]
    [InlineData("--replay r.replay --clip run.gif --headless", "--clip draws the replay off the screen, on a display: it cannot be used with --headless")]
    [InlineData("--replay r.replay --clip run.gif --window 400x400", "it cannot be used with --window")]
    [InlineData("--replay r.replay --clip run.gif --screenshot 1:a.png", "it cannot be used with --screenshot")]
    [InlineData("--replay r.replay --clip run.gif --seconds 3", "--replay plays a recording as it was: it cannot be used with --seconds")]
    [InlineData("--replay r.replay --clip-seconds 10", "--clip-seconds says how to make a clip: it needs --clip")]
    [InlineData("--replay r.replay --clip-size 360x640", "--clip-size says how to make a clip: it needs --clip")]
    [InlineData("--replay r.replay --clip run.gif --clip-seconds 0", "bad number of seconds for --clip-seconds: '0' (more than 0, at most 600)")]
    [InlineData("--replay r.replay --clip run.gif --clip-seconds 601", "bad number of seconds for --clip-seconds")]
    [InlineData("--replay r.replay --clip run.gif --clip-size 4096x4096", "bad size for --clip-size: '4096x4096' (expected WxH with whole numbers from 1 to 2048, e.g. 360x640)")]
    [InlineData("--replay r.replay --clip run.gif --clip-size 0x640", "bad size for --clip-size")]
    [InlineData("--replay r.replay --clip a.gif --clip b.gif", "option --clip is given twice")]
    public void Bad_command_lines_name_the_problem(string line, string message)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.Null(result.Options);
        Assert.Contains(message, result.Error);
    }

    [Fact]
    public void Without_the_option_scores_stay_on_this_device_as_the_build_says()
    {
        Assert.Equal("local", CommandLine.DefaultLeaderboardSetting);
        Assert.Equal(LeaderboardChoice.Local, CommandLine.DefaultLeaderboard);
    }

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
