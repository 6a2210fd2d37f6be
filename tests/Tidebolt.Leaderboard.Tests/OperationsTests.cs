/*
 * Checks what operators rely on, through HTTP requests to a started host and through
 * AdminCommand.RunAsync called in the test process. SqliteServices supplies StartAsync and Target;
 * AdminAsync appends Target.Settings to its arguments, so the command and the running host work on
 * one SQLite file and each sees the other's changes at once. The long admin test is a single story
 * whose steps depend on the entries and bans left by the steps before. PostgresRestartTests needs
 * a PostgreSQL server instead, and ends the host's connections from outside to see that requests
 * still succeed.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Operations;
using Tidebolt.Leaderboard.Storage;
using Tidebolt.Leaderboard.Tests.Support;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>What the service's operators use: health, readiness, metrics and the admin command.</summary>
public sealed class OperationsTests : SqliteServices
{
    private const string BOARD = ServiceHost.BOARD;

    [Fact]
    public async Task The_service_says_it_is_alive_and_whether_its_store_answers()
    {
        var host = await StartAsync();
        foreach (var path in new[] { LeaderboardApp.HEALTH_PATH, LeaderboardApp.READY_PATH })
        {
            using var answer = await host.Http.GetAsync(path);
            Assert.Equal((HttpStatusCode.OK, "Healthy"), (answer.StatusCode, await answer.Content.ReadAsStringAsync()));
        }
        // Idle pooled connections still have the good file open. Dropping them makes the readiness
        // check open the overwritten file, which has no SQLite header and so is no database.
        SqliteConnection.ClearAllPools();
        await File.WriteAllBytesAsync(Target.FilePath, new byte[64 * 1024]);
        using var alive = await host.Http.GetAsync(LeaderboardApp.HEALTH_PATH);
        using var ready = await host.Http.GetAsync(LeaderboardApp.READY_PATH);
        // Liveness must not depend on the store: with the database ruined the process still
        // answers 200, and readiness alone turns to 503.
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable), (alive.StatusCode, ready.StatusCode));
        Assert.Equal("Unhealthy", await ready.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The metrics in Prometheus's text: requests and their latency by route, reports by outcome and reason, the
    /// checks waiting, the processor time of checks; for this machine alone unless the setting says.
    /// </summary>
    [Fact]
    public async Task The_metrics_count_requests_by_route_and_reports_by_reason_for_the_operators_alone()
    {
        var host = await StartAsync();
        var player = await host.JoinAsync();
        // Three reports, three outcomes: 5 is accepted, 6 is refused because its replay does not
        // reproduce, and 7 is refused for its ticket. The ticket refusal comes last, so the wait
        // below looks for that reason.
        await host.ReportOkAsync(player, 5);
        await host.ReportOkAsync(player, 6, "forged no");
        using (var refused = await host.ReportAsync(player, 7, ticket: new string('0', 32)))
        {
            Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        }
        var text = "";
        // The exporter reads the instruments at most once a second or so: the last report may need a moment.
        for (var i = 0; i < 50 && !text.Contains("reason=\"ticket\"", StringComparison.Ordinal); i++)
        {
            // At most 50 waits of 100 ms, about 5 seconds besides the requests. If the reason
            // never appears the loop gives up, and the assertions fail on the last text read.
            await Task.Delay(100);
            text = await host.Http.GetStringAsync(LeaderboardApp.METRICS_PATH);
        }
        // The meters are the process's: services of other tests running beside this one count in them too.
        Assert.Matches("tidebolt_reports_total\\{[^}]*outcome=\"accepted\"[^}]*reason=\"accepted\"[^}]*\\} [1-9]", text);
        // In these patterns [^}]* cannot leave one label set, so outcome and reason must belong to
        // the same series, in that order. The final [1-9] rejects a count of 0.
        Assert.Matches("tidebolt_reports_total\\{[^}]*outcome=\"refused\"[^}]*reason=\"not_reproduced\"[^}]*\\} [1-9]", text);
        Assert.Matches("tidebolt_reports_total\\{[^}]*outcome=\"refused\"[^}]*reason=\"ticket\"[^}]*\\} [1-9]", text);
        // The label holds the route's template, not the board's id, so requests for different
        // boards add to one series.
        Assert.Matches("http_server_request_duration_seconds_count\\{[^}]*http_route=\"/api/v1/leaderboards/\\{leaderboardId\\}/scores\"", text);
        // Only the name is asked for: nothing need be waiting once the reports have been answered.
        Assert.Contains("tidebolt_checks_waiting", text);
        Assert.Matches("tidebolt_check_cpu_seconds_count\\{[^}]*\\} [1-9]", text);

        var closed = await StartAsync(null, "--Leaderboard:MetricsFrom=10.0.0.0/8");
        using var refusedMetrics = await closed.Http.GetAsync(LeaderboardApp.METRICS_PATH);
        Assert.Equal(HttpStatusCode.Forbidden, refusedMetrics.StatusCode);
    }

    /// <summary>The admin command's verbs on the store a running service uses, each saying what it did in one line.</summary>
    [Fact]
    public async Task The_admin_command_bans_removes_lists_and_backs_up_beside_a_running_service()
    {
        var host = await StartAsync();
        var (cheat, honest) = (await host.JoinAsync(), await host.JoinAsync());
        await host.ReportOkAsync(cheat, 900);
        // The cheat's second entry is on the current day's board, so the ban, the unban and the
        // removals below have two boards to reach.
        await host.ReportOkAsync(cheat, 800, board: "daily-" + DayBoards.Format(DayBoards.DayOf(DateTime.UtcNow)));
        await host.ReportOkAsync(honest, 40);
        await host.ReportOkAsync(honest, 99, "forged the fish hits a column");

        Assert.Equal((AdminCommand.DONE, $"banned {cheat.PlayerId}: 2 entries hidden from the boards"), await AdminAsync("ban", cheat.PlayerId));
        // The host answers from the shared store: 900 is gone on the next request, and 99 was
        // never ranked because its replay was refused. Only the honest 40 is left.
        Assert.Equal([40], (await host.Http.GetFromJsonAsync<TopAnswer>(Routes.Top(BOARD, 10)))!.Entries.Select(e => e.Score));
        Assert.DoesNotContain(cheat.DisplayName, await host.Http.GetStringAsync("/"));
        // The same made-up ticket gives an unbanned player 409 in the metrics test. The 403 here
        // shows that the ban is looked at before the ticket.
        using (var refused = await host.ReportAsync(cheat, 1000, ticket: new string('0', 32)))
        {
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
            Assert.Equal(ReasonCodes.BANNED, (await refused.Content.ReadFromJsonAsync<ErrorAnswer>())!.Code);
        }
        // Searching in capitals shows that names are matched whatever their case. The banned
        // player's scores, 800 and 900, are still listed, so a ban hides entries without deleting
        // them.
        var (code, found) = await AdminAsync("find", cheat.DisplayName.ToUpperInvariant());
        Assert.Equal(AdminCommand.DONE, code);
        Assert.Matches($"^{cheat.PlayerId}\t{cheat.DisplayName}\tbanned \\S+Z\tdaily-\\S+ 800, {BOARD} 900$", found);

        var (listed, refusals) = await AdminAsync("refused");
        Assert.Equal(AdminCommand.DONE, listed);
        // Refusals come newest first: the banned attempt, then the forged 99. The lambda cuts each
        // line after its first tab, leaving the leading column out of the comparison.
        Assert.Equal([$"{BOARD}\t{cheat.PlayerId}\tbanned\t-\t{SqlLeaderboardStore.BANNED_REASON}", $"{BOARD}\t{honest.PlayerId}\tnot_reproduced\t99\tthe fish hits a column"],
            refusals.Split('\n').Select(l => l[(l.IndexOf('\t', StringComparison.Ordinal) + 1)..]));
        // With a player and a count of 1 the answer is the honest player's refusal, though the
        // cheat's is newer: the filter applies before the limit.
        Assert.StartsWith($"{BOARD}\t{honest.PlayerId}\t", (await AdminAsync("refused", honest.PlayerId, "1")).Output.Split('\t', 2)[1]);

        Assert.Equal((AdminCommand.DONE, $"unbanned {cheat.PlayerId}: 2 entries back on the boards"), await AdminAsync("unban", cheat.PlayerId));
        // Naming a board removes the 900 alone. The later call without a board finds the one entry
        // left, the daily 800, and so also reports 1.
        Assert.Equal((AdminCommand.DONE, $"removed 1 entry of {cheat.PlayerId} on {BOARD}"), await AdminAsync("remove", cheat.PlayerId, BOARD));
        var top = (await host.Http.GetFromJsonAsync<TopAnswer>(Routes.Top(BOARD, 10)))!;
        Assert.Equal((1, 40, 1L), (top.Total, top.Entries.Single().Score, top.Entries.Single().Rank));
        Assert.Equal((AdminCommand.DONE, $"removed 1 entry of {cheat.PlayerId}"), await AdminAsync("remove", cheat.PlayerId));

        // A copy made while the service goes on ranking reads as a store of its own, its counts exact.
        var writing = Task.WhenAll(Enumerable.Range(0, 20).Select(async i => await host.ReportOkAsync(await host.JoinAsync(), i)));
        var copy = Path.Combine(Target.Dir, "backup.db");
        // The 20 joins and reports have been started but not awaited, so they can overlap the
        // backup. The copy may hold any number of them, which is why no fixed count is expected of
        // it.
        var (backedUp, said) = await AdminAsync("backup", copy);
        await writing;
        Assert.Equal((AdminCommand.DONE, $"backed up {Target.FilePath} to {copy}"), (backedUp, said));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
        }
        // Without pooling, disposing the connection really closes the copy instead of keeping its
        // file open for reuse.
        await using var connection = new SqliteConnection($"Data Source={copy};Pooling=False");
        await connection.OpenAsync();
        // Rows in best_scores minus the players summed in score_counts must be 0. A copy that
        // caught an entry without its count would give another number. SUM over no rows is NULL,
        // not 0, so the board must hold a counted entry.
        await using var command = new SqliteCommand(
            "SELECT (SELECT COUNT(*) FROM best_scores WHERE leaderboard_id = 'tidebolt_high_score') - (SELECT SUM(players) FROM score_counts WHERE leaderboard_id = 'tidebolt_high_score')",
            connection);
        Assert.Equal(0L, await command.ExecuteScalarAsync());
        // The path is now taken, and a second backup to it ends in FAILED.
        Assert.Equal(AdminCommand.FAILED, (await AdminAsync("backup", copy)).Code);
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and a part of the message. Input that cannot be
    /// understood gives BAD_COMMAND_LINE; 32 letters "a" have the form of a player id, so that ban
    /// gets as far as the store and gives FAILED. In the last row the same id comes with an unknown
    /// setting, which is reported first.
    /// </summary>
    public static TheoryData<string[], int, string> BadAdmin => new()
    {
        { [], AdminCommand.BAD_COMMAND_LINE, "admin needs a verb" },
        { ["promote", "x"], AdminCommand.BAD_COMMAND_LINE, "unknown admin verb \"promote\"" },
        { ["ban"], AdminCommand.BAD_COMMAND_LINE, "admin ban takes one value" },
        { ["ban", "Puffer 4821"], AdminCommand.BAD_COMMAND_LINE, "\"Puffer 4821\" is not a player id" },
        { ["ban", new string('a', 32)], AdminCommand.FAILED, $"no player {new string('a', 32)}" },
        { ["remove", new string('a', 32), "Some Board"], AdminCommand.BAD_COMMAND_LINE, "\"Some Board\" is not a leaderboard id" },
        { ["refused", "lots"], AdminCommand.BAD_COMMAND_LINE, "\"lots\" is neither a player id nor a count" },
        { ["ban", new string('a', 32), "--Leaderboard:Nonsense=1"], AdminCommand.BAD_COMMAND_LINE, "bad setting" },
    };

    [Theory]
    [MemberData(nameof(BadAdmin))]
    public async Task A_bad_admin_command_says_why_in_one_line(string[] args, int code, string message)
    {
        var errors = new StringWriter();
        Assert.Equal(code, await AdminCommand.RunAsync([.. args, .. Target.Settings], TextWriter.Null, errors));
        // Assert.Single returns the only non-empty line and fails on a second one, so a stack
        // trace would not pass.
        Assert.Contains(message, Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public async Task A_postgres_store_is_backed_up_with_pg_dump_not_the_admin_command()
    {
        var errors = new StringWriter();
        // AdminAsync is not used here because it would add the SQLite target's settings. Timeout=1
        // keeps a connection attempt to port 1 short, and either code passes, whether the command
        // refuses before or after trying to connect.
        var code = await AdminCommand.RunAsync(["backup", "x.db", "--Leaderboard:PostgresConnectionString=Host=127.0.0.1;Port=1;Timeout=1"], TextWriter.Null, errors);
        Assert.True(code is AdminCommand.BAD_COMMAND_LINE or AdminCommand.FAILED, errors.ToString());
        Assert.DoesNotContain("Password", errors.ToString(), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The default size applies only when the string names none. MaxPoolSize is another spelling of
    /// Maximum Pool Size: if it were not recognised, the 8 in the last row would give way to the
    /// default.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Username=u", false, PostgresLeaderboardStore.DEFAULT_POOL_SIZE)]
    [InlineData("Host=db;Username=u;Maximum Pool Size=50", true, 50)]
    [InlineData("Host=db;Username=u;MaxPoolSize=8", true, 8)]
    public async Task A_postgres_pool_is_small_unless_its_connection_string_sizes_it(string connectionString, bool named, int size)
    {
        Assert.Equal(named, PostgresLeaderboardStore.NamesPoolSize(connectionString));
        await using var store = new PostgresLeaderboardStore(connectionString, TimeProvider.System);
        Assert.Equal(size, store.PoolSize);
    }

    private async Task<(int Code, string Output)> AdminAsync(params string[] args)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        var code = await AdminCommand.RunAsync([.. args, .. Target.Settings], output, errors);
        // Error text together with DONE fails the test here. With any other code it is allowed,
        // and the caller judges the code.
        Assert.True(errors.ToString().Length == 0 || code != AdminCommand.DONE, errors.ToString());
        return (code, output.ToString().TrimEnd('\n'));
    }
}

/// <summary>An instance through a PostgreSQL restart: every pooled connection broken at once.</summary>
public sealed class PostgresRestartTests
{
    [SkippableFact]
    public async Task An_instance_whose_pooled_connections_were_all_broken_answers_its_next_requests()
    {
        await using var target = await PostgresTarget.CreateAsync();
        // The prefix has 9 characters and the Guid 32; cut to 30, 21 hex digits remain. As the
        // application name it marks this host's connections, so the query below ends no others.
        var name = $"tidebolt_{Guid.NewGuid():N}"[..30];
        var settings = $"--Leaderboard:PostgresConnectionString={new NpgsqlConnectionStringBuilder(target.ConnectionString) { ApplicationName = name }}";
        await using var host = await ServiceHost.StartAsync(target, new ScriptedVerifier(), null, settings);
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => host.JoinAsync()));
        // Reports sent together make the pool open several connections. Sent in turn they could
        // share one, and the count of ended connections must be above 1.
        await Task.WhenAll(players.Select((p, i) => host.ReportOkAsync(p, i)));

        // What a restart does to an idle instance's pool: the server ends every connection.
        Assert.True(Convert.ToInt64(await target.ScalarAsync(
            $"SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = '{name}'"), System.Globalization.CultureInfo.InvariantCulture) > 1);
        var answers = new List<HttpStatusCode>();
        // One request after another, each free to meet a dead pooled connection. The statuses are
        // collected first, so a failure shows which of the 8 went wrong.
        foreach (var p in players)
        {
            using var own = await host.SendAsync(HttpMethod.Get, "/" + Routes.Own(ServiceHost.BOARD, 1), p.Token);
            answers.Add(own.StatusCode);
        }
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a));
        // Player 0 reported 0 before, so 7 is a new best: writing has recovered as well as
        // reading.
        Assert.Equal(7, (await host.ReportOkAsync(players[0], 7)).Best);
        var metrics = await host.Http.GetStringAsync(LeaderboardApp.METRICS_PATH);
        Assert.Matches("tidebolt_store_errors_total\\{[^}]*kind=\"broken_connection\"[^}]*\\} [1-9]", metrics);
    }
}
