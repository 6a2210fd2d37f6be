/*
 * Plays hostile scenarios against a running leaderboard service and compares, for each, one
 * summary string with the expected one. xUnit takes the dictionary's keys as test cases; the test
 * method looks the row up by key, builds a bench with the row's settings, starts a host on it and
 * only then runs the row's delegate, which reaches the service through the bench. The bench owns
 * one store, one scripted verifier and one manual clock, and hands the same three to whichever
 * hosts it starts, so a second instance or a restarted one carries on from the same stored state.
 * Disposing the bench ends the hosts before the store.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Tests.Support;
using Tidebolt.Scripts;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>
/// Attacks on the service as a cheater or a flood would make them, one row each: the row's settings, what it does
/// through the calls, and what the service must answer. Each row has a service (and store) of its own.
/// </summary>
public sealed class AttackTests
{
    private const string BOARD = ServiceHost.BOARD;

    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    private static readonly string Today = DayBoards.BoardId(new DateOnly(2026, 12, 24));
    private static readonly string Tomorrow = DayBoards.BoardId(new DateOnly(2026, 12, 25));

    /// <summary>
    /// Expected is compared whole with the string Run returns. Where a row builds that string from
    /// a refusal's code and reason, rewording the reason in the service fails the row.
    /// </summary>
    private sealed record Attack(string[] Settings, Func<Bench, Task<string>> Run, string Expected);

    /// <summary>
    /// The index initialiser assigns by key, so a second row with the same name would silently
    /// replace the first instead of throwing. Keep the names distinct.
    /// </summary>
    private static readonly Dictionary<string, Attack> Attacks = new()
    {
        ["practising tomorrow's waters today: its ticket carries no seed, asked for again neither"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            var ticket = await b.Host.TicketAsync(p, Tomorrow);
            // The seed could leak by two routes, the answer that issues the ticket and a later
            // lookup by its id, so both are read. A null seed prints as "none".
            using var again = await b.Host.SendAsync(HttpMethod.Get, Routes.Ticket(Tomorrow, ticket.TicketId), p.Token);
            return $"{ticket.Seed?.ToString(CultureInfo.InvariantCulture) ?? "none"} {(await again.Content.ReadFromJsonAsync<TicketAnswer>())!.Seed?.ToString(CultureInfo.InvariantCulture) ?? "none"}";
        }, "none none"),
        ["a dive played in the waters the date gives, posted with the day's ticket"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            return Answer(await b.Host.ReportOkAsync(p, 30, $"seed {DailyDive.SeedOf(new DateOnly(2026, 12, 24))}", board: Today));
        }, "refused unfit: the replay's seed is not its ticket's"),
        ["a dive of tomorrow reported before tomorrow begins"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            // The clock stays at noon on the 24th, so the board asked for opens twelve hours
            // later.
            return await StatusAsync(await b.Host.ReportAsync(p, 30, board: Tomorrow));
        }, "409 ticket"),
        ["holding a hundred tickets to play each and post the best"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            for (var i = 0; i < 100; i++)
            {
                await b.Host.TicketAsync(p);
            }
            // The count is read from the store rather than from the answers given: after a hundred
            // requests three tickets remain.
            return $"{await b.Target.CountAsync("run_tickets")} open";
        }, "3 open"),
        ["a ticket played past its two hours"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            var ticket = await b.Host.TicketAsync(p);
            // The clock moves exactly two hours, from 12:00 to 14:00, so the row pins the
            // boundary: at two hours sharp the ticket is already too late.
            b.Clock.Advance(TimeSpan.FromHours(2));
            return await StatusAsync(await b.Host.ReportAsync(p, 30, ticket: ticket.TicketId));
        }, "409 ticket"),
        ["three addresses of one IPv6 /64 taking turns at the address limit"] = new(["--Leaderboard:RateLimits:PerAddress=6", "--Leaderboard:TrustedProxies=127.0.0.1"],
            async b =>
            {
                // The addresses cycle ::1, ::2, ::3, so nine requests make three from each, below
                // the limit of six. The refusals from the seventh on therefore show that the three
                // share one count.
                var answers = new List<int>();
                for (var i = 0; i < 9; i++)
                {
                    answers.Add(await b.FromAsync($"2001:db8:1:2::{i % 3 + 1}", HttpMethod.Get, "/" + Routes.Top(BOARD, 1)));
                }
                return string.Join(' ', answers);
            }, "200 200 200 200 200 200 429 429 429"),
        ["registering from the /64s of one /48, one after another"] = new(["--Leaderboard:RateLimits:RegistrationsPerHour=2",
            "--Leaderboard:RateLimits:RegistrationsPerHourPerSite=3", "--Leaderboard:TrustedProxies=127.0.0.1"], async b =>
            {
                var answers = new List<int>();
                // The limits are two per /64 and three per /48. The first two pass and the third
                // finds its /64 full. The fourth, from a new /64, is the site's third and passes,
                // which also shows that the refused one was not counted against the site. The
                // fifth finds the /48 full, and the last comes from another /48.
                foreach (var address in new[] { "2001:db8:7:1::1", "2001:db8:7:1::2", "2001:db8:7:1::3", "2001:db8:7:2::1", "2001:db8:7:3::1", "2001:db8:8:1::1" })
                {
                    answers.Add(await b.FromAsync(address, HttpMethod.Post, "/" + Routes.PLAYERS));
                }
                return string.Join(' ', answers);
            }, "201 201 429 201 429 201"),
        ["an X-Forwarded-For from a peer that is not a trusted proxy"] = new(["--Leaderboard:RateLimits:PerAddress=3"], async b =>
        {
            // No proxy is trusted in this row's settings, so the five forwarded addresses are
            // ignored and the requests count as one peer's: three pass, two are refused.
            var answers = new List<int>();
            for (var i = 0; i < 5; i++)
            {
                answers.Add(await b.FromAsync($"198.51.100.{i + 1}", HttpMethod.Get, "/" + Routes.Top(BOARD, 1)));
            }
            return string.Join(' ', answers);
        }, "200 200 200 429 429"),
        ["half a megabyte of replay for a run said to last a second"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            var answer = await StatusAsync(await b.Host.ReportAsync(p, 30, replay: new string('r', 500_000)));
            // Zero first looks shows that the size is refused before the verifier sees the replay.
            return $"{answer}, first looks {b.Verifier.Inspected}";
        }, "413 bad_request, first looks 0"),
        ["a report while another of the player's is in checking, its body never sent"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            // Not awaited here, because the report stays in checking until Release is called;
            // awaiting it at once would block the row.
            var checking = b.Host.ReportOkAsync(p, 1, "hang");
            await b.CheckingAsync();
            var ticket = await b.Host.TicketAsync(p);
            var status = await b.HeadWithoutBodyAsync(p, ticket.TicketId);
            b.Verifier.Release();
            await checking;
            return $"{status}, first looks {b.Verifier.Inspected}";
        }, "429, first looks 1"),
        ["a second report on another instance while one is in checking"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            // This instance shares the store, verifier and clock with the first but none of its
            // memory, so a refusal that rested on the first host's own state would not show up
            // here.
            var other = await b.StartAsync();
            var checking = b.Host.ReportOkAsync(p, 1, "hang");
            await b.CheckingAsync();
            var answer = await StatusAsync(await other.ReportAsync(p, 2));
            b.Verifier.Release();
            await checking;
            return answer;
        }, "429 in_check"),
        ["the hour's checking time spent, then the service restarted"] = new(["--Leaderboard:Verification:RunSecondsPerHour=2"], async b =>
        {
            // The first report spends the whole budget of two seconds. The clock does not move
            // across the restart, so the second still falls in the same hour and is refused only
            // if the spending outlived the host.
            b.Verifier.Seconds = 2;
            var p = await b.Host.JoinAsync();
            var first = Answer(await b.Host.ReportOkAsync(p, 1, seconds: 2));
            var restarted = await b.RestartAsync();
            return $"{first}; {await StatusAsync(await restarted.ReportAsync(p, 2, seconds: 2))}";
        }, "accepted; 429 over_budget"),
        ["the same report sent again after its answer was lost"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            var ticket = await b.Host.TicketAsync(p);
            var first = await b.Host.ReportOkAsync(p, 12, ticket: ticket.TicketId);
            var again = await b.Host.ReportOkAsync(p, 12, ticket: ticket.TicketId);
            // Equal answers alone could come from checking twice; the count of one check shows
            // that the repeat was answered without another.
            return $"{first == again} {Answer(again)}, checks {b.Verifier.Started}";
        }, "True accepted, checks 1"),
        ["another report sent with a used ticket"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            var ticket = await b.Host.TicketAsync(p);
            await b.Host.ReportOkAsync(p, 12, ticket: ticket.TicketId);
            // Only the score differs from the first report, 99 against 12. An identical repeat
            // gets its earlier answer back, while a changed one is a conflict.
            return await StatusAsync(await b.Host.ReportAsync(p, 99, ticket: ticket.TicketId));
        }, "409 ticket"),
        ["a copy of the day's leading dive, downloaded and posted as one's own"] = new([], async b =>
        {
            var (leader, copier) = (await b.Host.JoinAsync(), await b.Host.JoinAsync());
            await b.Host.ReportOkAsync(leader, 80, "ok the leader's dive", board: Today);
            var replay = await b.Host.Http.GetStringAsync(Routes.Replay(Today, 1));
            return Answer(await b.Host.ReportOkAsync(copier, 80, replay, board: Today));
        }, "refused copy: this run was ranked before: the same seed and input"),
        ["a banned player's report"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            await b.Host.ReportOkAsync(p, 40);
            // The ban goes straight into the store after a score was accepted, so the empty
            // ranking shows that it hides earlier results too. The ticket id in the next report is
            // made up, yet the answer is "banned" and not "ticket": the ban is judged first.
            await b.Host.Store.SetBannedAsync(p.PlayerId, true, Noon, default);
            var answer = await StatusAsync(await b.Host.ReportAsync(p, 50, ticket: new string('0', 32)));
            var top = (await b.Host.Http.GetFromJsonAsync<TopAnswer>(Routes.Top(BOARD, 10)))!;
            return $"{answer}, {top.Total} ranked";
        }, "403 banned, 0 ranked"),
        ["a report while the store cannot be read"] = new([], async b =>
        {
            var p = await b.Host.JoinAsync();
            var ticket = await b.Host.TicketAsync(p);
            // The ticket is taken while the store still works. Clearing the pools closes idle
            // connections, so that later ones open the file afresh and find zeros where SQLite
            // expects its header.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            await File.WriteAllBytesAsync(((SqliteTarget)b.Target).FilePath, new byte[64 * 1024]);
            using var failed = await b.Host.ReportAsync(p, 5, ticket: ticket.TicketId);
            return $"{(int)failed.StatusCode} retry after {failed.Headers.RetryAfter?.Delta?.TotalSeconds}";
        }, "503 retry after 5"),
    };

    /// <summary>
    /// Only the name passes through xUnit, which can serialise and display a string but not the
    /// row's delegate.
    /// </summary>
    public static TheoryData<string> Names => [.. Attacks.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Is_held(string name)
    {
        var attack = Attacks[name];
        // Declared before the host starts, so the store is disposed even when starting fails.
        await using var bench = new Bench(attack.Settings);
        bench.Host = await bench.StartAsync();
        Assert.Equal(attack.Expected, await attack.Run(bench));
    }

    private static string Answer(ScoreReportAnswer a) => a.Accepted ? "accepted" : $"refused {a.Code}: {a.Reason}";

    /// <summary>
    /// Takes over the response and disposes it. The body's shape follows the status: exactly 200 is
    /// read as a report answer, anything else as an error, so a reply without a JSON body fails the
    /// row instead of yielding a bare status.
    /// </summary>
    private static async Task<string> StatusAsync(HttpResponseMessage response)
    {
        using (response)
        {
            var code = response.StatusCode == HttpStatusCode.OK
                ? (await response.Content.ReadFromJsonAsync<ScoreReportAnswer>())!.Code
                : (await response.Content.ReadFromJsonAsync<ErrorAnswer>())!.Code;
            return $"{(int)response.StatusCode} {code}";
        }
    }

    /// <summary>A service on a store of its own, its clock at noon on a day, the row's settings, and ways to reach it as others would.</summary>
    private sealed class Bench(string[] settings) : IAsyncDisposable
    {
        private readonly List<ServiceHost> hosts = [];

        public StoreTarget Target { get; } = new SqliteTarget();

        public ScriptedVerifier Verifier { get; } = new();

        public ManualClock Clock { get; } = new(Noon);

        /// <summary>
        /// Null until the test method assigns the first host; a restart replaces it. Further
        /// instances started by a row are not stored here.
        /// </summary>
        public ServiceHost Host { get; set; } = null!;

        public async Task<ServiceHost> StartAsync()
        {
            // The token lifetime, about 69 days, outlasts any clock movement in the rows, so a
            // late report is refused for its ticket and not for an expired token.
            var host = await ServiceHost.StartAsync(Target, Verifier, Clock, [.. settings, "--Leaderboard:TokenLifetimeMinutes=100000"]);
            hosts.Add(host);
            return host;
        }

        /// <summary>The service stopped and started again on its store, as after a restart.</summary>
        public async Task<ServiceHost> RestartAsync()
        {
            // All hosts stop before the new one starts, so nothing held in memory carries over.
            // The list is cleared so that they are not disposed again with the bench.
            foreach (var host in hosts)
            {
                await host.DisposeAsync();
            }
            hosts.Clear();
            return Host = await StartAsync();
        }

        /// <summary>Waits until a check has begun.</summary>
        public async Task CheckingAsync()
        {
            // Polls in real time, for about five seconds at most, since the manual clock does not
            // move by itself. The check below wants exactly one start, so call this only in a row
            // where no earlier report was checked.
            for (var i = 0; i < 500 && Verifier.Started == 0; i++)
            {
                await Task.Delay(10);
            }
            Assert.Equal(1, Verifier.Started);
        }

        /// <summary>A request as a proxy on this machine forwards it for a client at <paramref name="address"/>.</summary>
        public async Task<int> FromAsync(string address, HttpMethod method, string path)
        {
            using var request = new HttpRequestMessage(method, path);
            request.Headers.Add("X-Forwarded-For", address);
            using var response = await Host.Http.SendAsync(request);
            return (int)response.StatusCode;
        }

        /// <summary>
        /// A report whose head says a body is coming and whose body never comes: the status the service answers
        /// with, which it can only give unread.
        /// </summary>
        public async Task<int> HeadWithoutBodyAsync(Session player, string ticketId)
        {
            // A raw socket is used because the request must stay unfinished: the head promises
            // 20000 bytes, and only the opening of the JSON, with the ticket id, follows.
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(Host.Address.Host, Host.Address.Port);
            var stream = tcp.GetStream();
            var head = $"POST /{Routes.Scores(BOARD, 1)} HTTP/1.1\r\nHost: {Host.Address.Authority}\r\nAuthorization: Bearer {player.Token}\r\n"
                + $"Content-Type: application/json\r\nContent-Length: 20000\r\n\r\n{{\"ticketId\":\"{ticketId}\",";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            using var reader = new StreamReader(stream, Encoding.ASCII);
            // If the service waits for the rest of the body, the read is cancelled after ten
            // seconds and the row fails instead of hanging.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var status = await reader.ReadLineAsync(limit.Token);
            // The second word of the status line is the code: "HTTP/1.1 429 Too Many Requests"
            // gives 429.
            return int.Parse(status!.Split(' ')[1], CultureInfo.InvariantCulture);
        }

        public async ValueTask DisposeAsync()
        {
            // Released first, so that a check left hanging by a row that failed midway does not
            // hold up its host's shutdown. The store goes last because the hosts use it until they
            // stop.
            Verifier.Release();
            foreach (var host in hosts)
            {
                await host.DisposeAsync();
            }
            await Target.DisposeAsync();
        }
    }
}
