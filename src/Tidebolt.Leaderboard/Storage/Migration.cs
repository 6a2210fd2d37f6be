namespace Tidebolt.Leaderboard.Storage;

/// <summary>One numbered step of the schema. Steps only ever get added at the end; a released step never changes.</summary>
public sealed record Migration(long Version, string Description, IReadOnlyList<string> Statements);

/// <summary>
/// The schema, written in the SQL that SQLite and PostgreSQL share: BIGINT and TEXT columns, times as Unix
/// milliseconds, ids made by the service rather than by the database.
/// </summary>
public static class Schema
{
    public static readonly IReadOnlyList<Migration> Migrations =
    [
        new(1, "players, tokens, best scores and rejected reports",
        [
            """
            CREATE TABLE players (
                player_id TEXT PRIMARY KEY,
                secret_hash TEXT NOT NULL,
                display_name TEXT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE tokens (
                token_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                expires_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX tokens_by_player ON tokens (player_id, expires_at)",
            """
            CREATE TABLE best_scores (
                leaderboard_id TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                score BIGINT NOT NULL,
                fish_id TEXT NOT NULL,
                achieved_at BIGINT NOT NULL,
                replay TEXT NOT NULL,
                PRIMARY KEY (leaderboard_id, player_id)
            )
            """,
            "CREATE INDEX best_scores_by_rank ON best_scores (leaderboard_id, score DESC, achieved_at, player_id)",
            """
            CREATE TABLE rejected_reports (
                report_id TEXT PRIMARY KEY,
                leaderboard_id TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                score BIGINT NOT NULL,
                fish_id TEXT NOT NULL,
                reported_at BIGINT NOT NULL,
                reason TEXT NOT NULL,
                replay TEXT NOT NULL
            )
            """,
            "CREATE INDEX rejected_reports_by_player ON rejected_reports (player_id, reported_at)",
        ]),
        new(2, "players counted per score and per score and day, run tickets, ranked runs, refused reports without their replay, registrations per address",
        [
            """
            CREATE TABLE score_counts (
                leaderboard_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (leaderboard_id, score)
            )
            """,
            "INSERT INTO score_counts (leaderboard_id, score, players) SELECT leaderboard_id, score, COUNT(*) FROM best_scores GROUP BY leaderboard_id, score",
            // The same per day of achievement, so that a rank among equal scores counts one day's entries, not a score's.
            """
            CREATE TABLE score_day_counts (
                leaderboard_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                day BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (leaderboard_id, score, day)
            )
            """,
            "INSERT INTO score_day_counts (leaderboard_id, score, day, players) SELECT leaderboard_id, score, achieved_at / 86400000, COUNT(*) FROM best_scores GROUP BY leaderboard_id, score, achieved_at / 86400000",
            """
            CREATE TABLE run_tickets (
                ticket_id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                leaderboard_id TEXT NOT NULL,
                kind TEXT NOT NULL,
                seed BIGINT NOT NULL,
                issued_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX run_tickets_by_player ON run_tickets (player_id, issued_at)",
            "CREATE INDEX run_tickets_by_expiry ON run_tickets (expires_at)",
            """
            CREATE TABLE posted_runs (
                run_key TEXT PRIMARY KEY,
                leaderboard_id TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                posted_at BIGINT NOT NULL
            )
            """,
            // Reports refused before this step keep their reason, without a hash.
            "ALTER TABLE rejected_reports ADD COLUMN replay_hash TEXT",
            "ALTER TABLE rejected_reports DROP COLUMN replay",
            "CREATE INDEX rejected_reports_by_time ON rejected_reports (reported_at)",
            """
            CREATE TABLE registrations (
                address TEXT NOT NULL,
                hour BIGINT NOT NULL,
                made BIGINT NOT NULL,
                PRIMARY KEY (address, hour)
            )
            """,
            "CREATE INDEX registrations_by_hour ON registrations (hour)",
            "CREATE INDEX players_by_name ON players (display_name)",
        ]),
        new(3, "the service's own secrets, banned players and their hidden entries, answers kept with used tickets, checking time and checks in progress shared by instances, stretches of ranked runs, refused reports with a reason code, players counted per score and minute",
        [
            """
            CREATE TABLE service_secrets (
                name TEXT PRIMARY KEY,
                value TEXT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
            "ALTER TABLE players ADD COLUMN banned_at BIGINT",
            // A banned player's entries, out of the boards and their counts until the ban is lifted.
            """
            CREATE TABLE hidden_scores (
                leaderboard_id TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                score BIGINT NOT NULL,
                fish_id TEXT NOT NULL,
                achieved_at BIGINT NOT NULL,
                replay TEXT NOT NULL,
                PRIMARY KEY (leaderboard_id, player_id)
            )
            """,
            // A used ticket keeps the answer its report got, so that the same report sent again gets it again.
            "ALTER TABLE run_tickets ADD COLUMN used_at BIGINT",
            "ALTER TABLE run_tickets ADD COLUMN report_hash TEXT",
            "ALTER TABLE run_tickets ADD COLUMN accepted BIGINT",
            "ALTER TABLE run_tickets ADD COLUMN new_best BIGINT",
            "ALTER TABLE run_tickets ADD COLUMN best BIGINT",
            "ALTER TABLE run_tickets ADD COLUMN reason_code TEXT",
            "ALTER TABLE run_tickets ADD COLUMN reason TEXT",
            "DROP INDEX run_tickets_by_player",
            "CREATE INDEX run_tickets_by_board ON run_tickets (player_id, leaderboard_id, issued_at)",
            """
            CREATE TABLE check_budgets (
                player_id TEXT NOT NULL,
                hour BIGINT NOT NULL,
                spent_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, hour)
            )
            """,
            "CREATE INDEX check_budgets_by_hour ON check_budgets (hour)",
            """
            CREATE TABLE checks_in_progress (
                player_id TEXT PRIMARY KEY,
                until_at BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE run_stretches (
                leaderboard_id TEXT NOT NULL,
                stretch TEXT NOT NULL,
                player_id TEXT NOT NULL,
                posted_at BIGINT NOT NULL,
                PRIMARY KEY (leaderboard_id, stretch)
            )
            """,
            "CREATE INDEX run_stretches_by_time ON run_stretches (posted_at)",
            // Refused reports may now be refused before their body is read: score and fish may be unknown.
            """
            CREATE TABLE rejected_reports_3 (
                report_id TEXT PRIMARY KEY,
                leaderboard_id TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                score BIGINT,
                fish_id TEXT,
                reported_at BIGINT NOT NULL,
                reason_code TEXT NOT NULL,
                reason TEXT NOT NULL,
                ticket_id TEXT,
                replay_hash TEXT
            )
            """,
            """
            INSERT INTO rejected_reports_3 (report_id, leaderboard_id, player_id, score, fish_id, reported_at, reason_code, reason, ticket_id, replay_hash)
            SELECT report_id, leaderboard_id, player_id, score, fish_id, reported_at,
                CASE reason WHEN 'this run was ranked before: the same seed and input' THEN 'copy'
                    WHEN 'verification timed out' THEN 'timed_out' WHEN 'verification failed' THEN 'check_failed' ELSE 'not_reproduced' END,
                reason, NULL, replay_hash
            FROM rejected_reports
            """,
            "DROP TABLE rejected_reports",
            "ALTER TABLE rejected_reports_3 RENAME TO rejected_reports",
            "CREATE INDEX rejected_reports_by_player ON rejected_reports (player_id, reported_at)",
            "CREATE INDEX rejected_reports_by_time ON rejected_reports (reported_at)",
            // The same per minute, so that a rank among equal scores of one day (a day's board has no other) counts a
            // minute's entries, not a day's.
            """
            CREATE TABLE score_minute_counts (
                leaderboard_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                minute BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (leaderboard_id, score, minute)
            )
            """,
            "INSERT INTO score_minute_counts (leaderboard_id, score, minute, players) SELECT leaderboard_id, score, achieved_at / 60000, COUNT(*) FROM best_scores GROUP BY leaderboard_id, score, achieved_at / 60000",
        ]),
        // Two bests may share a stretch's name by chance; each keeps its own, and a player's new best replaces its last's.
        new(4, "stretches of ranked runs kept for every best that has them",
        [
            """
            CREATE TABLE run_stretches_4 (
                leaderboard_id TEXT NOT NULL,
                stretch TEXT NOT NULL,
                player_id TEXT NOT NULL,
                posted_at BIGINT NOT NULL,
                PRIMARY KEY (leaderboard_id, stretch, player_id)
            )
            """,
            "INSERT INTO run_stretches_4 (leaderboard_id, stretch, player_id, posted_at) SELECT leaderboard_id, stretch, player_id, posted_at FROM run_stretches",
            "DROP TABLE run_stretches",
            "ALTER TABLE run_stretches_4 RENAME TO run_stretches",
            "CREATE INDEX run_stretches_by_time ON run_stretches (posted_at)",
            "CREATE INDEX run_stretches_by_player ON run_stretches (leaderboard_id, player_id)",
        ]),
        // The same per hour: a rank within a day's score then sums its day's hours and its hour's minutes, a few
        // dozen counts, where the minutes of a whole day were up to 1,440.
        new(5, "counts per score and hour",
        [
            """
            CREATE TABLE score_hour_counts (
                leaderboard_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                hour BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (leaderboard_id, score, hour)
            )
            """,
            "INSERT INTO score_hour_counts (leaderboard_id, score, hour, players) SELECT leaderboard_id, score, achieved_at / 3600000, COUNT(*) FROM best_scores GROUP BY leaderboard_id, score, achieved_at / 3600000",
        ]),
    ];
}
