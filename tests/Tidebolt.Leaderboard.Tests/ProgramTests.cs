/*
 * Runs the built service as a child process and judges it from outside: the address it prints, its
 * HTTP answers, its files, its exit code and its error output. Start launches a process and
 * records it in started, from which DisposeAsync stops what is still running before it disposes
 * the target. Tests of a serving program then wait in ListeningAsync for the printed address;
 * tests of a refused start use RunToEndAsync, which waits for the exit. The codes expected are 0
 * after SIGTERM, 1 for a store that cannot be opened and 2 for a bad setting.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Tests.Support;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>The built program run as its own process, the way an operator starts it.</summary>
public sealed partial class ProgramTests : IAsyncLifetime
{
    /// <summary>
    /// BaseDirectory is the folder the tests run from, so the service must have been built into it.
    /// </summary>
    private static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "Tidebolt.Leaderboard.dll");

    /// <summary>
    /// No test that serves passes a store path, so this relative path has to equal the program's
    /// default, taken from the working folder that Start sets to target.Dir.
    /// </summary>
    private readonly SqliteTarget target = new(Path.Combine("leaderboard-data", "leaderboard.db"));

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>Every program a test started: one still running when its test ends (a failed assertion) is stopped then.</summary>
    private readonly List<Process> started = [];

    public async Task DisposeAsync()
    {
        // Processes go first, so that none still has the database open when the target is
        // disposed. Kill only requests the end, hence the wait after it.
        foreach (var program in started)
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
                await program.WaitForExitAsync();
            }
            program.Dispose();
        }
        await target.DisposeAsync();
    }

    [Fact]
    public async Task The_program_serves_where_the_environment_says_from_its_working_folder_and_refuses_a_run_without_a_true_replay()
    {
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // program's output.
        var program = Start(new Dictionary<string, string> { ["ASPNETCORE_URLS"] = "http://127.0.0.1:0" });
        var (address, output) = await ListeningAsync(program);
        Assert.True(address is not null, $"the program never listened: {string.Join('\n', output)}");
        Assert.Equal("127.0.0.1", address.Host);
        // Both pipes must be read while the program runs: a full pipe would block its next write.
        // This read goes on after the line where ListeningAsync stopped, and the text is searched
        // for the token at the end.
        var drain = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        Assert.DoesNotContain(output, l => l.StartsWith("warn:", StringComparison.Ordinal) || l.StartsWith("fail:", StringComparison.Ordinal));

        using var http = new HttpClient { BaseAddress = address };
        // Each request needs the answer before it: registering gives the id and secret, signing in
        // the token, and the token a ticket for the report.
        using var registered = await http.PostAsync("/api/v1/players", null);
        var player = (await registered.Content.ReadFromJsonAsync<RegisterAnswer>())!;
        using var signedIn = await http.PostAsJsonAsync("/api/v1/sessions", new { playerId = player.PlayerId, secret = player.Secret });
        var token = (await signedIn.Content.ReadFromJsonAsync<SignInAnswer>())!.Token;
        using var issue = new HttpRequestMessage(HttpMethod.Post, Routes.Tickets(ServiceHost.BOARD));
        issue.Headers.Authorization = new("Bearer", token);
        using var issued = await http.SendAsync(issue);
        var ticket = (await issued.Content.ReadFromJsonAsync<TicketAnswer>())!;
        // The replay is a bare input line without a header, so the program's own verifier refuses
        // it as no replay.
        using var report = new HttpRequestMessage(HttpMethod.Post, Routes.Scores(ServiceHost.BOARD, 3))
        {
            Content = JsonContent.Create(new { score = 12, fishId = "pip", replay = "3.0 tap 540 960", ticketId = ticket.TicketId }),
        };
        report.Headers.Authorization = new("Bearer", token);
        using var reported = await http.SendAsync(report);
        var answer = (await reported.Content.ReadFromJsonAsync<ScoreReportAnswer>())!;
        Assert.False(answer.Accepted);
        Assert.Contains("is not a replay", answer.Reason, StringComparison.Ordinal);
        // Counting the row through target also shows that the program created its database in its
        // working folder.
        Assert.Equal(1, await target.CountAsync("rejected_reports"));

        // The store holds secret hashes and replays: its folder and files are the service's user's alone.
        var folder = Path.GetDirectoryName(target.FilePath)!;
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            foreach (var file in Directory.GetFiles(folder))
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
        // SQLite deletes the -wal file when the last connection closes, so this and the mode
        // checks must come before the program is stopped.
        Assert.Contains(Directory.GetFiles(folder), f => f.EndsWith("-wal", StringComparison.Ordinal));

        // SIGTERM asks for an orderly stop, which must end with code 0; Process.Kill would end the
        // program by force. A result of 0 from kill means the signal was sent.
        Assert.Equal(0, kill(program.Id, SIGTERM));
        Assert.True(program.WaitForExit(10_000), "the program did not stop on SIGTERM");
        Assert.Equal(0, program.ExitCode);
        Assert.DoesNotContain(token, await drain + await errors);
    }

    [Fact]
    public async Task The_command_line_says_where_to_listen_over_the_environment()
    {
        var program = Start(new Dictionary<string, string> { ["ASPNETCORE_URLS"] = "http://127.0.0.2:0" }, "--urls", "http://127.0.0.1:0");
        var (address, output) = await ListeningAsync(program);
        program.Kill(entireProcessTree: true);
        await program.WaitForExitAsync();
        Assert.True(address is not null, $"the program never listened: {string.Join('\n', output)}");
        Assert.Equal("127.0.0.1", address.Host);
    }

    /// <summary>
    /// Each row pairs an argument with a part of the expected line. A list of only commas and
    /// blanks counts as empty, and the misspelt SqlitePth is refused, not ignored. The last row
    /// works because RunToEndAsync puts the setting at the end, where no value follows.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "--Leaderboard:Leaderboards=Tidebolt", "Leaderboard:Leaderboards holds \"Tidebolt\"" },
        { "--Leaderboard:Leaderboards= , ", "Leaderboard:Leaderboards lists no leaderboard id" },
        { "--Leaderboard:TokenLifetimeMinutes=soon", "Leaderboard:TokenLifetimeMinutes" },
        { "--Leaderboard:RateLimits:PerPlayer=0", "Leaderboard:RateLimits:PerPlayer must be above 0" },
        { "--Leaderboard:Verification:TimeoutSeconds=-1", "Leaderboard:Verification:TimeoutSeconds must be above 0" },
        { "--Leaderboard:PostgresConnectionString=Host=db;Secret Word=hunter2", "Leaderboard:PostgresConnectionString is not a valid" },
        { "--Leaderboard:SqlitePth=scores.db", "SqlitePth" },
        { "scores.db", "unexpected argument \"scores.db\"" },
        { "-x", "unexpected argument \"-x\"" },
        { "--Leaderboard:SqlitePath", "--Leaderboard:SqlitePath needs a value" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_bad_setting_stops_the_program_with_one_line_naming_it(string setting, string message)
    {
        var (code, stderr) = await RunToEndAsync(setting);
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        // One row carries this word inside its connection string: the message may name the setting
        // but not repeat its value.
        Assert.DoesNotContain("hunter2", line);
    }

    /// <summary>
    /// The SQLite path treats the DLL, a file, as a folder, so no database can be created there.
    /// </summary>
    public static TheoryData<string> UnreachableStores => new()
    {
        "--Leaderboard:PostgresConnectionString=Host=127.0.0.1;Port=1;Timeout=2",
        $"--Leaderboard:SqlitePath={Dll}/leaderboard.db",
    };

    [Theory]
    [MemberData(nameof(UnreachableStores))]
    public async Task A_store_that_cannot_be_opened_stops_the_program_with_one_line(string setting)
    {
        var (code, stderr) = await RunToEndAsync(setting);
        Assert.Equal(1, code);
        Assert.StartsWith("tidebolt-leaderboard: could not run: ", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    private Process Start(params string[] args) => Start([], args);

    private Process Start(Dictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = target.Dir,
        };
        // The child inherits the test run's environment, and an address set there would decide
        // where it listens. A test's own values are applied last and so win.
        info.Environment.Remove("ASPNETCORE_URLS");
        KilledProcess.OpensNoPipes(info.Environment);
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        // ArgumentList passes each entry as one argument without quoting, which settings
        // containing blanks need. The DLL comes first because dotnet passes on what follows it.
        info.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        var program = Process.Start(info)!;
        started.Add(program);
        return program;
    }

    private async Task<(int Code, string Stderr)> RunToEndAsync(params string[] args)
    {
        // Port 0 avoids a clash over a fixed port should the program start serving after all.
        var program = Start(["--urls", "http://127.0.0.1:0", .. args]);
        var stdout = program.StandardOutput.ReadToEndAsync();
        var stderr = program.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await program.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // The kill closes the pipes, so the pending read of stdout can finish and its text go
            // into the failure message.
            program.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not stop by itself: {await stdout}");
        }
        await stdout;
        return (program.ExitCode, await stderr);
    }

    /// <summary>The address the program says it listens on, and what it printed until then; null when it stopped or took too long.</summary>
    private static async Task<(Uri? Address, List<string> Output)> ListeningAsync(Process program)
    {
        var output = new List<string>();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            // A null line means the program closed its output, usually by ending. The 30 seconds
            // cover the whole loop, not each line, and both ways out return a null address with
            // the lines read so far.
            while (await program.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                output.Add(line);
                if (Listening().Match(line) is { Success: true } m)
                {
                    return (new Uri(m.Groups[1].Value), output);
                }
            }
        }
        catch (OperationCanceledException)
        {
            output.Add("(no more within 30 s)");
        }
        return (null, output);
    }

    private const int SIGTERM = 15;

    /// <summary>
    /// Process offers no way to send SIGTERM, so the C library's kill is called directly.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [GeneratedRegex(@"Now listening on: (http://[0-9.]+:\d+)")]
    private static partial Regex Listening();
}
