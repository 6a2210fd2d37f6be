using System.Globalization;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The standings, opened from the menu's trophy button: the top of the best-score leaderboard and the player's own
/// rank with the entries around it, or, on the board kept on this device, the player's own best runs; its CLASSIC
/// and TODAY tabs switch between the game's board and today's dives. It asks each time it opens or changes tab and
/// says so while the answers are on their way or when there is no service. A row, tapped or pressed with the focus
/// on it, watches that run's replay; where the window can make clips, a row whose run has a replay ends in a SHARE
/// button (after the row in the focus's order) that makes a clip of that run, fetched as it is for watching. While open it takes every tap, so no tap through it reaches the menu; its close
/// box or Escape shuts it. It opens with the focus on its tab, so the keys start where the list does.
/// </summary>
public sealed class StandingsOverlay : IOverlay
{
    public const int TOP_COUNT = 10;

    /// <summary>Entries shown on each side of the player's own, when the player is below the top.</summary>
    public const int NEIGHBOURS = 2;

    public const string TITLE = "STANDINGS";
    public const string LOCAL_TITLE = "YOUR BEST RUNS";
    public const string LOADING = "LOADING";
    public const string OFFLINE = "OFFLINE";
    public const string NOT_SIGNED_IN = "NOT SIGNED IN";
    public const string UNAVAILABLE = "SCORES UNAVAILABLE";
    public const string NO_SCORES = "NO SCORES YET";
    public const string NO_RUNS = "NO RUNS YET";
    public const string NO_OWN_SCORE = "NO SCORE OF YOURS YET";
    public const string CLASSIC_TAB = "CLASSIC";
    public const string TODAY_TAB = "TODAY";
    public const string NO_REPLAY = "REPLAY UNAVAILABLE";

    /// <summary>Whose run a row of the board kept on this device is, on the watched replay.</summary>
    public const string YOUR_RUN = "YOUR RUN";

    /// <summary>The focus stops before the rows: the close box and the two tabs.</summary>
    public enum Stop
    {
        Close,
        Classic,
        Today,
        FirstRow,
    }

    private static readonly Color HeaderColor = new(0.6f, 0.8f, 1f, 1f);
    private static readonly Color StripeFill = new(0f, 0f, 0f, 0.22f);
    private static readonly Color OwnFill = new(1f, 0.9f, 0.45f, 0.18f);
    private static readonly Color StatusColor = UiPalette.PaleText;
    private static readonly Color TabFill = new(0f, 0f, 0f, 0.3f);
    private static readonly Color ChosenTabFill = new(0.95f, 0.55f, 0.12f, 1f);

    private int generation;
    private bool local;
    private IGamesServicesClient? source;
    private Standings? top;
    private Standings? own;
    private Row[] topRows = [];
    private Row[] ownRows = [];
    private string ownLine = "";
    private Rect closeR;
    private Rect classicTab;
    private Rect todayTab;
    private string? notice;
    private readonly FocusRing focus = new();
    private readonly List<(Rect Band, StandingEntry Entry, string Who, Rect Share)> rowBands = [];

    /// <summary>What each focus stop from <see cref="Stop.FirstRow"/> on is: a row, or its SHARE.</summary>
    private readonly List<(int Row, bool Share)> rowStops = [];

    public bool IsOpen { get; private set; }

    public bool HidesBeneath => true;

    public FocusRing Focus => focus;

    /// <summary>Where the panel was last drawn.</summary>
    public Rect Panel { get; private set; }

    /// <summary>Where the close box was last drawn.</summary>
    public Rect CloseRect => closeR;

    /// <summary>The top as last answered, null while it is on its way.</summary>
    public Standings? Top => top;

    /// <summary>The player's own standing as last answered, null while it is on its way.</summary>
    public Standings? Own => own;

    /// <summary>Whether today's dives are shown rather than the game's board.</summary>
    public bool Today { get; private set; }

    /// <summary>The board shown: the game's best scores, or today's dives.</summary>
    public string Board => Today ? DailyDive.BoardId(DailyDiveManager.DiveDay) : LeaderboardManager.LEADERBOARD_HIGH_SCORE;

    /// <summary>Where the tabs were last drawn.</summary>
    public Rect ClassicTab => classicTab;
    public Rect TodayTab => todayTab;

