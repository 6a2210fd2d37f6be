using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;
using Tidebolt.Platform;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts;

/// <summary>
/// The player's best finished runs on this device, every run counting whether it set a best or not: the
/// <see cref="KEPT_RUNS"/> best of each board (the game's, and each day's dives of the last
/// <see cref="DailyDive.KEPT_DAYS"/> days), with when, the fish and the run's replay, kept in <see cref="FILE_NAME"/>
/// in the data folder and read entry by entry as the local board is: a damaged run costs only itself. It is what the
/// standings list on this device, apart from posting: the games services still hear of new bests alone. A run that
/// does not make its board's list costs nothing at its game over, and one that does makes nothing once the lists
/// have their runs: their entries, texts and the file's bytes are kept and written over.
/// </summary>
public sealed class RunHistory : Singleton<RunHistory>, IDisposable
{
    public const string FILE_NAME = "run-history.json";

    /// <summary>The runs each board keeps; a run below them is not kept.</summary>
    public const int KEPT_RUNS = 10;

    private static readonly JsonEncodedText BoardsName = JsonEncodedText.Encode("boards");
    private static readonly JsonEncodedText ScoreName = JsonEncodedText.Encode("score");
    private static readonly JsonEncodedText AtName = JsonEncodedText.Encode("achievedAt");
    private static readonly JsonEncodedText FishName = JsonEncodedText.Encode("fishId");
    private static readonly JsonEncodedText ReplayName = JsonEncodedText.Encode("replay");

    private readonly List<Board> boards = [];
    private readonly Stack<Entry> spare = new(KEPT_RUNS);
    private readonly StringBuilder text = new();
    private readonly ArrayBufferWriter<byte> bytes = new();
    private Utf8JsonWriter? writer;
    private EntryFile? file;

    /// <summary>
    /// The room each kept run's replay text starts with, in characters: a few minutes of play, so that the game's
    /// board takes its first runs without making anything, its entries made at start.
    /// </summary>
    private const int REPLAY_ROOM = 4096;

    /// <summary>A run kept: its score, when it ended, its fish and its replay's text, in a buffer kept for the next.</summary>
    private sealed class Entry
    {
        public long Score;
        public DateTime At;
        public string Fish = "";
        public char[] Replay = [];
        public int Length;

        public void SetReplay(StringBuilder from)
        {
            if (Replay.Length < from.Length)
            {
                Replay = new char[from.Length * 2];
            }
            from.CopyTo(0, Replay, 0, from.Length);
            Length = from.Length;
        }
    }

    /// <summary>One board's runs, best first; of equal scores the earlier run stands, as on a service.</summary>
    private sealed class Board(string id, DateOnly? day)
    {
        public string Id { get; } = id;
        public DateOnly? Day { get; } = day;
        public List<Entry> Runs { get; } = new(KEPT_RUNS + 1);
    }

    /// <summary>
    /// Reads the kept runs, each on its own; without a data folder (a replay, a watched run) they live in memory. The
    /// game's board has its entries from the start.
    /// </summary>
    protected override void Initialize()
    {
        var classic = BoardOf(null, null);
        Read();
        for (var i = classic.Runs.Count; i < KEPT_RUNS; i++)
        {
            spare.Push(new Entry { Replay = new char[REPLAY_ROOM] });
        }
    }

