using Npgsql;

namespace Tidebolt.Leaderboard;

/// <summary>The service's settings: the "Leaderboard" section of appsettings.json, the environment and the command line.</summary>
public sealed class LeaderboardOptions
{
    public const string SECTION = "Leaderboard";

    /// <summary>Where the service listens when neither ASPNETCORE_URLS nor --urls says: this machine alone.</summary>
    public const string DEFAULT_URLS = "http://127.0.0.1:5080";

    /// <summary>The game's own best-score board, known unless the setting lists others.</summary>
    public const string DEFAULT_LEADERBOARD = "tidebolt_high_score";

    /// <summary>Where the SQLite file lives when no PostgreSQL connection string is given; relative to the working folder.</summary>
    public string SqlitePath { get; set; } = Path.Combine("leaderboard-data", "leaderboard.db");

    /// <summary>An Npgsql connection string; when set, scores are stored in PostgreSQL instead of the SQLite file.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The known leaderboard ids, separated by commas; the first is the one the front page shows.</summary>
    public string Leaderboards { get; set; } = DEFAULT_LEADERBOARD;

    public int TokenLifetimeMinutes { get; set; } = 60;

    /// <summary>Largest replay accepted, in bytes of UTF-8.</summary>
    public int MaxReplayBytes { get; set; } = 512 * 1024;

    public RateLimitOptions RateLimits { get; set; } = new();

    public VerificationOptions Verification { get; set; } = new();

    public TicketOptions Tickets { get; set; } = new();

    public RejectedReportOptions RejectedReports { get; set; } = new();

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(PostgresConnectionString);

    public IReadOnlyList<string> LeaderboardIds =>
        Leaderboards.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public TimeSpan TokenLifetime => TimeSpan.FromMinutes(TokenLifetimeMinutes);

    /// <summary>
    /// The request body cap: room for the largest replay with JSON escapes (a newline or quote takes two bytes)
    /// and the other fields.
    /// </summary>
    public long MaxRequestBodyBytes => 2L * MaxReplayBytes + 16 * 1024;

    /// <summary>Every problem with the settings, each naming its key; empty when they are usable.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        var ids = LeaderboardIds;
        if (ids.Count == 0)
        {
            problems.Add($"{SECTION}:Leaderboards lists no leaderboard id");
        }
        foreach (var id in ids.Where(id => !Ids.IsLeaderboardId(id)))
        {
            problems.Add($"{SECTION}:Leaderboards holds \"{id}\", which is not 1 to {Ids.MAX_LEADERBOARD_ID_LENGTH} characters of a-z, 0-9 and _");
        }
        if (!UsesPostgres && string.IsNullOrWhiteSpace(SqlitePath))
        {
            problems.Add($"{SECTION}:SqlitePath is empty");
        }
        if (UsesPostgres && !IsConnectionString(PostgresConnectionString!))
        {
            // Not repeated in the message: it may hold a password.
            problems.Add($"{SECTION}:PostgresConnectionString is not a valid Npgsql connection string");
        }
        Positive(problems, "TokenLifetimeMinutes", TokenLifetimeMinutes);
        Positive(problems, "MaxReplayBytes", MaxReplayBytes);
        Positive(problems, "RateLimits:WindowSeconds", RateLimits.WindowSeconds);
        Positive(problems, "RateLimits:PerAddress", RateLimits.PerAddress);
        Positive(problems, "RateLimits:PerPlayer", RateLimits.PerPlayer);
        Positive(problems, "RateLimits:RegistrationsPerHour", RateLimits.RegistrationsPerHour);
        Positive(problems, "Verification:Concurrency", Verification.Concurrency);
        Positive(problems, "Verification:QueueLimit", Verification.QueueLimit);
        Positive(problems, "Verification:TimeoutSeconds", Verification.TimeoutSeconds);
        Positive(problems, "Verification:RunSecondsPerHour", Verification.RunSecondsPerHour);
        Positive(problems, "Tickets:LifetimeDays", Tickets.LifetimeDays);
        Positive(problems, "Tickets:OpenPerPlayer", Tickets.OpenPerPlayer);
        Positive(problems, "RejectedReports:KeepDays", RejectedReports.KeepDays);
        Positive(problems, "RejectedReports:PerPlayer", RejectedReports.PerPlayer);
        return problems;
    }

    private static bool IsConnectionString(string text)
    {
        try
        {
            _ = new NpgsqlConnectionStringBuilder(text);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void Positive(List<string> problems, string key, double value)
    {
        if (!(value > 0))
        {
            problems.Add($"{SECTION}:{key} must be above 0 (it is {value})");
        }
    }
}

public sealed class RateLimitOptions
{
    /// <summary>Length of the fixed window that both limits count in.</summary>
    public int WindowSeconds { get; set; } = 60;

    /// <summary>Requests from one client address in a window, every call and page together.</summary>
    public int PerAddress { get; set; } = 300;

    /// <summary>Signed-in calls of one player in a window.</summary>
    public int PerPlayer { get; set; } = 60;

    /// <summary>Players one client address may register in an hour, counted in the store so that instances share the count.</summary>
    public int RegistrationsPerHour { get; set; } = 20;
}

public sealed class VerificationOptions
{
    /// <summary>Replays checked at once, each on a thread of its own.</summary>
    public int Concurrency { get; set; } = 2;

    /// <summary>Reports that may wait for a free checker; past that a report is answered 503.</summary>
    public int QueueLimit { get; set; } = 64;

    /// <summary>How long one check may take once it has started; a slower one counts as a refusal.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// Game time that one player's reports may claim in an hour, which is what checking them costs: an hour of play
    /// by default, more than anyone can play in one.
    /// </summary>
    public double RunSecondsPerHour { get; set; } = 3600;
}

public sealed class TicketOptions
{
    /// <summary>How long an unused run ticket stays good: a best kept while offline is posted with it later.</summary>
    public double LifetimeDays { get; set; } = 30;

    /// <summary>Unused tickets one player may hold; a new one past that drops the oldest.</summary>
    public int OpenPerPlayer { get; set; } = 100;

    public TimeSpan Lifetime => TimeSpan.FromDays(LifetimeDays);
}

public sealed class RejectedReportOptions
{
    /// <summary>How long a refused report (its reason and its replay's hash) is kept.</summary>
    public double KeepDays { get; set; } = 30;

    /// <summary>Refused reports kept per player; a new one past that drops the oldest.</summary>
    public int PerPlayer { get; set; } = 100;
}