    /// <summary>Where each row was last drawn, with its entry, whose run it is and its SHARE (empty when it has none).</summary>
    public IReadOnlyList<(Rect Band, StandingEntry Entry, string Who, Rect Share)> Rows => rowBands;

    /// <summary>Opens the standings on a tab and asks for them afresh; answers to an earlier opening are let go.</summary>
    public void Open(bool today = false)
    {
        IsOpen = true;
        Today = today;
        notice = null;
        focus.Set((int)(today ? Stop.Today : Stop.Classic));
        var asked = ++generation;
        top = own = null;
        topRows = ownRows = [];
        ownLine = "";
        var client = LeaderboardManager.Instance?.Client;
        source = client;
        if (client is null)
        {
            top = own = Standings.Failed(StandingsStatus.Unavailable);
            return;
        }
        local = client.IsLocal;
        if (local && RunHistory.Instance is { } history)
        {
            // On this device the list is the run history, which holds every finished run, not only those that set a best.
            top = history.Standings(Board);
            Rebuild();
            return;
        }
        var board = Board;
        client.LoadTop(board, TOP_COUNT, answer =>
        {
            if (asked == generation)
            {
                top = answer;
                Rebuild();
            }
        });
        if (local)
        {
            return;
        }
        client.LoadOwnStanding(board, NEIGHBOURS, answer =>
        {
            if (asked == generation)
            {
                own = answer;
                Rebuild();
            }
        });
    }

    public void Close()
    {
        IsOpen = false;
        generation++;
    }

    /// <summary>The standings belong to the menu: should the game leave it, they close.</summary>
    public void OnFrame()
    {
        if (GameManager.Instance?.CurrentState != GameManager.GameState.Menu)
        {
            Close();
        }
    }

    public void OnGuiPass(float w, float h)
    {
        UiDraw.DrawCover(w, h);
        // Wider than the other pages, for the rows' columns: it covers the menu's panel all the same.
        var page = UiDraw.PagePanel(w, h);
        var panel = new Rect(0.02f * w, page.Y, 0.96f * w, page.Height);
        Panel = panel;
        var (_, _, pw, ph) = panel;
        UiDraw.DrawDialog(panel, w);

        var inside = UiDraw.Inside(panel, w);
        var cx = inside.X;
        var cw = inside.Width;
        BitmapFont.Draw(new Rect(cx, inside.Y, cw - 0.12f * pw, 0.035f * ph), local ? LOCAL_TITLE : TITLE, Color.White);

        var side = 0.1f * pw;
        closeR = new Rect(inside.XMax - side, inside.Y, side, side);
        var tabW = 0.3f * pw;
        classicTab = new Rect(panel.X + pw / 2f - tabW - 0.01f * pw, inside.Y + 0.06f * ph, tabW, 0.045f * ph);
        todayTab = new Rect(panel.X + pw / 2f + 0.01f * pw, classicTab.Y, tabW, classicTab.Height);
        focus.Clear();
        focus.Add(closeR);
        focus.Add(classicTab);
        focus.Add(todayTab);
        UiDraw.DrawCloseBox(closeR);
        DrawTab(classicTab, CLASSIC_TAB, !Today);
        DrawTab(todayTab, TODAY_TAB, Today);

        var rowH = 0.04f * ph;
        var rowsTop = panel.Y + 0.235f * ph;
        rowBands.Clear();
        rowStops.Clear();
        DrawHeader(cx, rowsTop - 0.036f * ph, cw, 0.026f * ph);
        var status = StatusOf(top, topRows.Length == 0 ? (local ? NO_RUNS : NO_SCORES) : null);
        if (status is not null)
        {
            UiDraw.Caption(new Rect(cx, rowsTop + 4f * rowH, cw, 0.035f * ph), status, StatusColor);
        }
        else
        {
            DrawRows(topRows, cx, rowsTop, cw, rowH);
        }

        if (!local)
        {
            var ownTop = rowsTop + (TOP_COUNT + 0.6f) * rowH;
            var ownStatus = StatusOf(own, null) ?? ownLine;
            UiDraw.Caption(new Rect(cx, ownTop, cw, 0.03f * ph), ownStatus, UiPalette.Gold);
            DrawRows(ownRows, cx, ownTop + 0.05f * ph, cw, rowH);
        }
        if (notice is not null)
        {
            UiDraw.Caption(new Rect(cx, panel.Y + 0.912f * ph, cw, 0.026f * ph), notice, UiPalette.Gold);
        }
        var onSquare = focus.Index == (int)Stop.Close || (focus.Index >= (int)Stop.FirstRow && focus.Index - (int)Stop.FirstRow < rowStops.Count && rowStops[focus.Index - (int)Stop.FirstRow].Share);
        UiDraw.DrawFocus(focus.Focused, onSquare ? UiDraw.SQUARE_ROUNDNESS : 0f);

        HandleInput();
    }

