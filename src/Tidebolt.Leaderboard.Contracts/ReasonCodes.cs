namespace Tidebolt.Leaderboard.Contracts;

/// <summary>
/// Why a report was answered as it was, as one short word beside the sentence that explains it: in the answer, in
/// the refused report's record and in the service's metrics.
/// </summary>
public static class ReasonCodes
{
    /// <summary>Verified and counted.</summary>
    public const string ACCEPTED = "accepted";

    /// <summary>The request was malformed: its body, a member, the claimed length.</summary>
    public const string BAD_REQUEST = "bad_request";

    /// <summary>The ticket is unknown, another player's or board's, used by another report, run out, or its day has not begun.</summary>
    public const string TICKET = "ticket";

    /// <summary>The player is banned from the boards.</summary>
    public const string BANNED = "banned";

    /// <summary>The replay is not of the length the report claimed.</summary>
    public const string CLAIM = "claim";

    /// <summary>The replay cannot be a ranked run of this board (refused at the first look, before it is played).</summary>
    public const string UNFIT = "unfit";

    /// <summary>The replay, played again, does not reproduce the score.</summary>
    public const string NOT_REPRODUCED = "not_reproduced";

    /// <summary>The run repeats a ranked run: the same seed and input, or a long stretch of its flaps.</summary>
    public const string COPY = "copy";

    public const string TIMED_OUT = "timed_out";

    public const string CHECK_FAILED = "check_failed";

    /// <summary>Not judged, to be sent again later: another report of the player's is being checked.</summary>
    public const string IN_CHECK = "in_check";

    /// <summary>Not judged, to be sent again later: the player's reports used the hour's checking time.</summary>
    public const string OVER_BUDGET = "over_budget";

    /// <summary>Not judged, to be sent again later: every checker is taken, or the store cannot be reached.</summary>
    public const string BUSY = "busy";
}
