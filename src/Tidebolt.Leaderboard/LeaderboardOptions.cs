using System.Net;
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

    /// <summary>
    /// The secret the day's seeds are made from; when unset, one is made and kept in the store, so that every
    /// instance on it dives the same waters. Never logged.
    /// </summary>
    public string? DaySeedSecret { get; set; }

    /// <summary>
    /// The reverse proxies in front of the service, as addresses or networks (10.0.0.0/8) separated by commas; only
    /// a request from one of them has its client's address taken from X-Forwarded-For. Empty: none.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>The client addresses or networks that may read /metrics; this machine alone unless set.</summary>
    public string MetricsFrom { get; set; } = "127.0.0.0/8, ::1";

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

    public IReadOnlyList<IPNetwork> TrustedProxyNetworks => Networks(TrustedProxies);

    public IReadOnlyList<IPNetwork> MetricsNetworks => Networks(MetricsFrom);

    /// <summary>Room in a report's body for the JSON around its replay.</summary>
    public const int JSON_ROOM = 16 * 1024;

    /// <summary>Room for a replay's header, its lines above the input.</summary>
    public const int REPLAY_HEADER_ROOM = 4 * 1024;

    /// <summary>
    /// The request body cap: room for the largest replay with JSON escapes (a newline or quote takes two bytes)
    /// and the other fields.
    /// </summary>
    public long MaxRequestBodyBytes => 2L * MaxReplayBytes + JSON_ROOM;

    /// <summary>The largest body a report of a run of <paramref name="seconds"/> can need: its replay's room, escaped, and the JSON around it.</summary>
    public long ReportBodyRoom(double seconds) =>
        Math.Min(MaxRequestBodyBytes, JSON_ROOM + 2L * (long)Math.Ceiling(REPLAY_HEADER_ROOM + seconds * Verification.ReplayBytesPerSecond));

    /// <summary>How long a player's place in checking is held when its instance stops before giving it back.</summary>
    public TimeSpan CheckLease => TimeSpan.FromSeconds(2 * Verification.TimeoutSeconds + 60);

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
        if (DaySeedSecret is { } secret && secret.Trim().Length < MIN_SECRET_LENGTH)
        {
            // Not repeated in the message: it is a secret.
            problems.Add($"{SECTION}:DaySeedSecret must be at least {MIN_SECRET_LENGTH} characters");
        }
        foreach (var (key, text) in new[] { ("TrustedProxies", TrustedProxies), ("MetricsFrom", MetricsFrom) })
        {
            foreach (var item in Items(text).Where(item => !TryNetwork(item, out _)))
            {
                problems.Add($"{SECTION}:{key} holds \"{item}\", which is neither an IP address nor a network such as 10.0.0.0/8");
            }
        }
        Positive(problems, "TokenLifetimeMinutes", TokenLifetimeMinutes);
        Positive(problems, "MaxReplayBytes", MaxReplayBytes);
        Positive(problems, "RateLimits:WindowSeconds", RateLimits.WindowSeconds);
        Positive(problems, "RateLimits:PerAddress", RateLimits.PerAddress);
        Positive(problems, "RateLimits:PerPlayer", RateLimits.PerPlayer);
        Positive(problems, "RateLimits:RegistrationsPerHour", RateLimits.RegistrationsPerHour);
        Positive(problems, "RateLimits:RegistrationsPerHourPerSite", RateLimits.RegistrationsPerHourPerSite);
        Positive(problems, "Verification:Concurrency", Verification.Concurrency);
        Positive(problems, "Verification:QueueLimit", Verification.QueueLimit);
        Positive(problems, "Verification:TimeoutSeconds", Verification.TimeoutSeconds);
        Positive(problems, "Verification:RunSecondsPerHour", Verification.RunSecondsPerHour);
        Positive(problems, "Verification:ReplayBytesPerSecond", Verification.ReplayBytesPerSecond);
        Positive(problems, "Tickets:LifetimeMinutes", Tickets.LifetimeMinutes);
        Positive(problems, "Tickets:OpenPerBoard", Tickets.OpenPerBoard);
        Positive(problems, "Tickets:AnswerKeptDays", Tickets.AnswerKeptDays);
        Positive(problems, "RejectedReports:KeepDays", RejectedReports.KeepDays);
        Positive(problems, "RejectedReports:PerPlayer", RejectedReports.PerPlayer);
        return problems;
    }

    /// <summary>The shortest day-seed secret taken: guessing it must be out of reach.</summary>
    public const int MIN_SECRET_LENGTH = 32;

    private static string[] Items(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static IReadOnlyList<IPNetwork> Networks(string text) =>
        [.. Items(text).Select(item => TryNetwork(item, out var network) ? network : throw new SettingsException($"not a network: {item}"))];

    /// <summary>A network such as 10.0.0.0/8, or one address as the network of that address alone.</summary>
    private static bool TryNetwork(string text, out IPNetwork network)
    {
        if (IPAddress.TryParse(text, out var address) && !text.Contains('/'))
        {
            network = new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
            return true;
        }
        return IPNetwork.TryParse(text, out network);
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

    /// <summary>
    /// Players one client address (of IPv6, its /64) may register in an hour, counted in the store so that
    /// instances share the count.
    /// </summary>
    public int RegistrationsPerHour { get; set; } = 20;

    /// <summary>
    /// Players one IPv6 site (a /48, which holds 65,536 /64s) may register in an hour, all its addresses together:
    /// more than one address may, fewer than its networks could.
    /// </summary>
    public int RegistrationsPerHourPerSite { get; set; } = 200;
}

public sealed class VerificationOptions
{
    /// <summary>Replays checked at once, each on a thread of its own.</summary>
    public int Concurrency { get; set; } = 2;

    /// <summary>Reports that may wait for a free checker; past that a report is answered 503 with Retry-After.</summary>
    public int QueueLimit { get; set; } = 64;

    /// <summary>How long one check may take once it has started; a slower one counts as a refusal.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// Game time that one player's reports may claim in a clock hour, which is what checking them costs: an hour of
    /// play by default, more than anyone can play in one. Counted in the store, for every instance together.
    /// </summary>
    public double RunSecondsPerHour { get; set; } = 3600;

    /// <summary>
    /// Bytes of replay one second of play can need: a hand's presses and drags of a busy second, with room to
    /// spare. A report whose body is larger than its claimed length can need is refused unread.
    /// </summary>
    public double ReplayBytesPerSecond { get; set; } = 2048;
}

public sealed class TicketOptions
{
    /// <summary>
    /// How long a run ticket stays good from its issue: long enough for a run or a few and a post a little late, too
    /// short to hold many seeds and play each of them until one goes well.
    /// </summary>
    public double LifetimeMinutes { get; set; } = 120;

    /// <summary>Unused tickets one player may hold on one board; a new one past that drops the oldest.</summary>
    public int OpenPerBoard { get; set; } = 3;

    /// <summary>How long a used ticket keeps the answer its report got, for the same report sent again.</summary>
    public double AnswerKeptDays { get; set; } = 7;

    public TimeSpan Lifetime => TimeSpan.FromMinutes(LifetimeMinutes);
}

public sealed class RejectedReportOptions
{
    /// <summary>How long a refused report (its reason and its replay's hash) is kept.</summary>
    public double KeepDays { get; set; } = 30;

    /// <summary>Refused reports kept per player; a new one past that drops the oldest.</summary>
    public int PerPlayer { get; set; } = 100;
}