    /// <summary>What to say instead of rows: the state of an answer, or <paramref name="whenEmpty"/> once it is in.</summary>
    private static string? StatusOf(Standings? answer, string? whenEmpty) => answer?.Status switch
    {
        null => LOADING,
        StandingsStatus.Offline => OFFLINE,
        StandingsStatus.NotSignedIn => NOT_SIGNED_IN,
        StandingsStatus.Unavailable => UNAVAILABLE,
        _ => whenEmpty,
    };

    // The columns of a row, as shares of the rows' width: from where, and how wide. The last tenth of a row is kept
    // free for its SHARE, from SHARE_AT to the band's end.
    private const float LOCAL_RANK = 0.07f, LOCAL_SCORE_AT = 0.09f, LOCAL_SCORE = 0.16f, FISH_AT = 0.28f, FISH = 0.32f, DATE_AT = 0.62f, DATE = 0.28f;
    private const float RANK = 0.14f, PLAYER_AT = 0.16f, PLAYER = 0.56f, SCORE_AT = 0.73f, SCORE = 0.17f;
    private const float SHARE_AT = 0.915f;

    /// <summary>How far a row's band reaches past the rows' width on each side, as a share of it.</summary>
    private const float BAND_MARGIN = 0.02f;

    /// <summary>The longest a fish's name is shown: the catalogue's are shorter, an unknown id is cut to it.</summary>
    private const int NAME_MOST = 10;

    private void DrawHeader(float cx, float y, float cw, float th)
    {
        if (local)
        {
            UiDraw.Caption(Column(cx, cw, y, th, 0f, LOCAL_RANK), "NO", HeaderColor, TextAnchor.MiddleRight);
            UiDraw.Caption(Column(cx, cw, y, th, LOCAL_SCORE_AT, LOCAL_SCORE), "SCORE", HeaderColor, TextAnchor.MiddleRight);
            UiDraw.Caption(Column(cx, cw, y, th, FISH_AT, FISH), "FISH", HeaderColor, TextAnchor.UpperLeft);
            UiDraw.Caption(Column(cx, cw, y, th, DATE_AT, DATE), "DATE", HeaderColor, TextAnchor.MiddleRight);
            return;
        }
        UiDraw.Caption(Column(cx, cw, y, th, 0f, RANK), "RANK", HeaderColor, TextAnchor.MiddleRight);
        UiDraw.Caption(Column(cx, cw, y, th, PLAYER_AT, PLAYER), "PLAYER", HeaderColor, TextAnchor.UpperLeft);
        UiDraw.Caption(Column(cx, cw, y, th, SCORE_AT, SCORE), "SCORE", HeaderColor, TextAnchor.MiddleRight);
    }