    private void Read()
    {
        if (Prefs.DataDirectory is not { } dir)
        {
            return;
        }
        file = new EntryFile(dir, FILE_NAME, "[Leaderboard]", "the run history", GamesServicesFiles.MAX_BOARD_BYTES, Serialize, GameHost.Current.Log, GameHost.Current.Kept);
        var json = file.Read();
        if (!file.Readable)
        {
            return;
        }
        var read = 0;
        var broken = GamesServicesFiles.ReadBoards(json, file, (id, run) =>
        {
            var board = BoardOf(id, DailyDive.TryParseBoardId(id, out var day) ? day : null);
            var entry = new Entry { Score = run.Score, At = run.AchievedAt, Fish = run.FishId };
            entry.SetReplay(text.Clear().Append(run.Replay));
            board.Runs.Add(entry);
            read++;
        });
        text.Clear();
        DropPastDays();
        foreach (var board in boards)
        {
            board.Runs.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.At.CompareTo(b.At));
            while (board.Runs.Count > KEPT_RUNS)
            {
                board.Runs.RemoveAt(board.Runs.Count - 1);
            }
        }
        file.Finish(broken, read);
    }

    protected override void Start()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameOver += Record;
        }
    }

    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameOver -= Record;
        }
        Dispose();
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }

    /// <summary>
    /// The runs of a board (the game's, or a day's), best first, as standings of this device; a run kept without its
    /// replay has no run id: there is nothing of it to watch or share.
    /// </summary>
    public Standings Standings(string boardId)
    {
        var runs = boards.Find(b => b.Id == boardId)?.Runs ?? [];
        return new Standings
        {
            Status = StandingsStatus.Loaded,
            Total = runs.Count,
            Entries = [.. runs.Select((r, i) => new StandingEntry(i + 1, "", r.Score, r.Fish, r.At, r.Length > 0 ? RunId(r) : null))],
        };
    }

    /// <summary>The replay's text of a board's run named by <paramref name="runId"/>, or null when there is none.</summary>
    public string? ReplayOf(string boardId, string runId) =>
        boards.Find(b => b.Id == boardId)?.Runs.Find(r => RunId(r) == runId) is { Length: > 0 } run ? new string(run.Replay, 0, run.Length) : null;

    /// <summary>A kept run is named by when it ended and what it scored: no two runs of one board share both.</summary>
    private static string RunId(Entry run) => string.Create(CultureInfo.InvariantCulture, $"{run.At.Ticks}-{run.Score}");

    /// <summary>
    /// At every game over: the run goes into its board's list if it is among its best, its replay written into an
    /// entry kept from a run that dropped out, and the file is written.
    /// </summary>
    private void Record()
    {
        if (ScoreManager.Instance is not { } scores)
        {
            return;
        }
        var day = DailyDiveManager.Instance?.RunDay;
        if (day is { } d && !DailyDive.IsKept(d, DailyDive.DayOf(DateTime.UtcNow)))
        {
            return;
        }
        var board = BoardOf(null, day);
        var score = scores.CurrentScore;
        var runs = board.Runs;
        if (runs.Count >= KEPT_RUNS && score <= runs[^1].Score)
        {
            return;
        }
        text.Clear();
        if (!RunRecorder.WriteRunOfThisGameOver(text))
        {
            return;
        }
        var entry = spare.Count > 0 ? spare.Pop() : new Entry();
        entry.Score = score;
        entry.At = DateTime.UtcNow;
        entry.Fish = ShopManager.Instance?.EquippedCharacterId ?? "";
        entry.SetReplay(text);
        var at = 0;
        while (at < runs.Count && runs[at].Score >= score)
        {
            at++;
        }
        runs.Insert(at, entry);
        if (runs.Count > KEPT_RUNS)
        {
            spare.Push(runs[^1]);
            runs.RemoveAt(runs.Count - 1);
        }
        file?.Write();
    }

    /// <summary>The board of a day's dives (made with the first of them, when the days gone by go), or the game's.</summary>
    private Board BoardOf(string? id, DateOnly? day)
    {
        foreach (var board in boards)
        {
            if (id is null ? board.Day == day : board.Id == id)
            {
                return board;
            }
        }
        DropPastDays();
        var made = new Board(id ?? (day is { } d ? DailyDive.BoardId(d) : LeaderboardManager.LEADERBOARD_HIGH_SCORE), day);
        boards.Add(made);
        return made;
    }

    /// <summary>The boards of days before the last <see cref="DailyDive.KEPT_DAYS"/> go.</summary>
    private void DropPastDays()
    {
        var today = DailyDive.DayOf(DateTime.UtcNow);
        for (var i = boards.Count - 1; i >= 0; i--)
        {
            if (boards[i].Day is { } day && !DailyDive.IsKept(day, today))
            {
                boards.RemoveAt(i);
            }
        }
    }

    /// <summary>The boards as the local board's file has them, written into bytes kept from one write to the next.</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        bytes.ResetWrittenCount();
        if (writer is null)
        {
            writer = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true });
        }
        else
        {
            writer.Reset(bytes);
        }
        var w = writer;
        w.WriteStartObject();
        w.WriteStartObject(BoardsName);
        foreach (var board in boards)
        {
            if (board.Runs.Count == 0)
            {
                continue;
            }
            w.WriteStartArray(board.Id);
            foreach (var run in board.Runs)
            {
                w.WriteStartObject();
                w.WriteNumber(ScoreName, run.Score);
                w.WriteString(AtName, run.At);
                w.WriteString(FishName, run.Fish);
                w.WriteString(ReplayName, run.Replay.AsSpan(0, run.Length));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return bytes.WrittenSpan;
    }
}
