using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Rules;

namespace Tidebolt.Leaderboard.Verification;

/// <summary>
/// Plays a reported run again on the run's rules alone, from its replay, in the game's own 9:16 view, and ranks it
/// only when the replay is this game version's run, played in that shape from its ticket's seed, is of the board's
/// kind (a day's board takes that day's dives, and only those; another board takes no dive), names the reported fish
/// and score, and reproduces that score at its last step.
/// </summary>
public sealed class ReplayVerifier : IRunVerifier
{
    public RunInspection Inspect(RunClaim claim)
    {
        var (replay, error, damaged) = Read(claim.Replay);
        if (replay is null)
        {
            return new RunInspection(error!, TextKey(claim.Replay), 0) { ProblemCode = damaged ? ReasonCodes.BAD_REQUEST : ReasonCodes.UNFIT };
        }
        var problem = replay.Score != claim.Score || replay.Character != claim.FishId ? "the replay is of another run than the one reported"
            : KindProblem(claim.LeaderboardId, replay) is { } kind ? kind
            : replay.Seed != claim.Seed ? "the replay's seed is not its ticket's: a ranked run is played from the seed its ticket gave"
            : !RunView.IsRankedShape(replay.Aspect) ? ShapeProblem(replay.Aspect)
            : !RunCheck.Plausible(replay) ? $"the run claims {replay.EndStep * RunClock.STEP:0.#} s of play, more than its {replay.Flaps.Count} presses can keep the fish swimming"
            : null;
        // Until it is played, a run is named by what it pressed; playing it names it by what flapped.
        return new RunInspection(problem, RunCheck.Key(replay.Seed, RunView.Ranked, replay.Flaps), replay.EndStep * RunClock.STEP)
        {
            ProblemCode = problem is null ? null : ReasonCodes.UNFIT,
            Stretches = Stretches(replay.Seed, replay.Flaps),
        };
    }

    public Task<RunVerdict> VerifyAsync(RunClaim claim, CancellationToken ct)
    {
        var (replay, error, damaged) = Read(claim.Replay);
        if (replay is null)
        {
            return Task.FromResult(new RunVerdict(false, error!) { ReasonCode = damaged ? ReasonCodes.BAD_REQUEST : ReasonCodes.UNFIT });
        }
        var result = RunCheck.Play(replay, RunView.Ranked, ct);
        return Task.FromResult(
            result.Reproduced
                ? new RunVerdict(true, $"reproduced in {result.Steps} steps", RunCheck.Key(replay.Seed, RunView.Ranked, result.Flaps))
                {
                    Stretches = Stretches(replay.Seed, result.Flaps),
                }
            : result.Damaged ? new RunVerdict(false, $"the replay is damaged: {result.Reason}") { ReasonCode = ReasonCodes.BAD_REQUEST }
            : new RunVerdict(false, $"the replay does not reproduce the score: {result.Reason}"));
    }

    /// <summary>
    /// The run a report's replay holds; when it holds none, why, and whether that is damage (a replay no game
    /// writes) rather than a replay of something else (another version of the game, a session).
    /// </summary>
    private static (RunReplay? Replay, string? Error, bool Damaged) Read(string text)
    {
        var (read, error) = ReplayText.Read(text, SOURCE, RunReplay.HeaderNames, RunReplay.STEPS_FORMAT);
        if (read is null)
        {
            return (null, error, true);
        }
        var (replay, runError) = RunReplay.FromText(read, GameVersion.Current, SOURCE);
        var foreign = read["kind"] == "session" || read["game"] is { } version && version != GameVersion.Current;
        return (replay, runError, replay is null && !foreign);
    }

    private const string SOURCE = "the replay";

    /// <summary>
    /// A run's long stretches of flaps: its copy prints, in the run's seed, by name, and whether a ranked run's replay
    /// repeats <see cref="CopyPrints.STRETCH"/> of its flaps in a row in truth.
    /// </summary>
    public static RunStretches Stretches(int seed, IReadOnlyList<long> flaps)
    {
        var prints = CopyPrints.Of(seed, flaps);
        if (prints.Count == 0)
        {
            return RunStretches.None;
        }
        var names = new string[prints.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = prints[i].ToString("x16", CultureInfo.InvariantCulture);
        }
        return new RunStretches(names, ranked => FlapsOfRanked(ranked) is { } other && other.Seed == seed && CopyPrints.Repeats(flaps, other.Flaps));
    }

    /// <summary>
    /// The seed and the flaps that took effect of a ranked run's replay, read in the version it was ranked in;
    /// null for a replay that holds no run.
    /// </summary>
    private static (int Seed, IReadOnlyList<long> Flaps)? FlapsOfRanked(string text)
    {
        var (read, _) = ReplayText.Read(text, SOURCE, RunReplay.HeaderNames, RunReplay.STEPS_FORMAT);
        if (read?["game"] is not { } version || RunReplay.FromText(read, version, SOURCE).Run is not { } run)
        {
            return null;
        }
        // A replay of the first format names every press; playing it says which flapped.
        return (run.Seed, run.Format == RunReplay.STEPS_FORMAT ? run.Flaps : RunCheck.Play(run, RunView.Ranked).Flaps);
    }

    /// <summary>Why a run is not of the board's kind, or null when it is.</summary>
    public static string? KindProblem(string leaderboardId, RunReplay run)
    {
        if (!DayBoards.TryParseBoardId(leaderboardId, out var day))
        {
            return run.Mode == RunMode.Daily ? "the replay is a daily dive: it is ranked on its day's board only" : null;
        }
        if (run.Mode != RunMode.Daily || run.Day is not { } runDay)
        {
            return $"the replay is not a daily dive: {leaderboardId} ranks the dives of {DayBoards.Format(day)}";
        }
        if (runDay != day)
        {
            return $"the replay is the dive of {DayBoards.Format(runDay)}, not of {DayBoards.Format(day)}";
        }
        return null;
    }

    private static string TextKey(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string ShapeProblem(float aspect) =>
        $"the run was played in a view of shape {aspect.ToString("0.####", CultureInfo.InvariantCulture)} (width over height), "
        + $"not the game's {RunView.RANKED_WIDTH}:{RunView.RANKED_HEIGHT}";
}