    private void DrawRows(Row[] rows, float cx, float y, float cw, float rowH)
    {
        var th = 0.6f * rowH;
        var sharing = ClipNotice.CanShare;
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var ry = y + i * rowH;
            var band = new Rect(cx - BAND_MARGIN * cw, ry, (1f + 2f * BAND_MARGIN) * cw, rowH);
            // Where rows can be shared, a row's own stop ends before its SHARE's column, so that each has its own.
            var shareAt = cx + SHARE_AT * cw;
            var share = sharing && row.Entry.RunId is not null ? new Rect(shareAt, ry + 0.06f * rowH, band.XMax - shareAt, 0.88f * rowH) : default;
            rowBands.Add((band, row.Entry, row.Who, share));
            rowStops.Add((rowBands.Count - 1, false));
            focus.Add(sharing ? band with { Width = shareAt - 0.01f * cw - band.X } : band);
            if (share.Width > 0f)
            {
                rowStops.Add((rowBands.Count - 1, true));
                focus.Add(share);
            }
            if (row.Own)
            {
                UiDraw.DrawRect(band, OwnFill);
            }
            else if (i % 2 == 0)
            {
                UiDraw.DrawRect(band, StripeFill);
            }
            if (share.Width > 0f)
            {
                ClipNotice.DrawRowShare(share, focus.LookOf(focus.Count - 1));
            }
            var ty = ry + 0.2f * rowH;
            var tint = row.Own ? UiPalette.Gold : Color.White;
            if (local)
            {
                UiDraw.Caption(Column(cx, cw, ty, th, 0f, LOCAL_RANK), row.Rank, tint, TextAnchor.MiddleRight);
                UiDraw.Caption(Column(cx, cw, ty, th, LOCAL_SCORE_AT, LOCAL_SCORE), row.Score, tint, TextAnchor.MiddleRight);
                UiDraw.Caption(Column(cx, cw, ty, th, FISH_AT, FISH), row.Name, tint, TextAnchor.UpperLeft);
                UiDraw.Caption(Column(cx, cw, ty, th, DATE_AT, DATE), row.Date, tint, TextAnchor.MiddleRight);
                continue;
            }
            UiDraw.Caption(Column(cx, cw, ty, th, 0f, RANK), row.Rank, tint, TextAnchor.MiddleRight);
            UiDraw.Caption(Column(cx, cw, ty, th, PLAYER_AT, PLAYER), row.Name, tint, TextAnchor.UpperLeft);
            UiDraw.Caption(Column(cx, cw, ty, th, SCORE_AT, SCORE), row.Score, tint, TextAnchor.MiddleRight);
        }
    }

    /// <summary>A column of a row: from <paramref name="from"/> of the content width, <paramref name="width"/> of it wide.</summary>
    private static Rect Column(float cx, float cw, float y, float height, float from, float width) =>
        new(cx + from * cw, y, width * cw, height);

    /// <summary>
    /// The close box or Escape shuts the standings, a tab switches the board, a row watches its run, each by a tap
    /// or by Enter on its focus; every other tap is taken too, so that none reaches the menu below.
    /// </summary>
    private void HandleInput()
    {
        var e = Gui.CurrentEvent;
        if (e.Type is GuiEventType.Repaint or GuiEventType.Used)
        {
            return;
        }
        var intent = focus.Handle(e);
        var at = intent == FocusIntent.Activate ? focus.Index : e.Type == GuiEventType.PointerDown ? focus.StopAt(e.Position) : -1;
        if (intent == FocusIntent.Back || at == (int)Stop.Close)
        {
            Close();
            SoundManager.Instance?.PlayClick();
        }
        else if ((at == (int)Stop.Classic && Today) || (at == (int)Stop.Today && !Today))
        {
            Open(!Today);
            focus.Set(at);
            SoundManager.Instance?.PlayClick();
        }
        else if (at >= (int)Stop.FirstRow && at - (int)Stop.FirstRow < rowStops.Count)
        {
            var (index, share) = rowStops[at - (int)Stop.FirstRow];
            var row = rowBands[index];
            if (share)
            {
                Share(row.Entry, row.Who);
                focus.Press(at);
            }
            else
            {
                Watch(row.Entry, row.Who);
            }
        }
        e.Use();
    }

    /// <summary>Asks for a row's replay and watches it once it is in, if the standings are still as they were.</summary>
    public void Watch(StandingEntry entry, string who)
    {
        if (Fetch(entry, who, "watch", replay => GameUI.Running?.Overlay<WatchOverlay>()?.Open(replay, who, entry.Score)))
        {
            SoundManager.Instance?.PlayClick();
        }
    }

    /// <summary>
    /// Asks for a row's replay as for watching it, and makes a clip of it once it is in; while another clip is being
    /// made, its plate says so and nothing is asked.
    /// </summary>
    public void Share(StandingEntry entry, string who)
    {
        if (!ClipNotice.Busy)
        {
            Fetch(entry, who, "share", replay => ClipNotice.Share(replay));
        }
    }

    /// <summary>
    /// Asks for a row's replay and hands it to <paramref name="use"/> once it is in, if the standings are still as
    /// they were; a row without one says so (and the log what it could not <paramref name="doing"/>). False when there
    /// was nothing to ask for.
    /// </summary>
    private bool Fetch(StandingEntry entry, string who, string doing, Action<RunReplay> use)
    {
        if (entry.RunId is not { } runId || source is not { } client)
        {
            notice = NO_REPLAY;
            return false;
        }
        var asked = generation;
        var board = Board;
        Action<string?> arrived = text =>
        {
            if (asked != generation || !IsOpen)
            {
                return;
            }
            var (replay, error) = text is null ? (null, "the service did not hand it out") : RunReplay.Parse(text, Application.Version, "the run's replay");
            // A service names a run by its rank: a board that moved since it was read hands out another run there.
            var problem = replay is null ? error ?? "it is not a run"
                : replay.Score != entry.Score ? "the standings have changed since they were read"
                : null;
            if (problem is not null)
            {
                Log.Warn($"[Leaderboard] Cannot {doing} the run of {who}: {problem}");
                notice = NO_REPLAY;
                return;
            }
            notice = null;
            use(replay!);
        };
        if (local && RunHistory.Instance is { } history)
        {
            arrived(history.ReplayOf(board, runId));
            return true;
        }
        client.LoadReplay(board, runId, arrived);
        return true;
    }

    /// <summary>A tab; the chosen one stands out in its shape as well as its colour: a bar runs under it, towards its list.</summary>
    private static void DrawTab(Rect r, string text, bool chosen)
    {
        UiDraw.DrawRect(r, chosen ? ChosenTabFill : TabFill);
        if (chosen)
        {
            UiDraw.DrawRect(new Rect(r.X, r.YMax, r.Width, 0.14f * r.Height), UiPalette.Gold);
        }
        UiDraw.Caption(new Rect(r.X, r.Y + 0.22f * r.Height, r.Width, 0.56f * r.Height), text, chosen ? Color.White : UiPalette.PaleText);
    }

    /// <summary>The texts of the rows, made once when an answer arrives rather than in every pass.</summary>
    private void Rebuild()
    {
        var ownRank = own is { Status: StandingsStatus.Loaded } o ? o.PlayerRank : null;
        topRows = top is { Status: StandingsStatus.Loaded } t ? [.. t.Entries.Select(e => MakeRow(e, ownRank))] : [];
        if (own is not { Status: StandingsStatus.Loaded } mine)
        {
            ownRows = [];
            ownLine = "";
            return;
        }
        ownLine = mine.PlayerRank is { } rank
            ? string.Create(CultureInfo.InvariantCulture, $"YOUR RANK {rank} OF {mine.Total}")
            : NO_OWN_SCORE;
        // Below the top, the player's neighbourhood is shown on its own; within it, the player's row there is marked.
        ownRows = mine.PlayerRank is > TOP_COUNT ? [.. mine.Entries.Select(e => MakeRow(e, ownRank))] : [];
    }

    private Row MakeRow(StandingEntry e, long? ownRank)
    {
        var name = local ? ShopCatalog.Find(ShopCategory.Character, e.FishId)?.DisplayName ?? Shortened(e.FishId) : e.Name;
        // This year's runs go by their day and month, older ones by their month and year.
        var date = e.AchievedAt.ToString(e.AchievedAt.Year == DateTime.UtcNow.Year ? "d MMM" : "MMM yyyy", CultureInfo.InvariantCulture);
        return new Row(
            e,
            local ? YOUR_RUN : e.Name,
            e.Rank.ToString(CultureInfo.InvariantCulture),
            name,
            e.Score.ToString(CultureInfo.InvariantCulture),
            date,
            !local && e.Rank == ownRank);
    }

    /// <summary>A fish the catalogue does not know (a later version's) by its id, cut to <see cref="NAME_MOST"/> characters.</summary>
    private static string Shortened(string id) => id.Length <= NAME_MOST ? id : id[..(NAME_MOST - 1)] + ".";

    private sealed record Row(StandingEntry Entry, string Who, string Rank, string Name, string Score, string Date, bool Own);
}
