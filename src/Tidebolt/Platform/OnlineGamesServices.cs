using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Rules;
using Tidebolt.Scripts;

namespace Tidebolt.Platform;

/// <summary>
/// The games services of the Tidebolt leaderboard service at an address. The first sign-in registers an anonymous
/// player, whose id and secret are kept in <see cref="PLAYER_FILE"/> in the data folder (readable by this user
/// alone) and used by every later sign-in. Runs start from run tickets the service issues to the player, fetched
/// ahead and kept in hand (<see cref="GamesServicesOutbox"/>); each report carries its ticket and the run's replay,
/// which the service plays again before it ranks the score. A report that cannot be posted now is kept and posted
/// at the next sign-in, oldest first, one at a time. Every call runs off the main thread with a time limit; its
/// answer reaches the game through the host's queue, between steps. The client's own state is touched on the main
/// thread only; the outbox's entries are safe from any, and its file is written on the main thread.
/// </summary>
public sealed class OnlineGamesServices : IGamesServicesClient, IDisposable
{
    public const string PLAYER_FILE = "leaderboard-player.json";

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Tickets kept in hand for each board, so that quick runs one after another each find one: with the one a run
    /// in play holds, within the three open tickets the service lets a player hold on a board.
    /// </summary>
    public const int TICKETS_AHEAD = 2;

    /// <summary>
    /// A ticket this close to its end is not started from: the run and its post must fit in what is left. Tickets are
    /// fetched anew before those in hand get there.
    /// </summary>
    public static readonly TimeSpan TicketMargin = TimeSpan.FromMinutes(15);

    /// <summary>The longest wait a busy service's Retry-After is heeded for before a kept best is sent again in this program run.</summary>
    private static readonly TimeSpan LongestRetryWait = TimeSpan.FromMinutes(10);


    /// <summary>A token this close to its end is renewed before a call rather than sent.</summary>
    private static readonly TimeSpan TokenMargin = TimeSpan.FromSeconds(30);

    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Uri service;
    private readonly string? dataDirectory;
    private readonly TimeSpan timeout;
    private readonly HttpClient http;
    private readonly GamesServicesOutbox outbox;

    private ServicePlayer? player;

    /// <summary>Every service's player read from the file, and this one's once registered: the file holds them all.</summary>
    private readonly Dictionary<string, ServicePlayer> players = new(StringComparer.Ordinal);
    private EntryFile? playerFile;
    private byte[] playersWritten = [];
    private Token? token;
    private bool signingIn;

    /// <summary>Calls that need the sign-in, asked for while it was on its way: they go on once it has answered.</summary>
    private readonly List<Action> afterSignIn = [];

    /// <summary>Bytes an answer may hold beyond the largest replay: the JSON around it.</summary>
    private const int ANSWER_ROOM = 64 * 1024;

    /// <summary>The answers owed to reports of this program run, by the id of their kept entry.</summary>
    private readonly Dictionary<string, Action<ReportOutcome>> owed = new(StringComparer.Ordinal);

    private readonly HashSet<string> heldBoards = new(StringComparer.Ordinal);
    private readonly HashSet<string> fetching = new(StringComparer.Ordinal);
    private bool posting;

    /// <summary>Tickets of a day not begun yet, held until the service gives their seed with the day; in memory only.</summary>
    private readonly List<AwaitingSeed> awaitingSeeds = [];

    /// <summary>Whether a post is to be made again once a busy service's wait is over.</summary>
    private bool retryScheduled;

    /// <summary>The post on its way, if any: what the end of a session waits for.</summary>
    private Task sending = Task.CompletedTask;

