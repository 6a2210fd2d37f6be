using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Leaderboard.Verification;

/// <summary>
/// Plays a reported run again with the game's own engine, headless, from its replay alone, in the game's own 9:16
/// view, and ranks it only when the replay is this game version's run, played in that shape from its ticket's seed,
/// is of the board's kind (a day's board takes that day's dives, played from that day's seed, and only those;
/// another board takes no dive), names the reported fish and score, and reproduces that score at its last step.
/// </summary>
public sealed class ReplayVerifier : IRunVerifier
{
    /// <summary>
    /// Game time a run may last before its first press: the fish hovers until then, and the columns that come
    /// meanwhile end it soon after.
    /// </summary>
    private const double BEFORE_FIRST_PRESS_SECONDS = 30;

    /// <summary>
    /// Game time each press may buy: one flap keeps the fish up for at most its fall from the top of the view to the
    /// floor; this allows twice that, and the death that follows the last one.
    /// </summary>
    public static readonly double SecondsPerPress = 2 * LongestFall(SwimTuning.Default) + SwimTuning.Default.DeathAnimationDuration;

    public RunInspection Inspect(RunClaim claim)
    {
        var (replay, error) = Replay.Parse(claim.Replay, TideboltGame.Version, "the replay");
        if (replay is null)
        {
            return new RunInspection(error!, TextKey(claim.Replay), 0);
        }
        var key = RunKey(replay);
        var problem = replay.Header.Kind != ReplayKind.Run ? "the replay is a session, not a run"
            : replay.Header.Score != claim.Score || replay.Header.Character != claim.FishId ? "the replay is of another run than the one reported"
            : KindProblem(claim.LeaderboardId, replay.Header) is { } kind ? kind
            : replay.Header.Seed != claim.Seed ? "the replay's seed is not its ticket's: a ranked run is played from the seed its ticket gave"
            : !RunReplayer.IsGameShape(replay.Header.ViewAspect) ? ShapeProblem(replay.Header.ViewAspect)
            : replay.EndTime > LongestRun(replay) ? $"the run claims {replay.EndTime:0.#} s of play, more than its {Presses(replay)} presses can keep the fish swimming"
            : null;
        return new RunInspection(problem, key, replay.EndTime);
    }

    public Task<RunVerdict> VerifyAsync(RunClaim claim, CancellationToken ct)
    {
        var (replay, error) = Replay.Parse(claim.Replay, TideboltGame.Version, "the replay");
        if (replay is null)
        {
            return Task.FromResult(new RunVerdict(false, error!));
        }
        var result = RunReplayer.Play(replay, resourcesDirectory: null, ct);
        return Task.FromResult(result.Reproduced
            ? new RunVerdict(true, $"reproduced in {result.Steps} steps")
            : new RunVerdict(false, $"the replay does not reproduce the score: {result.Reason}"));
    }

    /// <summary>Why a run is not of the board's kind, or null when it is.</summary>
    public static string? KindProblem(string leaderboardId, in ReplayHeader run)
    {
        if (!DailyDive.TryParseBoardId(leaderboardId, out var day))
        {
            return run.Mode == RunMode.Daily ? "the replay is a daily dive: it is ranked on its day's board only" : null;
        }
        if (run.Mode != RunMode.Daily || run.Day is not { } runDay)
        {
            return $"the replay is not a daily dive: {leaderboardId} ranks the dives of {DailyDive.Format(day)}";
        }
        if (runDay != day)
        {
            return $"the replay is the dive of {DailyDive.Format(runDay)}, not of {DailyDive.Format(day)}";
        }
        return run.Seed != DailyDive.SeedOf(day) ? $"the replay's seed is not {DailyDive.Format(day)}'s" : null;
    }

    /// <summary>
    /// The run's seed and its presses, releases and keys at their steps: a copy sent again, whoever sends it, has
    /// the same key, however its header or its positions were changed.
    /// </summary>
    public static string RunKey(Replay run)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"{run.Header.Seed}\n");
        foreach (var e in run.Events)
        {
            b.Append(CultureInfo.InvariantCulture, $"{Replay.StepOf(e.Time)} {e.Kind}");
            if (e.Kind == ScriptEventKind.Key)
            {
                b.Append(' ').Append(InputScript.NameOf(e.Key));
            }
            b.Append('\n');
        }
        b.Append(CultureInfo.InvariantCulture, $"{run.EndStep} end\n");
        return TextKey(b.ToString());
    }

    private static string TextKey(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string ShapeProblem(float aspect) =>
        $"the run was played in a view of shape {aspect.ToString("0.####", CultureInfo.InvariantCulture)} (width over height), "
        + $"not the game's {TideboltGame.VIEW_ASPECT_WIDTH}:{TideboltGame.VIEW_ASPECT_HEIGHT}";

    /// <summary>The events that can flap: presses, and the keys that swim.</summary>
    private static int Presses(Replay run) => run.Events.Count(e => e.Kind == ScriptEventKind.Down || (e.Kind == ScriptEventKind.Key && InputQueue.IsTapKey(e.Key)));

    private static double LongestRun(Replay run) => BEFORE_FIRST_PRESS_SECONDS + Presses(run) * SecondsPerPress;

    /// <summary>Seconds the fish takes to sink from the top of the view, at rest, to the floor, stepped as the game steps it.</summary>
    private static double LongestFall(SwimTuning t)
    {
        var top = GameBootstrap.CAMERA_HALF_HEIGHT;
        var state = new SwimState(top - t.TopMargin, 0f, true, 0);
        var steps = 0;
        var hitFloor = false;
        while (!hitFloor)
        {
            state = SwimModel.Move(state, (float)Clock.STEP, top, -top, t, out hitFloor);
            steps++;
        }
        return steps * Clock.STEP;
    }
}
