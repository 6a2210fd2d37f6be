using Tidebolt.Engine.Hosting;
using Tidebolt.Platform;

namespace Tidebolt.Tests.Leaderboard;

/// <summary>
/// A games-services client whose answers the test gives: each is held until the test answers it (or answered at
/// once, when an answer is set beforehand), and always delivered through the host's queue as a real client does.
/// </summary>
public sealed class ScriptedGamesServices : IGamesServicesClient
{
    private Action<SignInStatus>? signIn;
    private readonly List<Action<ReportOutcome>> reportAnswers = [];
    private readonly List<Action<Standings>> topAnswers = [];
    private readonly List<Action<Standings>> ownAnswers = [];

    public string Name => "scripted";

    public bool IsLocal { get; init; }

    public string? PlayedBy { get; init; }

    /// <summary>The sign-in's answer as soon as it is asked for; null holds it until <see cref="AnswerSignIn"/>.</summary>
    public SignInStatus? SignInAnswer { get; init; } = SignInStatus.Success;

    /// <summary>The answer every report gets at once; null holds them until <see cref="AnswerReports"/>.</summary>
    public ReportOutcome? Answers { get; init; } = ReportOutcome.Accepted;

    /// <summary>Whether a run finds a ticket in hand: a new one each time, its seed counting up from 1000.</summary>
    public bool HandsOutTickets { get; init; } = true;

    /// <summary>The tickets taken, one per run.</summary>
    public List<RunTicket> Taken { get; } = [];

    public List<string> HeldBoards { get; } = [];

    public int Activations { get; private set; }

    public List<ScoreReport> Reports { get; } = [];

    public List<(string Board, int Count)> TopRequests { get; } = [];

    public int PendingTop => topAnswers.Count;

    public int PendingOwn => ownAnswers.Count;

    public void Activate() => Activations++;

    public void SignInSilently(Action<SignInStatus> done)
    {
        if (SignInAnswer is { } status)
        {
            GameHost.Current.Post(() => done(status));
            return;
        }
        signIn = done;
    }

    public void AnswerSignIn(SignInStatus status)
    {
        var done = signIn!;
        signIn = null;
        GameHost.Current.Post(() => done(status));
    }

    public void ReportScore(ScoreReport report, Action<ReportOutcome> done)
    {
        Reports.Add(report);
        if (Answers is { } answer)
        {
            GameHost.Current.Post(() => done(answer));
            return;
        }
        reportAnswers.Add(done);
    }

    public void AnswerReports(ReportOutcome answer)
    {
        while (reportAnswers.Count > 0)
        {
            Answer(reportAnswers, answer);
        }
    }

    /// <summary>A board held again stays held once, as with the real client.</summary>
    public void HoldTickets(string leaderboardId)
    {
        if (!HeldBoards.Contains(leaderboardId))
        {
            HeldBoards.Add(leaderboardId);
        }
    }

    public void ReleaseTickets(string leaderboardId) => HeldBoards.Remove(leaderboardId);

    public RunTicket? TakeTicket(string leaderboardId)
    {
        if (!HandsOutTickets)
        {
            return null;
        }
        var ticket = new RunTicket($"ticket-{Taken.Count}", leaderboardId, 1000 + Taken.Count, DateTime.UtcNow.AddDays(30));
        Taken.Add(ticket);
        return ticket;
    }

    public void LoadTop(string leaderboardId, int count, Action<Standings> done)
    {
        TopRequests.Add((leaderboardId, count));
        topAnswers.Add(done);
    }

    public void LoadOwnStanding(string leaderboardId, int neighbours, Action<Standings> done) => ownAnswers.Add(done);

    /// <summary>The replays the scripted service hands out, by run id.</summary>
    public Dictionary<string, string> Replays { get; } = [];

    public void LoadReplay(string leaderboardId, string runId, Action<string?> done) =>
        GameHost.Current.Post(() => done(Replays.GetValueOrDefault(runId)));

    /// <summary>Answers the oldest request for the top still waiting.</summary>
    public void AnswerTop(Standings answer) => Answer(topAnswers, answer);

    /// <summary>Answers the oldest request for the player's own standing still waiting.</summary>
    public void AnswerOwn(Standings answer) => Answer(ownAnswers, answer);

    private static void Answer<T>(List<Action<T>> waiting, T answer)
    {
        var done = waiting[0];
        waiting.RemoveAt(0);
        GameHost.Current.Post(() => done(answer));
    }
}