    /// <param name="service">The service's address, http or https.</param>
    /// <param name="dataDirectory">Where the player, the tickets and the reports not posted yet are kept; null keeps them for this run only.</param>
    /// <param name="timeout">The time limit of one call; a report, which the service verifies first, has twice that.</param>
    public OnlineGamesServices(Uri service, string? dataDirectory, TimeSpan? timeout = null)
    {
        // Calls are relative to the address, so it must end in a slash to keep a path it has.
        this.service = service.AbsolutePath.EndsWith('/') ? service : new Uri(service + "/");
        this.dataDirectory = dataDirectory;
        this.timeout = timeout ?? DefaultTimeout;
        outbox = new GamesServicesOutbox(Name, dataDirectory);
        http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = this.timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            // Every answer is read whole before it is looked at: none is let grow past a replay's size and some room.
            MaxResponseContentBufferSize = ReplayText.MAX_BYTES + ANSWER_ROOM,
        };
    }

    public string Name => service.ToString();

    public bool IsLocal => false;

    /// <summary>
    /// Whether runs take their seeds from tickets. A recorded session does not: its runs must play again from the
    /// session's own seed, so they are kept on the board on this device and not ranked online.
    /// </summary>
    public bool TakesTickets { get; init; } = true;

    /// <summary>What plays the session's runs when not the player's hand (--autopilot, --input, --tap): they take no tickets and are not posted.</summary>
    public string? PlayedBy { get; init; }

    private bool UsesTickets => TakesTickets && PlayedBy is null;

    /// <summary>How long after its day begins a ticket of that day is asked for its seed, at most: the players of one day do not all ask at midnight.</summary>
    internal TimeSpan SeedSpread { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How soon a ticket whose day the service has not begun yet (its clock a little behind) is asked again.</summary>
    internal TimeSpan SeedRetry { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock tickets and tokens are judged by: the machine's.</summary>
    internal TimeProvider Clock { get; init; } = TimeProvider.System;

    private DateTime Now => Clock.GetUtcNow().UtcDateTime;

    public string? PlayerFilePath => dataDirectory is null ? null : Path.Combine(dataDirectory, PLAYER_FILE);

    /// <summary>The player's name at the service, once signed in.</summary>
    public string? DisplayName => token is null ? null : player?.DisplayName;

    public GamesServicesOutbox Outbox => outbox;

    /// <summary>Reads the player this device registered with the service before, if any, and what was kept for it.</summary>
    public void Activate()
    {
        player = ReadPlayer();
        outbox.Load();
    }

    public void SignInSilently(Action<SignInStatus> done)
    {
        var known = player;
        signingIn = true;
        Call(async ct =>
        {
            var registered = known is null;
            var (status, signedIn, session) = await SignInAsync(known, ct).ConfigureAwait(false);
            if (status == SignInStatus.Unauthorized && known is not null)
            {
                // The service no longer knows this player (its store was started afresh): a new one replaces it.
                registered = true;
                (status, signedIn, session) = await SignInAsync(null, ct).ConfigureAwait(false);
            }
            return new SignInOutcome(status, signedIn, session, registered);
        },
        e => new SignInOutcome(IsNetwork(e) ? SignInStatus.NetworkError : SignInStatus.ServiceError, null, null, false),
        outcome =>
        {
            if (outcome.Player is { } p && outcome.Session is { } t)
            {
                player = p;
                token = t;
                if (outcome.Registered)
                {
                    Log.Info($"[Leaderboard] Registered with {Name} as {p.DisplayName}");
                    KeepPlayer(p);
                }
            }
            signingIn = false;
            done(outcome.Status);
            foreach (var waiting in afterSignIn)
            {
                waiting();
            }
            afterSignIn.Clear();
            if (token is not null)
            {
                if (outbox.ReportCount > 0)
                {
                    Log.Info($"[Leaderboard] Posting {outbox.ReportCount} kept {(outbox.ReportCount == 1 ? "best" : "bests")} to {Name}, oldest first");
                }
                PostNext();
                FetchTickets();
            }
        });
    }

    /// <summary>
    /// Keeps the report in the data folder first, then posts it when signed in, after any kept before it. A run
    /// without a ticket cannot be ranked here and is refused at once.
    /// </summary>
    public void ReportScore(ScoreReport report, Action<ReportOutcome> done)
    {
        if (report.Ticket is not { } ticket)
        {
            GameHost.Current.Post(() => done(ReportOutcome.Refused));
            return;
        }
        var kept = outbox.Add(report, ticket);
        if (token is null)
        {
            GameHost.Current.Post(() => done(ReportOutcome.Kept));
            return;
        }
        owed[kept.Id] = done;
        PostNext();
    }

    public void HoldTickets(string leaderboardId)
    {
        if (UsesTickets && heldBoards.Add(leaderboardId))
        {
            WatchHand();
            FetchTickets();
        }
    }

    public void ReleaseTickets(string leaderboardId) => heldBoards.Remove(leaderboardId);

    public RunTicket? TakeTicket(string leaderboardId)
    {
        if (!UsesTickets)
        {
            return null;
        }
        var ticket = outbox.TakeTicket(leaderboardId, Now + TicketMargin);
        FetchTickets();
        return ticket;
    }

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, for the post on its way, then keeps the outbox as it stands: what was
    /// answered for good is gone from it, what is not answered by then stays kept. On the game's thread.
    /// </summary>
    public bool WaitForReports(TimeSpan limit)
    {
        bool answered;
        try
        {
            answered = sending.Wait(limit);
        }
        catch (AggregateException)
        {
            answered = true;
        }
        outbox.Keep();
        return answered;
    }

    public void LoadTop(string leaderboardId, int count, Action<Standings> done)
    {
        var path = Routes.Top(leaderboardId, count);
        Call(async ct =>
        {
            using var response = await SendAsync(Request(HttpMethod.Get, path, null), ct).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return Standings.Failed(StandingsStatus.Unavailable);
            }
            var answer = await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.TopAnswer, ct).ConfigureAwait(false);
            return answer is { Entries: { } entries }
                ? new Standings { Status = StandingsStatus.Loaded, Total = answer.Total, Entries = Entries(entries) }
                : Standings.Failed(StandingsStatus.Unavailable);
        },
        e => Standings.Failed(IsNetwork(e) ? StandingsStatus.Offline : StandingsStatus.Unavailable),
        done);
    }

    /// <summary>
    /// A ranked run's replay, as the service hands it out to anyone; null when it does not. A run here is named by its
    /// rank (<see cref="Entries"/>), so a board that moved since it was read may hand out the run now at that rank.
    /// </summary>
    public void LoadReplay(string leaderboardId, string runId, Action<string?> done)
    {
        if (!long.TryParse(runId, NumberStyles.None, CultureInfo.InvariantCulture, out var rank) || rank < 1)
        {
            GameHost.Current.Post(() => done(null));
            return;
        }
        var path = Routes.Replay(leaderboardId, rank);
        Call<string?>(async ct =>
        {
            using var response = await SendAsync(Request(HttpMethod.Get, path, null), ct).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return null;
            }
            var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            return text.Length <= ReplayText.MAX_BYTES ? text : null;
        },
        _ => null,
        done);
    }

    public void LoadOwnStanding(string leaderboardId, int neighbours, Action<Standings> done)
    {
        if (signingIn)
        {
            afterSignIn.Add(() => LoadOwnStanding(leaderboardId, neighbours, done));
            return;
        }
        if (player is not { } p || token is null)
        {
            GameHost.Current.Post(() => done(Standings.Failed(StandingsStatus.NotSignedIn)));
            return;
        }
        var path = Routes.Own(leaderboardId, neighbours);
        var known = token;
        Call(async ct =>
        {
            var (response, session) = await SignedInAsync(p, known, t => Request(HttpMethod.Get, path, t), ct).ConfigureAwait(false);
            using (response)
            {
                if (response?.StatusCode != HttpStatusCode.OK)
                {
                    return new OwnOutcome(Standings.Failed(response is null ? StandingsStatus.NotSignedIn : StandingsStatus.Unavailable), session);
                }
                var answer = await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.StandingAnswer, ct).ConfigureAwait(false);
                return new OwnOutcome(
                    answer is { Entries: { } entries }
                        ? new Standings { Status = StandingsStatus.Loaded, Total = answer.Total, Entries = Entries(entries), PlayerRank = answer.Rank }
                        : Standings.Failed(StandingsStatus.Unavailable),
                    session);
            }
        },
        e => new OwnOutcome(Standings.Failed(IsNetwork(e) ? StandingsStatus.Offline : StandingsStatus.Unavailable), null),
        outcome =>
        {
            token = outcome.Session ?? token;
            done(outcome.Standings);
        });
    }

    /// <summary>Lets go of the connections, and keeps what a post answered at the very end dropped from the outbox.</summary>
    public void Dispose()
    {
        handTimer?.Dispose();
        outbox.Keep();
        http.Dispose();
    }

    /// <summary>
    /// Posts the oldest kept report, unless one is on its way or there is no sign-in. An answer for good drops it
    /// from the outbox on the worker, before anything else, so a session that ends then (whose end keeps the outbox)
    /// keeps nothing posted; a report the service could not take now stays, and the ones after it wait with it,
    /// sent again once the wait the service asked for is over. A report sent again after its answer was lost gets
    /// the same answer. The report says its run's length ahead of its body, which the service reads only then.
    /// </summary>
    private void PostNext()
    {
        if (posting || retryScheduled || player is not { } p || token is null || outbox.Oldest() is not { } next)
        {
            return;
        }
        posting = true;
        var known = token;
        var body = new ScoreReportRequest(checked((int)next.Value), next.FishId, next.Replay, next.Ticket.TicketId);
        var version = Application.Version;
        sending = Call(async ct =>
        {
            if (RunSeconds(next.Replay, version) is not { } seconds)
            {
                outbox.Remove(next.Id);
                return new PostOutcome(ReportOutcome.Refused, "its replay is not a run of this game version", null);
            }
            var path = Routes.Scores(next.LeaderboardId, seconds);
            var (response, session) = await SignedInAsync(p, known,
                t => Request(HttpMethod.Post, path, t, JsonContent.Create(body, LeaderboardJson.Default.ScoreReportRequest)), ct).ConfigureAwait(false);
            using (response)
            {
                var outcome = response is null
                    ? new PostOutcome(ReportOutcome.Kept, "not signed in", session)
                    : response.StatusCode == HttpStatusCode.OK
                        ? await Answered(response, session, ct).ConfigureAwait(false)
                        : new PostOutcome(OutcomeOf(response.StatusCode), await Refusal(response, ct).ConfigureAwait(false), session)
                        {
                            RetryAfter = response.Headers.RetryAfter?.Delta,
                        };
                if (outcome.Outcome != ReportOutcome.Kept)
                {
                    outbox.Remove(next.Id);
                }
                return outcome;
            }
        },
        e => new PostOutcome(ReportOutcome.Kept, IsNetwork(e) ? null : e.Message, null),
        outcome =>
        {
            posting = false;
            if (outcome.Outcome == ReportOutcome.Kept && outcome.RetryAfter is { } wait)
            {
                RetryPostAfter(wait);
            }
            outbox.Keep();
            token = outcome.Session ?? token;
            if (outcome.Outcome != ReportOutcome.Accepted && outcome.Reason is { } why)
            {
                Log.Info($"[Leaderboard] {Name} did not take the score: {why}");
            }
            if (owed.Remove(next.Id, out var done))
            {
                done(outcome.Outcome);
            }
            else if (outcome.Outcome != ReportOutcome.Kept)
            {
                // A best kept from before this program run: the same line as a post at its game over.
                Log.Info($"[Leaderboard] Posted {next.Value.ToString(CultureInfo.InvariantCulture)} to {next.LeaderboardId} = {(outcome.Outcome == ReportOutcome.Accepted ? "True" : "False")}");
            }
            if (outcome.Outcome == ReportOutcome.Kept)
            {
                // What waits behind it is kept too, and says so.
                foreach (var id in owed.Keys.ToList())
                {
                    owed.Remove(id, out var later);
                    later!(ReportOutcome.Kept);
                }
                return;
            }
            PostNext();
            FetchTickets();
        },
        reportLimit: true);
    }

    /// <summary>The length of a kept run, from its replay; null when it is not a run this game version plays.</summary>
    private static double? RunSeconds(string replay, string version) =>
        RunReplay.Parse(replay, version, "the kept run").Run is { } run ? run.EndStep * RunClock.STEP : null;

    /// <summary>Sends the kept reports again once a busy service's wait is over (within this program run; later, at the next sign-in).</summary>
    private void RetryPostAfter(TimeSpan wait)
    {
        if (retryScheduled || wait > LongestRetryWait)
        {
            return;
        }
        retryScheduled = true;
        var host = GameHost.Current;
        _ = Task.Delay(wait < TimeSpan.Zero ? TimeSpan.Zero : wait).ContinueWith(_ => host.Post(() =>
        {
            retryScheduled = false;
            PostNext();
        }), TaskScheduler.Default);
    }

    private static async Task<PostOutcome> Answered(HttpResponseMessage response, Token? session, CancellationToken ct)
    {
        var answer = await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.ScoreReportAnswer, ct).ConfigureAwait(false);
        return answer is null
            ? new PostOutcome(ReportOutcome.Kept, "the service's answer was empty", session)
            : new PostOutcome(answer.Accepted ? ReportOutcome.Accepted : ReportOutcome.Refused, answer.Reason, session);
    }

    /// <summary>A refusal's message, when the service gave one.</summary>
    private static async Task<string> Refusal(HttpResponseMessage response, CancellationToken ct)
    {
        var code = $"the service answered {(int)response.StatusCode}";
        try
        {
            var error = await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.ErrorAnswer, ct).ConfigureAwait(false);
            return error?.Error is { Length: > 0 } message ? $"{code}: {message}" : code;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return code;
        }
    }

    /// <summary>
    /// Whether a refusal is for good (the report can never be taken: its ticket is spent, it is malformed) or for
    /// now (a limit, a service too busy or failing, a sign-in that did not come).
    /// </summary>
    private static ReportOutcome OutcomeOf(HttpStatusCode code) => code switch
    {
        HttpStatusCode.Conflict or HttpStatusCode.BadRequest or HttpStatusCode.NotFound or HttpStatusCode.RequestEntityTooLarge
            or HttpStatusCode.UnsupportedMediaType or HttpStatusCode.Forbidden => ReportOutcome.Refused,
        _ => ReportOutcome.Kept,
    };

    /// <summary>
    /// Fetches tickets for every board held until each has <see cref="TICKETS_AHEAD"/> good beyond
    /// <see cref="TicketMargin"/> (a day's ticket waiting for its seed counts), one call per board at a time. The
    /// service keeps only a few open tickets of a player per board and drops the oldest for a new one, so no ticket
    /// is fetched while bests are still to post: a new ticket never costs a kept best its own.
    /// </summary>
    private void FetchTickets()
    {
        if (player is not { } p || token is null || posting || outbox.ReportCount > 0)
        {
            return;
        }
        var goodAt = Now + TicketMargin;
        foreach (var board in heldBoards)
        {
            var held = outbox.TicketCount(board, goodAt) + awaitingSeeds.Count(a => a.LeaderboardId == board);
            if (fetching.Contains(board) || held >= TICKETS_AHEAD)
            {
                continue;
            }
            fetching.Add(board);
            var known = token;
            Call(async ct =>
            {
                var (response, session) = await SignedInAsync(p, known, t => Request(HttpMethod.Post, Routes.Tickets(board), t), ct).ConfigureAwait(false);
                using (response)
                {
                    if (response?.StatusCode != HttpStatusCode.Created)
                    {
                        return new TicketOutcome(null, session);
                    }
                    var answer = await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.TicketAnswer, ct).ConfigureAwait(false);
                    return new TicketOutcome(answer is { TicketId: { } id } && FitsBoard(answer, board) ? answer : null, session);
                }
            },
            _ => new TicketOutcome(null, null),
            outcome =>
            {
                fetching.Remove(board);
                token = outcome.Session ?? token;
                if (outcome.Ticket is not { } ticket)
                {
                    return;
                }
                if (ticket.Seed is { } seed)
                {
                    outbox.AddTicket(new RunTicket(ticket.TicketId, board, seed, ticket.ExpiresAt.ToUniversalTime()));
                }
                else
                {
                    AwaitSeed(new AwaitingSeed(ticket.TicketId, board, ticket.SeedFrom!.Value.ToUniversalTime(), ticket.ExpiresAt.ToUniversalTime()));
                }
                // The next one, until the hand is full; a failed fetch waits for the next run, sign-in or look at the hand.
                FetchTickets();
            });
        }
    }

    /// <summary>How often the tickets in hand are looked at, to fetch new ones before those held come too close to their end.</summary>
    private static readonly TimeSpan HandLook = TimeSpan.FromMinutes(5);

    private Timer? handTimer;

    /// <summary>Looks at the hand now and then while boards are held, so that a game left waiting at its menu still has good tickets.</summary>
    private void WatchHand()
    {
        if (handTimer is not null)
        {
            return;
        }
        var host = GameHost.Current;
        handTimer = new Timer(_ => host.Post(FetchTickets), null, HandLook, HandLook);
    }

    /// <summary>
    /// Holds a ticket of a day not begun until its day begins, then asks the service for its seed (within a minute
    /// of the day's start, so that the players of a day do not all ask at once); a service whose day has not begun
    /// yet is asked again a little later.
    /// </summary>
    private void AwaitSeed(AwaitingSeed ticket)
    {
        awaitingSeeds.Add(ticket);
        AskForSeedAt(ticket, ticket.SeedFrom + Random.Shared.NextDouble() * SeedSpread);
    }

    private void AskForSeedAt(AwaitingSeed ticket, DateTime at)
    {
        var host = GameHost.Current;
        var wait = at - Now;
        _ = Task.Delay(wait > TimeSpan.Zero ? wait : TimeSpan.Zero).ContinueWith(_ => host.Post(() => AskForSeed(ticket)), TaskScheduler.Default);
    }

    private void AskForSeed(AwaitingSeed ticket)
    {
        if (!awaitingSeeds.Contains(ticket))
        {
            return;
        }
        if (ticket.ExpiresAt <= Now + TicketMargin || player is not { } p || token is null)
        {
            awaitingSeeds.Remove(ticket);
            FetchTickets();
            return;
        }
        var known = token;
        var path = Routes.Ticket(ticket.LeaderboardId, ticket.TicketId);
        Call(async ct =>
        {
            var (response, session) = await SignedInAsync(p, known, t => Request(HttpMethod.Get, path, t), ct).ConfigureAwait(false);
            using (response)
            {
                if (response?.StatusCode != HttpStatusCode.OK)
                {
                    return new SeedOutcome(response?.StatusCode == HttpStatusCode.NotFound, null, session);
                }
                var answer = await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.TicketAnswer, ct).ConfigureAwait(false);
                return new SeedOutcome(false, answer?.TicketId == ticket.TicketId ? answer.Seed : null, session);
            }
        },
        _ => new SeedOutcome(false, null, null),
        outcome =>
        {
            token = outcome.Session ?? token;
            if (outcome.Seed is { } seed)
            {
                awaitingSeeds.Remove(ticket);
                outbox.AddTicket(new RunTicket(ticket.TicketId, ticket.LeaderboardId, seed, ticket.ExpiresAt));
            }
            else if (outcome.Gone)
            {
                awaitingSeeds.Remove(ticket);
                FetchTickets();
            }
            else
            {
                AskForSeedAt(ticket, Now + SeedRetry);
            }
        });
    }

    /// <summary>
    /// Whether a ticket can start a run of its board here: a day's ticket must be that day's; its seed is that day's
    /// waters at the service, given from the day's start.
    /// </summary>
    private static bool FitsBoard(TicketAnswer ticket, string board) =>
        DailyDive.TryParseBoardId(board, out var day)
            ? ticket.Kind == RunTicketKinds.DAILY && ticket.Day == DailyDive.Format(day) && (ticket.Seed is not null || ticket.SeedFrom is not null)
            : ticket.Kind == RunTicketKinds.CLASSIC && ticket.Seed is not null;

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool within the time limit and hands its result, or what a failure
    /// makes of it, to <paramref name="deliver"/> on the main thread of the host that asked.
    /// </summary>
    private Task Call<T>(Func<CancellationToken, Task<T>> work, Func<Exception, T> failed, Action<T> deliver, bool reportLimit = false)
    {
        var host = GameHost.Current;
        var limit = reportLimit ? 2 * timeout : timeout;
        return Task.Run(async () =>
        {
            T result;
            using var cts = new CancellationTokenSource(limit);
            try
            {
                result = await work(cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException or IOException
                or JsonException or NotSupportedException or InvalidOperationException)
            {
                result = failed(e);
            }
            host.Post(() => deliver(result));
        });
    }

    /// <summary>A failure of the network or of time, rather than of what the service said.</summary>
    private static bool IsNetwork(Exception e) => e is HttpRequestException or OperationCanceledException or ObjectDisposedException or IOException;

    /// <summary>Signs <paramref name="known"/> in, or registers a new player first when there is none.</summary>
    private async Task<(SignInStatus, ServicePlayer?, Token?)> SignInAsync(ServicePlayer? known, CancellationToken ct)
    {
        var p = known;
        if (p is null)
        {
            using var registered = await SendAsync(Request(HttpMethod.Post, Routes.PLAYERS, null), ct).ConfigureAwait(false);
            if (registered.StatusCode != HttpStatusCode.Created)
            {
                return (Status(registered.StatusCode), null, null);
            }
            var answer = await registered.Content.ReadFromJsonAsync(LeaderboardJson.Default.RegisterAnswer, ct).ConfigureAwait(false);
            if (answer is not { PlayerId: { } id, Secret: { } secret, DisplayName: { } name })
            {
                return (SignInStatus.ServiceError, null, null);
            }
            p = new ServicePlayer(id, secret, name);
        }
        var (status, session) = await OpenSessionAsync(p, ct).ConfigureAwait(false);
        return (status, p, session);
    }

    private async Task<(SignInStatus, Token?)> OpenSessionAsync(ServicePlayer p, CancellationToken ct)
    {
        var request = Request(HttpMethod.Post, Routes.SESSIONS, null,
            JsonContent.Create(new SignInRequest(p.PlayerId, p.Secret), LeaderboardJson.Default.SignInRequest));
        using var response = await SendAsync(request, ct).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            return (Status(response.StatusCode), null);
        }
        var answer = await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.SignInAnswer, ct).ConfigureAwait(false);
        return answer is { Token: { } t }
            ? (SignInStatus.Success, new Token(t, answer.ExpiresAt.ToUniversalTime()))
            : (SignInStatus.ServiceError, null);
    }

    /// <summary>
    /// Sends a signed-in request with the token, renewed first when it is about to end and once more when the
    /// service refuses it; the response is null when no sign-in could be had. The new token, if any, comes back too.
    /// </summary>
    private async Task<(HttpResponseMessage?, Token?)> SignedInAsync(ServicePlayer p, Token? known, Func<string, HttpRequestMessage> request, CancellationToken ct)
    {
        Token? renewed = null;
        var t = known;
        if (t is null || Now >= t.ExpiresAt - TokenMargin)
        {
            (_, renewed) = await OpenSessionAsync(p, ct).ConfigureAwait(false);
            t = renewed;
        }
        if (t is null)
        {
            return (null, null);
        }
        var response = await SendAsync(request(t.Value), ct).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.Unauthorized || renewed is not null)
        {
            return (response, renewed);
        }
        response.Dispose();
        (_, renewed) = await OpenSessionAsync(p, ct).ConfigureAwait(false);
        return renewed is null ? (null, null) : (await SendAsync(request(renewed.Value), ct).ConfigureAwait(false), renewed);
    }

    /// <summary>Sends a request and lets go of it once the answer is in.</summary>
    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        using (request)
        {
            return await http.SendAsync(request, ct).ConfigureAwait(false);
        }
    }

    private HttpRequestMessage Request(HttpMethod method, string path, string? bearer, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, new Uri(service, path)) { Content = content };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        return request;
    }

    private static SignInStatus Status(HttpStatusCode code) =>
        code == HttpStatusCode.Unauthorized ? SignInStatus.Unauthorized : SignInStatus.ServiceError;

    /// <summary>The service's entries; each names its run by its rank, which is what the service hands a replay out by.</summary>
    private static StandingEntry[] Entries(IEnumerable<EntryAnswer> entries) =>
        [.. entries.Select(e => new StandingEntry(e.Rank, e.DisplayName ?? "", e.Score, e.FishId ?? "", e.AchievedAt,
            e.Rank.ToString(CultureInfo.InvariantCulture)))];

    /// <summary>
    /// The player registered with this service, from the file that keeps one per service address. Each service's
    /// player is read on its own, and every one that reads is written back beside this one: a damaged entry never
    /// costs the ids and secrets of the other services (<see cref="GamesServicesFiles"/>).
    /// </summary>
    private ServicePlayer? ReadPlayer()
    {
        if (dataDirectory is null)
        {
            return null;
        }
        playerFile ??= new EntryFile(
            dataDirectory, PLAYER_FILE, "[Leaderboard]", "the players' ids", GamesServicesFiles.MAX_PLAYER_BYTES, () => playersWritten,
            GameHost.Current.Log, GameHost.Current.Kept, OWNER_ONLY);
        players.Clear();
        var json = playerFile.Read();
        if (playerFile.Readable)
        {
            var read = 0;
            var broken = GamesServicesFiles.ReadPlayers(json, playerFile, (service, p) =>
            {
                players[service] = p;
                read++;
            });
            playersWritten = GamesServicesFiles.WritePlayers(players);
            playerFile.Finish(broken, read);
        }
        return players.GetValueOrDefault(Name);
    }

    /// <summary>Keeps the player's id and secret for the next start, beside those of other services.</summary>
    private void KeepPlayer(ServicePlayer p)
    {
        if (dataDirectory is null)
        {
            return;
        }
        if (playerFile is null)
        {
            ReadPlayer();
        }
        players[Name] = p;
        playersWritten = GamesServicesFiles.WritePlayers(players);
        playerFile!.Write();
    }

    private sealed record Token(string Value, DateTime ExpiresAt);

    private sealed record SignInOutcome(SignInStatus Status, ServicePlayer? Player, Token? Session, bool Registered);

    private sealed record PostOutcome(ReportOutcome Outcome, string? Reason, Token? Session)
    {
        /// <summary>How long the service asked to wait before the report is sent again.</summary>
        public TimeSpan? RetryAfter { get; init; }
    }

    private sealed record OwnOutcome(Standings Standings, Token? Session);

    private sealed record TicketOutcome(TicketAnswer? Ticket, Token? Session);

    private sealed record SeedOutcome(bool Gone, int? Seed, Token? Session);

    /// <summary>A ticket of a day not begun: its seed comes with the day.</summary>
    private sealed record AwaitingSeed(string TicketId, string LeaderboardId, DateTime SeedFrom, DateTime ExpiresAt);
}
